using System.Collections;

namespace Engine;

/// <summary>What a routine step may yield besides null (next frame) and another routine's handle.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new ScaledSeconds(seconds);
    public static Wait Realtime(float seconds) => new RealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new UntilCondition(condition);

    internal abstract void Begin(FrameTiming timing);
    internal abstract bool IsOver(FrameTiming timing);

    private sealed class ScaledSeconds(float seconds) : Wait
    {
        private double until;
        internal override void Begin(FrameTiming timing) => until = timing.ScaledTime + seconds;
        internal override bool IsOver(FrameTiming timing) => timing.ScaledTime >= until - 1e-9;
    }

    private sealed class RealSeconds(float seconds) : Wait
    {
        private double until;
        internal override void Begin(FrameTiming timing) => until = timing.UnscaledTime + seconds;
        internal override bool IsOver(FrameTiming timing) => timing.UnscaledTime >= until - 1e-9;
    }

    private sealed class UntilCondition(Func<bool> condition) : Wait
    {
        internal override void Begin(FrameTiming timing) { }
        internal override bool IsOver(FrameTiming timing) => condition();
    }
}

/// <summary>A running (or ended) waiting routine.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator body, Component? host) { Body = body; Host = host; }

    internal IEnumerator Body { get; }
    internal Component? Host { get; }
    internal object? Waiting;
    internal int StepFrame;
    internal List<RoutineHandle>? Waiters;

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }
}

/// <summary>
/// Runs waiting routines on the main thread. The first step runs inside Start; later steps run in the
/// routine phase of the frame once what they wait for has come.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<RoutineHandle> running = new();
    private readonly List<RoutineHandle> snapshot = new();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => running.Count;

    public RoutineHandle Start(IEnumerator routine, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(routine, host);
        running.Add(handle);
        Step(handle);
        return handle;
    }

    /// <summary>Stops a routine for good; null is a no-op.</summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle == null || handle.IsDone) return;
        handle.WasStopped = true;
        Finish(handle);
    }

    public void StopAll(Component host)
    {
        foreach (var h in running.ToArray())
            if (h.Host == host) Stop(h);
    }

    internal void Resume()
    {
        if (running.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var h in snapshot)
        {
            if (h.IsDone) continue;
            if (h.Host != null && !h.Host.IsAlive()) { Stop(h); continue; }
            if (h.StepFrame == world.Timing.FrameCount) continue;
            if (!Ready(h)) continue;
            Step(h);
        }
        running.RemoveAll(static h => h.IsDone);
    }

    private bool Ready(RoutineHandle h) => h.Waiting switch
    {
        null => true,
        Wait w => w.IsOver(world.Timing),
        RoutineHandle other => other.IsDone,
        _ => true,
    };

    private void Step(RoutineHandle h)
    {
        while (!h.IsDone)
        {
            h.StepFrame = world.Timing.FrameCount;
            bool more;
            try
            {
                more = h.Body.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine step failed");
                more = false;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!more) { Finish(h); return; }
            var yielded = h.Body.Current;
            h.Waiting = yielded;
            switch (yielded)
            {
                case Wait w:
                    w.Begin(world.Timing);
                    return;
                case RoutineHandle other:
                    if (other.IsDone) continue; // already over: go on at once
                    (other.Waiters ??= new()).Add(h);
                    return;
                default:
                    return;
            }
        }
    }

    private void Finish(RoutineHandle h)
    {
        h.IsDone = true;
        var waiters = h.Waiters;
        h.Waiters = null;
        if (waiters == null) return;
        // Routines waiting on this one go on in the same pass.
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Waiting != h) continue;
            if (w.Host != null && !w.Host.IsAlive()) { Stop(w); continue; }
            Step(w);
        }
    }
}
