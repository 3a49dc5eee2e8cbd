/*
 * Pins down when the routine runner resumes a coroutine after each kind of wait: null, scaled or
 * real seconds, a condition, or another routine. Each test starts iterators on the world's runner,
 * steps the headless host frame by frame and compares the shared steps list, whose entries carry
 * the frame number they were logged in. The numbers rest on a frame lasting 1/60 second.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> steps = new();

    public RoutineTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    private RoutineRunner Routines => host.World.Routines;

    /// <summary>
    /// Logs name0 when first stepped, then one entry after each wait, numbered from 1 and stamped
    /// with the frame. Yielding("a", null, null) gives a0, a1@1, a2@2 when started before the first
    /// frame.
    /// </summary>
    private IEnumerator Yielding(string name, params object?[] waits)
    {
        steps.Add(name + "0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            steps.Add(name + (i + 1) + "@" + Time.FrameCount);
        }
    }

    [Fact]
    public void The_first_step_runs_inside_Start_and_null_waits_one_frame()
    {
        var h = Routines.Start(Yielding("a", null, null));
        Assert.Equal(new[] { "a0" }, steps);
        host.RunFrames(3);
        Assert.Equal(new[] { "a0", "a1@1", "a2@2" }, steps);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void A_routine_stopped_before_its_next_step_never_runs_it()
    {
        var h = Routines.Start(Yielding("a", null, null));
        Routines.Stop(h);
        // Stopping a null handle must be harmless, so callers need not check whether they ever
        // started a routine.
        Routines.Stop(null);
        host.RunFrames(3);
        Assert.Equal(new[] { "a0" }, steps);
        Assert.True(h.WasStopped);
    }

    [Fact]
    public void Scaled_seconds_stand_still_at_time_scale_zero_and_real_seconds_do_not()
    {
        Routines.Start(Yielding("s", Wait.Seconds(0.5f)));
        Routines.Start(Yielding("r", Wait.Realtime(0.5f)));
        Time.TimeScale = 0;
        // A full second passes in real time while scaled time adds nothing, so the 0.5 second real
        // wait ends and the scaled one still has its whole length to go.
        host.RunFor(1f);
        Assert.Contains(steps, s => s.StartsWith("r1"));
        Assert.DoesNotContain(steps, s => s.StartsWith("s1"));
        Time.TimeScale = 1;
        host.RunFor(0.5f);
        Assert.Contains(steps, s => s.StartsWith("s1"));
    }

    [Fact]
    public void Seconds_resume_on_the_first_frame_at_or_past_the_wait()
    {
        Routines.Start(Yielding("s", Wait.Seconds(0.1f)));
        // Five frames make about 0.083 seconds, short of 0.1; the sixth reaches it.
        host.RunFrames(5);
        Assert.DoesNotContain(steps, s => s.StartsWith("s1"));
        host.RunFrame();
        Assert.Contains("s1@6", steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_wait_yielded_by_several_routines_keeps_each_one_its_own_deadline(bool realtime)
    {
        Wait Make() => realtime ? Wait.Realtime(0.1f) : Wait.Seconds(0.1f);
        // The same Wait object is yielded twice by a and once by b, so a deadline stored in it
        // would be overwritten. With six frames per wait, a resumes at 6 and 12, while b, started
        // after frame 3, resumes at 9 and 15.
        var wait = Make();
        Routines.Start(Yielding("a", wait, wait));
        host.RunFrames(3);
        Routines.Start(Yielding("b", Make(), wait));
        host.RunFrames(12);
        Assert.Equal(new[] { "a0", "b0", "a1@6", "b1@9", "a2@12", "b2@15" }, steps);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_same_pass_it_ends()
    {
        var inner = Routines.Start(Yielding("inner", null, null));
        Routines.Start(Yielding("outer", inner));
        var gate = false;
        Routines.Start(Yielding("until", Wait.Until(() => gate)));
        host.RunFrames(2);
        // The outer routine goes on in frame 2, the very frame the inner one ends in, without
        // losing a frame to the handover.
        Assert.Equal(new[] { "inner0", "outer0", "until0", "inner1@1", "inner2@2", "outer1@2" }, steps);
        gate = true;
        host.RunFrame();
        Assert.Contains("until1@3", steps);
    }

    [Fact]
    public void A_routine_waiting_on_a_finished_handle_goes_on_at_once()
    {
        var done = Routines.Start(Yielding("d"));
        Assert.True(done.IsDone);
        Routines.Start(Yielding("w", done, null));
        // Frame 0 in w1@0 shows that the finished handle cost no frame: both steps ran inside
        // Start.
        Assert.Equal(new[] { "d0", "w0", "w1@0" }, steps);
    }

    [Fact]
    public void A_destroyed_host_stops_its_routines_and_a_failing_step_ends_only_its_routine()
    {
        var obj = new SceneObject("host");
        var comp = obj.AddComponent<Empty>();
        comp.StartRoutine(Yielding("h", null, null));
        Routines.Start(Failing());
        SceneObject.Destroy(obj);
        // Neither routine gets past its first entry: h is stopped with its destroyed owner, and
        // the exception from Failing is collected in host.Errors while the frames keep running.
        host.RunFrames(3);
        Assert.Equal(new[] { "h0", "f0" }, steps);
        Assert.Single(host.Errors);
    }

    private IEnumerator Failing()
    {
        steps.Add("f0");
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    public sealed class Empty : Component { }
}
