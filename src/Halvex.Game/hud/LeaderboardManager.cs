namespace Halvex.Game;

/// <summary>The tournament leaderboard's side of a tournament run: where the run's score is handed in.</summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>The live leaderboard panel, if any.</summary>
    public static LeaderboardManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Takes the score of a finished tournament run; the board itself keeps nothing.</summary>
    public void CheckHighScore(int score)
    {
    }
}
