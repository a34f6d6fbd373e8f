namespace Halvex.Game.LeaderBoard;

/// <summary>The leaderboard panel's own copy of the "getDrava" reply.</summary>
public sealed class ResponseGetDrava
{
    public string type = "";
    public bool success;
    public float data;
}
