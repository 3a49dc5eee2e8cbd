/*
 * Tests what moves objects over time: animator states, spline followers, path tweens and scrolled
 * textures. Each test builds its objects in the current world, advances game time through the
 * shared host, and compares transforms, counters or offsets with values worked out by hand. Rig()
 * and CountingRig() build the animated objects, whose poses write to a child named "Part". The
 * host must exist before any of them is made, which the constructor ensures.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host;

    public AnimationTests()
    {
        Log.EchoToConsole = false;
        // 1/64 is exact in binary, so the summed steps carry no rounding error: half a second is
        // exactly 32 frames.
        host = new HeadlessHost(openStore: false) { Step = 1f / 64f };
    }

    public void Dispose() => host.Dispose();

    /// <summary>Counts the animator events it hears.</summary>
    private sealed class Listener : Component
    {
        public int Hits;
        /// <summary>
        /// The animator finds this method by the event's name, so it must stay "Hit" like the
        /// AddEvent calls.
        /// </summary>
        public void Hit() => Hits++;
    }

    /// <summary>"idle" holds the part at 0; "bob" lifts it by its normalised time over 2 s and fires Hit half way; "spin" loops.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("test");
        c.AddState("idle", 1f, (t, _) => t.Find("Part")!.LocalPosition = Vector3.Zero, loop: true);
        c.AddState("bob", 2f, (t, p) => t.Find("Part")!.LocalPosition = new Vector3(0, p, 0)).AddEvent(0.5f, "Hit");
        c.AddState("spin", 1f, (t, p) => t.Find("Part")!.LocalEulerAngles = new Vector3(0, p * 90f, 0), loop: true).AddEvent(0.25f, "Hit");
        c.AddTransition("Go", "bob");
        return c;
    }

    private static (Animator Anim, Transform Part, Listener Ears) Rig()
    {
        var obj = new SceneObject("rig");
        // The part has to exist before the controller is set, since the poses look it up by name
        // and would fail on null.
        var part = new SceneObject("Part", obj.Transform);
        var ears = obj.AddComponent<Listener>();
        var anim = obj.AddComponent<Animator>();
        anim.Controller = Controller();
        return (anim, part.Transform, ears);
    }

    [Fact]
    public void A_state_plays_over_its_length_at_its_speed_stops_at_its_end_and_fires_its_event_once()
    {
        var (anim, part, ears) = Rig();
        Assert.Equal("idle", anim.State!.Name);
        anim.Play("bob");
        host.RunFor(0.5f);
        // 0.5 s of a 2 s clip is 0.25, still short of the event at 0.5.
        Assert.Equal(0.25f, part.LocalPosition.Y, 3);
        Assert.Equal(0, ears.Hits);
        anim.Speed = 2f;
        host.RunFor(0.5f);
        // At double speed the next 0.5 s adds 0.5, reaching 0.75 and passing the event once.
        Assert.Equal(0.75f, part.LocalPosition.Y, 3);
        Assert.Equal(1, ears.Hits);
        host.RunFor(3f);
        // Time stops at exactly 1 however far the clock runs on, and the event is not fired again.
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.Equal(1f, part.LocalPosition.Y);
        Assert.Equal(1, ears.Hits);
    }

    [Fact]
    public void Play_with_a_time_scrubs_the_clip_at_once_and_holds_it_for_that_frame()
    {
        var (anim, part, _) = Rig();
        anim.Play("bob", 0, 0.4f);
        // Read before any frame runs: Play with a time poses the part itself.
        Assert.Equal(0.4f, part.LocalPosition.Y);
        host.RunFrame();
        // The frame after such a call does not advance the clip, so code that sets the time by
        // hand gets the value it asked for.
        Assert.Equal(0.4f, anim.NormalizedTime);
        anim.Play("idle", 0, 0f);
        Assert.Equal(0f, part.LocalPosition.Y);
        // An unknown state name is ignored and the current state stays.
        anim.Play("missing");
        Assert.Equal("idle", anim.State!.Name);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_is_used_up_and_a_reset_trigger_does_nothing()
    {
        var (anim, _, _) = Rig();
        // No transition uses "Other", so it stays set until reset, whereas "Go" has one and is
        // consumed within SetTrigger.
        anim.SetTrigger("Other");
        Assert.True(anim.IsTriggerSet("Other"));
        anim.ResetTrigger("Other");
        Assert.False(anim.IsTriggerSet("Other"));
        anim.SetTrigger("Go");
        Assert.Equal("bob", anim.State!.Name);
        Assert.False(anim.IsTriggerSet("Go"));
    }

    [Fact]
    public void A_looping_state_wraps_its_pose_and_fires_its_event_every_pass()
    {
        var (anim, part, ears) = Rig();
        anim.Play("spin");
        host.RunFor(2.5f);
        // The event at 0.25 is passed at 0.25, 1.25 and 2.25 s, and half way through the third
        // pass the pose is 0.5 * 90 = 45 degrees.
        Assert.Equal(3, ears.Hits);
        Assert.Equal(45f, part.LocalEulerAngles.Y, 2);
    }

    /// <summary>Counts the poses of a rest state and of a clip that ends, and moves the part as they say.</summary>
    private static (Animator Anim, Transform Part, int[] Poses) CountingRig()
    {
        // Index 0 counts "rest" and 1 counts "lift"; the clips hold this same array, so the caller
        // sees later counts.
        var poses = new int[2];
        var c = new AnimatorController("held");
        c.AddState("rest", 1f, (t, _) => { poses[0]++; t.Find("Part")!.LocalPosition = new Vector3(0, 5, 0); }, loop: true).AsStill();
        c.AddState("lift", 0.5f, (t, p) => { poses[1]++; t.Find("Part")!.LocalPosition = new Vector3(0, p, 0); });
        var obj = new SceneObject("rig");
        var part = new SceneObject("Part", obj.Transform);
        var anim = obj.AddComponent<Animator>();
        anim.Controller = c;
        return (anim, part.Transform, poses);
    }

    public static TheoryData<string> OtherWriters => new() { "the part's position", "the part's scale", "the part taken away and back" };

    [Theory]
    [MemberData(nameof(OtherWriters))]
    public void A_rest_pose_or_a_finished_clip_is_posed_again_only_after_something_else_moved_its_parts(string writer)
    {
        var (anim, part, poses) = CountingRig();
        host.RunFor(1f);
        // The rest pose was put once (on start) and held since.
        Assert.Equal(1, poses[0]);
        Assert.Equal(5f, part.LocalPosition.Y);
        switch (writer)
        {
            case "the part's position": part.LocalPosition = new Vector3(0, -3, 0); break;
            // The rest pose writes only the position, yet a new scale on the part also makes it
            // pose again.
            case "the part's scale": part.LocalScale = new Vector3(2f); break;
            case "the part taken away and back":
                // The part ends under the same parent, so the change of hierarchy is what must be
                // noticed.
                part.SetParent(null, false);
                part.SetParent(anim.Transform, false);
                break;
        }
        host.RunFrame();
        // One more pose, not one per frame: the count goes from 1 to 2 and stays there below.
        Assert.Equal(2, poses[0]);
        Assert.Equal(5f, part.LocalPosition.Y);
        // Moving what the pose does not write changes nothing.
        anim.Transform.LocalScale = new Vector3(3f);
        host.RunFor(1f);
        Assert.Equal(2, poses[0]);

        // A clip that is not still plays every frame until its end and then holds there the same way.
        anim.Play("lift");
        host.RunFor(1f);
        Assert.Equal(1f, part.LocalPosition.Y);
        var played = poses[1];
        // 0.5 s is 32 frames; the range leaves room for extra poses at the start and end.
        Assert.InRange(played, 30, 40);
        host.RunFor(1f);
        Assert.Equal(played, poses[1]);
        part.LocalPosition = Vector3.Zero;
        host.RunFrame();
        Assert.Equal(1f, part.LocalPosition.Y);
        // A finished clip is put back at its end, p = 1, with a single pose.
        Assert.Equal(played + 1, poses[1]);
    }

    [Fact]
    public void A_clone_keeps_triggers_of_its_own()
    {
        var (anim, _, _) = Rig();
        var copy = SceneObject.Instantiate(anim.SceneObject).GetComponent<Animator>()!;
        copy.SetTrigger("Other");
        // A trigger store shared between the two animators would show "Other" here as well.
        Assert.False(anim.IsTriggerSet("Other"));
    }

    [Fact]
    public void A_follower_sits_on_its_spline_at_a_distance_faces_along_it_and_reports_the_end_once()
    {
        var road = new SceneObject("road");
        road.Transform.Position = new Vector3(0, 0, 5);
        var spline = road.AddComponent<Spline>();
        spline.Points.AddRange(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        // Two legs of 10. The points are local to the road, so its z of 5 is added to the world
        // positions below.
        Assert.Equal(20f, spline.CalculateLength(0, 1));
        var truck = new SceneObject("truck");
        var follower = truck.AddComponent<SplineFollower>();
        var ends = 0;
        follower.Ended += () => ends++;
        follower.Spline = spline;
        follower.SetDistance(5f);
        Assert.Equal(new Vector3(5, 0, 5), truck.Transform.Position);
        Assert.Equal(0.25f, follower.Percent);
        Assert.Equal(90f, truck.Transform.EulerAngles.Y, 2);
        follower.SetDistance(15f);
        Assert.Equal(new Vector3(10, 0, 10), truck.Transform.Position);
        // A yaw of 0 may come back as 359.999. Adding 1 before the wrap and taking it off after
        // turns that into -0.001, which passes.
        Assert.Equal(0f, MathUtil.Wrap360(truck.Transform.EulerAngles.Y + 1f) - 1f, 2);
        follower.SetDistance(25f);
        follower.SetDistance(30f);
        // Both distances lie beyond 20, so the truck stays on the last point and only the first
        // call reports the end.
        Assert.Equal(1f, follower.Percent);
        Assert.Equal(new Vector3(10, 0, 15), truck.Transform.Position);
        Assert.Equal(1, ends);

        // With a speed it drives itself.
        follower.Spline = spline;
        // Setting the spline again has put the distance back to 0 and lets the end be reported
        // anew: 10 after 1 s, and the second end at 20.
        follower.Speed = 10f;
        host.RunFor(1f);
        Assert.Equal(10f, follower.Distance, 1);
        host.RunFor(2f);
        Assert.Equal(2, ends);
        follower.Spline = null;
        // With no spline there is no length to divide by, and Percent reads 0.
        Assert.Equal(0f, follower.Percent);
    }

    [Theory]
    [InlineData(PathType.Linear, 0.25f, 5f, 0f, 0f)]
    [InlineData(PathType.Linear, 0.5f, 10f, 0f, 0f)]
    [InlineData(PathType.Linear, 0.75f, 10f, 0f, 5f)]
    public void A_linear_path_tween_runs_straight_legs_at_an_even_speed(PathType type, float at, float x, float y, float z)
    {
        var obj = new SceneObject("mover");
        // The path starts where the object stands, here the origin, so two points make two legs of
        // 10. At 0.75 it has gone 15 units: the first leg and 5 of the second.
        obj.Transform.TweenPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, 2f, type).SetEase(Ease.Linear);
        host.RunFor(at * 2f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), obj.Transform.Position) < 1e-3f, obj.Transform.Position.ToString());
    }

    [Fact]
    public void A_curved_path_bends_off_the_straight_leg_and_both_end_on_the_last_point_with_their_end_action()
    {
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        var curve = new SceneObject("curve");
        var line = new SceneObject("line");
        var ends = new List<string>();
        curve.Transform.TweenPath(points, 2f).SetEase(Ease.Linear).OnComplete(() => ends.Add("curve"));
        line.Transform.TweenPath(points, 2f, PathType.Linear).SetEase(Ease.Linear).OnComplete(() => ends.Add("line"));
        host.RunFor(0.5f);
        // A quarter of the way is the middle of the first leg, where the straight path still has z
        // = 0 and the curve has already left it.
        Assert.Equal(0f, line.Transform.Position.Z, 4);
        Assert.True(MathF.Abs(curve.Transform.Position.Z) > 0.05f, curve.Transform.Position.ToString());
        // This brings the total to 2.1 s, past the 2 s length, and both must then sit exactly on
        // the last point.
        host.RunFor(1.6f);
        Assert.Equal(points[1], curve.Transform.Position);
        Assert.Equal(points[1], line.Transform.Position);
        Assert.Equal(new[] { "curve", "line" }, ends);
    }

    [Fact]
    public void A_path_tween_killed_without_completing_stays_where_it_is_and_runs_no_end_action()
    {
        var obj = new SceneObject("mover");
        var ended = false;
        var tween = obj.Transform.TweenPath(new[] { new Vector3(4, 0, 0), new Vector3(8, 0, 0) }, 1f, PathType.Linear).OnComplete(() => ended = true);
        // Quadratic ease-out gives 0.75 at half time, so the object is near x = 6 of 8 when
        // killed.
        host.RunFor(0.5f);
        var at = obj.Transform.Position;
        tween.Kill(false);
        host.RunFor(1f);
        Assert.Equal(at, obj.Transform.Position);
        Assert.False(ended);
        // The default ease is quadratic ease-out: past half way at half time.
        Assert.True(at.X > 4f, at.ToString());
    }

    [Fact]
    public void A_scrolled_material_moves_its_texture_offset_with_game_time_and_wraps()
    {
        var material = new Material(Color.White);
        TextureScroller.For(World.Current).Add(material, new Vector2(-1.5f, 0.25f));
        host.RunFor(1f);
        // -1.5 wraps to 0.5, so the offset stays within one repeat of the texture even when
        // scrolling backwards.
        Assert.Equal(0.5f, material.TextureOffset.X, 4);
        Assert.Equal(0.25f, material.TextureOffset.Y, 4);
        host.World.Timing.TimeScale = 0;
        host.RunFor(1f);
        Assert.Equal(0.5f, material.TextureOffset.X, 4);
        TextureScroller.For(World.Current).Remove(material);
        // Time has to run again here, or the unchanged offset would prove only that the clock
        // stood still and not that Remove worked.
        host.World.Timing.TimeScale = 1;
        host.RunFor(1f);
        Assert.Equal(0.5f, material.TextureOffset.X, 4);
    }
}
