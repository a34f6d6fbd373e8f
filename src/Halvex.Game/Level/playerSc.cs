using System.Globalization;
using Halvex.Game.Menu;

namespace Halvex.Game.Level;

/// <summary>
/// The chosen card's experience in the running level: one point per destroyed enemy, a level-up once
/// the points pass 4 × level (up to the card's top level in the per-card tables, 101 unless they say
/// otherwise), and the model name, level and an animated bar on screen.
/// </summary>
public sealed class playerSc : Behaviour
{
    /// <summary>Share of the bar the animated fill rises per second.</summary>
    public const float BarRisePerSecond = 0.25f;

    /// <summary>Display name of the chosen card model.</summary>
    public static string GraficcardModell = "";
    /// <summary>The card's level.</summary>
    public static int GraficcardLevel = 1;
    /// <summary>Points gathered within the current level.</summary>
    public static float GraficcardXP;

    /// <summary>Points needed for the next level: 4 × level.</summary>
    public float GraficcardNeededXP;
    /// <summary>Share of the level reached.</summary>
    public float XPFillAmount1;
    /// <summary>The animated share, following <see cref="XPFillAmount1"/>.</summary>
    public float XPFillAmount2;
    public Image? XpFillImage1;
    public Image? XpFillImage2;
    public Label? GcLevelText;
    public Label? GcModellText;
    public Label? GcXpText;

    // The experience text is rebuilt only when the numbers change, so a steady frame writes no new text.
    private float _shownXp = float.NaN;
    private float _shownNeed = float.NaN;

    protected override void Awake()
    {
        XPFillAmount1 = 0;
        XPFillAmount2 = 0;
        ShowBar();
        GraficcardNeededXP = NeedFor(GraficcardLevel);
        RefreshXpText();
        RefreshLevelText();
        if (GcModellText is not null) GcModellText.Text = GraficcardModell;
    }

    protected override void Update()
    {
        if (!IngameManager.GameRunning) return;

        if (GraficcardXP > GraficcardNeededXP)
        {
            if (GraficcardLevel >= TopLevel()) return;
            GraficcardLevel += 1;
            GraficcardNeededXP = NeedFor(GraficcardLevel);
            // Points beyond the need are not carried over.
            GraficcardXP = 0;
            RefreshXpText();
            RefreshLevelText();
            XPFillAmount1 = 0;
            XPFillAmount2 = 0;
            ShowBar();
        }

        if (GraficcardXP != XPFillAmount2)
        {
            XPFillAmount1 = GraficcardXP / GraficcardNeededXP;
            RefreshXpText();
            if (XPFillAmount1 > XPFillAmount2) XPFillAmount2 += Time.DeltaTime * BarRisePerSecond;
            if (XPFillAmount2 > XPFillAmount1) XPFillAmount2 = XPFillAmount1;
            ShowBar();
        }
    }

    /// <summary>The chosen card's top level, from the per-card tables.</summary>
    private static int TopLevel()
    {
        var card = Save.Instance is { IsDestroyed: false } save ? save.LocalPlayerData.selectedGc : 1;
        return data.get is { IsDestroyed: false } tables ? tables.TopLevelOf(card) : data.DefaultTopLevel;
    }

    /// <summary>One point for a destroyed enemy.</summary>
    public void AddXP() => GraficcardXP += 1;

    /// <summary>Points needed at a level: 4 × level.</summary>
    public static float NeedFor(int level) => 4f * level;

    /// <summary>The experience text: points, " / ", need, in shortest decimal form (3 / 8).</summary>
    public static string XpText(float xp, float need)
        => xp.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture);

    private void RefreshXpText()
    {
        if (GcXpText is null || (_shownXp == GraficcardXP && _shownNeed == GraficcardNeededXP)) return;
        _shownXp = GraficcardXP;
        _shownNeed = GraficcardNeededXP;
        GcXpText.Text = XpText(GraficcardXP, GraficcardNeededXP);
    }

    private void RefreshLevelText()
    {
        if (GcLevelText is not null) GcLevelText.Text = GraficcardLevel.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowBar()
    {
        if (XpFillImage1 is not null) XpFillImage1.FillAmount = XPFillAmount1;
        if (XpFillImage2 is not null) XpFillImage2.FillAmount = XPFillAmount2;
    }
}
