using System.Globalization;
using System.Runtime;
using Halvex;

WindowsConsole.AttachToParentTerminal();

// ICU is loaded for the embedded backend's name normalisation; numbers and dates the game writes and
// reads stay in one culture whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

// A verification pool starts the app as one worker: length-prefixed replay files in, verdicts out.
if (args is [VerifierCommand.Option])
{
    Debug.EchoToConsole = false;
    return Halvex.Verifier.VerifierWorker.Run(Console.OpenStandardInput(), Console.OpenStandardOutput(), Console.Error);
}

var parsed = AppOptionsParser.Parse(args);
if (parsed.Reply is { } reply)
{
    Console.WriteLine(reply);
    return 0;
}
if (parsed.Error is { } error)
{
    CommandLineReply.WriteErrors(Console.Error, AppOptionsParser.CommandName, [error]);
    return CommandLineReply.UsageExitCode;
}
var options = parsed.Options!;

// The console is the player's: warnings and errors only, unless asked for everything. The log file
// in the data folder keeps every line either way.
Debug.ConsoleLevel = options.Verbose ? Microsoft.Extensions.Logging.LogLevel.Trace : Microsoft.Extensions.Logging.LogLevel.Warning;
using var logFile = LogFile.Open(Application.PersistentDataPath);

// Frames must not stall on full collections while the player is dodging.
GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
return options.Headless ? AppRunner.RunHeadless(options) : AppRunner.RunWindow(options);
