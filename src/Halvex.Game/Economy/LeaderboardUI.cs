using Halvex.Game.Runs;

namespace Halvex.Game.Economy;

/// <summary>One row of the leaderboard: rank, name, score, sats, background, highlight and badge.</summary>
public sealed class LeaderboardUI : Behaviour
{
    public Label? rankText;
    public Label? nameText;
    public Label? scoreText;
    public Label? satsText;
    public Image? dataBG;
    public GameObject? selectedState;
    public Image? badgeImage;
    public Sprite?[] badgeSprites = Array.Empty<Sprite?>();
    /// <summary>Shown on rows whose score stands on a proven run: plays that run.</summary>
    public Button? WatchRun;

    /// <summary>The best proven run behind this row, or null.</summary>
    public string? runId
    {
        get => _runId;
        set
        {
            _runId = value;
            WatchRun?.GameObject.SetActive(value is not null && ProvenRuns.CanWatch);
        }
    }

    private string? _runId;

    public string rank
    {
        get => rankText?.Text ?? "";
        set { if (rankText is not null) rankText.Text = value; }
    }

    public string userName
    {
        get => nameText?.Text ?? "";
        set { if (nameText is not null) nameText.Text = value; }
    }

    public string score
    {
        get => scoreText?.Text ?? "";
        set { if (scoreText is not null) scoreText.Text = value; }
    }

    public string sats
    {
        get => satsText?.Text ?? "";
        set { if (satsText is not null) satsText.Text = value; }
    }

    public Color bg_color
    {
        get => dataBG?.Color ?? Color.White;
        set { if (dataBG is not null) dataBG.Color = value; }
    }

    public int badge
    {
        set
        {
            if (badgeImage is null || value < 0 || value >= badgeSprites.Length) return;
            badgeImage.Sprite = badgeSprites[value];
            badgeImage.GameObject.SetActive(true);
        }
    }

    public bool state
    {
        set => selectedState?.SetActive(value);
    }

    /// <summary>The watch button: fetches this row's proven run and plays it in a window of its own.</summary>
    public void Watch()
    {
        if (_runId is { } id) ProvenRuns.Watch(id);
    }

    /// <summary>True when the highlight shows.</summary>
    public bool IsHighlighted => selectedState is { ActiveSelf: true };
}
