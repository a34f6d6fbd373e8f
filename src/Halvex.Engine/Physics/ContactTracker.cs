using System.Runtime.InteropServices;

namespace Halvex.Engine;

/// <summary>
/// The touching pairs of the last two steps, kept as lists sorted by pair key. Comparing them gives
/// the contacts that began and ended; the callbacks run only after the whole step has been detected.
/// </summary>
internal sealed class ContactTracker
{
    private struct Contact
    {
        public long Key;
        public Collider2D A, B;
        public bool IsTrigger;
        public bool Dropped;
    }

    private readonly struct ContactEvent(Collider2D a, Collider2D b, bool isTrigger, bool began, int index)
    {
        public readonly Collider2D A = a, B = b;
        public readonly bool IsTrigger = isTrigger, Began = began;
        public readonly int Index = index;
    }

    /// <summary>One step's touching pairs, sorted by key with <see cref="Array.Sort{TKey, TValue}(TKey[], TValue[], int, int)"/> (no allocation).</summary>
    private sealed class ContactSet
    {
        public long[] Keys = new long[256];
        public Contact[] Items = new Contact[256];
        public int Count;

        public void Add(in Contact c)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }
            Keys[Count] = c.Key;
            Items[Count++] = c;
        }

        public void Sort() => Array.Sort(Keys, Items, 0, Count);

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        /// <summary>Takes out the pairs marked dropped, keeping the order.</summary>
        public void RemoveDropped()
        {
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                if (Items[i].Dropped) continue;
                Keys[kept] = Keys[i];
                Items[kept++] = Items[i];
            }
            Array.Clear(Items, kept, Count - kept);
            Count = kept;
        }
    }

    private ContactSet _current = new();
    private ContactSet _previous = new();
    private readonly List<ContactEvent> _events = new();

    public int Count => _current.Count;

    /// <summary>Starts a fresh set for this step (the last one becomes "previous").</summary>
    public void BeginStep()
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
    }

    public void Add(Collider2D a, Collider2D b, bool isTrigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        _current.Add(new Contact { Key = (long)a.Id << 32 | (uint)b.Id, A = a, B = b, IsTrigger = isTrigger });
    }

    /// <summary>Finds the contacts that began and ended this step, reports them, and keeps this step's set.</summary>
    public void Dispatch()
    {
        _current.Sort();
        var current = _current.Items;
        var currentKeys = _current.Keys;
        var previous = _previous.Items;
        var previousKeys = _previous.Keys;
        int n = _current.Count, m = _previous.Count;

        _events.Clear();
        int i = 0, j = 0;
        while (i < n || j < m)
        {
            if (j == m || (i < n && currentKeys[i] < previousKeys[j]))
            {
                ref readonly var c = ref current[i];
                _events.Add(new ContactEvent(c.A, c.B, c.IsTrigger, began: true, i));
                i++;
            }
            else if (i == n || previousKeys[j] < currentKeys[i])
            {
                ref readonly var p = ref previous[j];
                _events.Add(new ContactEvent(p.A, p.B, p.IsTrigger, began: false, -1));
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
        // The old set is no longer needed; clear it now so it does not keep removed objects alive.
        _previous.Clear();
        if (_events.Count == 0) return;

        var dropped = false;
        foreach (var e in CollectionsMarshal.AsSpan(_events))
        {
            if (e.Began)
            {
                // A side removed or switched off by an earlier callback of this step takes no new contact;
                // the pair is forgotten so it can begin again later.
                if (!IsLive(e.A) || !IsLive(e.B))
                {
                    _current.Items[e.Index].Dropped = true;
                    dropped = true;
                    continue;
                }
                Deliver(e.A, e.B, e.IsTrigger, began: true);
                if (IsLive(e.B)) Deliver(e.B, e.A, e.IsTrigger, began: true);
            }
            else
            {
                // An ended contact reaches every side still there, even if the other side has been removed.
                if (IsLive(e.A)) Deliver(e.A, e.B, e.IsTrigger, began: false);
                if (IsLive(e.B)) Deliver(e.B, e.A, e.IsTrigger, began: false);
            }
        }
        _events.Clear();
        if (dropped) _current.RemoveDropped();
    }

    private static bool IsLive(Collider2D c) => !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>Calls the behaviours of the collider's object, and of its body's object when that is a parent.</summary>
    private static void Deliver(Collider2D self, Collider2D other, bool isTrigger, bool began)
    {
        var go = self.GameObject;
        CallBehaviours(go, other, isTrigger, began);
        var bodyObject = self.StepBody is { IsDestroyed: false } body ? body.GameObject : null;
        if (bodyObject is not null && bodyObject != go && !bodyObject.IsDestroyed && bodyObject.ActiveInHierarchy)
            CallBehaviours(bodyObject, other, isTrigger, began);
    }

    private static void CallBehaviours(GameObject go, Collider2D other, bool isTrigger, bool began)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { Enabled: true, IsDestroyed: false } b) continue;
            if (!go.ActiveInHierarchy) return;
            try
            {
                if (isTrigger)
                {
                    if (began) b.OnTriggerEnter2D(other);
                    else b.OnTriggerExit2D(other);
                }
                else if (began) b.OnCollisionEnter2D(other);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
