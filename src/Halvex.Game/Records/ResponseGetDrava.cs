namespace Halvex.Game.Records;

/// <summary>Reply of "getDrava": the balance is a number.</summary>
public sealed class ResponseGetDrava
{
    public string type = "";
    public bool success;
    public float data;
}
