using System.Runtime;
using Halvex;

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
