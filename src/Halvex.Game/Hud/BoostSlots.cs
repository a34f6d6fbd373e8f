namespace Halvex.Game.Hud;

/// <summary>
/// The seven boost slots as the scene lays them out: child k of the container is slot k, the third
/// child of a slot holds its count label, and the fill images come in their own array. Missing scene
/// pieces are skipped, so a HUD without slots (a bare test controller) still counts its uses.
/// </summary>
internal sealed class BoostSlots
{
    /// <summary>Child index of the count label inside a slot.</summary>
    public const int CountLabelChild = 2;

    private readonly Transform? _container;
    private readonly Image?[] _fills;

    public BoostSlots(Transform? container, Image?[]? fills)
    {
        _container = container;
        _fills = fills ?? [];
    }

    public GameObject? Slot(int k)
        => _container is { IsDestroyed: false } c && k >= 0 && k < c.ChildCount ? c.GetChild(k).GameObject : null;

    public Label? CountLabel(int k)
    {
        var slot = Slot(k);
        if (slot is null || slot.Transform.ChildCount <= CountLabelChild) return null;
        return slot.Transform.GetChild(CountLabelChild).GameObject.GetComponent<Label>();
    }

    public void SetCount(int k, string text)
    {
        if (CountLabel(k) is { } label) label.Text = text;
    }

    public void SetFill(int k, float amount)
    {
        if (k >= 0 && k < _fills.Length && _fills[k] is { IsDestroyed: false } fill) fill.FillAmount = amount;
    }

    public void SetVisible(int k, bool visible) => Slot(k)?.SetActive(visible);
}
