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

    private struct ByKey : IComparer<Contact>
    {
        public readonly int Compare(Contact x, Contact y) => x.Key.CompareTo(y.Key);
    }

    private List<Contact> _current = new();
    private List<Contact> _previous = new();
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
        var current = CollectionsMarshal.AsSpan(_current);
        current.Sort(new ByKey());
        var previous = CollectionsMarshal.AsSpan(_previous);

        _events.Clear();
        int i = 0, j = 0;
        while (i < current.Length || j < previous.Length)
        {
            if (j == previous.Length || (i < current.Length && current[i].Key < previous[j].Key))
            {
                ref readonly var c = ref current[i];
                _events.Add(new ContactEvent(c.A, c.B, c.IsTrigger, began: true, i));
                i++;
            }
            else if (i == current.Length || previous[j].Key < current[i].Key)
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
                    CollectionsMarshal.AsSpan(_current)[e.Index].Dropped = true;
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
        if (dropped) _current.RemoveAll(static c => c.Dropped);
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
