namespace Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A tween is data: a start time on its clock, a delay, a duration, loops and an ease. Its state at any moment
/// follows from the clock's absolute time alone, so a test can jump to any moment and read the value.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? runner;
    internal double createdScaled;
    internal double createdUnscaled;
    internal bool inSequence;
    // A pooled tween goes back to the runner when it ends; its version counts its lives, so a handle from an
    // earlier life sees it as gone.
    internal bool pooled;
    internal int version;
    private bool started;
    private Action? onComplete;

    // Place in the runner's list, and whether the runner's lookups by id and target hold it.
    internal long order;
    internal bool indexed;
    private object? id;
    private object? target;

    public object? Id => id;
    /// <summary>The object animated; a tween whose target is destroyed stops silently.</summary>
    public object? Target
    {
        get => target;
        internal set
        {
            var old = target;
            target = value;
            if (indexed) runner!.TargetChanged(this, old);
        }
    }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.Unset;
    /// <summary>Runs on unscaled time: it ignores the game's time scale.</summary>
    public bool Unscaled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Still running: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds of all loops after the delay; infinity for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    public Tween SetDelay(float seconds) { Delay = seconds < 0 ? 0 : seconds; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Loops: 1 plays once, -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        return this;
    }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetId(object? id)
    {
        var old = this.id;
        this.id = id;
        if (indexed) runner!.IdChanged(this, old);
        return this;
    }
    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>Sets the end action (replacing an earlier one).</summary>
    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    /// <summary>
    /// Lets the runner reuse this tween once it has ended, so a tween made every few seconds costs nothing.
    /// Keep the handle, not the tween: the tween may be someone else's by the time a holder looks again.
    /// Not for a tween placed in a sequence.
    /// </summary>
    public TweenHandle Pooled()
    {
        if (inSequence) throw new InvalidOperationException("A tween in a sequence can't be pooled.");
        pooled = true;
        return new TweenHandle(this);
    }

    /// <summary>
    /// Stops the tween. complete false: it stays where it is and its end action does not run. complete true:
    /// it jumps to its end value and runs its end action.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            RenderEnd();
            Finish();
            return;
        }
        IsKilled = true;
    }

    internal double CreatedAt(FrameTiming timing) => Unscaled ? createdUnscaled : createdScaled;

    /// <summary>
    /// Lets go of what an ended pooled tween refers to, so the pool keeps nothing alive; false for a kind the
    /// runner cannot make again, which is then simply dropped.
    /// </summary>
    internal virtual bool ReleaseForPool() => false;

    /// <summary>Back to a new tween's state, for a tween the runner reuses (out of its lists, held by nobody).</summary>
    internal void ResetForReuse()
    {
        runner = null;
        inSequence = false;
        pooled = false;
        started = false;
        onComplete = null;
        indexed = false;
        id = null;
        target = null;
        Duration = 0;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Unset;
        Unscaled = false;
        IsComplete = false;
        IsKilled = false;
    }

    /// <summary>Brings the tween to the given seconds since it was made (delay included).</summary>
    internal void Evaluate(double sinceCreated)
    {
        if (!IsActive) return;
        var e = sinceCreated - Delay;
        if (e < 0) return;
        EnsureStarted();
        if (e >= TotalDuration || Duration <= 0)
        {
            RenderEnd();
            Finish();
            return;
        }
        RenderElapsed(e);
    }

    /// <summary>Draws the state at e seconds after the delay, loops included (e below the total).</summary>
    internal void RenderElapsed(double e)
    {
        if (Duration <= 0) { RenderEnd(); return; }
        var loop = Math.Floor(e / Duration);
        var local = (float)((e - loop * Duration) / Duration);
        var backwards = LoopType == LoopType.Yoyo && ((long)loop & 1) == 1;
        RenderLoop(backwards ? 1f - local : local, loop, backwards);
    }

    /// <summary>The state after the last loop: the end value, or the start for an even yoyo.</summary>
    internal void RenderEnd()
    {
        var evenYoyo = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        RenderLoop(evenYoyo ? 0f : 1f, Math.Max(Loops - 1, 0), evenYoyo);
    }

    internal void EnsureStarted()
    {
        if (started) return;
        started = true;
        OnStart();
    }

    internal bool Started => started;

    internal void Finish()
    {
        IsComplete = true;
        RunCompleteAction();
    }

    internal void RunCompleteAction()
    {
        var action = onComplete;
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "Tween end action failed"); }
    }

    /// <summary>Captures the start value (the first moment after the delay).</summary>
    protected virtual void OnStart() { }

    /// <summary>Applies the state at progress p (0..1 within one loop, before the ease).</summary>
    protected abstract void RenderLoop(float p, double loopIndex, bool backwards);

    internal Ease EffectiveEase => Ease == Ease.Unset ? (runner?.DefaultEase ?? Ease.OutQuad) : Ease;

    internal bool TargetIsDead() => Target switch
    {
        Component c => !c.IsAlive(),
        SceneObject o => !o.IsAlive(),
        Transform t => !t.IsAlive(),
        _ => false,
    };
}

/// <summary>A value moved from its start to an end value through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    // Either plain accessors, or accessors that take the animated object (static ones, so a tween of a
    // transform or a graphic makes no closure).
    private Func<T>? getter;
    private Action<T>? setter;
    private Func<object, T>? getOf;
    private Action<object, T>? setOf;
    private object? of;
    private Func<T, T, float, T> lerp;
    private bool hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.lerp = lerp;
        Init(getter, setter, null, null, null, end, duration, lerp);
    }

    internal ValueTween(object of, Func<object, T> getter, Action<object, T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.lerp = lerp;
        Init(null, null, getter, setter, of, end, duration, lerp);
    }

    /// <summary>Makes this tween, taken back from the pool, a new one.</summary>
    internal void Init(Func<T>? getter, Action<T>? setter, Func<object, T>? getOf, Action<object, T>? setOf, object? of, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.getOf = getOf;
        this.setOf = setOf;
        this.of = of;
        this.lerp = lerp;
        hasFrom = false;
        StartValue = default!;
        EndValue = end;
        Duration = duration < 0 ? 0 : duration;
    }

    internal override bool ReleaseForPool()
    {
        getter = null;
        setter = null;
        getOf = null;
        setOf = null;
        of = null;
        StartValue = default!;
        EndValue = default!;
        return true;
    }

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; } = default!;

    private T Get() => getter != null ? getter() : getOf!(of!);

    /// <summary>Starts from this value instead of the value found when the tween begins.</summary>
    public ValueTween<T> From(T start)
    {
        StartValue = start;
        hasFrom = true;
        return this;
    }

    protected override void OnStart()
    {
        if (!hasFrom) StartValue = Get();
    }

    /// <summary>The value at the given seconds since the tween was made (delay included), without applying it.</summary>
    public T ValueAt(double sinceCreated)
    {
        var start = Started || hasFrom ? StartValue : Get();
        var e = sinceCreated - Delay;
        if (e <= 0) return start;
        if (e >= TotalDuration || Duration <= 0)
        {
            var evenYoyo = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            return evenYoyo ? start : EndValue;
        }
        var loop = Math.Floor(e / Duration);
        var local = (float)((e - loop * Duration) / Duration);
        if (LoopType == LoopType.Yoyo && ((long)loop & 1) == 1) local = 1f - local;
        return At(start, local);
    }

    private T At(T start, float p)
    {
        if (p >= 1f) return EndValue;
        if (p <= 0f) return start;
        return lerp(start, EndValue, Easing.Evaluate(EffectiveEase, p));
    }

    protected override void RenderLoop(float p, double loopIndex, bool backwards)
    {
        var v = At(StartValue, p);
        if (setter != null) setter(v);
        else setOf!(of!, v);
    }
}

/// <summary>How a path tween joins its points.</summary>
public enum PathType { CatmullRom, Linear }

/// <summary>A position carried from where it is through points, at an even speed: a Catmull-Rom curve or straight legs.</summary>
public sealed class PathTween : Tween
{
    private Transform transform;
    private System.Numerics.Vector3[] waypoints;
    private bool local;
    private PathType pathType;
    private System.Numerics.Vector3[] points = Array.Empty<System.Numerics.Vector3>();
    private float[] lengths = Array.Empty<float>();
    private const int SamplesPerSegment = 16;
    // Straight legs are measured exactly by their ends; only the curve needs samples along it.
    private int Samples => pathType == PathType.Linear ? 1 : SamplesPerSegment;

    // A flight: a tween the runner takes back when it has ended, with its end action called with the
    // transform and a number, so a flight costs no allocation once the pool holds enough of them.
    internal bool IsFlight;
    private Action<Transform, int>? arrived;
    private int arrivedState;
    private Action? arrive;

    internal int WaypointCount => waypoints.Length;

    internal PathTween(Transform transform, System.Numerics.Vector3[] waypoints, float duration, bool local, PathType pathType = PathType.CatmullRom)
    {
        this.transform = transform;
        this.waypoints = waypoints;
        this.local = local;
        this.pathType = pathType;
        Duration = duration < 0 ? 0 : duration;
        Target = transform;
    }

    /// <summary>Makes this pooled tween a new straight flight through the points (as many as it was made for).</summary>
    internal void Reuse(Transform transform, ReadOnlySpan<System.Numerics.Vector3> via, float duration, Action<Transform, int>? arrived, int state)
    {
        ResetForReuse();
        this.transform = transform;
        via.CopyTo(waypoints);
        local = false;
        pathType = PathType.Linear;
        Duration = duration < 0 ? 0 : duration;
        Target = transform;
        this.arrived = arrived;
        arrivedState = state;
        OnComplete(arrive ??= Arrive);
    }

    private void Arrive() => arrived?.Invoke(transform, arrivedState);

    /// <summary>Lets go of what a finished flight refers to, so the pool keeps nothing alive.</summary>
    internal void Release()
    {
        arrived = null;
        transform = null!;
        Target = null;
    }

    protected override void OnStart()
    {
        var start = local ? transform.LocalPosition : transform.Position;
        if (points.Length != waypoints.Length + 1) points = new System.Numerics.Vector3[waypoints.Length + 1];
        points[0] = start;
        Array.Copy(waypoints, 0, points, 1, waypoints.Length);
        var segments = Math.Max(points.Length - 1, 0);
        var samples = Samples;
        if (lengths.Length != segments * samples + 1) lengths = new float[segments * samples + 1];
        lengths[0] = 0f;
        var prev = points[0];
        for (int i = 1; i < lengths.Length; i++)
        {
            var p = Sample((float)i / samples);
            lengths[i] = lengths[i - 1] + System.Numerics.Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>The point at curve parameter u (0 at the start, one per segment).</summary>
    private System.Numerics.Vector3 Sample(float u)
    {
        var n = points.Length - 1;
        if (n <= 0) return points.Length > 0 ? points[0] : default;
        var seg = Math.Clamp((int)MathF.Floor(u), 0, n - 1);
        var t = u - seg;
        if (pathType == PathType.Linear) return System.Numerics.Vector3.Lerp(points[seg], points[seg + 1], t);
        var p0 = points[Math.Max(seg - 1, 0)];
        var p1 = points[seg];
        var p2 = points[seg + 1];
        var p3 = points[Math.Min(seg + 2, n)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private System.Numerics.Vector3 AtDistanceFraction(float f)
    {
        var total = lengths.Length > 0 ? lengths[^1] : 0f;
        if (total <= 0f) return points.Length > 0 ? points[^1] : default;
        var target = f * total;
        var i = Array.BinarySearch(lengths, target);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, lengths.Length - 1);
        var span = lengths[i] - lengths[i - 1];
        var frac = span > 0 ? (target - lengths[i - 1]) / span : 0f;
        return Sample((i - 1 + frac) / Samples);
    }

    protected override void RenderLoop(float p, double loopIndex, bool backwards)
    {
        System.Numerics.Vector3 pos;
        if (p >= 1f) pos = points[^1];
        else if (p <= 0f) pos = points[0];
        else pos = AtDistanceFraction(Easing.Evaluate(EffectiveEase, p));
        if (local) transform.LocalPosition = pos; else transform.Position = pos;
    }
}
