/*
 * Answers --version, refuses other arguments with exit code 2, and otherwise hands the standard
 * streams to VerifierWorker.Run, whose result becomes the exit code.
 */
using System.Globalization;
using Halvex.Game;
using Halvex.Game.Runs;
using Halvex.Verifier;

// The default covers threads started later and the next line covers this one.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args is ["--version"])
{
    Console.WriteLine(ReplayVerifier.GameVersion);
    return 0;
}
if (args.Length > 0)
{
    Console.Error.WriteLine("Usage: Halvex.Verifier [--version]\n  With no arguments: read length-prefixed replay files on stdin and write one JSON verdict line for each on stdout.");
    return 2;
}
// The game's debug lines are for the log, never for the verdict stream.
Debug.EchoToConsole = false;
return VerifierWorker.Run(Console.OpenStandardInput(), Console.OpenStandardOutput(), Console.Error);
