namespace Halvex.Tools.Packaging;

/// <summary>The server package's own files: the systemd unit, the operator's settings and the maintainer scripts.</summary>
public static class ServerFiles
{
    /// <summary>
    /// The service: the server as its own unprivileged user, with the file system read-only but for its
    /// state folder, no new privileges, no devices, no kernel knobs and only the network families it speaks.
    /// MemoryDenyWriteExecute stays off: the .NET runtime's JIT writes the code it runs.
    /// </summary>
    public const string Unit = $$"""
        [Unit]
        Description=Halvex game backend (player API, economy, operator console)
        After=network-online.target
        Wants=network-online.target

        [Service]
        Type=simple
        User={{ServerPackage.User}}
        Group={{ServerPackage.User}}
        ExecStart={{ServerPackage.InstallFolder}}/{{ServerPackage.Executable}} --data {{ServerPackage.DataFolder}}
        WorkingDirectory={{ServerPackage.DataFolder}}
        Restart=on-failure
        RestartSec=5
        # Settings the server refuses (exit code 2) stay refused until the operator changes them.
        RestartPreventExitStatus=2
        TimeoutStopSec=30
        StateDirectory=halvex
        StateDirectoryMode=0750
        ConfigurationDirectory=halvex
        UMask=0027
        NoNewPrivileges=true
        ProtectSystem=strict
        ProtectHome=true
        PrivateTmp=true
        PrivateDevices=true
        ProtectKernelTunables=true
        ProtectKernelModules=true
        ProtectKernelLogs=true
        ProtectControlGroups=true
        ProtectClock=true
        ProtectHostname=true
        RestrictSUIDSGID=true
        RestrictRealtime=true
        RestrictNamespaces=true
        LockPersonality=true
        RestrictAddressFamilies=AF_UNIX AF_INET AF_INET6
        CapabilityBoundingSet=
        AmbientCapabilities=
        SystemCallArchitectures=native
        RemoveIPC=true
        PrivateMounts=true
        ProtectProc=invisible

        [Install]
        WantedBy=multi-user.target

        """;

    /// <summary>
    /// The operator's settings, laid over the built-in ones (the keys of appsettings.json; comments are
    /// allowed). Secrets belong here, not on the command line: the file is readable only by root and
    /// the service's group.
    /// </summary>
    public const string Settings = """
        {
          // Where the server listens. Put a TLS-terminating proxy in front for players on the internet.
          "Urls": "http://127.0.0.1:5080",

          // "sqlite" keeps the data in /var/lib/halvex/halvex.db; "postgres" needs a connection string:
          // "Store": "postgres",
          // "ConnectionString": "Host=db.example;Database=halvex;Username=halvex;Password=...",
          "Store": "sqlite",

          // The payment service the server pays through, and this server's client identifier and secret
          // there. Required: until they are set the server refuses to start and says which is missing.
          "PaymentService": { "BaseUrl": "", "ClientId": "", "ClientSecret": "" },

          // The key the ad network signs its rewarded-advert callbacks to this server with. Required.
          "AdRewards": { "SigningKey": "" },

          // The operator console's sign-in key; the console stays closed while it is empty.
          "Operator": { "Key": "" },

          "Logging": { "LogLevel": { "Default": "Information", "Microsoft.AspNetCore": "Warning" } }
        }

        """;

    /// <summary>
    /// Creates the service's user once and hands it the data folder and the settings. A first install
    /// enables the service but leaves it stopped: it needs the payment service's settings before it
    /// can start. An upgrade restarts it if it was running.
    /// </summary>
    public const string PostInst = $$"""
        #!/bin/sh
        set -e
        if [ "$1" = configure ]; then
            if ! getent passwd {{ServerPackage.User}} >/dev/null; then
                adduser --system --group --home {{ServerPackage.DataFolder}} --no-create-home \
                    --gecos "Halvex game backend" {{ServerPackage.User}} >/dev/null
            fi
            mkdir -p {{ServerPackage.DataFolder}}
            chown {{ServerPackage.User}}:{{ServerPackage.User}} {{ServerPackage.DataFolder}}
            chmod 0750 {{ServerPackage.DataFolder}}
            # The settings may hold the database password and the service's secrets.
            chown root:{{ServerPackage.User}} {{ServerPackage.ConfigFile}}
            chmod 0640 {{ServerPackage.ConfigFile}}
        fi
        if [ "$1" = configure ] || [ "$1" = abort-upgrade ]; then
            if [ -d /run/systemd/system ]; then
                systemctl daemon-reload >/dev/null || true
                systemctl enable {{ServerPackage.UnitName}} >/dev/null 2>&1 || true
                if [ -n "$2" ]; then
                    systemctl try-restart {{ServerPackage.UnitName}} >/dev/null || true
                fi
            fi
            if [ -z "$2" ]; then
                echo "halvex-server: set the payment service in {{ServerPackage.ConfigFile}}, then: systemctl start halvex-server" >&2
            fi
        fi
        exit 0

        """;

    /// <summary>Stops the service before its files go.</summary>
    public const string PreRm = $$"""
        #!/bin/sh
        set -e
        if [ -d /run/systemd/system ] && [ "$1" = remove ]; then
            systemctl stop {{ServerPackage.UnitName}} >/dev/null || true
        fi
        exit 0

        """;

    /// <summary>Removing keeps the data and the user; purging deletes the data folder too.</summary>
    public const string PostRm = $$"""
        #!/bin/sh
        set -e
        if [ "$1" = remove ] || [ "$1" = purge ]; then
            if [ -d /run/systemd/system ]; then
                systemctl disable {{ServerPackage.UnitName}} >/dev/null 2>&1 || true
                systemctl daemon-reload >/dev/null || true
            fi
        fi
        if [ "$1" = purge ]; then
            rm -rf {{ServerPackage.DataFolder}}
        fi
        exit 0

        """;
}
