/*
 * Builds the card selection overlay once, hidden, and hands its movable and changeable pieces back
 * in a Parts record. The figures set here are placeholders: levels, experience, bars and
 * statistics start at zero or a dash until the holder of the record writes to them. Clicks on
 * select and the arrows go to the menu manager, while the close button only hides the canvas. The
 * strip is placed on the first card, and the left arrow, the "IN USE" mark and the second card's
 * lock are set to match that start.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Combat;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Menu;
using Halvex.Game.Menu;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The graphics-card carousel: a strip of two slots 640 units apart that slides sideways, so that a
/// strip at local x 320 centres slot 1 and at −320 slot 2. Each slot shows one card's model, level,
/// experience and its reload and agility now and at the next level; card 2 starts under its lock.
/// </summary>
internal static class CardCarouselBuilder
{
    public const string SecondCardLockText = "Finish chapter 1 to unlock";

    /// <summary>
    /// Every array is indexed by slot, so index 0 is card 1 and index 1 is card 2. SecondSelect and
    /// SecondLock belong to index 1 alone.
    /// </summary>
    public sealed record Parts(
        GameObject Canvas, UiRect Strip, Button Left, Button Right, Button SecondSelect, GameObject SecondLock,
        Label[] Levels, Label[] Xp, Image[] XpBars, Label[] Reload1, Label[] Reload2, Label[] Agility1, Label[] Agility2, GameObject[] SelectedMarks);

    /// <summary>
    /// The manager is looked up through the function at each click, not while building, so it may
    /// not exist yet; a null result makes the click do nothing.
    /// </summary>
    public static Parts Build(Func<MenuManager?> menu, string[] models)
    {
        var canvas = MenuUi.Overlay("GcSelectionCanvas", 20, 0.9f);
        var c = canvas.Transform;
        UiBuild.Label("Title", c, "GRAPHICS CARDS", new(0.5f, 0f), new(-20, 60), new(420, 56), 34, color: Paint.NeonCyan);
        MenuUi.CloseButton("CloseGcSelectionCanvas", c, new(1f, 0f), new(-14, 62), () => canvas.SetActive(false));

        // The strip's local y is 0 (it slides straight sideways); the box it hangs in places it on screen.
        var viewport = UiBuild.Box("Viewport", c, new(0.5f, 0f), new(0, 150), new(540, 640));
        var stripGo = UiBuild.Box("SelectionContent", viewport.Transform, new(0.5f, 0f), new(320, 0), new(1280, 640));
        var strip = stripGo.GetComponent<UiRect>()!;
        // With the pivot in the middle of the top edge, the strip's x is the position of its
        // centre, which the card offsets below are measured from.
        strip.Pivot = new(0.5f, 0f);

        // Raising this alone is not enough: a third card would land at x = -320 + 640 * 2 = 960,
        // beyond the strip's half width of 640.
        var slots = 2;
        var levels = new Label[slots];
        var xp = new Label[slots];
        var bars = new Image[slots];
        var reload1 = new Label[slots];
        var reload2 = new Label[slots];
        var agility1 = new Label[slots];
        var agility2 = new Label[slots];
        var marks = new GameObject[slots];
        Button? secondSelect = null;
        GameObject? secondLock = null;
        for (var i = 0; i < slots; i++)
        {
            // Slot 0 sits at -320 and slot 1 at 320 from the strip's centre; with the strip at
            // 320, slot 0 comes to 0 and slot 1 to 640, outside the 540 wide viewport.
            var card = MenuUi.Card("Card" + (i + 1), stripGo.Transform, new(0.5f, 0f), new(-320 + 640 * i, 0), new(400, 640), i == 0 ? Paint.NeonCyan : Paint.NeonMagenta);
            var t = card.Transform;
            // A models array shorter than two leaves the name blank instead of failing, and extra
            // names are ignored.
            UiBuild.Label("Model", t, i < models.Length ? models[i] : "", new(0.5f, 0f), new(0, 36), new(380, 44), 32, color: Color.White);
            UiBuild.Image("Picture", t, ShipArt.Card(i + 1), Color.White, new(0.5f, 0f), new(0, 92), new(220, 140));
            UiBuild.Label("LevelCaption", t, "Level", new(0.5f, 0f), new(-50, 252), new(120, 40), 28, TextAlign.MiddleRight, HudArt.Text.WithAlpha(0.8f));
            levels[i] = UiBuild.Label("GcLevelText", t, "0", new(0.5f, 0f), new(84, 250), new(120, 44), 36, TextAlign.MiddleLeft, Paint.NeonYellow);
            UiBuild.Image("XpBack", t, null, Paint.Ink, new(0.5f, 0f), new(0, 306), new(320, 22));
            var bar = UiBuild.Image("GcXpFillImage", t, null, Paint.NeonLime, new(0.5f, 0f), new(0, 309), new(314, 16));
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0;
            bars[i] = bar;
            xp[i] = UiBuild.Label("GcXpText", t, "0 / 0", new(0.5f, 0f), new(0, 336), new(300, 30), 22);

            UiBuild.Label("Now", t, "now", new(0.5f, 0f), new(10, 380), new(110, 26), 18, color: HudArt.Text.WithAlpha(0.7f));
            UiBuild.Label("Next", t, "next level", new(0.5f, 0f), new(124, 380), new(150, 26), 18, color: HudArt.Text.WithAlpha(0.7f));
            UiBuild.Label("ReloadCaption", t, "Reload", new(0f, 0f), new(20, 412), new(130, 34), 24, TextAlign.MiddleLeft, Paint.NeonCyan);
            reload1[i] = UiBuild.Label("GcReloadSpeedText1", t, "-", new(0.5f, 0f), new(10, 412), new(110, 34), 24);
            reload2[i] = UiBuild.Label("GcReloadSpeedText2", t, "-", new(0.5f, 0f), new(124, 412), new(110, 34), 24, color: Paint.NeonLime);
            UiBuild.Label("AgilityCaption", t, "Agility", new(0f, 0f), new(20, 454), new(130, 34), 24, TextAlign.MiddleLeft, Paint.NeonCyan);
            agility1[i] = UiBuild.Label("GcAgilityText1", t, "-", new(0.5f, 0f), new(10, 454), new(110, 34), 24);
            agility2[i] = UiBuild.Label("GcAgilityText2", t, "-", new(0.5f, 0f), new(124, 454), new(110, 34), 24, color: Paint.NeonLime);

            // Both cards call the same method without a slot number, so the manager has to know
            // for itself which card is in front.
            var select = MenuUi.Button("ClickSelectGcForGame", t, "Select", new(0.5f, 1f), new(0, -40), new(240, 62), () => menu()?.ClickSelectGcForGame(), Paint.NeonMagenta, 28);
            var mark = UiBuild.Label("SelectedMark", t, "IN USE", new(0.5f, 1f), new(0, -126), new(200, 30), 22, color: Paint.NeonLime);
            mark.GameObject.SetActive(i == 0);
            marks[i] = mark.GameObject;
            if (i == 1)
            {
                // Unlocking takes two steps: enabling this button and hiding the lock veil.
                select.Interactable = false;
                secondSelect = select;
                // Nearly opaque: the card's statistics under it are not the player's yet.
                var lockVeil = UiBuild.Image("Gc1Schloss", t, null, Paint.Ink.WithAlpha(0.94f), new(0.5f, 0.5f), Vector2.Zero, new(384, 624), raycast: true);
                UiBuild.Image("Padlock", lockVeil.Transform, MenuArt.Padlock, Color.White, new(0.5f, 0.5f), new(0, -40), new(80, 88));
                UiBuild.Label("Hint", lockVeil.Transform, SecondCardLockText, new(0.5f, 0.5f), new(0, 40), new(380, 40), 24, color: Paint.NeonYellow);
                // Padlock and hint are children of the veil, so hiding this one object clears all
                // three.
                secondLock = lockVeil.GameObject;
            }
        }

        var left = MenuUi.Button("SelectionTurnLeft", c, "<", new(0f, 0f), new(34, 470), new(56, 96), () => menu()?.SelectionTurn(false), Paint.NeonViolet, 36);
        var right = MenuUi.Button("SelectionTurnRight", c, ">", new(1f, 0f), new(-34, 470), new(56, 96), () => menu()?.SelectionTurn(true), Paint.NeonViolet, 36);
        // The strip starts on the first card, so there is nothing to the left yet.
        left.Interactable = false;

        canvas.SetActive(false);
        // The loop reaches index 1, so both second-card values are set by now; with fewer than two
        // slots they would be null here.
        return new Parts(canvas, strip, left, right, secondSelect!, secondLock!, levels, xp, bars, reload1, reload2, agility1, agility2, marks);
    }
}
