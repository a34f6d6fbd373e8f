namespace Halvex.Engine;

/// <summary>
/// Marks a panel as a modal screen: the world shows one at a time. A modal asked to show (its object
/// activated) while another is up waits, hidden, until that one closes; then the waiting one with the
/// lowest <see cref="Order"/> shows (the earliest asked among equals). One with a lower order than the
/// one up takes its place, and the other waits again. Closing is what the panel already does (its
/// object deactivated); hiding a parent (a canvas put away during play) does not count as closing.
/// </summary>
public sealed class Modal : Behaviour
{
    /// <summary>Lower shows first.</summary>
    public int Order;

    internal long AskedAt;
    internal bool HeldBack;

    /// <summary>Whether this modal waits behind another one.</summary>
    public bool IsWaiting => HeldBack;

    protected internal override void OnEnable() => World.Current?.Ui.Modals.Ask(this);

    protected internal override void OnDisable()
    {
        // Only a close of its own: a parent hidden leaves the modal where it was.
        if (!GameObject.ActiveSelf) World.Current?.Ui.Modals.Closed(this);
    }

    protected internal override void OnDestroy() => World.Current?.Ui.Modals.Forget(this);
}

/// <summary>The modal screens of one world: the one shown and the ones waiting (see <see cref="Modal"/>).</summary>
public sealed class ModalQueue
{
    private readonly List<Modal> _waiting = [];
    private long _asked;
    private bool _moving;

    /// <summary>The modal on screen, or null.</summary>
    public Modal? Shown { get; private set; }

    /// <summary>The modals waiting, in the order they will show.</summary>
    public IReadOnlyList<Modal> Waiting => _waiting;

    internal void Ask(Modal modal)
    {
        if (_moving) return;
        if (modal.HeldBack) _waiting.Remove(modal);
        modal.HeldBack = false;
        modal.AskedAt = ++_asked;
        if (Shown is null || Shown == modal || Shown.IsDestroyed || !Shown.GameObject.ActiveInHierarchy)
        {
            Shown = modal;
            return;
        }
        if (modal.Order < Shown.Order)
        {
            var earlier = Shown;
            Shown = modal;
            HoldBack(earlier);
        }
        else HoldBack(modal);
    }

    internal void Closed(Modal modal)
    {
        if (_moving) return;
        if (modal.HeldBack) return;
        if (Shown != modal) return;
        Shown = null;
        ShowNext();
    }

    internal void Forget(Modal modal)
    {
        _waiting.Remove(modal);
        if (Shown != modal) return;
        Shown = null;
        ShowNext();
    }

    private void HoldBack(Modal modal)
    {
        modal.HeldBack = true;
        var at = _waiting.FindIndex(w => w.Order > modal.Order || (w.Order == modal.Order && w.AskedAt > modal.AskedAt));
        _waiting.Insert(at < 0 ? _waiting.Count : at, modal);
        _moving = true;
        try { modal.GameObject.SetActive(false); }
        finally { _moving = false; }
    }

    private void ShowNext()
    {
        while (_waiting.Count > 0)
        {
            var next = _waiting[0];
            _waiting.RemoveAt(0);
            next.HeldBack = false;
            if (next.IsDestroyed) continue;
            Shown = next;
            _moving = true;
            try { next.GameObject.SetActive(true); }
            finally { _moving = false; }
            return;
        }
    }
}
