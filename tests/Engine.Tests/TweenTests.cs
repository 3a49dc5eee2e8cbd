/*
 * Tests the tween system by running a headless host in fixed steps and reading what the tweens
 * wrote. TweenTests covers values, eases, loops, killing by key and sequences; FlightTests covers
 * Fly, whose tweens are reused after they end; PooledTweenTests covers the handles that Pooled
 * returns. Tweens advance only while the host runs frames, so a test makes its tweens first, then
 * calls RunFrame or RunFor, then asserts. Run times are mostly chosen a little longer than a
 * tween, so that it has surely ended.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host;

    public TweenTests()
    {
        Log.EchoToConsole = false;
        // A step of 1/64 s is exact in binary, so frame times land on the moments the tests name.
        host = new HeadlessHost(openStore: false) { Step = 1f / 64f };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Written by the tweens that FloatTween makes, and read by the tests as their result.
    /// </summary>
    private float value;

    /// <summary>
    /// From fixes the start value, so the tween does not depend on what an earlier one left in the
    /// field.
    /// </summary>
    private ValueTween<float> FloatTween(float from, float to, float duration) =>
        Tweens.To(() => value, v => value = v, to, duration).From(from);

    /// <summary>
    /// Expected values follow from the ease formulas over a tween from 0 to 1: ease-out at 0.25 is
    /// 1 - 0.75 * 0.75 = 0.4375, and ease-in-out at 0.25 is 2 * 0.25 * 0.25 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.5, 0.75f)]     // the default: quadratic ease-out
    [InlineData(Ease.OutQuad, 0.25, 0.4375f)]
    [InlineData(Ease.Linear, 0.25, 0.25f)]
    [InlineData(Ease.InQuad, 0.5, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5, 0.5f)]
    public void A_tween_has_the_value_its_ease_gives_at_any_moment(Ease ease, double at, float expected)
    {
        var t = FloatTween(0, 1, 1f);
        // Unset is not passed on, so that case tests the ease a tween has when none was chosen.
        if (ease != Ease.Unset) t.SetEase(ease);
        Assert.Equal(expected, t.ValueAt(at), 4);
        // The same moment is now reached by running frames, 16 of them for 0.25 s, and must agree
        // with the value asked for directly.
        host.RunFor((float)at);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void A_tween_lands_exactly_on_its_end_value_and_runs_its_end_action_once()
    {
        var done = 0;
        // OutBack overshoots its target on the way, and 0.3 s is 19.2 steps, so the end falls
        // between two frames. The value must still be exactly 0.7, hence no precision in the
        // assertion.
        FloatTween(0.1f, 0.7f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => done++);
        host.RunFor(0.5f);
        Assert.Equal(0.7f, value);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void A_zero_length_tween_ends_in_the_frame_it_was_made_and_never_starts_again()
    {
        var done = 0;
        var obj = new SceneObject("a");
        // The tween is made inside Update, in the middle of a frame, and must be finished when
        // that frame ends. Endless loops are asked for as well: with no length they must not keep
        // it alive.
        obj.AddComponent<Starter>().Make = () => FloatTween(0, 5, 0).SetLoops(-1).OnComplete(() => done++);
        host.RunFrame();
        Assert.Equal(5f, value);
        Assert.Equal(1, done);
        // Clearing the field makes a late write visible, since a tween that still ran would put 5
        // back.
        value = 0;
        host.RunFrames(3);
        Assert.Equal(0f, value);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Calls Make in its first Update and then clears it, so that exactly one tween is made, during
    /// a frame and not between frames.
    /// </summary>
    private sealed class Starter : Component
    {
        public Func<Tween>? Make;
        protected override void Update()
        {
            Make?.Invoke();
            Make = null;
        }
    }

    [Fact]
    public void Delay_holds_the_start_and_loops_restart_or_go_back_and_forth()
    {
        // The time given to ValueAt includes the delay: 0.25 is still before the start, and 1.75 -
        // 0.5 = 1.25 is a quarter into the second loop.
        var restart = FloatTween(0, 1, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3, LoopType.Restart);
        Assert.Equal(0f, ((ValueTween<float>)restart).ValueAt(0.25));
        Assert.Equal(0.25f, ((ValueTween<float>)restart).ValueAt(1.75), 4);

        float yo = 0;
        // The second yoyo loop runs backwards, so at 1.25 the value is 1 - 0.25 = 0.75.
        var yoyo = Tweens.To(() => yo, v => yo = v, 1f, 1f).From(0).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Assert.Equal(0.75f, ((ValueTween<float>)yoyo).ValueAt(1.25), 4);
        // The restart tween takes 0.5 + 3 * 1 = 3.5 s in all and the yoyo tween 2 s, so both have
        // ended by now.
        host.RunFor(3.6f);
        // An even number of yoyo loops ends where it started; the restart tween on its end value.
        Assert.Equal(0f, yo);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_unscaled_ones_go_on()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).From(0).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).From(0).SetEase(Ease.Linear).SetUnscaled();
        // Frames keep coming at time scale zero, but scaled time stands still. The 32 frames of
        // 1/64 s bring only the unscaled tween to its half.
        Time.TimeScale = 0;
        host.RunFor(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void Kill_without_completing_stays_put_and_kill_with_completing_jumps_to_the_end()
    {
        var done = new List<string>();
        float a = 0, b = 0;
        var ta = Tweens.To(() => a, v => a = v, 10f, 1f).From(0).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        var tb = Tweens.To(() => b, v => b = v, 10f, 1f).From(0).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        host.RunFor(0.5f);
        // Both stand at 5 here. Kill(false) leaves the value there and skips the end action, while
        // Kill(true) writes the end value and runs the action at once.
        ta.Kill(false);
        tb.Kill(true);
        Assert.Equal(5f, a, 3);
        Assert.Equal(10f, b);
        Assert.Equal(new[] { "b" }, done);
        // Running past the planned end shows that neither tween writes its value or calls back
        // again.
        host.RunFor(1f);
        Assert.Equal(5f, a, 3);
        Assert.Equal(new[] { "b" }, done);
    }

    [Fact]
    public void Kill_by_id_or_target_and_a_destroyed_target_stops_its_tweens_silently()
    {
        var obj = new SceneObject("box");
        var done = 0;
        // TweenMove makes the transform the tween's target by itself, which is why IsTweening
        // finds it without a call to SetTarget.
        obj.Transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done++);
        FloatTween(0, 1, 1f).SetId("fade");
        Assert.True(Tweens.IsTweening(obj.Transform));
        // The count returned covers the tweens killed by this key; the move has no such id and
        // goes on until its object is destroyed.
        Assert.Equal(1, Tweens.Kill("fade"));
        SceneObject.Destroy(obj);
        // Two seconds is past the move's length, so an end action that outlived the object would
        // have run by now.
        host.RunFor(2f);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Kill_by_id_or_target_finds_exactly_its_running_tweens_among_many_and_ends_them_in_the_order_made()
    {
        var targets = Enumerable.Range(0, 10).Select(i => new SceneObject("t" + i).Transform).ToArray();
        var tweens = new List<Tween>();
        var sequenced = new HashSet<Tween>();
        var ended = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            // A for loop has one variable for all its passes, so the end action needs its own copy
            // to report the right index.
            var n = i;
            var t = FloatTween(0, 1, 5f).OnComplete(() => ended.Add(n));
            if (i % 3 == 0) t.SetTarget(targets[i % 10]);
            // Number ids are boxed and the string ids are built at run time, so a key can be found
            // only by equality, not by reference. In the second branch i is odd, which makes the
            // ids "s1" and "s3".
            if (i % 2 == 0) t.SetId(i % 7);
            else if (i % 5 == 0) t.SetId("s" + i % 4);
            tweens.Add(t);
        }
        // Ids and targets changed after the fact, a tween whose id is its own target, tweens in a
        // sequence, and finished or killed ones: none of these may be found under their old keys.
        for (int i = 0; i < 300; i += 11) tweens[i].SetId("moved");
        for (int i = 1; i < 300; i += 13) tweens[i].SetTarget(targets[3]);
        // Id and target are the same object here, so a kill by that key must count and end the
        // tween once, not twice.
        tweens[30].SetId(targets[0]).SetTarget(targets[0]);
        var seq = Tweens.Sequence();
        // Before joining the sequence these could be found by id 6, targets[0] and targets[3],
        // which are among the keys tried below. Inside it they must not be.
        foreach (var i in new[] { 6, 60, 93 }) { seq.Append(tweens[i]); sequenced.Add(tweens[i]); }
        tweens[9].Kill();
        tweens[12].Kill(true);
        host.RunFrame();

        // A plain scan that states the expected answer from the tweens' present state: ids match
        // by equality, targets by reference. As it looks at IsActive, tweens killed by an earlier
        // key drop out by themselves.
        bool Matches(int i, object key) =>
            tweens[i].IsActive && !sequenced.Contains(tweens[i]) && (Equals(tweens[i].Id, key) || ReferenceEquals(tweens[i].Target, key));
        var keys = new object[] { 0, 3, 6, "s1", "moved", targets[0], targets[3], targets[9], "absent" };
        foreach (var key in keys)
            Assert.True(Enumerable.Range(0, tweens.Count).Any(i => Matches(i, key)) == Tweens.IsTweening(key), $"IsTweening({key})");

        foreach (var key in keys)
        {
            // ToList is needed: a lazy query would be evaluated after the kill, when none of these
            // tweens is active any more.
            var matching = Enumerable.Range(0, tweens.Count).Where(i => Matches(i, key)).ToList();
            // Earlier kills, tween 12 among them, have already added to the list.
            ended.Clear();
            Assert.Equal(matching.Count, Tweens.Kill(key, complete: true));
            // The scan yields indexes in rising order, which is the order the tweens were made in,
            // so this checks the order of the end actions too.
            Assert.Equal(matching, ended);
            Assert.False(Tweens.IsTweening(key), $"still tweening {key}");
        }

        // An end action may kill by another key while a kill runs.
        var inner = Enumerable.Range(0, 3).Select(_ => FloatTween(0, 1, 5f).SetId("inner")).ToList();
        // A count is never negative, so -1 would show that the end action did not run.
        var innerKilled = -1;
        FloatTween(0, 1, 5f).SetId("outer").OnComplete(() => innerKilled = Tweens.Kill("inner"));
        // The result is 1 although three more tweens die during the call: a nested kill reports
        // its own.
        Assert.Equal(1, Tweens.Kill("outer", complete: true));
        Assert.Equal(3, innerKilled);
        Assert.All(inner, t => Assert.True(t.IsKilled));
        host.RunFrame();
        // The runner counts the sequence as one active tween and not the three inside it, so one
        // is taken off.
        Assert.Equal(tweens.Count(t => t.IsActive && !sequenced.Contains(t)), Tweens.Runner.ActiveCount - 1);
    }

    [Fact]
    public void A_sequence_places_tweens_and_callbacks_on_one_timeline()
    {
        var log = new List<string>();
        float x = 0, y = 0;
        // Append places at the end of the timeline and Join at the start of the tween appended
        // before. So x runs from 0 to 1 s and y from 0 to 0.5 s, the callback sits at 1, the pause
        // lasts until 1.5 and the second y tween until 2. InsertCallback takes an absolute time
        // and does not lengthen anything.
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => x, v => x = v, 1f, 1f).From(0).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
           .Join(Tweens.To(() => y, v => y = v, 2f, 0.5f).From(0).SetEase(Ease.Linear))
           .AppendCallback(() => log.Add("after x"))
           .AppendInterval(0.5f)
           .Append(Tweens.To(() => y, v => y = v, 0f, 0.5f).SetEase(Ease.Linear))
           .InsertCallback(0.25f, () => log.Add("quarter"));
        seq.OnComplete(() => log.Add("end"));
        Assert.Equal(2f, seq.Duration, 4);

        host.RunFor(0.25f);
        Assert.Equal(0.25f, x, 4);
        Assert.Equal(1f, y, 4);
        Assert.Equal(new[] { "quarter" }, log);
        host.RunFor(1f);
        Assert.Equal(1f, x);
        Assert.Equal(2f, y);
        Assert.Equal(new[] { "quarter", "x", "after x" }, log);
        // At 1.75 s the second y tween is half done. It was given no From, so it starts at the 2
        // the first one left and stands at 1.
        host.RunFor(0.5f);
        Assert.Equal(1f, y, 3);
        host.RunFor(0.5f);
        Assert.Equal(0f, y);
        Assert.Equal(new[] { "quarter", "x", "after x", "end" }, log);
    }

    [Fact]
    public void Completing_a_sequence_by_kill_runs_what_it_jumps_over()
    {
        var log = new List<string>();
        float x = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 3f, 1f).From(0))
            .AppendCallback(() => log.Add("cb"));
        seq.OnComplete(() => log.Add("end"));
        host.RunFor(0.25f);
        // At 0.25 s the callback at 1 s is still ahead. Completing must run it, after x has jumped
        // to 3 and before the sequence's own end action.
        seq.Kill(true);
        Assert.Equal(3f, x);
        Assert.Equal(new[] { "cb", "end" }, log);
    }

    [Fact]
    public void A_path_tween_passes_through_its_points_and_ends_on_the_last()
    {
        var obj = new SceneObject("mover");
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        obj.Transform.TweenPath(points, 2f).SetEase(Ease.Linear);
        host.RunFor(1f);
        // Half way along an even-speed path of two equal legs is the corner.
        Assert.True(Vector3.Distance(obj.Transform.Position, points[0]) < 0.5f, obj.Transform.Position.ToString());
        host.RunFor(1.1f);
        Assert.Equal(points[1], obj.Transform.Position);
    }

    [Fact]
    public void Rotation_takes_the_short_way_and_ends_exactly()
    {
        var obj = new SceneObject("turner");
        // From 350 to 10 degrees the short way is 20 degrees through zero; the long way would
        // stand at 180 at half time.
        obj.Transform.EulerAngles = new Vector3(0, 350, 0);
        obj.Transform.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.RunFor(0.5f);
        // Half way the angle may read just below 360 or just above 0. Adding 0.01 before wrapping
        // and taking it off again turns 359.995 into -0.005, so both readings count as zero.
        Assert.Equal(0f, MathUtil.Wrap360(obj.Transform.EulerAngles.Y + 0.01f) - 0.01f, 1);
        host.RunFor(0.6f);
        Assert.Equal(10f, obj.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_tween_runner_is_an_animation_phase_system_of_order_100()
    {
        // Reading the property first means the test does not rely on a tween having been made
        // before it looks through the systems.
        _ = Tweens.Runner;
        Assert.Contains(host.World.Systems, s => s is TweenRunner { Order: 100 });
    }
}

public sealed class FlightTests : IDisposable
{
    private readonly HeadlessHost host;
    /// <summary>
    /// One entry per landing, with the position the piece had at the moment of the call, so a call
    /// made before the final move would show.
    /// </summary>
    private readonly List<(Transform Piece, int State, Vector3 At)> landed = new();
    /// <summary>
    /// Kept as one delegate because a lambda written at each call could allocate and spoil the
    /// allocation count.
    /// </summary>
    private readonly Action<Transform, int> onLanded;

    public FlightTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false) { Step = 1f / 64f };
        onLanded = (t, state) => landed.Add((t, state, t.Position));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_flight_goes_through_its_points_then_calls_back_once_with_its_piece_and_state()
    {
        var piece = new SceneObject("piece").Transform;
        piece.Position = new Vector3(0, 0, 0);
        piece.Fly(new Vector3(0, 4, 0), new Vector3(3, 4, 0), 0.5f, onLanded, 7);
        host.RunFor(0.25f);
        // Half the way on an eased clock: past the first leg's end would be x > 0 at y 4.
        Assert.True(piece.Position.Y > 0f && piece.Position.X < 3f);
        Assert.Empty(landed);
        host.RunFor(0.5f);
        Assert.Equal(new[] { (piece, 7, new Vector3(3, 4, 0)) }, landed);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void An_ended_or_killed_flight_is_reused_afresh_and_a_steady_stream_of_flights_allocates_nothing()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // One killed before it lands (no call), one that lands; both go back to the pool.
        a.Fly(new Vector3(5, 0, 0), 1f, onLanded, 1);
        b.Fly(new Vector3(0, 5, 0), 0.1f, onLanded, 2);
        host.RunFrame();
        // The flight is found by its piece, which serves as its target.
        Assert.Equal(1, Tweens.Kill(a));
        host.RunFor(0.2f);
        Assert.Equal(new[] { 2 }, landed.Select(l => l.State));

        // The reused tweens carry nothing of their last flight: not killed, a new target, a new call.
        landed.Clear();
        a.Position = Vector3.Zero;
        a.Fly(new Vector3(1, 1, 1), 0.1f, onLanded, 3);
        // A flight may have no callback; it still has to reach its end point, but adds nothing to
        // landed.
        b.Fly(new Vector3(2, 2, 2), 0.1f, null, 4);
        Assert.True(Tweens.IsTweening(a) && Tweens.IsTweening(b));
        host.RunFor(0.2f);
        Assert.Equal(new[] { (a, 3, new Vector3(1, 1, 1)) }, landed);
        Assert.Equal(new Vector3(2, 2, 2), b.Position);

        // Only this thread's allocations are counted, so tests running beside this one do not
        // disturb the number.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Each flight lasts 0.05 s and 0.1 s is run, so it has landed and can be reused before
            // the next one starts.
            a.Fly(new Vector3(i, 1, 0), new Vector3(i, 0, 0), 0.05f, onLanded, i);
            host.RunFor(0.1f);
        }
        var perFlight = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        // One landing is left from the flight with state 3, and the loop adds 200.
        Assert.Equal(201, landed.Count);
        Assert.Equal(199, landed[^1].State);
        // The pool's first two-point flight and the callbacks' list growth are all that may allocate.
        Assert.True(perFlight < 64, $"{perFlight:F0} B a flight");
    }
}

public sealed class PooledTweenTests : IDisposable
{
    private readonly HeadlessHost host;

    public PooledTweenTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false) { Step = 1f / 64f };
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handle_kept_past_its_tweens_end_can_neither_read_nor_stop_the_tween_reused_from_it(bool killedFirst)
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var firstEnded = 0;
        var first = a.TweenMove(new Vector3(4, 0, 0), 0.1f).OnComplete(() => firstEnded++);
        // Pooled gives up the tween for reuse once it ends. The handle is what may be kept from
        // then on, as it can tell its own tween from a later one in the same object.
        var stale = first.Pooled();
        Assert.True(stale.IsActive);
        host.RunFrame();
        if (killedFirst) stale.Kill();
        host.RunFor(0.2f);
        Assert.False(stale.IsActive);
        Assert.Equal(killedFirst ? 0 : 1, firstEnded);

        // The ended tween is b's now: the old handle neither sees it running nor stops it, nor jumps it to its end.
        var secondEnded = 0;
        var second = b.TweenMove(new Vector3(0, 8, 0), 1f).SetEase(Ease.Linear).OnComplete(() => secondEnded++);
        // The rest of the test proves something only if the object really was reused, so that is
        // asserted first.
        Assert.Same(first, second);
        var fresh = second.Pooled();
        Assert.NotEqual(stale, fresh);
        Assert.False(stale.IsActive);
        // If the old handle still worked, this would throw b to its end and run the second end
        // action.
        stale.Kill(complete: true);
        stale.Kill();
        host.RunFor(0.5f);
        Assert.True(fresh.IsActive);
        Assert.Equal(0, secondEnded);
        // Half of an even 8-unit move is 4, with room for a frame either way.
        Assert.InRange(b.Position.Y, 3.5f, 4.5f);
        Assert.Equal(killedFirst ? 0 : 1, firstEnded);

        fresh.Kill(complete: true);
        Assert.Equal(new Vector3(0, 8, 0), b.Position);
        Assert.Equal(1, secondEnded);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void A_tween_not_pooled_is_never_reused_and_a_pooled_one_cannot_join_a_sequence()
    {
        var a = new SceneObject("a").Transform;
        var kept = a.TweenMove(Vector3.One, 0.05f);
        host.RunFor(0.1f);
        Assert.True(kept.IsComplete);
        // The ended tween was never handed over with Pooled, so its holder may still read it, and
        // a new tween on the same target must be another object.
        Assert.NotSame(kept, a.TweenMove(Vector3.Zero, 0.05f));
        Assert.True(kept.IsComplete);

        var pooled = a.TweenScale(2f, 0.1f);
        pooled.Pooled();
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(pooled));
        // The same rule from the other side: a tween already placed in a sequence cannot be pooled
        // afterwards.
        var placed = a.TweenScale(3f, 0.1f);
        Tweens.Sequence().Append(placed);
        Assert.Throws<InvalidOperationException>(() => placed.Pooled());
    }

    [Fact]
    public void A_steady_stream_of_pooled_transform_tweens_allocates_nothing()
    {
        var a = new SceneObject("a").Transform;
        var ended = 0;
        Action onEnd = () => ended++;
        // These passes let the pool and other first-use allocations settle before counting starts.
        for (int i = 0; i < 3; i++)
        {
            a.TweenMove(new Vector3(i, 0, 0), 0.05f).OnComplete(onEnd).Pooled();
            host.RunFor(0.1f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            a.TweenMove(new Vector3(i, 1, 0), 0.05f).SetEase(Ease.Linear).OnComplete(onEnd).Pooled();
            a.TweenRotateLocal(new Vector3(0, i, 0), 0.05f).Pooled();
            host.RunFor(0.1f);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Three warm-up tweens and 200 in the loop carry the action; the rotations have none.
        Assert.Equal(203, ended);
        Assert.Equal(new Vector3(199, 1, 0), a.Position);
        // The limit is below 3 bytes a tween, less than the smallest object takes, so one
        // allocation per tween would fail while a few first-use ones pass.
        Assert.True(bytes < 1024, $"{bytes} B for 400 tweens");
    }
}
