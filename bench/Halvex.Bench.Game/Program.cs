/*
 * Runs one of three jobs chosen by the arguments: --verify times replay verification, --art writes
 * the sprite sheet, and otherwise the combat benchmark runs. The benchmark builds a scene with
 * Compose, steps the host through an unmeasured warm-up, then times each further step and counts
 * its allocated bytes. HeavyMoment keeps the scene full and Weave keeps the ship moving while that
 * happens. Statistics are worked out only after the last measured frame, so their own allocations
 * stay out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Halvex.Bench.Game;
using Halvex.Game;
using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Play;
using Halvex.Game.Scenes.Templates;

// Headless benchmark of the busiest combat moment: ms per frame and bytes allocated per frame.
// Usage: dotnet run -c Release --project bench/Halvex.Bench.Game -- [--frames N] [--warmup N] [--seed S]
//        ... -- --verify [--levels N] [--seed S]   what proving runs costs (levels 1-1000, or N spread over them)
if (Array.IndexOf(args, "--verify") >= 0)
{
    Halvex.Engine.Debug.EchoToConsole = false;
    var spread = Option("--levels", 1000);
    // A value of 1000 or more means every level from 1 to 1000; a smaller one lets Spread pick the
    // levels.
    var levels = spread >= 1000 ? Enumerable.Range(1, 1000).ToArray() : HeadlessLevelRun.Spread(spread).ToArray();
    VerifyBench.Run(levels, Option("--seed", 1), Console.Out);
    return;
}
// The pattern stores the index and tests it in one step. Without a path after --art the condition
// fails and the normal benchmark runs.
if (Array.IndexOf(args, "--art") is var artAt and >= 0 && artAt + 1 < args.Length)
{
    using var artHost = new HeadlessHost(1);
    ArtSheet.Write(args[artAt + 1]);
    Console.WriteLine("wrote " + args[artAt + 1]);
    return;
}
var frames = Option("--frames", 5000);
var warmup = Option("--warmup", 1200);
var seed = Option("--seed", 1);
const float frameTime = 1f / 40f;

Halvex.Engine.Debug.EchoToConsole = false;
ClassWideState.Reset();
using var host = new HeadlessHost(seed, frameTime);
host.World.DrawEnabled = Array.IndexOf(args, "--draw") >= 0;
Compose();
IngameManager.GameRunning = true;
IngameManager.LevelMovSpeed = 6f;

// With the defaults this is 1200 steps of 25 ms, or 30 game seconds, in which the stage fills and
// the code paths get compiled.
for (var i = 0; i < warmup; i++) host.Step();
// --still: nothing new is spawned after the warm-up (no volleys, no refills), so any allocation left
// comes from the per-frame code of what is already alive.
if (Array.IndexOf(args, "--still") >= 0)
{
    // Refill must go off before ShootFaster is cleared below, since HeavyMoment sets that flag
    // again on each update while refilling.
    HeavyMoment.Refill = false;
    foreach (var m in host.World.Objects.Select(o => o.GetComponent<movement>()).OfType<movement>()) m.StartReloadTime = 1e9f;
    IngameUI.ShootFaster = false;
}
GC.Collect();
GC.WaitForPendingFinalizers();
// The second collection frees what the finalizers have just released, so warm-up garbage does not
// trigger collections in the measured run.
GC.Collect();

using var sampler = Array.IndexOf(args, "--profile") >= 0 ? new AllocationSampler() : null;
if (sampler is not null) sampler.Recording = true;
var ms = new double[frames];
var bytes = new long[frames];
// SpawnFrames has been counting since the warm-up, so the report subtracts this starting value, as
// it does for the collection count.
var spawnFramesBefore = HeavyMoment.SpawnFrames;
var gcBefore = GC.CollectionCount(0);
var clock = new Stopwatch();
var totalBytes = 0L;
var maxObjects = 0;
for (var i = 0; i < frames; i++)
{
    // Counts this thread's allocations only. Both readings lie outside the stopwatch, so taking
    // them adds nothing to the frame time.
    var before = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    host.Step();
    clock.Stop();
    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
    ms[i] = clock.Elapsed.TotalMilliseconds;
    totalBytes += bytes[i];
    maxObjects = Math.Max(maxObjects, host.World.Objects.Count);
}

var sortedMs = (double[])ms.Clone();
Array.Sort(sortedMs);
var sortedBytes = (long[])bytes.Clone();
Array.Sort(sortedBytes);
var zeroFrames = bytes.Count(b => b == 0);
var ci = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(ci, $"heavy moment: 3 cards, triple shot, faster shooting, {HeavyMoment.EnemiesOnScreen} enemies (7 per part), {HeavyMoment.Walls} walls, a chest every {HeavyMoment.ChestInterval} s; {frames} frames of {frameTime * 1000:0.0} ms after {warmup} warm-up frames"));
Console.WriteLine(string.Create(ci, $"objects alive: up to {maxObjects}; projectiles now {host.World.Physics.BodyCount} bodies; enemies destroyed {LevelStats.EnemiesDestroyed}, passed {LevelStats.EnemiesPassed}, coins {IngameManager.CoinsCollected}"));
Console.WriteLine(string.Create(ci, $"ms per frame: median {Percentile(sortedMs, 0.5):0.000}, p95 {Percentile(sortedMs, 0.95):0.000}, p99 {Percentile(sortedMs, 0.99):0.000}, mean {ms.Average():0.000}"));
Console.WriteLine(string.Create(ci, $"bytes allocated per frame: median {PercentileBytes(sortedBytes, 0.5)}, p95 {PercentileBytes(sortedBytes, 0.95)}, mean {totalBytes / (double)frames:0}; frames with no allocation {zeroFrames} of {frames}"));
Console.WriteLine(string.Create(ci, $"frames that spawned stage objects: {HeavyMoment.SpawnFrames - spawnFramesBefore}; gen-0 collections during the run: {GC.CollectionCount(0) - gcBefore}"));
Console.WriteLine(string.Create(ci, $"game seconds simulated {frames * frameTime:0.0} in {ms.Sum() / 1000:0.000} s wall clock: {frames * frameTime / (ms.Sum() / 1000):0}x real time"));

if (sampler is not null)
{
    sampler.Recording = false;
    Console.WriteLine("sampled allocations by type:");
    foreach (var (type, sampled) in sampler.Top(25)) Console.WriteLine(string.Create(ci, $"  {sampled / 1024,8} KB  {type}"));
}

void Compose()
{
    var camera = new GameObject("Camera") { Tag = "MainCamera" };
    camera.AddComponent<Camera>(c => c.OrthographicSize = 16f);
    var save = Save.Ensure();
    save.LocalPlayerData.selectedGc = 1;
    save.SetGcLevel(1, 30);
    CombatTemplates.AddCardTables(new GameObject("Data"));
    var controller = new GameObject("GameController") { Tag = "GameController" };
    controller.AddComponent<IngameUI>();
    controller.AddComponent<playerSc>();
    var projectiles = new GameObject("Projectiles");
    var ship = CombatTemplates.Ship(new Vector3(0, movement.RowY, 0), projectiles);
    ship.AddComponent<Weave>();
    new GameObject("Stage").AddComponent<HeavyMoment>();
}

// Returns the fallback when the name is absent, has no value after it or is followed by something
// that is not an integer.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

// Expects ascending input. For 5000 frames the median is index 2500; the Min keeps a q of 1 on the
// last element.
static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
static long PercentileBytes(long[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

/// <summary>Sweeps the ship's steering target across the row, as a finger would.</summary>
internal sealed class Weave : Behaviour
{
    private movement? _ship;
    /// <summary>
    /// The lookup is on Weave's own object, so it has to be added to the ship; without a movement
    /// component Update does nothing.
    /// </summary>
    protected override void Start() => _ship = GetComponent<movement>();
    protected override void Update()
    {
        if (_ship is null) return;
        // Swings between -5 and 5 along the row; one full sweep takes 2π / 0.7, about 9 game
        // seconds or 359 frames.
        _ship.newPos = new Vector2(MathF.Sin(Time.GameTime * 0.7f) * 5f, movement.RowY);
    }
}
