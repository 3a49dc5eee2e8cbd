using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Work that a worker may start ahead of the thread that needs its result. Whoever comes first does it: when
/// the result is taken before any worker began, the taking thread runs the work itself instead of waiting for
/// one, so it never waits longer than the work takes. Log lines written by the worker are held and written by
/// the taking thread, in order, when it takes the result.
/// </summary>
public sealed class HeadStart<T>
{
    private readonly Func<T> work;
    private readonly ManualResetEventSlim done = new();
    private int claimed;
    private T? result;
    private ExceptionDispatchInfo? error;
    private List<LogEntry>? heldLines;

    public HeadStart(Func<T> work)
    {
        this.work = work;
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.TryRun(hold: true), this, preferLocal: false);
    }

    /// <summary>Whether a worker has begun the work.</summary>
    public bool StartedEarly { get; private set; }

    /// <summary>The work's result, or its exception rethrown here.</summary>
    public T Take()
    {
        TryRun(hold: false);
        done.Wait();
        done.Dispose();
        if (heldLines != null) Log.WriteHeld(heldLines);
        error?.Throw();
        return result!;
    }

    private void TryRun(bool hold)
    {
        if (Interlocked.Exchange(ref claimed, 1) != 0) return;
        StartedEarly = hold;
        var lines = hold ? Log.HoldOnThisThread() : null;
        try { result = work(); }
        catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
        finally
        {
            if (hold) Log.StopHolding();
            heldLines = lines;
            done.Set();
        }
    }
}
