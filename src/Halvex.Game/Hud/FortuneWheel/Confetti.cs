using Halvex.Game.Hud;

namespace Halvex.Game.FortuneWheel;

/// <summary>
/// A burst of confetti over the canvas: pieces of <see cref="Texture"/> thrown up from the box's
/// centre that tumble down and fade. Drawn by the canvas, so it shows above the panel it sits on.
/// </summary>
public sealed class Confetti : Behaviour
{
    private sealed record Bit(GameObject Go, UiRect Rect, Image Image, Vector2 Velocity, float Spin);

    public Sprite? Texture;
    public int Count = 36;
    public float Lifetime = 1.6f;
    public float Gravity = 900f;
    public Color[] Colors = [Color.White];

    private readonly List<Bit> _bits = new();
    private float _age;

    /// <summary>The burst is on screen.</summary>
    public bool IsPlaying => _bits.Count > 0;

    public void Play()
    {
        Clear();
        _age = 0;
        var count = Accessibility.Particles(Count); // calmer with reduced motion
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Confetti");
            go.Transform.SetParent(Transform, keepWorld: false);
            var rect = go.AddComponent<UiRect>(r =>
            {
                r.Anchor = new(0.5f, 0.5f);
                r.Size = new(18, 18);
            });
            var image = go.AddComponent<Image>(im =>
            {
                im.Sprite = Texture;
                im.Color = Colors[i % Colors.Length];
                im.RaycastTarget = false;
            });
            var angle = Rand.Range(-150f, -30f) * MathF.PI / 180f;
            var speed = Rand.Range(450f, 900f);
            _bits.Add(new Bit(go, rect, image, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, Rand.Range(-540f, 540f)));
        }
    }

    protected override void Update()
    {
        if (_bits.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            Clear();
            return;
        }
        for (var i = 0; i < _bits.Count; i++)
        {
            var bit = _bits[i];
            var v = bit.Velocity + new Vector2(0, Gravity * dt);
            _bits[i] = bit with { Velocity = v };
            bit.Rect.Position += v * dt;
            bit.Go.Transform.LocalRotation += bit.Spin * dt;
            bit.Image.Color = bit.Image.Color.WithAlpha(1f - _age / Lifetime);
        }
    }

    private void Clear()
    {
        foreach (var bit in _bits) Destroy(bit.Go);
        _bits.Clear();
    }
}
