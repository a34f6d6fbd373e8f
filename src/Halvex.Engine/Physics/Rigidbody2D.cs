namespace Halvex.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// Makes an object (and the colliders on it and its children) a moving body. On every physics step a
/// Dynamic body gains gravity × <see cref="GravityScale"/> and moves by its velocity; a Kinematic body
/// moves by its velocity only; a Static body stays put. Bodies only report contacts: they do not push
/// each other apart.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private static int _nextId;
    private Vector2? _pendingMove;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal int RegistryIndex = -1;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>How strongly gravity pulls a Dynamic body (1 = <see cref="Physics2D.Gravity"/>).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>False takes the body and its colliders out of the simulation entirely.</summary>
    public bool Simulated { get; set; } = true;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World position of the body's object.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> on the next physics step (contacts along the way are found).</summary>
    public void MovePosition(Vector2 position) => _pendingMove = position;

    internal bool IsStaticBody => BodyType == RigidbodyType2D.Static;

    /// <summary>How far the body moved itself in the current step (lets a collider new this step sweep from where it was).</summary>
    internal Vector2 StepMove;

    internal override void OnAttached() => World.Require().Physics.Add(this);
    internal override void OnRemoved() => World.Current?.Physics.Remove(this);

    /// <summary>One physics step of motion.</summary>
    internal void Integrate(float dt, Vector2 gravity)
    {
        StepMove = Vector2.Zero;
        if (BodyType == RigidbodyType2D.Static)
        {
            _pendingMove = null;
            return;
        }
        if (BodyType == RigidbodyType2D.Dynamic) Velocity += gravity * (GravityScale * dt);

        var t = Transform;
        var p = t.Position;
        if (_pendingMove is { } target)
        {
            _pendingMove = null;
            t.Position = new Vector3(target, p.Z);
            StepMove = target - new Vector2(p.X, p.Y);
        }
        else if (Velocity != Vector2.Zero)
        {
            StepMove = Velocity * dt;
            t.Position = new Vector3(p.X + StepMove.X, p.Y + StepMove.Y, p.Z);
        }
    }
}
