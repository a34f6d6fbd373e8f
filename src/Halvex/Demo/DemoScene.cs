namespace Halvex.Demo;

/// <summary>
/// The engine check (<c>--demo</c>): a small scene that uses none of the game and shows the engine layer
/// working in the real window: a hovering ship sprite over a star field, a crate that falls into a
/// trigger zone (which flashes, chimes and counts), a title and a counter label, and a button that
/// drops the crate again. The window tests screenshot it to check the window, the renderer and the
/// letterbox apart from the game; it is also the quickest look at a new machine's graphics set-up.
/// Everything is made in code.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build()
    {
        var white = DemoArt.White();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.OrthographicSize = 16; c.BackgroundColor = DemoArt.Night; });

        AddStars(DemoArt.Glow(), 70);

        var ship = new GameObject("Ship");
        ship.Transform.Position = new Vector3(0, -4.5f, 0);
        ship.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite.FromTexture(DemoArt.Ship(), 2.6f); r.SortingOrder = 10; });
        ship.AddComponent<Hover>();

        var (counter, canvas) = BuildCanvas();

        var zone = new GameObject("Landing Zone") { Tag = LandingZone.ZoneTag };
        zone.Transform.Position = new Vector3(0, -10, 0);
        zone.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(white, 4); r.Size = new Vector2(14, 1.4f); r.Color = DemoArt.Cyan.WithAlpha(0.35f); });
        zone.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(14, 1.4f); b.IsTrigger = true; });
        zone.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        zone.AddComponent<LandingZone>(z => { z.Counter = counter; z.Chime = DemoArt.Chime(); });

        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(3.5f, 6, 0);
        crate.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite.FromTexture(DemoArt.Crate(), 1.6f); r.SortingOrder = 5; });
        crate.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Dynamic);
        crate.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1.6f, 1.6f));
        var falling = crate.AddComponent<FallingCrate>(f => f.DropPoint = new Vector3(3.5f, 6, 0));

        var button = canvas.Transform.Find("Drop Button")!.GameObject;
        var blip = DemoArt.Blip();
        var buttonAudio = button.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        button.GetComponent<Button>()!.AddListener(() =>
        {
            buttonAudio.PlayOneShot(blip);
            falling.Drop();
        });
    }

    private static void AddStars(Texture2D glow, int count)
    {
        var sprite = Sprite.FromTexture(glow, 1f);
        for (var i = 0; i < count; i++)
        {
            var star = new GameObject("Star");
            star.Transform.Position = new Vector3(Rand.Range(-9f, 9f), Rand.Range(-16f, 16f), 0);
            var size = Rand.Range(0.15f, 0.5f);
            star.Transform.LocalScale = new Vector3(size, size, 1);
            var tint = Color.Lerp(Color.White, DemoArt.Cyan, Rand.Value).WithAlpha(Rand.Range(0.3f, 0.9f));
            star.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Color = tint; r.SortingLayer = -1; });
        }
    }

    private static (Label Counter, GameObject Canvas) BuildCanvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        AddLabel(canvas, "Title", "HALVEX", 70, DemoArt.Cyan, y: 70, height: 90);
        AddLabel(canvas, "Subtitle", "engine layer demo", 20, Color.White.WithAlpha(0.7f), y: 150, height: 30);
        var counter = AddLabel(canvas, "Counter", "Crates caught: 0", 30, DemoArt.Amber, y: 200, height: 40);

        var button = new GameObject("Drop Button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 1); r.Pivot = new Vector2(0.5f, 1); r.Position = new Vector2(0, -60); r.Size = new Vector2(260, 76); });
        button.AddComponent<Button>(b => b.Color = DemoArt.Amber);
        var caption = new GameObject("Caption");
        caption.Transform.SetParent(button.Transform, false);
        caption.AddComponent<UiRect>(r => r.Stretch = true);
        caption.AddComponent<Label>(l => { l.Text = "DROP AGAIN"; l.FontSize = 30; l.Color = DemoArt.Night; l.RaycastTarget = false; });
        return (counter, canvas);
    }

    private static Label AddLabel(GameObject canvas, string name, string text, float size, Color color, float y, float height)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 0); r.Pivot = new Vector2(0.5f, 0); r.Position = new Vector2(0, y); r.Size = new Vector2(520, height); });
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.RaycastTarget = false; });
    }
}
