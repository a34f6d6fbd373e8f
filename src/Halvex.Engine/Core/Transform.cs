namespace Halvex.Engine;

/// <summary>
/// Position, turn about z (degrees, counter-clockwise) and scale of an object, relative to its parent;
/// world values are derived through the parent chain. Children are kept in order and reached by index.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself: loops over it allocate no enumerator.</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Turn about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World turn about z, in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (products along the chain; turns are ignored, as for axis-aligned scale).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's local "up" in world terms.</summary>
    public Vector2 Up => Mathf.Rotate(Vector2.UnitY, Rotation);
    public Vector2 Right => Mathf.Rotate(Vector2.UnitX, Rotation);

    /// <summary>Local point → world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t is not null)
        {
            var scaled = new Vector2(p.X * t._localScale.X, p.Y * t._localScale.Y);
            var turned = Mathf.Rotate(scaled, t._localRotation);
            p = new Vector3(turned.X + t._localPosition.X, turned.Y + t._localPosition.Y, p.Z * t._localScale.Z + t._localPosition.Z);
            t = t.Parent!;
        }
        return p;
    }

    /// <summary>World point → local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var moved = new Vector2(p.X - _localPosition.X, p.Y - _localPosition.Y);
        var turned = Mathf.Rotate(moved, -_localRotation);
        return new Vector3(
            _localScale.X == 0 ? 0 : turned.X / _localScale.X,
            _localScale.Y == 0 ? 0 : turned.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : (p.Z - _localPosition.Z) / _localScale.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;
    public void Translate(float x, float y, float z = 0) => Position += new Vector3(x, y, z);

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top level). With
    /// <paramref name="keepWorld"/> its world position, turn and scale stay as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");

        var world = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Rotation = rotation;
            Position = world;
        }

        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) World.Current?.OnActiveChanged(GameObject, isActive);
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Detaches every child from this transform (they become top-level objects where they are).</summary>
    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    /// <summary>Index of this transform among its parent's children.</summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    /// <summary>A direct or deeper child by name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        foreach (var c in _children)
        {
            var deep = c.Find(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
