using System.Diagnostics;
using Halvex.Engine;
using Debug = Halvex.Engine.Debug;

namespace Halvex.Platform.Wallet;

/// <summary>An intent to start another app's screen: an action and a data address.</summary>
public sealed record Intent(string Action, Uri Data);

/// <summary>
/// The Android side of the wallet app, on the desktop: the launcher class's static "Call" with its five
/// arguments (activity, amount, symbol, apiKey, packageName), and starting an intent. Both start the
/// wallet stand-in program; its answer line ("TransactionSuccessful &lt;id&gt;" or
/// "TransactionFailed &lt;message&gt;", prefixed "&lt;request id&gt;:" when the call named a request) is delivered to the game object named
/// <see cref="ReceiverObject"/> by method name, on the main thread.
/// </summary>
public static class WalletAppLauncher
{
    public const string LauncherClass = "com.tallowpeak.dialog.withdraw.WithdrawLauncherActivityLame";
    public const string LauncherMethod = "Call";
    public const string WithdrawAction = "com.tallowpeak.dadedodurir.WITHDRAW";

    /// <summary>The object whose component receives the wallet app's answer.</summary>
    public static string ReceiverObject { get; set; } = "mithdraw";

    /// <summary>
    /// The static call into the launcher class. Unknown classes or methods are refused and logged.
    /// <paramref name="requestId"/> names the game's booked request; the wallet's answer names it back.
    /// </summary>
    public static void CallStatic(string className, string method, object activity, string amount, string symbol, string apiKey, string packageName, string? requestId = null)
    {
        _ = activity;
        if (className != LauncherClass || method != LauncherMethod)
        {
            Debug.LogError("No such launcher: " + className + "." + method);
            return;
        }
        List<string> arguments = ["--amount", amount ?? "", "--symbol", symbol ?? "", "--client-id", apiKey ?? "", "--package", packageName ?? ""];
        if (!string.IsNullOrEmpty(requestId)) arguments.AddRange(["--request", requestId]);
        Start(arguments);
    }

    /// <summary>Starts the wallet app's screen for the intent's action and address.</summary>
    public static void StartActivity(Intent intent)
    {
        if (intent.Action != WithdrawAction)
        {
            Debug.LogError("No app handles the action " + intent.Action);
            return;
        }
        Start(["--uri", intent.Data.OriginalString]);
    }

    private static void Start(IReadOnlyList<string> arguments)
    {
        // The answer goes back to the main thread of the game that asked, whatever runs later.
        var queue = Application.MainThread;
        var receiver = ReceiverObject;
        void Deliver(string method, string argument) => MessageDispatch.Send(queue, receiver, method, argument);
        if (WalletAppSettings.Command is not { Count: > 0 } command)
        {
            Deliver("TransactionFailed", "The wallet app is not installed.");
            return;
        }
        var info = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Deliver("TransactionFailed", "The wallet app could not start: " + e.Message);
            return;
        }
        _ = Task.Run(() => AwaitAnswer(process, Deliver));
    }

    private static async Task AwaitAnswer(Process process, Action<string, string> deliver)
    {
        using (process)
        {
            string? answered = null;
            while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (answered is not null) continue;
                if (TryReadAnswer(line, out var method, out var argument))
                {
                    answered = method;
                    deliver(method, argument);
                }
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (answered is null) deliver("TransactionFailed", "The wallet app closed without an answer.");
        }
    }

    /// <summary>Reads one answer line of the wallet app.</summary>
    public static bool TryReadAnswer(string line, out string method, out string argument)
    {
        method = argument = "";
        var space = line.IndexOf(' ');
        var head = space < 0 ? line : line[..space];
        if (head != "TransactionSuccessful" && head != "TransactionFailed") return false;
        method = head;
        argument = space < 0 ? "" : line[(space + 1)..];
        return true;
    }
}
