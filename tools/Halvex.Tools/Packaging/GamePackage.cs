namespace Halvex.Tools.Packaging;

/// <summary>
/// The game's package: the self-contained build under /opt/halvex, "halvex" on the PATH, and the
/// desktop entry with its icon in the hicolor theme (the desktop's own triggers refresh their caches).
/// </summary>
public static class GamePackage
{
    public const string Name = "halvex";
    public const string InstallFolder = "/opt/halvex";
    public const string Command = "/usr/bin/halvex";
    public const string Executable = "Halvex";

    public static DebianPackage Stage(string published, string version, string root)
    {
        var package = new DebianPackage(Name, version, root)
        {
            Summary = "portrait arcade shooter with a small reward economy",
            Description = """
                Halvex is a portrait arcade shooter: the player's ship is a graphics card that slides
                along the bottom row and fires upward while the world scrolls down in level parts.
                Around it sits a small reward economy on a backend of its own, which the game starts
                by itself when no other is given.
                """,
            Depends = [.. Dependencies.Runtime, .. Dependencies.Window],
            Recommends = Dependencies.GameRecommends,
        };
        PublishedFolder.CopyInto(published, package.Staged(InstallFolder));
        package.Link(Command, InstallFolder + "/" + Executable);
        DesktopCommands.Write(package.Staged("/usr"), Path.GetFileName(Command), TextWriter.Null);
        return package;
    }
}
