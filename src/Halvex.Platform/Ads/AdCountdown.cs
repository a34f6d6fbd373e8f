namespace Halvex.Platform.Ads;

/// <summary>
/// The clock of one advert on screen, in real seconds: an interstitial may be closed once it has run
/// out; a rewarded advert pays only if it ran out before the player closed it.
/// </summary>
public sealed class AdCountdown(double seconds, bool rewarded)
{
    public double Duration { get; } = Math.Max(0, seconds);
    public bool Rewarded { get; } = rewarded;
    public double Elapsed { get; private set; }
    public double Remaining => Math.Max(0, Duration - Elapsed);
    public bool IsDone => Elapsed >= Duration;

    public void Advance(double realSeconds)
    {
        if (realSeconds > 0) Elapsed += realSeconds;
    }

    /// <summary>Whole seconds left, rounded up (what the label shows).</summary>
    public int SecondsLeft => (int)Math.Ceiling(Remaining - 1e-9);

    /// <summary>The label over the advert.</summary>
    public string Text => (Rewarded, IsDone) switch
    {
        (true, false) => "Reward in " + SecondsLeft + " s",
        (true, true) => "Reward earned!",
        (false, false) => "Close in " + SecondsLeft,
        _ => "",
    };
}
