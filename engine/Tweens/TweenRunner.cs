using System.Numerics;

namespace Engine;

/// <summary>Advances the world's tweens in the animation phase of the frame.</summary>
public sealed class TweenRunner : IFrameSystem
{
    public const int FrameOrder = 100;
    private readonly List<Tween> active = new();
    private readonly FrameTiming timing;
    // The tweens of the list by id and by target, so a kill or a query looks at its own tweens only.
    private readonly Dictionary<object, List<Tween>> byId = new();
    private readonly Dictionary<object, List<Tween>> byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> spareLists = new();
    // Ended pooled tweens by their type, ready to be made again.
    private readonly Dictionary<Type, Stack<Tween>> spares = new();
    // Ended flights by their number of points, ready to fly again.
    private readonly Dictionary<int, Stack<PathTween>> flights = new();
    private readonly Predicate<Tween> leaves;
    private long nextOrder;

    public TweenRunner(FrameTiming timing)
    {
        this.timing = timing;
        leaves = t =>
        {
            if (t.IsActive && !t.inSequence) return false;
            Unindex(t);
            if (t is PathTween { IsFlight: true } flight) Recycle(flight);
            else if (t.pooled) Recycle(t);
            return true;
        };
    }

    public int Order => FrameOrder;
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still running at the top level (children of sequences not counted).</summary>
    public int ActiveCount => active.Count(t => t.IsActive && !t.inSequence);

    internal T Add<T>(T tween) where T : Tween
    {
        tween.runner = this;
        tween.createdScaled = timing.ScaledTime;
        tween.createdUnscaled = timing.UnscaledTime;
        tween.order = nextOrder++;
        active.Add(tween);
        tween.indexed = true;
        if (tween.Id != null) Put(byId, tween.Id, tween);
        if (tween.Target != null) Put(byTarget, tween.Target, tween);
        return tween;
    }

    public void Advance(FrameTiming frame)
    {
        // Index loop: a tween made by an end action during this pass is evaluated in this pass too.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive || t.inSequence) continue;
            if (t.TargetIsDead()) { t.Kill(false); continue; }
            var now = t.Unscaled ? frame.UnscaledTime : frame.ScaledTime;
            try { t.Evaluate(now - t.CreatedAt(frame)); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween failed");
                t.Kill(false);
            }
        }
        active.RemoveAll(leaves);
    }

    /// <summary>A straight flight through the points, from the pool when an ended one waits there.</summary>
    internal void Fly(Transform t, ReadOnlySpan<Vector3> via, float duration, Action<Transform, int>? arrived, int state)
    {
        PathTween flight;
        if (flights.TryGetValue(via.Length, out var spare) && spare.Count > 0) flight = spare.Pop();
        else flight = new PathTween(t, new Vector3[via.Length], duration, local: false, PathType.Linear) { IsFlight = true };
        flight.Reuse(t, via, duration, arrived, state);
        Add(flight);
    }

    /// <summary>A value tween, from the pool when an ended pooled one waits there.</summary>
    internal ValueTween<T> Value<T>(Func<T>? getter, Action<T>? setter, Func<object, T>? getOf, Action<object, T>? setOf, object? of, T end, float duration, Func<T, T, float, T> lerp)
    {
        if (spares.TryGetValue(typeof(ValueTween<T>), out var spare) && spare.Count > 0)
        {
            var tween = (ValueTween<T>)spare.Pop();
            tween.Init(getter, setter, getOf, setOf, of, end, duration, lerp);
            return Add(tween);
        }
        return Add(getter != null ? new ValueTween<T>(getter, setter!, end, duration, lerp) : new ValueTween<T>(of!, getOf!, setOf!, end, duration, lerp));
    }

    private void Recycle(Tween t)
    {
        t.version++;
        t.ResetForReuse();
        if (!t.ReleaseForPool()) return;
        var type = t.GetType();
        if (!spares.TryGetValue(type, out var spare)) spares[type] = spare = new Stack<Tween>();
        spare.Push(t);
    }

    private void Recycle(PathTween flight)
    {
        flight.Release();
        if (!flights.TryGetValue(flight.WaypointCount, out var spare)) flights[flight.WaypointCount] = spare = new Stack<PathTween>();
        spare.Push(flight);
    }

    internal void IdChanged(Tween t, object? old)
    {
        if (old != null) Take(byId, old, t);
        if (t.Id != null) Put(byId, t.Id, t);
    }

    internal void TargetChanged(Tween t, object? old)
    {
        if (old != null) Take(byTarget, old, t);
        if (t.Target != null) Put(byTarget, t.Target, t);
    }

    private void Unindex(Tween t)
    {
        if (!t.indexed) return;
        t.indexed = false;
        if (t.Id != null) Take(byId, t.Id, t);
        if (t.Target != null) Take(byTarget, t.Target, t);
    }

    private void Put(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>();
            index[key] = list;
        }
        list.Add(t);
    }

    private void Take(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Remove(t);
        if (list.Count > 0) return;
        index.Remove(key);
        spareLists.Push(list);
    }

    private static bool Running(Tween t) => t.IsActive && !t.inSequence;

    /// <summary>Fills the list with the running tweens that have this id or target, in the order they were made.</summary>
    internal void Matching(object? idOrTarget, List<Tween> into)
    {
        if (idOrTarget == null)
        {
            // Rare: null matches every tween without an id or without a target.
            foreach (var t in active)
                if (Running(t) && (t.Id == null || t.Target == null)) into.Add(t);
            return;
        }
        if (byId.TryGetValue(idOrTarget, out var withId))
            foreach (var t in withId)
                if (Running(t)) into.Add(t);
        if (byTarget.TryGetValue(idOrTarget, out var withTarget))
            foreach (var t in withTarget)
                if (Running(t) && !Equals(t.Id, idOrTarget)) into.Add(t);
        if (into.Count > 1) into.Sort(byOrder);
    }

    internal bool AnyMatching(object? idOrTarget)
    {
        if (idOrTarget == null)
        {
            foreach (var t in active)
                if (Running(t) && (t.Id == null || t.Target == null)) return true;
            return false;
        }
        if (byId.TryGetValue(idOrTarget, out var withId))
            foreach (var t in withId)
                if (Running(t)) return true;
        if (byTarget.TryGetValue(idOrTarget, out var withTarget))
            foreach (var t in withTarget)
                if (Running(t)) return true;
        return false;
    }

    private static readonly Comparison<Tween> byOrder = static (a, b) => a.order.CompareTo(b.order);

    /// <summary>A scratch list for a kill; kills may nest through end actions, so each takes its own.</summary>
    internal List<Tween> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>();

    internal void ReturnList(List<Tween> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    internal IEnumerable<Tween> All => active.Where(t => t.IsActive && !t.inSequence).ToArray();
}

/// <summary>The tween library: values, sequences and lookups by id or target.</summary>
public static class Tweens
{
    public static TweenRunner Runner
    {
        get
        {
            var world = World.Current;
            var runner = world.TryService<TweenRunner>();
            if (runner == null)
            {
                runner = new TweenRunner(world.Timing);
                world.SetService(runner);
                world.AddSystem(runner);
            }
            return runner;
        }
    }

    /// <summary>The ease of tweens that set none (quadratic ease-out unless changed).</summary>
    public static Ease DefaultEase { get => Runner.DefaultEase; set => Runner.DefaultEase = value == Ease.Unset ? Ease.OutQuad : value; }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Value(getter, setter, null, null, null, end, duration, MathUtil.Lerp);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Value(getter, setter, null, null, null, end, duration, Vector2.Lerp);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.Value(getter, setter, null, null, null, end, duration, Vector3.Lerp);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner.Value(getter, setter, null, null, null, end, duration, Color.Lerp);

    /// <summary>Turns the shortest way.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Runner.Value(getter, setter, null, null, null, end, duration, Quaternion.Slerp);

    // The same through accessors of the animated object, made once and shared: no closure a tween.
    internal static ValueTween<float> On(object of, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        Runner.Value(null, null, getter, setter, of, end, duration, MathUtil.Lerp);

    internal static ValueTween<Vector3> On(object of, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        Runner.Value(null, null, getter, setter, of, end, duration, Vector3.Lerp);

    internal static ValueTween<Color> On(object of, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration) =>
        Runner.Value(null, null, getter, setter, of, end, duration, Color.Lerp);

    internal static ValueTween<Quaternion> On(object of, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion end, float duration) =>
        Runner.Value(null, null, getter, setter, of, end, duration, Quaternion.Slerp);

    /// <summary>A plain number from one value to another.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var current = from;
        return To(() => current, v => { current = v; setter(v); }, to, duration).From(from);
    }

    public static Sequence Sequence() => Runner.Add(new Sequence());

    internal static PathTween Path(Transform t, Vector3[] points, float duration, bool local, PathType type) =>
        Runner.Add(new PathTween(t, points, duration, local, type));

    /// <summary>Kills the running tweens with this id or target; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        var runner = Runner;
        var matching = runner.RentList();
        runner.Matching(idOrTarget, matching);
        foreach (var t in matching) t.Kill(complete);
        var n = matching.Count;
        runner.ReturnList(matching);
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in Runner.All) { t.Kill(complete); n++; }
        return n;
    }

    public static bool IsTweening(object idOrTarget) => Runner.AnyMatching(idOrTarget);
}
