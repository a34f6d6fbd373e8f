using System.Globalization;
using Halvex.Game.Hud;
using Halvex.Game.Level;

namespace Halvex.Game.Menu;

/// <summary>
/// The menu's two-slot graphics-card carousel: the strip that slides to the slot shown, the arrows,
/// the statistics of every owned card and the choice of the card to play with. It works on the scene
/// values of its <see cref="MenuManager"/>.
/// </summary>
internal sealed class CardCarousel
{
    private readonly MenuManager _menu;
    private float CurrentGoalPosition = 320;
    private Vector2 GoalPosition = Vector2.Zero;
    private readonly float TurnSpeed = 1000;
    private readonly int selectionCount = 2;
    private int selected = 1;

    public CardCarousel(MenuManager menu) => _menu = menu;

    /// <summary>Carousel slot shown, from 1.</summary>
    public int SelectedSlot => selected;

    /// <summary>Target local x of the carousel strip.</summary>
    public float CarouselGoal => CurrentGoalPosition;

    public void SelectionTurn(bool right)
    {
        if (right && selected == 1) selected = 2;
        else if (!right && selected == 2) selected = 1;
        else return;
        SelectGc();
    }

    public void SelectGc()
    {
        var x = 960f - 640f * selected;
        CurrentGoalPosition = x;
        GoalPosition = new Vector2(x, 0);
        if (selected <= 1)
        {
            if (_menu.gc_left is { } left) left.Interactable = false;
            if (_menu.gc_right is { } right) right.Interactable = true;
        }
        else if (selected >= selectionCount)
        {
            if (_menu.gc_right is { } right) right.Interactable = false;
            if (_menu.gc_left is { } left) left.Interactable = true;
        }
    }

    /// <summary>One frame of the strip's slide toward the slot shown, while the menu is loaded and no scene change is under way.</summary>
    public void Move()
    {
        if (!_menu.IsLoaded || loading.IsLoading || _menu.SelectionContent is not { IsDestroyed: false } strip) return;
        if (strip.Position.X == CurrentGoalPosition) return;
        var here = strip.Position;
        var step = TurnSpeed * Time.DeltaTime;
        var toGoal = GoalPosition - here;
        var distance = toGoal.Length();
        strip.Position = distance <= step ? GoalPosition : here + toGoal / distance * step;
    }

    public void ClickSelectGcForGame()
    {
        var save = Save.Ensure();
        if (save.GetGcLevel(selected) <= 0) return;
        var pd = save.GetPlayerData();
        pd.selectedGc = selected;
        save.SetPlayerData(pd);
        Debug.Log("Gc selected: " + selected.ToString(CultureInfo.InvariantCulture));
        IngameUI.GrafikkartenAuswahlIndex = selected - 1;
        ShowSelectedCard();
    }

    public void ShowSelectedCard()
    {
        var chosen = Save.Ensure().GetPlayerData().selectedGc;
        var marks = _menu.SelectedMarks;
        for (var i = 0; i < marks.Length; i++) marks[i]?.SetActive(i + 1 == chosen);
    }

    /// <summary>Fills the statistics of every owned card, stopping at the first card not owned.</summary>
    public void LoadGcLevelAndXp()
    {
        var save = Save.Ensure();
        var tables = data.get;
        for (var i = 0; i < MenuManager.CardCount; i++)
        {
            var c = i + 1;
            var level = save.GetGcLevel(c);
            var xp = save.GetGcXp(c);
            var need = 4 * level;
            Debug.Log(level.ToString(CultureInfo.InvariantCulture) + "/" + xp.ToString(CultureInfo.InvariantCulture));
            if (level == 0) break;

            if (tables is not null && tables.HasCard(c))
            {
                Show(_menu.GcReloadSpeedTexte1, i, ReloadText(tables.GraficcardsStartReloadTime[i], tables.GraficcardsLevelupReloadTime[i], level));
                Show(_menu.GcReloadSpeedTexte2, i, ReloadText(tables.GraficcardsStartReloadTime[i], tables.GraficcardsLevelupReloadTime[i], level + 1));
                Show(_menu.GcAgilityTexte1, i, AgilityText(tables.GraficcardStartAgility[i], tables.GraficcardLevelupAgility[i], level));
                Show(_menu.GcAgilityTexte2, i, AgilityText(tables.GraficcardStartAgility[i], tables.GraficcardLevelupAgility[i], level + 1));
            }
            Show(_menu.GcLevelTexte, i, level.ToString(CultureInfo.InvariantCulture));
            Show(_menu.GcXpTexte, i, xp.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture));
            if (i < _menu.GcXpFillImages.Length && _menu.GcXpFillImages[i] is { } bar) bar.FillAmount = need > 0 ? (float)xp / need : 0f;

            if (i == 1)
            {
                _menu.Gc1Schloss?.SetActive(false);
                if (_menu.gczweiButton is { } second) second.Interactable = true;
            }
        }
    }

    /// <summary>
    /// The chosen card's model, level and experience as stored, for the game scene: the level end writes
    /// them back, so a card must come back as it was left.
    /// </summary>
    public static void HandCardToGame(Save save, string[] models)
    {
        var gc = save.GetPlayerData().selectedGc;
        if (gc == 0) gc = 1;
        playerSc.GraficcardModell = gc >= 1 && gc <= models.Length ? models[gc - 1] : "";
        playerSc.GraficcardLevel = save.GetGcLevel(gc);
        playerSc.GraficcardXP = save.GetGcXp(gc);
    }

    /// <summary>Reload time at <paramref name="level"/>, three decimals and "s" ("0.650s").</summary>
    public static string ReloadText(float start, float step, int level) =>
        (start - step * level).ToString("0.000", CultureInfo.InvariantCulture) + "s";

    /// <summary>Agility at <paramref name="level"/>, three decimals.</summary>
    public static string AgilityText(float start, float step, int level) =>
        (start + step * level).ToString("0.000", CultureInfo.InvariantCulture);

    private static void Show(Label?[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] is { } label) label.Text = text;
    }
}
