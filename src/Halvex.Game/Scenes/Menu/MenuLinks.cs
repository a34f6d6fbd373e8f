namespace Halvex.Game.Scenes.Menu;

/// <summary>The addresses behind the menu's link buttons: settings, not logic.</summary>
public sealed record MenuLinks
{
    public string Website { get; init; } = "https://halvex.example/";
    public string Privacy { get; init; } = "https://halvex.example/privacy";

    public static MenuLinks Current { get; set; } = new();
}
