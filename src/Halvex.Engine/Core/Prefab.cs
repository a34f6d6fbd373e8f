namespace Halvex.Engine;

/// <summary>
/// A template: a named factory that builds a fresh object tree each time it is spawned. The tree is
/// built asleep, placed, and then woken (Awake and OnEnable), so fields set by the factory or by the
/// spawner right after are in place before the components run. Each copy is independent: nothing is
/// shared between copies unless the factory shares it on purpose.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Spawns a copy at the position and turn the factory gave it, optionally under a parent (keeping that world position).</summary>
    public GameObject Spawn(Transform? parent = null) => SpawnCore(null, null, parent);

    /// <summary>Spawns a copy at a world position and turn about z (degrees), optionally under a parent.</summary>
    public GameObject Spawn(Vector3 position, float rotationZ = 0f, Transform? parent = null) => SpawnCore(position, rotationZ, parent);

    /// <summary>Spawns a copy and hands it to <paramref name="configure"/> before it wakes.</summary>
    public GameObject Spawn(Vector3 position, float rotationZ, Transform? parent, Action<GameObject> configure)
        => SpawnCore(position, rotationZ, parent, configure);

    private GameObject SpawnCore(Vector3? position, float? rotationZ, Transform? parent, Action<GameObject>? configure = null)
    {
        var world = World.Require();
        GameObject root;
        world.BeginConstruction();
        try
        {
            root = _build();
            if (position is { } p) root.Transform.Position = p;
            if (rotationZ is { } r) root.Transform.Rotation = r;
            if (parent is not null) root.Transform.SetParent(parent, keepWorld: true);
            configure?.Invoke(root);
        }
        finally
        {
            world.EndConstruction();
        }
        world.Awaken(root);
        return root;
    }

    public override string ToString() => $"Prefab \"{Name}\"";
}
