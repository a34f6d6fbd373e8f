namespace Halvex.Game;

/// <summary>The tournament leaderboard in its least form: a tournament score has somewhere to go.</summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>The live leaderboard panel, if any.</summary>
    public static LeaderboardManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Submits a tournament score; the least version keeps nothing.</summary>
    public void CheckHighScore(int score)
    {
    }
}
