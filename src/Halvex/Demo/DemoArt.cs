namespace Halvex.Demo;

/// <summary>The demo's pictures and sounds, made in memory.</summary>
internal static class DemoArt
{
    public static readonly Color Night = Color.FromHex("#0B1026");
    public static readonly Color Cyan = Color.FromHex("#38E1FF");
    public static readonly Color Amber = Color.FromHex("#FFB23E");
    public static readonly Color Mint = Color.FromHex("#4DF0A0");

    /// <summary>A plain white square, tinted by whoever draws it.</summary>
    public static Texture2D White()
    {
        var t = new Texture2D(4, 4, "white") { Smooth = false };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) t.SetPixel(x, y, Color.White);
        t.Apply();
        return t;
    }

    /// <summary>An arrow-head ship pointing up, lit from the top, with soft edges.</summary>
    public static Texture2D Ship()
    {
        const int w = 64, h = 72;
        var t = new Texture2D(w, h, "ship");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w - 0.5f;      // −0.5 .. 0.5 across
                var v = (y + 0.5f) / h;             // 0 top .. 1 bottom
                var halfWidth = v * 0.5f;           // the hull widens downwards
                var notch = v > 0.78f && MathF.Abs(u) < (v - 0.78f) * 1.6f; // the engine notch
                var edge = halfWidth - MathF.Abs(u);
                if (edge <= 0 || notch) continue;
                var alpha = Mathf.Clamp01(edge * w / 1.5f);
                var light = 1f - v * 0.55f;
                var body = Color.Lerp(Cyan, Color.White, MathF.Max(0, 0.35f - MathF.Abs(u)) * 1.4f);
                t.SetPixel(x, y, new Color(body.R * light, body.G * light, body.B * light, alpha));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A crate with a dark rim and a cross brace, drawn crisp.</summary>
    public static Texture2D Crate()
    {
        const int s = 16;
        var t = new Texture2D(s, s, "crate") { Smooth = false };
        var dark = Color.Lerp(Amber, Color.Black, 0.55f);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var rim = x == 0 || y == 0 || x == s - 1 || y == s - 1;
                var brace = Math.Abs(x - y) <= 0 || Math.Abs(x - (s - 1 - y)) <= 0;
                t.SetPixel(x, y, rim || brace ? dark : Color.Lerp(Amber, Color.White, (s - y) / (float)s * 0.25f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft round glow for stars.</summary>
    public static Texture2D Glow()
    {
        const int s = 16;
        var t = new Texture2D(s, s, "glow");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(s / 2f, s / 2f)) / (s / 2f);
                t.SetPixel(x, y, Color.White.WithAlpha(Mathf.Clamp01(1 - d) * Mathf.Clamp01(1 - d)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Two bell-like partials: the box landed.</summary>
    public static AudioClip Chime()
    {
        var envelope = new Envelope(0.004f, 0.12f, 0.35f, 0.05f, 0.45f);
        var low = Synth.Shape(Synth.Tone(880, envelope.Length, Waveform.Sine, 0.45f), envelope);
        var high = Synth.Shape(Synth.Tone(1320, envelope.Length, Waveform.Sine, 0.25f), envelope);
        return Synth.ToClip("chime", Synth.Mix(low, high));
    }

    /// <summary>A short rising square blip: a button was pressed.</summary>
    public static AudioClip Blip()
    {
        var envelope = Envelope.Pluck(0.14f);
        return Synth.ToClip("blip", Synth.Shape(Synth.Sweep(520, 1040, envelope.Length, Waveform.Square, 0.22f), envelope));
    }

    /// <summary>A soft thump of filtered noise.</summary>
    public static AudioClip Thud()
    {
        var envelope = new Envelope(0.002f, 0.05f, 0.3f, 0f, 0.2f);
        var noise = Synth.LowPass(Synth.Noise(envelope.Length, 1f, seed: 7), 600);
        return Synth.ToClip("thud", Synth.Normalize(Synth.Shape(noise, envelope), 0.6f));
    }
}
