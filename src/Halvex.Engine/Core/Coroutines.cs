using System.Collections;

namespace Halvex.Engine;

/// <summary>A running step sequence. It ends when its routine ends, when stopped, or with its object.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal Coroutine? WaitingOn;
    internal Coroutine? Parent;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsFinished { get; internal set; }

    /// <summary>Ends the sequence where it stands (also any sequence it is waiting on).</summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        WaitingOn?.Stop();
    }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Condition, Child, EndOfFrame, FixedStep }

/// <summary>
/// Runs the step sequences of one world. Sequences are kept in three queues by where they resume:
/// in the frame (after Update), at the end of the frame, and after a physics step. Each pass takes the
/// queue as it stood, so a sequence re-queued during a pass resumes at the next pass, never twice.
/// </summary>
internal sealed class CoroutineRunner
{
    private readonly World _world;
    private List<Coroutine> _frame = new(), _frameNext = new();
    private List<Coroutine> _endOfFrame = new(), _endOfFrameNext = new();
    private List<Coroutine> _fixed = new(), _fixedNext = new();

    public CoroutineRunner(World world) => _world = world;

    public int Count => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive.");
            co.IsFinished = true;
            return co;
        }
        Advance(co);
        return co;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var list in new[] { _frame, _endOfFrame, _fixed })
            foreach (var co in list)
                if (co.Owner == owner) co.Stop();
    }

    /// <summary>Resumes sequences waiting for the next frame, for time or for a condition.</summary>
    public void RunFramePass() => RunPass(ref _frame, ref _frameNext);

    public void RunEndOfFramePass() => RunPass(ref _endOfFrame, ref _endOfFrameNext);

    public void RunFixedPass() => RunPass(ref _fixed, ref _fixedNext);

    private void RunPass(ref List<Coroutine> current, ref List<Coroutine> next)
    {
        if (current.Count == 0) return;
        (current, next) = (next, current);
        // "next" now holds the queue as it stood; new waits of this kind land in "current".
        var batch = next;
        for (var i = 0; i < batch.Count; i++)
        {
            var co = batch[i];
            if (co.IsFinished) continue;
            if (!OwnerAlive(co)) { Finish(co); continue; }
            if (IsReady(co)) Advance(co);
            else Queue(co);
        }
        batch.Clear();
    }

    private bool IsReady(Coroutine co) => co.Kind switch
    {
        WaitKind.NextFrame or WaitKind.EndOfFrame or WaitKind.FixedStep => true,
        WaitKind.GameSeconds => _world.Clock.GameTime >= co.ResumeAt,
        WaitKind.RealSeconds => _world.Clock.RealTime >= co.ResumeAt,
        WaitKind.Condition => co.Condition!() != co.ConditionNegated,
        WaitKind.Child => co.WaitingOn!.IsFinished,
        _ => true,
    };

    private static bool OwnerAlive(Coroutine co) => !co.Owner.IsDestroyed && co.Owner.GameObject.ActiveInHierarchy;

    /// <summary>Runs the routine to its next wait and queues it there, or finishes it.</summary>
    private void Advance(Coroutine co)
    {
        while (true)
        {
            bool more;
            try { more = co.Routine.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                more = false;
            }
            if (!more || co.IsFinished) { Finish(co); return; }

            if (!Classify(co, co.Routine.Current)) continue;
            // A nested sequence that already finished during its first run lets the parent go on at once.
            if (co.Kind == WaitKind.Child && co.WaitingOn!.IsFinished) continue;
            Queue(co);
            return;
        }
    }

    /// <summary>Reads what the routine yielded. False means "nothing to wait for, go on".</summary>
    private bool Classify(Coroutine co, object? yielded)
    {
        co.Condition = null;
        co.WaitingOn = null;
        switch (yielded)
        {
            case null:
                co.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                co.Kind = WaitKind.GameSeconds;
                co.ResumeAt = _world.Clock.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                co.Kind = WaitKind.RealSeconds;
                co.ResumeAt = _world.Clock.RealTime + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                co.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                co.Kind = WaitKind.FixedStep;
                return true;
            case WaitUntil u:
                co.Kind = WaitKind.Condition;
                co.Condition = u.Condition;
                co.ConditionNegated = false;
                return true;
            case WaitWhile w:
                co.Kind = WaitKind.Condition;
                co.Condition = w.Condition;
                co.ConditionNegated = true;
                return true;
            case Coroutine child:
                co.Kind = WaitKind.Child;
                co.WaitingOn = child;
                return true;
            case IEnumerator nested:
                co.Kind = WaitKind.Child;
                var child2 = new Coroutine(co.Owner, nested) { Parent = co };
                co.WaitingOn = child2;
                Advance(child2);
                return true;
            default:
                // Any other value counts as "next frame", as a plain yield would.
                co.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private void Queue(Coroutine co)
    {
        switch (co.Kind)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(co); break;
            case WaitKind.FixedStep: _fixed.Add(co); break;
            default: _frame.Add(co); break;
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsFinished = true;
        co.WaitingOn?.Stop();
    }

    public void Clear()
    {
        foreach (var list in new[] { _frame, _endOfFrame, _fixed })
        {
            foreach (var co in list) co.IsFinished = true;
            list.Clear();
        }
    }
}
