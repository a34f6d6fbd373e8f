/*
 * Builds the level-select screen in code and returns, through Parts, the objects that other code
 * must reach later. Build makes a stretched root, then fills it from top to bottom: chapter text,
 * chapter buttons, the level grid with one LevelButton call per level, and the next-level button.
 * Chapter and next-level clicks ask the menu delegate for the manager at click time, so the screen
 * can be built before one exists, and a null answer makes the click do nothing. Level tiles call
 * the OpenLevelExtras component on their own object instead.
 */
using System.Globalization;
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Art.Hud.Boosts;
using Halvex.Game.Art.Menu;
using Halvex.Game.Menu;

namespace Halvex.Game.Scenes.Menu;

/// <summary>
/// The level-select screen: the chapter buttons (all 20, two rows), the grid of 50 level buttons
/// under <c>LevelContainer</c> with the child layout the menu reads, and the "Play next level" button.
/// </summary>
internal static class LevelSelectBuilder
{
    public const int Columns = 5;
    public static readonly Vector2 TileSize = new(100, 51);
    private const float GridTop = 256;
    private const float Gap = 4;

    /// <summary>
    /// ChapterButtons is indexed by the zero-based chapter, the same number its button passes to
    /// LoadLevelsPanel.
    /// </summary>
    public sealed record Parts(GameObject LevelCanvas, GameObject LevelContainer, GameObject PlayNextLevelButton, Button[] ChapterButtons, Label ChapterText);

    public static Parts Build(Transform canvas, Func<MenuManager?> menu)
    {
        var screen = UiBuild.Box("LevelCanvas", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        var chapterText = UiBuild.Label("ChapterText", screen.Transform, "Chapter 1 / 20", new(0.5f, 0f), new(0, 132), new(400, 32), 24, color: Paint.NeonCyan);

        var chapters = new Button[MenuManager.ChapterCount];
        for (var c = 0; c < chapters.Length; c++)
        {
            // A for loop has one variable shared by all its closures, so the listener captures
            // this copy. With c itself, every button would pass ChapterCount, the value left after
            // the loop.
            var chapter = c;
            // Ten buttons fill a row: c = 13 gives row 1 and col 3, so x = -225 + 150 = -75 and y
            // = 172 + 44 = 216.
            var row = c / 10;
            var col = c % 10;
            var go = UiBuild.Box("LoadLevelsPanel", screen.Transform, new(0.5f, 0f), new(-225 + col * 50, 172 + row * 44), new(46, 40));
            var button = go.AddComponent<Button>(b =>
            {
                b.Sprite = MenuArt.ChapterFace;
                b.Color = Paint.NeonViolet;
                b.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 0.75f);
            });
            button.AddListener(() => menu()?.LoadLevelsPanel(chapter));
            UiBuild.Label("Number", go.Transform, (c + 1).ToString(CultureInfo.InvariantCulture), new(0.5f, 0.5f), new(0, -2), new(46, 40), 20, color: Color.White);
            var lockMark = UiBuild.Image("Lock", go.Transform, MenuArt.Padlock, Color.White, new(1f, 1f), new(4, 4), new(18, 20));
            lockMark.GameObject.SetActive(c > 0);
            chapters[c] = button;
        }

        // Five columns take 5 * 100 + 4 * 4 = 516 and ten rows take 10 * 51 + 9 * 4 = 546, so the
        // grid spans 256 to 802. The ten rows are written out here: a change to Columns or
        // LevelsPerChapter needs this height checked.
        var container = UiBuild.Box("LevelContainer", screen.Transform, new(0.5f, 0f), new(0, GridTop), new(Columns * TileSize.X + (Columns - 1) * Gap, 10 * TileSize.Y + 9 * Gap));
        container.GetComponent<UiRect>()!.Pivot = new(0.5f, 0f);
        for (var i = 0; i < MenuManager.LevelsPerChapter; i++)
            LevelButton(container.Transform, i);

        var next = MenuUi.Button("OpenNextLevel", screen.Transform, MenuManager.NextLevelCaption + "1", new(0.5f, 0f), new(0, 812), new(340, 58), () => menu()?.OpenNextLevel(), Paint.NeonMagenta, 28);
        return new Parts(screen, container, next.GameObject, chapters, chapterText);
    }

    /// <summary>One level button: 0 face, 1 advert marker (1: no advert ready), 2 caption, 3 lock, 4 loot text.</summary>
    private static void LevelButton(Transform container, int i)
    {
        // Tiles fill row by row: i = 7 gives col 2 and row 1, so x = 2 * 104 = 208 and y = 55.
        var col = i % Columns;
        var row = i / Columns;
        var go = UiBuild.Box("OpenLevelExtrasPanel", container, Vector2.Zero, new(col * (TileSize.X + Gap), row * (TileSize.Y + Gap)), TileSize);
        go.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        var button = go.AddComponent<Button>(b => b.Sprite = MenuArt.LevelTile);
        // LevelIndex counts from 0 while the caption below shows i + 1.
        var extras = go.AddComponent<OpenLevelExtras>(e => e.LevelIndex = i);
        button.AddListener(extras.OpenLevelExtrasPanel);

        // From here the order of creation fixes the child indexes 0 to 4. A new child put in
        // between would shift those after it, so extra art goes inside an existing child, as the
        // padlock and the coin do.
        UiBuild.Image("Glow", go.Transform, null, Paint.NeonViolet.WithAlpha(0.12f), new(0.5f, 0.5f), Vector2.Zero, TileSize - new Vector2(12, 12));
        var marker = UiBuild.Box("AdMarker", go.Transform, new(1f, 1f), new(-6, -5), new(26, 20));
        UiBuild.Image("Icon", marker.Transform, HudPanelArt.AdvertGlyph, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(26, 20));
        UiBuild.Image("NoAdReady", marker.Transform, MenuArt.NoAdvert, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(28, 22));
        UiBuild.Label("Caption", go.Transform, "Level: " + (i + 1).ToString(CultureInfo.InvariantCulture), new(0f, 0f), new(8, 4), new(88, 22), OpenLevelExtras.CaptionFontSize, TextAlign.MiddleLeft)
            .ShrinkToFit = true;
        var lockMark = UiBuild.Image("Lock", go.Transform, MenuArt.LockVeil, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        UiBuild.Image("Padlock", lockMark.Transform, MenuArt.Padlock, Color.White, new(1f, 1f), new(-8, -4), new(20, 22));
        // The padlock is a child of the veil, so this one switch shows or hides both. Only the
        // first tile starts without them.
        lockMark.GameObject.SetActive(i > 0);
        var loot = UiBuild.Label("LootText", go.Transform, "0", new(0f, 1f), new(30, -5), new(60, 20), 15, TextAlign.MiddleLeft, Paint.NeonYellow);
        UiBuild.Image("Coin", loot.Transform, HudArt.Coin, Color.White, new(0f, 0.5f), new(-20, 0), new(16, 16));
    }
}
