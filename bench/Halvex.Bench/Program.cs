// Benchmarks print figures; they never pass or fail. Pick one by its first argument.
using Halvex.Bench;

var name = args.Length > 0 ? args[0] : "";
var rest = args.Length > 0 ? args[1..] : [];
switch (name)
{
    case "engine":
        return EngineBench.Run(BenchOptions.Parse(rest));
    default:
        Console.Error.WriteLine("usage: Halvex.Bench <benchmark> [options]");
        Console.Error.WriteLine("  engine [--objects 2000] [--frames 600] [--warmup 120] [--fps 60]");
        Console.Error.WriteLine("      steps a headless scene of moving colliders with sprites drawn; prints ms and bytes per frame");
        return name is "" or "help" or "--help" ? 0 : 2;
}
