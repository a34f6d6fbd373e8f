namespace Halvex.Engine;

/// <summary>
/// Finds the folder the player's lasting files live in: HALVEX_DATA_DIR when set, otherwise the
/// platform's per-user data folder (on Linux $XDG_DATA_HOME or ~/.local/share) with a "Halvex" folder.
/// </summary>
internal static class DataFolder
{
    public const string OverrideVariable = "HALVEX_DATA_DIR";
    public const string AppFolderName = "Halvex";

    public static string ResolveDefault()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Normalize(fromEnvironment);
        return Normalize(Path.Combine(UserDataRoot(), AppFolderName));
    }

    public static string Normalize(string path)
        => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static string UserDataRoot()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The XDG rules ignore a relative XDG_DATA_HOME.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                return xdg;
            // DoNotVerify: a home folder that does not exist yet is still the right place to create ours.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(home, ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    }
}
