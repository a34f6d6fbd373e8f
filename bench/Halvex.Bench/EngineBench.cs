/*
 * Measures the time and memory cost of stepping the engine without a window. Run builds the scene,
 * steps through the warm-up, takes baselines of the counters and then times each frame on its own.
 * During those steps Bouncer keeps the movers inside the field, while the ContactProbe components
 * add to one shared ContactCounter. Figures for the measured frames are differences from the
 * baselines, so the baselines must be read after the warm-up and before the first timed frame.
 */
using System.Diagnostics;
using System.Numerics;
using Debug = Halvex.Engine.Debug;
using Halvex.Engine;

namespace Halvex.Bench;

/// <summary>
/// Steps a headless world of moving colliders: kinematic boxes and circles moving by velocity and
/// bouncing inside the playfield, a tenth of them triggers, a few static walls, a camera and a sprite
/// on every object with drawing on. Prints ms per frame and managed bytes allocated per frame.
/// </summary>
internal static class EngineBench
{
    private const float HalfWidth = 9f, HalfHeight = 16f;

    public static int Run(BenchOptions options)
    {
        var objects = options.Int("objects", 2000);
        var frames = options.Int("frames", 600);
        var warmup = options.Int("warmup", 120, min: 0);
        var fps = options.Int("fps", 60);

        Debug.EchoToConsole = false;
        using var host = new HeadlessHost(seed: 42, frameTime: 1f / fps);
        host.World.DrawEnabled = true;
        var contacts = BuildScene(objects);

        for (var i = 0; i < warmup; i++) host.Step();

        // Created before the allocation baseline, so the statistics object and the stopwatch do
        // not count as frame allocations.
        var stats = new FrameStats(frames);
        var clock = new Stopwatch();
        var enters = contacts.Enters;
        var gen0 = GC.CollectionCount(0);
        // Covers this thread only, whereas the gen0 collection count is for the whole process.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Step();
            stats.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Read before any report text is formatted, since building those strings allocates too.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;

        var physics = host.World.Physics;
        Console.WriteLine($"engine: {objects} objects ({physics.ColliderCount} colliders, {physics.BodyCount} bodies), {fps} fps frames, {warmup} warm-up + {frames} measured");
        Console.WriteLine($"  ms/frame   median {stats.Median:F3}   p95 {stats.P95:F3}   mean {stats.Mean:F3}");
        Console.WriteLine($"  bytes/frame {(double)bytes / frames:F1}   ({bytes} bytes in {frames} frames)   gen0 collections {gen0}");
        Console.WriteLine($"  contacts now {physics.ContactCount}, enters reported while measuring {contacts.Enters - enters}, draw commands {host.World.DrawList.Count}");
        return 0;
    }

    private static ContactCounter BuildScene(int count)
    {
        var camera = new GameObject("camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.OrthographicSize = HalfHeight);

        var texture = new Texture2D(8, 8, "dot");
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) texture.SetPixel(x, y, Color.White);
        texture.Apply();
        var sprite = new Sprite(texture, pixelsPerUnit: 16);

        // Walls are 1 thick and centred half a unit outside the field, so the top one's inner face
        // lies at 16.5 - 0.5 = 16. Its width of 20 reaches over the side walls and closes the
        // corners.
        Wall(new Vector2(0, HalfHeight + 0.5f), new Vector2(2 * HalfWidth + 2, 1));
        Wall(new Vector2(0, -HalfHeight - 0.5f), new Vector2(2 * HalfWidth + 2, 1));
        Wall(new Vector2(HalfWidth + 0.5f, 0), new Vector2(1, 2 * HalfHeight));
        Wall(new Vector2(-HalfWidth - 0.5f, 0), new Vector2(1, 2 * HalfHeight));

        var counter = new ContactCounter();
        for (var i = 0; i < count; i++)
        {
            // Every tenth mover is tagged "proj", and the same test below makes it a trigger and
            // gives it a probe; the three conditions must stay alike.
            var go = new GameObject("mover") { Tag = i % 10 == 0 ? "proj" : "gegner" };
            go.Transform.Position = new Vector3(Rand.Range(-HalfWidth + 0.5f, HalfWidth - 0.5f), Rand.Range(-HalfHeight + 0.5f, HalfHeight - 0.5f), 0);
            go.Transform.Rotation = Rand.Range(0f, 360f);
            var size = Rand.Range(0.2f, 0.5f);
            // Shape and trigger role are chosen independently: mover 30 is a trigger circle, 10 a
            // trigger box and 3 a plain circle.
            if (i % 3 == 0) go.AddComponent<CircleCollider2D>(c => { c.Radius = size * 0.5f; c.IsTrigger = i % 10 == 0; });
            else go.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(size, size * 1.5f); c.IsTrigger = i % 10 == 0; });
            go.AddComponent<Rigidbody2D>(b =>
            {
                b.BodyType = RigidbodyType2D.Kinematic;
                b.Velocity = Mathf.Direction(Rand.Range(0f, 360f)) * Rand.Range(1f, 4f);
            });
            go.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = new Vector2(size, size); r.SortingOrder = i % 4; });
            go.AddComponent<Bouncer>();
            // With probes on the triggers alone, an overlap between a trigger and a plain mover is
            // counted from one side, not twice.
            if (i % 10 == 0) go.AddComponent<ContactProbe>(p => p.Counter = counter);
        }
        return counter;
    }

    private static void Wall(Vector2 position, Vector2 size)
    {
        var go = new GameObject("wall") { Tag = "wall" };
        go.Transform.Position = new Vector3(position, 0);
        go.AddComponent<BoxCollider2D>(c => c.Size = size);
    }
}

/// <summary>Counts contact enters (shared by the probes).</summary>
internal sealed class ContactCounter
{
    public long Enters;
}

/// <summary>Turns its body back when it leaves the playfield, as game objects steer themselves each frame.</summary>
internal sealed class Bouncer : Behaviour
{
    private Rigidbody2D? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (_body is null) return;
        var p = Transform.Position;
        var v = _body.Velocity;
        // The limits are HalfWidth and HalfHeight less 0.5 and must follow those constants.
        // Testing the direction as well prevents a second flip while the body is still outside: at
        // X = 8.6 a speed of 2 becomes -2, and the next frame leaves it alone.
        if ((p.X > 8.5f && v.X > 0) || (p.X < -8.5f && v.X < 0)) v.X = -v.X;
        if ((p.Y > 15.5f && v.Y > 0) || (p.Y < -15.5f && v.Y < 0)) v.Y = -v.Y;
        _body.Velocity = v;
    }
}

/// <summary>Listens for contacts the way game components do (compares the other side's tag).</summary>
internal sealed class ContactProbe : Behaviour
{
    public ContactCounter? Counter;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Only plain movers count here; overlaps with walls or other triggers carry a different
        // tag and are ignored.
        if (other.CompareTag("gegner") && Counter is not null) Counter.Enters++;
    }

    protected override void OnCollisionEnter2D(Collider2D other)
    {
        if (Counter is not null) Counter.Enters++;
    }
}
