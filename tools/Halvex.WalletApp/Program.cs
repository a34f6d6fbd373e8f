using Halvex.Engine;
using Halvex.Engine.Raylib;
using Halvex.WalletApp;

// A stand-in for the companion wallet app, so the game's withdraw through it can be played on the
// desktop. It shows what the game asked for and answers on its standard output with one line the
// game's launcher reads: "TransactionSuccessful <id>" or "TransactionFailed <message>".
var request = WalletRequest.Parse(args);
// Unattended runs (tests, scripted play) answer through the environment instead of the window.
if ((request.Answer ?? Environment.GetEnvironmentVariable("HALVEX_WALLET_ANSWER")) is { Length: > 0 } answer)
{
    Console.WriteLine(WalletAnswer.For(request, answer == "approve"));
    return 0;
}
using var host = new RaylibHost(new RaylibHostOptions
{
    WindowWidth = 405,
    WindowHeight = 720,
    Title = "Halvex Wallet (stand-in)",
    Frames = request.Screenshot is null ? null : 30,
    ScreenshotPath = request.Screenshot,
});
host.World.Scenes.Register(0, "Wallet", () => WalletScene.Build(request));
host.World.LoadSceneImmediately(0);
var code = host.Run();
Console.WriteLine(WalletScene.Answer ?? WalletAnswer.For(request, approved: false, "The player closed the wallet."));
return code;

namespace Halvex.WalletApp
{
    /// <summary>The answer line for the game.</summary>
    public static class WalletAnswer
    {
        /// <summary>"TransactionSuccessful &lt;id&gt;" or "TransactionFailed &lt;why&gt;", prefixed "&lt;request&gt;:" when the game named its request.</summary>
        public static string For(WalletRequest request, bool approved, string? why = null)
        {
            var named = request.RequestId is { Length: > 0 } id ? id + ":" : "";
            if (!approved) return "TransactionFailed " + named + (why ?? "Declined in the wallet.");
            if (!request.IsPayable) return "TransactionFailed " + named + "Invalid amount " + request.Amount;
            return "TransactionSuccessful " + named + "wallet-" + Guid.NewGuid().ToString("N")[..12];
        }
    }
}
