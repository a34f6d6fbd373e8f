namespace Halvex.Game.Menu;

/// <summary>The no-adverts switch: the scene's value becomes the class-wide one when the menu starts.</summary>
public sealed class SuperFeatures : Behaviour
{
    /// <summary>No more adverts: levels open at once and boosts are granted without one.</summary>
    public static bool KeineWerbungenMehr;

    /// <summary>The scene's value.</summary>
    public bool KeineWerbungenMehrLocal;

    protected override void Start() => KeineWerbungenMehr = KeineWerbungenMehrLocal;
}
