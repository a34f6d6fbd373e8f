/*
 * Checks when coroutines resume: after game seconds, real seconds, the end of a frame, a physics
 * step, a nested sequence or a condition, and when they stop for good. The tests start a sequence
 * on one shared Runner, move the host on by frames or seconds, then look at a flag, a counter or a
 * journal that the sequence writes to. StartCoroutine runs the sequence up to its first wait at
 * once, and several expected values depend on that.
 */
using System.Collections;
using Halvex.Engine;

namespace Halvex.Engine.Tests.Core;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// At 0.01 s a frame, one second is 100 frames, and the small extras such as 1.02 or 0.52 s
    /// give two frames of room for rounding.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 0.01f);
    private readonly Runner _runner;

    /// <summary>
    /// Runs after the field initialisers, so the host's world already exists when the runner object
    /// is created.
    /// </summary>
    public SequenceTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The callback runs at the moment the wait ends, so whatever it records shows when the
    /// sequence was resumed.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void A_game_second_never_passes_while_the_clock_is_stopped()
    {
        var done = false;
        Time.ClockScale = 0;
        _runner.StartCoroutine(WaitThen(new WaitForSeconds(1), () => done = true));
        _host.RunSeconds(30);
        Assert.False(done);

        Time.ClockScale = 1;
        _host.RunSeconds(1.02);
        Assert.True(done);
    }

    /// <summary>
    /// At a tenth of the speed each 0.01 s frame adds 0.001 game seconds: 9.9 real seconds make
    /// 0.99, still short of the wait, and 10.05 make 1.005.
    /// </summary>
    [Theory]
    [InlineData(9.9, false)]
    [InlineData(10.05, true)]
    public void A_game_second_takes_ten_real_seconds_at_a_tenth(double realSeconds, bool expectDone)
    {
        var done = false;
        Time.ClockScale = 0.1f;
        _runner.StartCoroutine(WaitThen(new WaitForSeconds(1), () => done = true));
        _host.RunSeconds(realSeconds);
        Assert.Equal(expectDone, done);
    }

    [Fact]
    public void Real_seconds_pass_whatever_the_clock_scale()
    {
        var done = false;
        Time.ClockScale = 0;
        _runner.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.5f), () => done = true));
        _host.RunSeconds(0.52);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        var journal = new List<string>();
        new GameObject("probe").AddComponent<Probe>(p => p.Journal = journal);
        // One frame goes by first, so that Awake, OnEnable and Start are out of the journal before
        // the frame under test.
        _host.Step();
        journal.Clear();

        _runner.StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, () => journal.Add($"end-of-frame@{Time.FrameCount}")));
        // No frame is running here, so the sequence must resume in the next one, whose number is
        // one higher.
        var frame = Time.FrameCount + 1;
        _host.Step();

        var updates = journal.Where(j => !j.EndsWith("FixedUpdate")).ToList();
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", $"end-of-frame@{frame}" }, updates);
    }

    [Fact]
    public void Next_physics_step_resumes_right_after_a_fixed_step()
    {
        var journal = new List<string>();
        new GameObject("probe").AddComponent<Probe>(p => p.Journal = journal);
        _host.RunFrames(3);
        journal.Clear();

        _runner.StartCoroutine(WaitThen(WaitForFixedUpdate.Instance, () => journal.Add("after-step")));
        _host.RunFrames(2); // at 0.01 s frames a 0.02 s step falls due every other frame

        var i = journal.IndexOf("after-step");
        // Above 0 rules out both a missing entry (-1) and one with nothing before it, which keeps
        // the i - 1 below in range.
        Assert.True(i > 0, string.Join(",", journal));
        Assert.Equal("p.FixedUpdate", journal[i - 1]);
        Assert.Single(journal, "after-step");
    }

    [Fact]
    public void Physics_steps_follow_game_time()
    {
        var journal = new List<string>();
        new GameObject("probe").AddComponent<Probe>(p => p.Journal = journal);
        _host.RunSeconds(1);
        // One second holds 1 / 0.02 = 50 physics steps; one more or less is allowed for rounding
        // at the ends.
        Assert.InRange(journal.Count(j => j == "p.FixedUpdate"), 49, 51);

        journal.Clear();
        Time.ClockScale = 0;
        _host.RunSeconds(1);
        Assert.DoesNotContain("p.FixedUpdate", journal);
    }

    [Fact]
    public void A_sequence_ends_with_its_object()
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var co = _runner.StartCoroutine(Forever());
        _host.RunFrames(5);
        EngineObject.Destroy(_runner.GameObject);
        // The removal waits for the end of a frame, so the sequence may still take a step here.
        // The count is read only afterwards, when it must stand still.
        _host.RunFrames(5);
        var after = steps;
        _host.RunFrames(5);

        Assert.Equal(after, steps);
        Assert.True(co.IsFinished);
        Assert.Equal(0, _host.World.CoroutineCount);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_deactivated()
    {
        var steps = 0;
        IEnumerator Counting()
        {
            while (true) { steps++; yield return null; }
        }
        var co = _runner.StartCoroutine(Counting());
        _runner.GameObject.SetActive(false);
        _host.RunFrames(3);
        // The single step is the one StartCoroutine took at once; the object was inactive before
        // the first frame could resume the sequence.
        Assert.Equal(1, steps);
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void Nested_sequences_and_conditions_run_in_order()
    {
        var journal = new List<string>();
        var gate = false;
        IEnumerator Inner()
        {
            journal.Add("inner-start");
            yield return new WaitForSeconds(0.1f);
            journal.Add("inner-end");
        }
        IEnumerator Outer()
        {
            journal.Add("outer-start");
            yield return Inner();
            journal.Add("after-inner");
            yield return new WaitUntil(() => gate);
            journal.Add("after-gate");
        }
        _runner.StartCoroutine(Outer());
        // No frame has run yet, so starting the outer sequence must also have carried the inner
        // one to its first wait.
        Assert.Equal(new[] { "outer-start", "inner-start" }, journal);

        // Well past the inner wait of 0.1 s, so only the closed gate can be holding the sequence
        // back.
        _host.RunSeconds(0.5);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "after-inner" }, journal);

        gate = true;
        _host.Step();
        Assert.Equal("after-gate", journal[^1]);
    }

    [Fact]
    public void Requests_made_in_one_frame_resume_together_at_its_end()
    {
        var resumedAt = new List<int>();
        _runner.StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, () => resumedAt.Add(Time.FrameCount)));
        _runner.StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, () => resumedAt.Add(Time.FrameCount)));
        _host.Step();
        Assert.Equal(2, resumedAt.Count);
        Assert.Equal(resumedAt[0], resumedAt[1]);
    }
}
