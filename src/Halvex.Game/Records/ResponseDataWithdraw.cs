namespace Halvex.Game.Records;

/// <summary>Reply of "withdrawDrava": a message in data.</summary>
public sealed class ResponseDataWithdraw
{
    public string type = "";
    public bool success;
    public string data = "";
}
