namespace Halvex.Game.Economy;

/// <summary>Shows the cash-out lock's strip only while the lock holds the withdraw button: unlocked it would read as a full bar of nothing.</summary>
internal sealed class LockStrip : Behaviour
{
    public GameObject? Strip;
    public Button? LockedButton;

    protected override void Update()
    {
        if (Strip is null || LockedButton is null) return;
        var locked = !LockedButton.Interactable;
        if (Strip.ActiveSelf != locked) Strip.SetActive(locked);
    }
}
