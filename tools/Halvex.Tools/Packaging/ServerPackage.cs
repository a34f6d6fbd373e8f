namespace Halvex.Tools.Packaging;

/// <summary>
/// The server's package: the self-contained build under /opt/halvex-server, run by systemd as the
/// system user halvex-server with its data in /var/lib/halvex and its settings in /etc/halvex/server.json,
/// which the server reads as its production settings (over the built-in appsettings.json).
/// </summary>
public static class ServerPackage
{
    public const string Name = "halvex-server";
    public const string User = "halvex-server";
    public const string InstallFolder = "/opt/halvex-server";
    public const string Executable = "Halvex.Server";
    public const string Command = "/usr/bin/halvex-server";
    public const string DataFolder = "/var/lib/halvex";
    public const string ConfigFile = "/etc/halvex/server.json";
    public const string UnitFile = "/lib/systemd/system/halvex-server.service";
    public const string UnitName = "halvex-server.service";

    /// <summary>The file the server reads after appsettings.json when it runs as "Production", the default.</summary>
    public const string ProductionSettings = InstallFolder + "/appsettings.Production.json";

    public static DebianPackage Stage(string published, string version, string root)
    {
        var package = new DebianPackage(Name, version, root)
        {
            Section = "net",
            Summary = "backend of the Halvex game: player API, economy and operator console",
            Description = """
                The Halvex backend: accounts, cloud saves, the reward economy's server functions,
                leaderboards and tournaments, the operator console and the stand-in outside services.
                It keeps its data in SQLite under /var/lib/halvex, or in PostgreSQL.
                Runs as the systemd service halvex-server; settings in /etc/halvex/server.json.
                """,
            Depends = [.. Dependencies.Runtime, "adduser"],
        };
        PublishedFolder.CopyInto(published, package.Staged(InstallFolder));
        package.Link(ProductionSettings, ConfigFile);
        package.Link(Command, InstallFolder + "/" + Executable);
        package.WriteText(ConfigFile, ServerFiles.Settings);
        package.Conffiles.Add(ConfigFile);
        package.WriteText(UnitFile, ServerFiles.Unit);
        package.Scripts["postinst"] = ServerFiles.PostInst;
        package.Scripts["prerm"] = ServerFiles.PreRm;
        package.Scripts["postrm"] = ServerFiles.PostRm;
        return package;
    }
}
