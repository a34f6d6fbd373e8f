using System.Runtime;
using Halvex;

var parsed = AppOptionsParser.Parse(args);
if (parsed.Error is { } error)
{
    Console.Error.WriteLine("halvex: " + error);
    Console.Error.WriteLine(AppOptionsParser.Usage);
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.WriteLine(AppOptionsParser.Usage);
    return 0;
}

// The console is the player's: warnings and errors only, unless asked for everything. The log file
// in the data folder keeps every line either way.
Debug.ConsoleLevel = options.Verbose ? Microsoft.Extensions.Logging.LogLevel.Trace : Microsoft.Extensions.Logging.LogLevel.Warning;
using var logFile = LogFile.Open(Application.PersistentDataPath);

// Frames must not stall on full collections while the player is dodging.
GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
return options.Headless ? AppRunner.RunHeadless(options) : AppRunner.RunWindow(options);
