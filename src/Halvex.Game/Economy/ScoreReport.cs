namespace Halvex.Game.Economy;

/// <summary>
/// Reports the player's accumulated level score: kept until the server has it (a level played while
/// the server was away still counts), and posted to the leaderboard once the server accepted it.
/// </summary>
internal static class ScoreReport
{
    public static void CheckHighScore(int score) =>
        BackendCalls.CallQueued("UpdateHighScore", new { amount = score }, reply =>
        {
            // A refused score is not posted behind the server's back.
            if (!reply.success) return;
            Debug.Log("Updated");
            PostScoreToLeaderboard(score);
        });

    public static void PostScoreToLeaderboard(int score)
    {
        if (BackendCalls.Backend is not { } backend) return;
        backend.UpdatePlayerStatistic(PlayfabGameController.ScoreStatistic, score,
            onSuccess: _ => Debug.Log("Score posted to leaderboard: " + PlayfabGameController.ScoreStatistic),
            onError: error => Debug.Log("Failed to post score to leaderboard: " + error.Report));
    }
}
