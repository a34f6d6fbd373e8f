namespace Halvex.Platform.Wallet;

/// <summary>
/// Where the companion wallet app lives on this desktop. On a phone it is a separate installed app;
/// here it is our stand-in program (tools/Halvex.WalletApp), found next to the game's binaries unless
/// HALVEX_WALLET_APP names another program, or "off" switches it off (the app is then "not installed").
/// </summary>
public static class WalletAppSettings
{
    public const string SettingVariable = "HALVEX_WALLET_APP";
    public const string StandInFile = "Halvex.WalletApp.dll";

    /// <summary>The packages the stand-in answers for: the withdraw launcher's and the intent's.</summary>
    public static readonly IReadOnlySet<string> Packages = new HashSet<string>(StringComparer.Ordinal)
    {
        "com.tallowpeak.dadedodurir",
        "com.tallowpeak.dadedodurir.wallet",
    };

    /// <summary>Program and leading arguments that start the wallet app; null when it is not installed.</summary>
    public static IReadOnlyList<string>? Command { get; set; } = Resolve(Environment.GetEnvironmentVariable(SettingVariable));

    /// <summary>Reads the setting: "off", a program path (a .dll runs through dotnet), or empty for the stand-in beside the game.</summary>
    public static IReadOnlyList<string>? Resolve(string? setting) => Resolve(setting, AppContext.BaseDirectory);

    /// <summary>
    /// <see cref="Resolve(string?)"/> for a game installed in <paramref name="gameFolder"/>. A self-contained
    /// build (the runtime lies beside the game, as installed for players) has no dotnet to run a .dll
    /// with, so the stand-in starts through its own executable there.
    /// </summary>
    public static IReadOnlyList<string>? Resolve(string? setting, string gameFolder)
    {
        if (string.Equals(setting?.Trim(), "off", StringComparison.OrdinalIgnoreCase)) return null;
        var path = string.IsNullOrWhiteSpace(setting) ? StandInBeside(gameFolder) : setting.Trim();
        if (!File.Exists(path)) return null;
        return path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ["dotnet", path] : [path];
    }

    private static string StandInBeside(string gameFolder)
    {
        var library = Path.Combine(gameFolder, StandInFile);
        if (!File.Exists(Path.Combine(gameFolder, RuntimeMarkerFile))) return library;
        var executable = Path.ChangeExtension(library, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(executable) ? executable : library;
    }

    /// <summary>The runtime's own library, present in a game folder only when the build carries the runtime.</summary>
    private const string RuntimeMarkerFile = "System.Private.CoreLib.dll";
}
