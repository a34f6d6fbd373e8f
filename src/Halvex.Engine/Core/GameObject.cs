namespace Halvex.Engine;

/// <summary>
/// An object in the world: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Created objects belong to the current world; while a template or scene is being built they stay
/// asleep until the build is placed, so their fields can be set before <c>Awake</c>.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    internal int WorldIndex = -1;
    internal bool Live;
    internal bool KeepAcrossScenes;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        World.Require().Register(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sorting layer for renderers and the physics layer mask; free for game use.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once the object survives scene loads.</summary>
    public bool IsKeptAcrossScenes => Transform.Root.GameObject.KeepAcrossScenes;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself: loops over it allocate no enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.Current?.OnActiveChanged(this, isActive);
    }

    /// <summary>Adds a component; <paramref name="configure"/> sets its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        configure?.Invoke(c);
        World.Require().OnComponentAdded(this, c);
        return c;
    }

    /// <summary>Adds a component made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        World.Require().OnComponentAdded(this, component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component, else the first found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live, active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Require().FindWithTag(tag);

    /// <summary>Every live, active object with the tag.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Require().FindAllWithTag(tag);

    /// <summary>The first live, active object with the name, or null.</summary>
    public static GameObject? Find(string name) => World.Require().FindByName(name);

    /// <summary>The first live component of the type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Require().FindObjectOfType<T>();
}
