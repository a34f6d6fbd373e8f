namespace Halvex.Engine;

/// <summary>
/// Base of everything that lives in the world and can be removed: objects and their components.
/// Removal is deferred: <see cref="Destroy"/> marks the object, and the world takes it out at the end
/// of the frame (or after the delay). Until then it keeps working; afterwards <see cref="IsDestroyed"/>
/// is true and the object reads as false in a condition.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the world has taken the object out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy"/> on (the object may still be live until the end of the frame).</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Lets game code write <c>if (enemy)</c> for "exists and has not been removed".</summary>
    public static implicit operator bool(EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>Removes an object or component at the end of this frame, or <paramref name="delay"/> game seconds later.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        World.Require().RequestDestroy(target, delay);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.KeepAcrossScenes = true;
    }

    /// <summary>Spawns a copy of <paramref name="template"/> (see <see cref="Prefab.Spawn(Vector3, float, Transform?)"/>).</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
        => template.Spawn(position, rotationZ, parent);

    /// <summary>Spawns a copy of <paramref name="template"/> at the template's own position.</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null) => template.Spawn(parent);

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
