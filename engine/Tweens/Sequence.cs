namespace Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. A sequence runs linearly (its children keep their own eases);
/// callbacks and the children's end actions fire when the timeline passes them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double Position;
        /// <summary>Where the entry's event (callback, or the child's end) sits on the timeline.</summary>
        public double EventAt => Tween == null ? Position : Position + Tween.Delay + Tween.TotalDuration;
    }

    private readonly List<Entry> entries = new();
    private double appendAt;
    private double lastAppendStart;
    private double cursor = -1;
    private double cursorLoop;

    internal Sequence() { }

    /// <summary>Adds a tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        lastAppendStart = appendAt;
        Place(tween, appendAt);
        appendAt = Math.Max(appendAt, lastAppendStart + tween.Delay + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, lastAppendStart);
        appendAt = Math.Max(appendAt, lastAppendStart + tween.Delay + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds a tween at a fixed time of the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(tween, Math.Max(at, 0));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        appendAt += Math.Max(seconds, 0);
        Grow(appendAt);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        entries.Add(new Entry { Callback = callback, Position = appendAt });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        entries.Add(new Entry { Callback = callback, Position = Math.Max(at, 0) });
        Grow(Math.Max(at, 0));
        return this;
    }

    private void Place(Tween tween, double at)
    {
        if (tween.inSequence) throw new InvalidOperationException("A tween can belong to one sequence only.");
        if (tween.pooled) throw new InvalidOperationException("A pooled tween can't join a sequence.");
        // An endless child has no end on the timeline: it plays once.
        if (tween.Loops < 0) tween.SetLoops(1, tween.LoopType);
        tween.inSequence = true;
        entries.Add(new Entry { Tween = tween, Position = at });
        Grow(at + tween.Delay + tween.TotalDuration);
    }

    private void Grow(double end)
    {
        if (end > Duration) Duration = (float)end;
    }

    protected override void RenderLoop(float p, double loopIndex, bool backwards)
    {
        var s = p >= 1f ? Duration : (double)p * Duration;
        if (loopIndex != cursorLoop)
        {
            if (!backwards && cursor < Duration) FireEvents(cursor, Duration);
            if (LoopType == LoopType.Restart)
            {
                // Rewind the children so the next loop starts from their start values.
                for (int i = entries.Count - 1; i >= 0; i--)
                {
                    var t = entries[i].Tween;
                    if (t != null && t.Started && !t.IsKilled) t.RenderElapsed(0);
                }
            }
            cursorLoop = loopIndex;
            cursor = -1;
        }
        foreach (var entry in entries)
        {
            var t = entry.Tween;
            if (t == null || t.IsKilled) continue;
            var ct = s - entry.Position - t.Delay;
            if (ct < 0) continue;
            t.EnsureStarted();
            if (ct >= t.TotalDuration || t.Duration <= 0) t.RenderEnd();
            else t.RenderElapsed(ct);
        }
        if (!backwards) FireEvents(cursor, s);
        cursor = backwards ? cursor : s;
    }

    private void FireEvents(double after, double upTo)
    {
        foreach (var entry in entries)
        {
            var at = entry.EventAt;
            if (at <= after || at > upTo) continue;
            if (entry.Callback != null)
            {
                try { entry.Callback(); }
                catch (Exception ex) { Log.Exception(ex, "Sequence callback failed"); }
            }
            else if (entry.Tween is { IsKilled: false } t)
            {
                t.RunCompleteAction();
            }
        }
    }
}
