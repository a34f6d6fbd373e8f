using System.Globalization;

namespace Halvex.Engine.Scripting;

/// <summary>How a script ended: passed, or the step that failed and why.</summary>
public sealed record ScriptResult(ScriptStep? FailedStep, string? Failure)
{
    public bool Passed => FailedStep is null;

    public static readonly ScriptResult Pass = new(null, null);
}

/// <summary>
/// Plays a script on any host through its public seam: the simulated finger, typed text and keys,
/// frames one at a time. Each step is printed as it starts. Times are seconds of the world's steady
/// clock (<see cref="Clock.SteadyTime"/>): real time in the window, with a long frame counted no longer
/// than the game counts it, so a busy machine stretches a wait as it stretches the game; the fixed frame
/// clock headless (as fast as it runs); and a paused game (clock scale 0) does not stop a wait. Widgets
/// are found by object name or shown text among the active ones; positions are screen pixels of the
/// playfield, origin top-left. A tap whose widget is there but covered (a loading panel over it) or not
/// yet interactable waits for it up to <see cref="TapPatience"/> seconds, as a player waits for a screen
/// to settle, then fails naming the cover.
/// </summary>
public sealed class ScriptRunner(GameHost host, TextWriter log)
{
    /// <summary>Seconds a tap waits for a widget that is there but cannot be pressed yet.</summary>
    public const double TapPatience = 10;

    private World World => host.World;
    private double Now => World.Clock.SteadyTime;

    public ScriptResult Run(IReadOnlyList<ScriptStep> steps)
    {
        foreach (var step in steps)
        {
            log.WriteLine("script " + step);
            log.Flush();
            string? failure;
            try { failure = RunStep(step); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = e.Message;
            }
            if (failure is null && !host.IsRunning && !ReferenceEquals(step, steps[^1])) failure = "the game stopped (the window closed or the game quit)";
            if (failure is not null) return new ScriptResult(step, failure);
        }
        return ScriptResult.Pass;
    }

    /// <summary>Runs one step; null when it passed, else why it failed.</summary>
    private string? RunStep(ScriptStep step) => step switch
    {
        WaitStep w => Wait(w.Seconds),
        UntilStep u => Until(u),
        TapStep t => Tap(t),
        DragStep d => Drag(d),
        TypeStep t => Type(t),
        KeyStep k => Key(k),
        ShotStep s => Shot(s),
        DumpStep d => Dump(d),
        _ => "this step cannot be run here",
    };

    private string? Wait(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9)
            if (!host.Step()) return "the game stopped while waiting";
        return null;
    }

    private string? Until(UntilStep step)
    {
        var end = Now + step.Limit;
        while (true)
        {
            if (UiTree.Capture(World).Find(step.Name).Any()) return null;
            if (Now >= end - 1e-9) return $"no active widget named or showing \"{step.Name}\" within {Seconds(step.Limit)}";
            if (!host.Step()) return $"the game stopped before \"{step.Name}\" showed";
        }
    }

    private string? Tap(TapStep step)
    {
        var target = WaitTappable(step.Name, out var why);
        if (target is null)
        {
            if (!step.Optional) return why;
            log.WriteLine($"script line {step.Line}: nothing to tap ({why}); going on");
            return null;
        }
        host.Tap(target.Rect.Center);
        return null;
    }

    private string? Drag(DragStep step)
    {
        host.PointerDown(step.From);
        host.Step();
        var start = Now;
        while (Now - start < step.Seconds - 1e-9)
        {
            var t = step.Seconds <= 0 ? 1f : (float)Math.Clamp((Now - start) / step.Seconds, 0, 1);
            host.PointerMove(Vector2.Lerp(step.From, step.To, t));
            if (!host.Step()) return "the game stopped during the drag";
        }
        host.PointerMove(step.To);
        host.Step();
        host.PointerUp();
        host.Step();
        return null;
    }

    private string? Type(TypeStep step)
    {
        var tree = UiTree.Capture(World);
        var field = tree.Find(step.Name).FirstOrDefault(n => n.Handler is InputField);
        if (field is null) return $"no active text input named or showing \"{step.Name}\"";
        if (field.Handler is InputField { Interactable: false }) return $"the text input \"{step.Name}\" does not take input now";
        var input = (InputField)field.Handler!;
        if (!input.IsFocused)
        {
            var target = WaitTappable(step.Name, out var why, n => n.Handler == input);
            if (target is null) return why;
            host.Tap(target.Rect.Center);
            if (!input.IsFocused) return $"the text input \"{step.Name}\" did not take the focus";
        }
        host.TypeText(step.Text);
        host.Step();
        return null;
    }

    private string? Key(KeyStep step)
    {
        host.PressKey(step.Key);
        host.Step();
        return null;
    }

    private string? Shot(ShotStep step)
    {
        if (!host.CanTakeScreenshots)
        {
            log.WriteLine($"script line {step.Line}: no window to take a picture of; going on");
            return null;
        }
        return host.SaveScreenshot(step.Path) ? null : "the screenshot could not be written to " + step.Path;
    }

    private string? Dump(DumpStep step)
    {
        var json = UiTree.Capture(World).ToJson();
        var full = Path.GetFullPath(step.Path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(json));
        return null;
    }

    /// <summary>
    /// <see cref="Tappable"/>, waiting while a match is there but cannot be pressed yet; null at once
    /// when nothing matches.
    /// </summary>
    private UiNode? WaitTappable(string name, out string why, Func<UiNode, bool>? only = null)
    {
        var end = Now + TapPatience;
        while (true)
        {
            var target = Tappable(name, out why, only, out var anyMatch);
            if (target is not null || !anyMatch || Now >= end - 1e-9 || !host.Step()) return target;
        }
    }

    /// <summary>The first active widget named or showing <paramref name="name"/> that a tap at its centre would press.</summary>
    private UiNode? Tappable(string name, out string why, Func<UiNode, bool>? only, out bool anyMatch)
    {
        var tree = UiTree.Capture(World);
        var matches = tree.Find(name).Where(n => only?.Invoke(n) ?? true).ToList();
        anyMatch = matches.Count > 0;
        if (matches.Count == 0)
        {
            why = $"no active widget named or showing \"{name}\"";
            return null;
        }
        UiNode? covered = null;
        UiNode? offScreen = null;
        foreach (var n in matches)
        {
            if (n.Handler is null || !n.Interactable) continue;
            var centre = n.Rect.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X >= World.ScreenWidth || centre.Y >= World.ScreenHeight)
            {
                offScreen ??= n;
                continue;
            }
            var hit = World.Ui.HitTest(n.Rect.Center);
            if (hit is not null && UiSystem.FindHandler(hit) == n.Handler)
            {
                why = "";
                return n;
            }
            covered ??= n;
        }
        why = covered is not null ? $"\"{name}\" ({covered.Path}) is covered by {CoverName(covered)}"
            : offScreen is not null ? $"\"{name}\" ({offScreen.Path}) lies off the screen, its centre at ({offScreen.Rect.Center.X:0}, {offScreen.Rect.Center.Y:0})"
            : $"\"{name}\" is not interactable ({matches[0].Path})";
        return null;
    }

    private string CoverName(UiNode node) => World.Ui.HitTest(node.Rect.Center) is { } hit ? hit.GameObject.Name : "nothing that takes the tap";

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
