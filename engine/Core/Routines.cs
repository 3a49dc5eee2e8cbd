using System.Collections;

namespace Engine;

/// <summary>
/// What a routine step may yield besides null (next frame) and another routine's handle. A wait holds no
/// state of its own (the routine keeps its deadline), so one object serves every routine that yields it:
/// waits on seconds are shared per length.
/// </summary>
public abstract class Wait
{
    private const int MaxShared = 256;
    [ThreadStatic] private static Dictionary<float, Wait>? scaledShared;
    [ThreadStatic] private static Dictionary<float, Wait>? realShared;

    public static Wait Seconds(float seconds) => Shared(ref scaledShared, seconds, static s => new ScaledSeconds(s));
    public static Wait Realtime(float seconds) => Shared(ref realShared, seconds, static s => new RealSeconds(s));
    public static Wait Until(Func<bool> condition) => new UntilCondition(condition);

    private static Wait Shared(ref Dictionary<float, Wait>? cache, float seconds, Func<float, Wait> make)
    {
        cache ??= new Dictionary<float, Wait>();
        if (cache.TryGetValue(seconds, out var wait)) return wait;
        wait = make(seconds);
        // Lengths computed on the fly would grow the cache without end; past a bound they are not kept.
        if (cache.Count < MaxShared) cache[seconds] = wait;
        return wait;
    }

    /// <summary>The deadline the routine keeps while it waits.</summary>
    internal abstract double Begin(FrameTiming timing);
    internal abstract bool IsOver(FrameTiming timing, double until);

    private sealed class ScaledSeconds(float seconds) : Wait
    {
        internal override double Begin(FrameTiming timing) => timing.ScaledTime + seconds;
        internal override bool IsOver(FrameTiming timing, double until) => timing.ScaledTime >= until - 1e-9;
    }

    private sealed class RealSeconds(float seconds) : Wait
    {
        internal override double Begin(FrameTiming timing) => timing.UnscaledTime + seconds;
        internal override bool IsOver(FrameTiming timing, double until) => timing.UnscaledTime >= until - 1e-9;
    }

    private sealed class UntilCondition(Func<bool> condition) : Wait
    {
        internal override double Begin(FrameTiming timing) => 0;
        internal override bool IsOver(FrameTiming timing, double until) => condition();
    }
}

/// <summary>A running (or ended) waiting routine.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator body, Component? host) { Body = body; Host = host; }

    internal IEnumerator Body { get; }
    internal Component? Host { get; }
    internal object? Waiting;
    internal double WaitUntil;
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
        // Routines started during the pass are appended and wait for the next one; none leaves the list
        // before the end of the pass.
        var count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = running[i];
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
        Wait w => w.IsOver(world.Timing, h.WaitUntil),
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
                    h.WaitUntil = w.Begin(world.Timing);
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
