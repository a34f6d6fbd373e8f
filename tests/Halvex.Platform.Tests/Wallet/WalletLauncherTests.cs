using Halvex.Platform.Wallet;

namespace Halvex.Platform.Tests.Wallet;

[Collection(ApplicationStateCollection.Name)]
public sealed class WalletLauncherTests : IDisposable
{
    private readonly World _world = new(1);

    public WalletLauncherTests()
    {
        // Reset comes first, so that it cannot undo the world and main thread set after it.
        PlatformState.Reset();
        World.Current = _world;
        Application.MainThread = _world.MainThread;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HALVEX_WALLET_ANSWER", null);
        _world.Dispose();
        PlatformState.Reset();
    }

    /// <summary>Receives the wallet app's answer by method name, as the game's withdraw component does.</summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The prefixes "ok" and "failed" let one list show which method was called as well as its
        /// argument.
        /// </summary>
        public void TransactionSuccessful(string id) => Calls.Add("ok " + id);
        public void TransactionFailed(string message) => Calls.Add("failed " + message);
    }

    private Receiver Listen()
    {
        // The launcher finds its target by name, so this string and the GameObject's name must be
        // the same.
        WalletAppLauncher.ReceiverObject = "WalletReceiver";
        return new GameObject("WalletReceiver").AddComponent<Receiver>();
    }

    private void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Step(0.02f);
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData("approve", "25", "ok wallet-")]
    [InlineData("decline", "25", "failed Declined in the wallet.")]
    [InlineData("approve", "0", "failed Invalid amount 0")]
    public void The_stand_in_answers_the_launcher_call_by_object_and_method_name(string answer, string amount, string expected)
    {
        // Set before the launch, because a child process gets its environment when it starts.
        Environment.SetEnvironmentVariable("HALVEX_WALLET_ANSWER", answer);
        WalletAppSettings.Command = WalletAppSettings.Resolve(null);
        Assert.NotNull(WalletAppSettings.Command);
        var receiver = Listen();

        WalletAppLauncher.CallStatic(WalletAppLauncher.LauncherClass, "Call", new object(), amount, "DRV", "pgu", "com.tallowpeak.dadedodurir.wallet");
        PumpUntil(() => receiver.Calls.Count > 0);

        // The comparison is by prefix since the transaction id after "wallet-" is not fixed here;
        // Single also rejects a second answer. With amount "0" the failure wins although the
        // variable says approve.
        Assert.StartsWith(expected, Assert.Single(receiver.Calls));
    }

    [Fact]
    public void The_withdraw_intent_reaches_the_stand_in_with_the_address_values()
    {
        Environment.SetEnvironmentVariable("HALVEX_WALLET_ANSWER", "approve");
        WalletAppSettings.Command = WalletAppSettings.Resolve(null);
        var receiver = Listen();

        // Amount, symbol and client id travel in the query of the intent's address here, not as
        // separate arguments.
        WalletAppLauncher.StartActivity(new Intent(WalletAppLauncher.WithdrawAction,
            new Uri("android-app://com.tallowpeak.dadedodurir/withdraw?amount=100&symbol=DRV&clientId=pgu")));
        PumpUntil(() => receiver.Calls.Count > 0);

        Assert.StartsWith("ok wallet-", Assert.Single(receiver.Calls));
    }

    [Theory]
    [InlineData("off")]
    [InlineData("OFF")]
    [InlineData("/no/such/wallet")]
    public void A_wallet_app_switched_off_or_missing_is_not_installed(string setting)
    {
        // The word "off" counts in either case, and a path that does not exist has the same
        // effect: a null command, which makes the package lookup throw.
        WalletAppSettings.Command = WalletAppSettings.Resolve(setting);
        Assert.Null(WalletAppSettings.Command);
        Assert.Throws<PackageNotFoundException>(() => PackageManager.GetPackageInfo("com.tallowpeak.dadedodurir", 0));
    }

    [Fact]
    public void Only_the_wallet_packages_are_installed_and_unknown_launchers_are_refused()
    {
        // A command that is set makes the wallet count as installed; this one is not launched by
        // the test.
        WalletAppSettings.Command = ["/bin/true"];
        Assert.Equal("com.tallowpeak.dadedodurir", PackageManager.GetPackageInfo("com.tallowpeak.dadedodurir", 0).PackageName);
        Assert.Throws<PackageNotFoundException>(() => PackageManager.GetPackageInfo("com.other.app", 0));

        var receiver = Listen();
        WalletAppLauncher.CallStatic("com.other.Launcher", "Call", new object(), "1", "DRV", "pgu", "x");
        // One step gives a queued message the chance to be delivered before the list is checked to
        // be empty.
        _world.Step(0.02f);
        Assert.Empty(receiver.Calls);
    }

    /// <summary>
    /// The stand-in beside the game: a build that carries the runtime (what players install) has no
    /// dotnet to run the library with, so its own executable starts; a development build runs the library.
    /// </summary>
    [Theory]
    [InlineData(true, true, "executable")]
    [InlineData(true, false, "library")]
    [InlineData(false, true, "library")]
    [InlineData(false, false, "library")]
    public void The_stand_in_beside_the_game_starts_the_way_the_build_can_run_it(bool runtimeBeside, bool executableBeside, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("halvex-wallet-").FullName;
        try
        {
            var library = Path.Combine(folder, WalletAppSettings.StandInFile);
            // ChangeExtension with null removes the extension, so outside Windows the executable
            // is the library's name without its suffix.
            var executable = Path.ChangeExtension(library, OperatingSystem.IsWindows() ? ".exe" : null);
            // Empty files are enough, since Resolve is judged here by which files exist and
            // nothing is started.
            File.WriteAllText(library, "");
            if (runtimeBeside) File.WriteAllText(Path.Combine(folder, "System.Private.CoreLib.dll"), "");
            if (executableBeside) File.WriteAllText(executable, "");

            var command = WalletAppSettings.Resolve(null, folder);

            // Both the runtime and the executable must be present for a direct start. With the
            // runtime alone, the second case, the command is still dotnet with the library.
            Assert.Equal(expected == "executable" ? [executable] : ["dotnet", library], command);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The line splits at its first space, so "Not enough funds" stays whole as the argument. The
    /// first word must match completely: "TransactionSuccessfulX" is no answer, and both outputs
    /// are then empty strings.
    /// </summary>
    [Theory]
    [InlineData("TransactionSuccessful tx-1", true, "TransactionSuccessful", "tx-1")]
    [InlineData("TransactionFailed Not enough funds", true, "TransactionFailed", "Not enough funds")]
    [InlineData("Loading wallet...", false, "", "")]
    [InlineData("TransactionSuccessfulX", false, "", "")]
    public void Answer_lines_are_read_by_their_first_word(string line, bool ok, string method, string argument)
    {
        Assert.Equal(ok, WalletAppLauncher.TryReadAnswer(line, out var m, out var a));
        Assert.Equal(method, m);
        Assert.Equal(argument, a);
    }
}
