using Halvex.Engine;

namespace Halvex.Engine.Tests.Physics;

/// <summary>Writes every contact callback it gets as "enter:tag", "exit:tag" or "hit:tag".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public Action<Collider2D>? OnEnter;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Events.Add("enter:" + other.Tag);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("exit:" + other.Tag);

    protected internal override void OnCollisionEnter2D(Collider2D other)
    {
        Events.Add("hit:" + other.Tag);
        OnEnter?.Invoke(other);
    }
}

/// <summary>Moves its object by the transform every frame, as the game's projectiles do.</summary>
public sealed class TransformMover : Behaviour
{
    public Vector2 Velocity;

    protected internal override void Update() => Transform.Translate(new Vector3(Velocity * Time.DeltaTime, 0));
}

/// <summary>A headless world with helpers that build collider objects in one line.</summary>
public abstract class PhysicsScene : IDisposable
{
    protected readonly HeadlessHost Host = new(seed: 3);

    protected PhysicsScene() => Debug.Clear();

    public void Dispose() => Host.Dispose();

    protected static GameObject Box(string tag, Vector2 position, Vector2 size, float rotation = 0, RigidbodyType2D? body = null, bool trigger = false)
    {
        var go = Place(tag, position, rotation, body);
        go.AddComponent<BoxCollider2D>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    protected static GameObject Circle(string tag, Vector2 position, float radius, RigidbodyType2D? body = null, bool trigger = false)
    {
        var go = Place(tag, position, 0, body);
        go.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return go;
    }

    private static GameObject Place(string tag, Vector2 position, float rotation, RigidbodyType2D? body)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = new Vector3(position, 0);
        go.Transform.Rotation = rotation;
        if (body is { } type) go.AddComponent<Rigidbody2D>(b => { b.BodyType = type; b.GravityScale = 0; });
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>The contact log every helper-made object carries (added to other objects on first use).</summary>
    protected static ContactLog Log(GameObject go) => go.GetComponent<ContactLog>() ?? go.AddComponent<ContactLog>();

    /// <summary>Runs whole physics steps (at 50 steps a second, one frame of 0.02 s each).</summary>
    protected void RunSteps(int steps)
    {
        Host.FrameTime = Clock.FixedStep;
        Host.RunFrames(steps);
    }

    protected static void AssertNoExceptions() => Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("Exception"));
}
