using Halvex.Tools.Packaging;
using Microsoft.Extensions.Configuration;

namespace Halvex.Tools.Tests.Packaging;

/// <summary>The server package's unit, settings and maintainer scripts.</summary>
public sealed class ServerFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-server-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Dictionary<string, List<string>> UnitKeys()
    {
        var keys = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in ServerFiles.Unit.Split('\n'))
        {
            var equals = line.IndexOf('=');
            if (equals <= 0 || line.StartsWith('#')) continue;
            var key = line[..equals];
            if (!keys.TryGetValue(key, out var values)) keys[key] = values = [];
            values.Add(line[(equals + 1)..]);
        }
        return keys;
    }

    /// <summary>The service runs confined: its own user, a read-only system but for its state, no way to gain privileges.</summary>
    [Theory]
    [InlineData("User", "halvex-server")]
    [InlineData("Group", "halvex-server")]
    [InlineData("ProtectSystem", "strict")]
    [InlineData("ProtectHome", "true")]
    [InlineData("NoNewPrivileges", "true")]
    [InlineData("PrivateTmp", "true")]
    [InlineData("PrivateDevices", "true")]
    [InlineData("StateDirectory", "halvex")]
    [InlineData("ProtectKernelTunables", "true")]
    [InlineData("ProtectKernelModules", "true")]
    [InlineData("ProtectControlGroups", "true")]
    [InlineData("RestrictSUIDSGID", "true")]
    [InlineData("RestrictAddressFamilies", "AF_UNIX AF_INET AF_INET6")]
    [InlineData("CapabilityBoundingSet", "")]
    [InlineData("SystemCallArchitectures", "native")]
    [InlineData("ProtectProc", "invisible")]
    [InlineData("WantedBy", "multi-user.target")]
    [InlineData("RestartPreventExitStatus", "2")]
    public void The_unit_sets(string key, string value)
    {
        Assert.Equal([value], UnitKeys().GetValueOrDefault(key));
    }

    [Fact]
    public void The_unit_starts_the_installed_server_on_the_state_folder_and_leaves_the_jit_its_writable_code()
    {
        var keys = UnitKeys();

        Assert.Equal(["/opt/halvex-server/Halvex.Server --data /var/lib/halvex"], keys["ExecStart"]);
        // The state folder systemd makes writable is the one the server is told to use.
        Assert.Equal(ServerPackage.DataFolder, "/var/lib/" + keys["StateDirectory"][0]);
        // The .NET JIT writes the code it runs; this option would stop the server at its first method.
        Assert.False(keys.ContainsKey("MemoryDenyWriteExecute"));
    }

    /// <summary>The settings file is read by the server's own configuration reader: comments allowed, keys of appsettings.json.</summary>
    [Fact]
    public void The_settings_file_reads_as_the_servers_configuration()
    {
        var path = Path.Combine(_folder, "server.json");
        File.WriteAllText(path, ServerFiles.Settings);

        var configuration = new ConfigurationBuilder().AddJsonFile(path).Build();

        Assert.Equal("http://127.0.0.1:5080", configuration["Urls"]);
        Assert.Equal("sqlite", configuration["Store"]);
        Assert.Equal("", configuration["Operator:Key"]);
        // The payment service is the operator's to fill in: no built-in or development value stands in.
        Assert.Equal("", configuration["PaymentService:BaseUrl"]);
        Assert.Equal("", configuration["PaymentService:ClientSecret"]);
        Assert.Equal("", configuration["AdRewards:SigningKey"]);
        // Keys shown only as comments stay unset, so the built-in values still hold.
        Assert.Null(configuration["ConnectionString"]);
    }

    /// <summary>
    /// The maintainer scripts run by sh with every system command they call replaced by a stub that
    /// records its arguments: what they would do to the system, without doing it.
    /// </summary>
    [Theory]
    [InlineData("postinst", "configure", false, new[] { "adduser --system --group --home /var/lib/halvex --no-create-home --gecos Halvex game backend halvex-server", "chown halvex-server:halvex-server /var/lib/halvex", "chmod 0750 /var/lib/halvex", "chown root:halvex-server /etc/halvex/server.json", "chmod 0640 /etc/halvex/server.json" })]
    [InlineData("postinst", "configure", true, new[] { "chown halvex-server:halvex-server /var/lib/halvex", "chmod 0750 /var/lib/halvex", "chown root:halvex-server /etc/halvex/server.json", "chmod 0640 /etc/halvex/server.json" })]
    [InlineData("postrm", "remove", true, new string[0])]
    [InlineData("postrm", "purge", true, new[] { "rm -rf /var/lib/halvex" })]
    public void The_maintainer_scripts_create_the_user_once_and_delete_data_only_on_purge(string script, string action, bool userExists, string[] expected)
    {
        if (!File.Exists("/bin/sh")) return;
        var stubs = Directory.CreateDirectory(Path.Combine(_folder, "stubs")).FullName;
        var calls = Path.Combine(_folder, "calls.txt");
        File.WriteAllText(calls, "");
        foreach (var command in new[] { "adduser", "chown", "chmod", "mkdir", "rm", "systemctl" })
            Stub(stubs, command, $"echo \"{command} $*\" >> '{calls}'");
        Stub(stubs, "getent", userExists ? "echo 'halvex-server:x:999:999::/var/lib/halvex:/usr/sbin/nologin'" : "exit 2");
        var body = script == "postinst" ? ServerFiles.PostInst : ServerFiles.PostRm;
        var path = Path.Combine(_folder, script);
        File.WriteAllText(path, body);

        var run = ChildProcess.Run("/bin/sh", [path, action], new Dictionary<string, string> { ["PATH"] = stubs });

        Assert.True(run.ExitCode == 0, run.Errors);
        var made = File.ReadAllLines(calls).Where(c => !c.StartsWith("mkdir", StringComparison.Ordinal) && !c.StartsWith("systemctl", StringComparison.Ordinal));
        Assert.Equal(expected, made);
    }

    private static void Stub(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, DebianPackage.ExecutableMode);
    }
}
