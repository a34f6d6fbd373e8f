namespace Halvex.Game.Records;

/// <summary>The common reply of the server functions: the function's name, whether it did its work, and its message or value as text.</summary>
public sealed class ResponseData
{
    public string type = "";
    public bool success;
    public string data = "";
}
