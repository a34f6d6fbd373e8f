using System.Collections;
using System.Reflection;

namespace Halvex.Engine;

/// <summary>
/// A component with callbacks. For an object that becomes live: <see cref="Awake"/>, then
/// <see cref="OnEnable"/> (both at once, while spawning), then <see cref="Start"/> before its first
/// <see cref="Update"/> or <see cref="FixedUpdate"/>. Each frame: FixedUpdate (zero or more times) →
/// Update → LateUpdate. Disabling calls <see cref="OnDisable"/>; removal calls OnDisable then
/// <see cref="OnDestroy"/>, and so do a scene change (for what it replaces) and the end of the world
/// (for everything). An object that is inactive when spawned is woken when first activated.
/// Only overridden per-frame callbacks are called: a behaviour without Update costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal readonly CallbackMask Callbacks;

    protected Behaviour()
    {
        Callbacks = CallbackMask.Of(GetType());
    }

    /// <summary>Enabled behaviours get callbacks while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger collider of this object began touching <paramref name="other"/> (reported once per contact).</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>The touching trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>A solid collider of this object began touching <paramref name="other"/>.</summary>
    protected internal virtual void OnCollisionEnter2D(Collider2D other) { }
    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Starts a step sequence; it runs to its first wait at once and ends with this object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Require().Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => World.Require().Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, unless this object ends first.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly struct CallbackMask
{
    private static readonly Dictionary<Type, CallbackMask> Cache = new();
    public readonly bool Update, FixedUpdate, LateUpdate;

    private CallbackMask(bool update, bool fixedUpdate, bool lateUpdate)
    {
        Update = update;
        FixedUpdate = fixedUpdate;
        LateUpdate = lateUpdate;
    }

    public static CallbackMask Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = new CallbackMask(Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.FixedUpdate)), Overrides(type, nameof(Behaviour.LateUpdate)));
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
