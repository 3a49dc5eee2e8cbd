using System.Numerics;

namespace Engine;

/// <summary>Advances the world's tweens in the animation phase of the frame.</summary>
public sealed class TweenRunner : IFrameSystem
{
    public const int FrameOrder = 100;
    private readonly List<Tween> active = new();
    private readonly FrameTiming timing;

    public TweenRunner(FrameTiming timing) { this.timing = timing; }

    public int Order => FrameOrder;
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still running at the top level (children of sequences not counted).</summary>
    public int ActiveCount => active.Count(t => t.IsActive && !t.inSequence);

    internal T Add<T>(T tween) where T : Tween
    {
        tween.runner = this;
        tween.createdScaled = timing.ScaledTime;
        tween.createdUnscaled = timing.UnscaledTime;
        active.Add(tween);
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
        active.RemoveAll(t => !t.IsActive || t.inSequence);
    }

    internal IEnumerable<Tween> Matching(object idOrTarget) =>
        active.Where(t => t.IsActive && !t.inSequence && (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))).ToArray();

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
        Runner.Add(new ValueTween<float>(getter, setter, end, duration, MathUtil.Lerp));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.Add(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner.Add(new ValueTween<Color>(getter, setter, end, duration, Color.Lerp));

    /// <summary>Turns the shortest way.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Runner.Add(new ValueTween<Quaternion>(getter, setter, end, duration, Quaternion.Slerp));

    /// <summary>A plain number from one value to another.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var current = from;
        return To(() => current, v => { current = v; setter(v); }, to, duration).From(from);
    }

    public static Sequence Sequence() => Runner.Add(new Sequence());

    internal static PathTween Path(Transform t, Vector3[] points, float duration, bool local) =>
        Runner.Add(new PathTween(t, points, duration, local));

    /// <summary>Kills the running tweens with this id or target; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        var n = 0;
        foreach (var t in Runner.Matching(idOrTarget)) { t.Kill(complete); n++; }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in Runner.All) { t.Kill(complete); n++; }
        return n;
    }

    public static bool IsTweening(object idOrTarget) => Runner.Matching(idOrTarget).Any();
}
