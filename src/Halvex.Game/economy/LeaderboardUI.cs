/*
 * Lets the leaderboard code set a row through plain properties that write straight to its widgets
 * and keep no copy. A missing widget is tolerated: reading gives an empty string or white, and
 * writing does nothing.
 */
namespace Halvex.Game;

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

    /// <summary>
    /// An index outside badgeSprites is ignored and leaves the badge as it was; a valid one also
    /// makes the image visible. No value hides it again.
    /// </summary>
    public int badge
    {
        set
        {
            if (badgeImage is null || value < 0 || value >= badgeSprites.Length) return;
            badgeImage.Sprite = badgeSprites[value];
            badgeImage.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Switches the highlight object on or off; IsHighlighted reads the result back from that
    /// object.
    /// </summary>
    public bool state
    {
        set => selectedState?.SetActive(value);
    }

    /// <summary>True when the highlight shows.</summary>
    public bool IsHighlighted => selectedState is { ActiveSelf: true };
}
