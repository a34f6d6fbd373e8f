using System.Globalization;
using Halvex.Game.Level;

namespace Halvex.Game.Hud;

/// <summary>
/// The tournament countdown label: two minutes of running game time, shown as mm:ss. It counts only
/// while the level runs, so pauses, the countdown and death do not eat into the player's time; at zero
/// it shows the tournament end panel once.
/// </summary>
public sealed class Timer1 : Behaviour
{
    public const float TournamentSeconds = 120f;

    /// <summary>The label showing the time left (set in the scene).</summary>
    public Label? timerText;

    /// <summary>Seconds of running game time left.</summary>
    public float timeRemaining = TournamentSeconds;

    /// <summary>The end panel has been shown.</summary>
    public bool once;

    protected override void Start()
    {
        timeRemaining = TournamentSeconds;
        once = false;
        DisplayTime(timeRemaining);
    }

    protected override void Update()
    {
        if (timeRemaining > 0)
        {
            if (!IngameManager.GameRunning) return;
            timeRemaining -= Time.DeltaTime;
            DisplayTime(timeRemaining);
        }
        if (timeRemaining <= 0 && !once)
        {
            IngameManager.Instance?.ActivateTournamentPanel();
            once = true;
        }
    }

    private void DisplayTime(float remaining)
    {
        if (timerText is not null) timerText.Text = Format(remaining);
    }

    /// <summary>The label text for <paramref name="remaining"/> seconds: "02:00", "01:59" … "00:00" (never negative).</summary>
    public static string Format(float remaining)
    {
        var r = remaining < 0 ? 0f : remaining;
        var minutes = MathF.Floor(r / 60f);
        var seconds = MathF.Floor(r % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
