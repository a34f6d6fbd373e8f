namespace Halvex.Game.LeaderBoard;

/// <summary>The leaderboard panel's own copy of the common server reply.</summary>
public sealed class ResponseData
{
    public string type = "";
    public bool success;
    public string data = "";
}
