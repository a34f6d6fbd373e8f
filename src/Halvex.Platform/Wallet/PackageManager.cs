namespace Halvex.Platform.Wallet;

/// <summary>What the package manager knows of an installed app.</summary>
public sealed record PackageInfo(string PackageName, string VersionName)
{
    public override string ToString() => "PackageInfo{" + PackageName + " " + VersionName + "}";
}

/// <summary>Raised when the asked-for app is not installed.</summary>
public sealed class PackageNotFoundException(string packageName)
    : Exception("NameNotFoundException: " + packageName)
{
    public string PackageName { get; } = packageName;
}

/// <summary>The desktop's answer to "is this app installed": the wallet stand-in is, when present and switched on.</summary>
public static class PackageManager
{
    /// <summary>Answers the package's information, or throws <see cref="PackageNotFoundException"/>.</summary>
    public static PackageInfo GetPackageInfo(string packageName, int flags)
    {
        _ = flags;
        if (WalletAppSettings.Command is null || !WalletAppSettings.Packages.Contains(packageName ?? ""))
            throw new PackageNotFoundException(packageName ?? "");
        return new PackageInfo(packageName!, "1.0-stand-in");
    }
}
