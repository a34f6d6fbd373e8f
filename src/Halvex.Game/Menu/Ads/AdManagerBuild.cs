namespace Halvex.Game.Menu.Ads;

/// <summary>
/// What scene builders call to put the ad manager in their scene. Every scene that can be the first
/// one (the menu, or the game scene opened straight from the command line) adds one; a copy made by a
/// later scene removes itself, so the first stays for the whole run.
/// </summary>
public static class AdManagerBuild
{
    public const string ObjectName = "HomeScreen";

    public static HomeScreen Create() => new GameObject(ObjectName).AddComponent<HomeScreen>();
}
