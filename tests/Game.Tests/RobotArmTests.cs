/*
 * Tests the arms along a production line, from picking a clip for a piece to sliding, playing,
 * paying gold and being unlocked by level or by an offer. Most tests build a LineWorld, take the
 * locked line Quiet and hand pieces straight to ShowAnim, so that nothing else gives the arms
 * work. Each line has four arms, with the left arm of a point at an even index and its right arm
 * next to it; in a fresh game only the left ones are unlocked. Timing checks count host frames,
 * and pay is read as the change in the world's Gold.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>The lines' robot arms: which arm works which piece, a job on the clock, what it pays, and unlocking.</summary>
public sealed class RobotArmTests
{
    // Line 2 stays locked in a fresh game, so no claw offers its arms anything: the tests offer the pieces.
    private const int Quiet = 2;

    /// <summary>
    /// Parented to the line but placed in world coordinates, so z can be compared directly with an
    /// arm's position. Without a tag argument the object keeps its default tag.
    /// </summary>
    private static Transform Piece(WorklineView line, string name, float z, string? tag = null)
    {
        var o = new SceneObject(name, line.Trans);
        if (tag != null) o.Tag = tag;
        o.Transform.Position = new Vector3(line.Trans.Position.X, 1f, z);
        return o.Transform;
    }

    /// <summary>
    /// Each state lasts 1.2 s, and the state names are what the clip rule looks at.
    /// </summary>
    private static AnimatorController Clips(params string[] names)
    {
        var c = new AnimatorController("test");
        foreach (var n in names) c.AddState(n, 1.2f);
        return c;
    }

    /// <summary>
    /// Replaces both the lookup dictionary and the animator's controller, so that a clip the arm
    /// finds is also one it can play. Clearing first matters: left-over clips of the line's own
    /// controller would change which clip is chosen.
    /// </summary>
    private static void Give(WorklineRobotArmView arm, AnimatorController c)
    {
        arm.animClipDic.Clear();
        foreach (var s in c.AnimationClips) arm.animClipDic[s.Name] = s;
        arm.anim!.Controller = c;
    }

    /// <summary>
    /// L and R stand for a clip of the left or right arm, a trailing F for its F clip, and a dash
    /// for no job. With L and R present, an unlocked right arm takes the piece alone and a locked
    /// one leaves it to the left. With L, LF and R, the unlocked right arm plays R and the left
    /// drops its LF. RF alone starts nothing.
    /// </summary>
    public static TheoryData<string, bool, string, string> ClipRows => new()
    {
        // Clips present, right arm unlocked, what the left arm plays, what the right arm plays.
        { "L", true, "L", "-" },
        { "L LF", true, "L LF", "-" },
        { "L R", true, "-", "R" },
        { "L R", false, "L", "-" },
        { "L LF R", true, "L", "R" },
        { "L LF R", false, "L LF", "-" },
        { "L R RF", true, "L", "RF" },
        { "L LF R RF", true, "L LF", "RF" },
        { "R", true, "-", "R" },
        { "RF", true, "-", "-" },
    };

    [Theory]
    [MemberData(nameof(ClipRows))]
    public void The_clip_rule_shares_a_piece_between_the_two_arms_of_a_point(string clips, bool rightUnlocked, string left, string right)
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        // Indexes 0 and 1 are the left and right arm of the same point, the pair between which the
        // rule divides a piece.
        var (l, r) = (line.robotArmViewList[0], line.robotArmViewList[1]);
        var names = clips.Split(' ').Select(c => c switch
        {
            "L" => "car02_Bolt",
            "LF" => "car02_BoltF",
            "R" => "car02R_Bolt",
            _ => "car02R_BoltF",
        }).ToArray();
        // Both arms get the same clips, so a difference in the outcome comes from the side and
        // from the unlock state.
        Give(l, Clips(names));
        Give(r, Clips(names));
        if (rightUnlocked) r.Unlock();
        var piece = Piece(line, "Bolt", l.Trans.Position.Z);

        // Only the part up to Bolt is replaced, so the F survives: car02_BoltF becomes LF and
        // car02R_BoltF becomes RF.
        string Short(string? clip) => clip == null ? "-" : clip.Replace("car02R_Bolt", "R").Replace("car02_Bolt", "L");
        var lc = l.CheckRobotArm(piece, out var next);
        var leftPlays = lc == null ? "-" : Short(lc) + (next == null ? "" : " " + Short(next));
        // For a locked right arm the dash is written here without asking CheckRobotArm, so those
        // rows really test what the left arm does. A follow-up of the right arm is ignored.
        var rightPlays = r.IsUnlock ? Short(r.CheckRobotArm(piece, out _)) : "-";
        Assert.Equal((left, right), (leftPlays, rightPlays));
    }

    [Theory]
    [InlineData(3, "car03_", "car03R_", "Car3")]
    [InlineData(7, "car04_", "car04R_", "Car7")]
    [InlineData(8, "car05_", "car05R_", "Car8")]
    public void Arms_name_their_clips_after_the_lines_model_and_load_the_lines_controller(int id, string left, string right, string controller)
    {
        using var w = new LineWorld();
        var arms = View(id).robotArmViewList;
        Assert.Equal(4, arms.Count);
        // The left arm also knows the right-hand prefix, since its choice depends on which
        // right-hand clips exist.
        Assert.Equal((left, right, right), (arms[0].headStr, arms[1].headStr, arms[0].headRStr));
        Assert.All(arms, a => Assert.Equal(controller, a.anim!.Controller!.Name));
        Assert.All(arms, a => Assert.NotEmpty(a.animClipDic));
        // Clips that don't begin with car, such as Start, are shared and carry no prefix, so they
        // are left out.
        Assert.All(arms[0].animClipDic.Keys.Where(k => k.StartsWith("car", StringComparison.Ordinal)), k => Assert.StartsWith(k.Contains("R_") ? right : left, k));
        Assert.Equal(new[] { true, false, true, false }, arms.Select(a => a.IsUnlock));
    }

    [Fact]
    public void Wheels_go_by_their_tag_other_pieces_by_their_name()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        // The name says WheelRL, yet the tag decides the key. The last case shows that an untagged
        // piece falls back to its name.
        Assert.Equal("CarWheelR", WorklineRobotArmView.PartKey(Piece(line, "WheelRL", 0, "CarWheelR")));
        Assert.Equal("CarWheel", WorklineRobotArmView.PartKey(Piece(line, "WheelFL", 0, "CarWheel")));
        Assert.Equal("Frame", WorklineRobotArmView.PartKey(Piece(line, "Frame", 0, "Untagged")));
    }

    /// <summary>
    /// At 15 units a second, 15 units take 1.0 s and the 1.2 s clip ends at 2.2. For 4.5 units the
    /// slide takes only 0.3 s, but the clip still waits until 0.8 and ends at 2.0. Seats has a
    /// follow-up, so two clips give 0.8 + 2.4 = 3.2.
    /// </summary>
    public static TheoryData<string, float, float, float> JobTimes => new()
    {
        // Piece, distance from the arm, when the clip starts, when the job ends and pays.
        { "Frame", 15f, 1.0f, 2.2f },
        { "Frame", 4.5f, 0.8f, 2.0f },
        { "Seats", 4.5f, 0.8f, 3.2f },
    };

    [Theory]
    [MemberData(nameof(JobTimes))]
    public void An_arm_job_slides_waits_plays_and_pays_once_on_the_clock(string piece, float distance, float start, float end)
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        var arm = line.robotArmViewList[0];
        var part = Piece(line, piece, arm.Trans.Position.Z - distance);
        var gold = w.Gold;
        Assert.True(arm.ShowAnim(part));
        Assert.True(arm.anim!.State!.Name == "Start");
        var step = w.Host.Step;
        // The runs bracket both moments by whole steps: two steps before the start nothing plays,
        // one step after it the clip does.
        w.Host.RunFor(start - 2 * step);
        Assert.False(arm.isPlay);
        w.Host.RunFor(3 * step);
        Assert.True(arm.isPlay);
        Assert.Equal(part.Position.Z, arm.Trans.Position.Z, 3);
        // Stops three steps short of the end, where no gold may have been paid yet; the six steps
        // that follow go three past it.
        w.Host.RunFor(end - start - 4 * step);
        Assert.Equal(gold, w.Gold);
        // A follow-up plays from the frame after the first clip ends.
        w.Host.RunFor(6 * step);
        Assert.False(arm.isPlay);
        Assert.Equal(gold + Math.Round(w[Quiet].Gain), w.Gold);
        // Home again after its only job.
        w.Host.RunFor(distance / 15f + 0.1f);
        Assert.Equal(arm.originPos.Z, arm.Trans.Position.Z, 3);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void Two_arms_ending_in_one_frame_pay_twice_and_show_a_text_at_each_piece()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        // Left arms of the two different points, both unlocked from the start. Their pieces lie
        // equally far away, so the two jobs end together.
        var (a, b) = (line.robotArmViewList[0], line.robotArmViewList[2]);
        var pa = Piece(line, "Frame", a.Trans.Position.Z - 3f);
        var pb = Piece(line, "Frame", b.Trans.Position.Z - 3f);
        var gold = w.Gold;
        var jobs = 0;
        // Counts finished jobs apart from the gold, so two payments can't be mistaken for one of
        // double size.
        Send.RegisterMsg(SendType.MissionValueAdd, args => { if (args[0] is MissionType.ProductCar) jobs++; });
        Assert.True(a.ShowAnim(pa) && b.ShowAnim(pb));
        // Three units take 0.2 s, so the clip starts at 0.8 and ends at 2.0, just before this
        // point.
        w.Host.RunFor(2.05f);
        Assert.Equal(2, jobs);
        Assert.Equal(gold + 2 * Math.Round(w[Quiet].Gain), w.Gold);
        // Inactive children are skipped, because a finished text may stay under the line as a
        // hidden object.
        var texts = line.Trans.Children.Where(t => t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<CoinGoldProxy>() != null).ToList();
        Assert.Equal(2, texts.Count);
        // Each text floats over its own piece.
        Assert.Equal(new[] { pa.Position.Z, pb.Position.Z }.Order(), texts.Select(t => t.Position.Z).Order());
        Assert.All(texts, t => Assert.Equal("+" + Math.Round(w[Quiet].Gain).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Find("Text (TMP)")!.SceneObject.GetComponent<WorldText>()!.Text));
        w.Host.RunFor(1.2f);
        Assert.DoesNotContain(line.Trans.Children, t => t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<CoinGoldProxy>() != null);
    }

    [Fact]
    public void A_piece_offered_during_a_job_keeps_its_own_follow_up_and_leaves_the_running_one_alone()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        var arm = line.robotArmViewList[0];
        var z = arm.Trans.Position.Z;
        var played = new List<string>();
        // The piece lies level with the arm, so there is no distance to cover.
        Assert.True(arm.ShowAnim(Piece(line, "Seats", z)));
        // One second falls inside the first clip, which runs from about 0.8 to 2.0, so the next
        // two pieces have to queue.
        w.Host.RunFor(1f);
        // Offered during the first job: one without a follow-up, then one with.
        Assert.True(arm.ShowAnim(Piece(line, "Frame", z)));
        Assert.True(arm.ShowAnim(Piece(line, "Seats", z)));
        // Each queued job holds its own follow-up name. Kept once per arm, the Frame offer would
        // wipe the follow-up of the running Seats job.
        Assert.Equal(new string?[] { null, "car02_SeatsF" }, arm.waitPartList.Select(j => j.nextAnimName));
        // Ends when the arm neither plays nor is busy; the cap of 600 frames turns a stuck arm
        // into a failed comparison and not an endless loop.
        for (int i = 0; i < 600 && (arm.isPlay || arm.IsBusy); i++)
        {
            w.Host.RunFrame();
            // Notes a name only when it changes. Repeats in a row would merge, but the expected
            // order has no equal neighbours.
            if (arm.curAnimName is { } c && (played.Count == 0 || played[^1] != c)) played.Add(c);
        }
        Assert.Equal(new[] { "car02_Seats", "car02_SeatsF", "car02_Frame", "car02_Seats", "car02_SeatsF" }, played);
    }

    [Fact]
    public void A_slide_along_a_marker_that_outlasts_the_clip_ends_with_the_job()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        var arm = line.robotArmViewList[0];
        var part = Piece(line, "Frame", arm.Trans.Position.Z);
        // A marker 10 units long: a 2 s slide against a 1.2 s clip.
        var marker = new SceneObject("car02_Frame", part);
        // The marker is a child of the piece named after the clip, and its start and stop children
        // give the ends of the slide. Ten units in 2 s is 5 units a second.
        new SceneObject("start", marker.Transform).Transform.LocalPosition = Vector3.Zero;
        new SceneObject("stop", marker.Transform).Transform.LocalPosition = new Vector3(0, 0, -10f);
        var gold = w.Gold;
        Assert.True(arm.ShowAnim(part));
        // The clip ends at 0.8 + 1.2 = 2.0, while the slide would go on until 2.8. At 2.1 the arm
        // must already be free.
        w.Host.RunFor(2.1f);
        Assert.False(arm.isPlay);
        Assert.False(arm.IsBusy);
        // A second job that runs and pays on time shows that the cut-off slide left nothing behind
        // to disturb it.
        Assert.True(arm.ShowAnim(Piece(line, "Frame", arm.originPos.Z)));
        w.Host.RunFor(2.2f);
        Assert.Equal(gold + 2 * Math.Round(w[Quiet].Gain), w.Gold);
    }

    [Fact]
    public void A_marker_without_its_stop_logs_and_the_arm_works_at_the_piece()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        var arm = line.robotArmViewList[0];
        var part = Piece(line, "Frame", arm.Trans.Position.Z - 3f);
        // Only start is created, so the slide has no end; the arm logs this and takes the piece's
        // own position instead.
        new SceneObject("start", new SceneObject("car02_Frame", part).Transform);
        Assert.True(arm.ShowAnim(part));
        w.Host.RunFor(1f);
        Assert.Equal(part.Position.Z, arm.Trans.Position.Z, 3);
        // The message ends with the line's id and the clip name, here 2 and car02_Frame.
        Assert.Contains("stopTR or startTR Error:2_car02_Frame", w.Game.AllErrors);
    }

    [Fact]
    public void A_locked_arm_and_a_piece_without_a_clip_take_no_job_and_a_missing_controller_logs_once()
    {
        using var w = new LineWorld();
        var line = View(Quiet);
        // Index 1 is a right arm and still locked. The next check uses an unlocked arm, so there
        // the missing clip is the sole reason for refusal.
        Assert.False(line.robotArmViewList[1].ShowAnim(Piece(line, "Cockpit", -5)));
        Assert.False(line.robotArmViewList[0].ShowAnim(Piece(line, "NoSuchPiece", -5)));
        Assert.False(line.AddPart(true, Piece(line, "NoSuchPiece", -5)));

        var copy = SceneObject.Instantiate(line.robotArmViewList[0].ItemGO, line.Trans);
        // The count is taken before the faulty arm is built, so Skip leaves only errors logged
        // from here on.
        var before = w.Game.AllErrors.Count;
        // Puts a string where the line's controller is expected, so the constructor below finds no
        // usable one. It must be registered before the arm is created.
        w.Game.World.Resources.RegisterValue("Animator/Car2", "not a controller");
        var arm = new WorklineRobotArmView(copy, Quiet, line, 0);
        Assert.Single(w.Game.AllErrors.Skip(before), e => e.Contains("no arm controller", StringComparison.Ordinal));
        // Frame is a piece this line's arms normally accept, so the refusal comes from the missing
        // controller.
        Assert.False(arm.ShowAnim(Piece(line, "Frame", -5)));
    }

    [Fact]
    public void The_switch_piece_holds_its_car_until_the_arms_job_on_it_ends()
    {
        // The save is written before the game loads: the first car stands at Point1 and the second
        // waits to enter it.
        using var w = new LineWorld(before: () => SaveRunning(1, 1, (EquipCarState.Point1, 0), (EquipCarState.WaitToPoint1, 0)));
        var line = View(1);
        var car = line.EquipCarList[0];
        var arm = line.robotArmViewList[0];
        // The first piece at or past the switch count that the left arm of point 1 works.
        var k = Enumerable.Range(car.part2Count - 1, car.GetMaxCount() - car.part2Count)
            .First(i => arm.CheckRobotArm(car.partList[i], out _) != null);
        // The search covers indexes from part2Count - 1 to GetMaxCount() - 2, and First throws if
        // the left arm works none of them, so k is valid here.
        var name = car.partList[k].SceneObject.Name;
        // The index is set by hand before InstallIndex, which puts the car at the switch without
        // installing the earlier pieces one by one.
        car.PartIndex = k;
        car.InstallIndex(k);
        Assert.Equal((EquipCarState.WaitToPoint2, name), (car.State, car.ToPart2Name));
        Assert.True(car.isWaitToPart2);
        var frames = 0;
        // Checks the state before every frame while the arm still names this piece. After 400
        // frames the loop gives up, and the check on isWaitToPart2 then fails if the car is still
        // held.
        while (arm.lastPartName == name && frames++ < 400)
        {
            Assert.Equal(EquipCarState.WaitToPoint2, car.State);
            w.Host.RunFrame();
        }
        Assert.False(car.isWaitToPart2);
        // One second gives the released car time to reach the second point.
        w.Host.RunFor(1f);
        Assert.Equal(EquipCarState.Point2, car.State);
    }

    [Fact]
    public void Levels_10_and_20_unlock_that_lines_right_arms_with_their_effect()
    {
        using var w = Running(2);
        var (one, two) = (View(1), View(2));
        // Far more than the upgrades cost, so TryUpgrade can't fail for lack of gold.
        w.Gold = 1e15;
        while (w[1].Level < 10) Assert.True(w[1].TryUpgrade());
        Assert.Equal(new[] { true, true, true, false }, one.robotArmViewList.Select(a => a.IsUnlock));
        Assert.True(one.robotArmViewList[1].ps!.IsPlaying);
        Assert.False(one.robotArmViewList[1].lockTipGO!.ActiveSelf);
        Assert.Same(WorklineMgr.Instance.matArmUnlock, one.robotArmViewList[1].skinMR!.SharedMaterial);
        Assert.Same(WorklineMgr.Instance.matArmLock, one.robotArmViewList[3].skinMR!.SharedMaterial);
        Assert.Equal(new[] { true, false, true, false }, two.robotArmViewList.Select(a => a.IsUnlock));
        while (w[1].Level < 20) Assert.True(w[1].TryUpgrade());
        Assert.All(one.robotArmViewList, a => Assert.True(a.IsUnlock));
        // The key holds the line's id and then the arm's index, so the unlock is saved per arm.
        Assert.Equal(1, LocalSave.GetInt("ROBOT_ARM_UNLOCK_1_3", 0));
    }

    /// <summary>
    /// The var pattern matches any value, so the default branch is never taken; it only gives the
    /// projected point a name within one expression.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world) =>
        CameraMgr.Instance.mianCamera!.WorldToScreenPoint(world) is var p ? new Vector2(p.X, p.Y) : default;

    /// <summary>
    /// Three frames: down, move, up. Equal points make a tap, and points far apart make a drag.
    /// </summary>
    private static void Press(HeadlessHost host, Vector2 down, Vector2 up)
    {
        host.Input.PointerPosition = down;
        host.Input.PointerDown = true;
        host.RunFrame();
        host.Input.PointerPosition = up;
        host.RunFrame();
        host.Input.PointerDown = false;
        host.RunFrame();
    }

    [Fact]
    public void A_tap_on_a_locked_arm_offers_it_a_drag_or_a_tap_through_a_panel_does_not()
    {
        using var w = Running(1);
        var line = View(1);
        var arm = line.robotArmViewList[1];
        var cam = CameraMgr.Instance;
        // Aims 1.6 units above the arm's base, where its trigger collider can be hit.
        var at = arm.Trans.Position + new Vector3(0, 1.6f, 0);
        // Shifts the camera by the horizontal gap between its target and the arm, leaving the
        // height alone. The target is then set to the new position, so that the camera has no
        // reason to move off again.
        cam.cameraTR!.Position += new Vector3(at.X - cam.targetPos.X, 0, at.Z - cam.targetPos.Z);
        cam.targetPos = cam.cameraTR.Position;
        w.Host.RunFor(1.5f);
        var screen = ScreenOf(at);
        // Confirms that the ray meets the arm's trigger, so that a missing window later can't be
        // blamed on a bad aim.
        Assert.True(Picking.ScreenRaycast(screen, out var hit), $"no hit at {screen}");
        Assert.Equal("TriggerPoint", hit.Collider.Name);

        Press(w.Host, screen, screen + new Vector2(120, 0));
        // The pattern is also false for a null Instance, so a window never created counts as
        // closed.
        Assert.False(AdsWindow.Instance is { hasOpen: true });
        // The drag panned the camera: where the arm is now.
        w.Host.RunFor(1.5f);
        screen = ScreenOf(at);

        // A world panel over the arm takes the tap.
        var panel = line.upgradeUIProxy!.ItemGO;
        var oldPos = panel.Transform.Position;
        // Moves the panel 6 units from the arm towards the camera along the view direction, so it
        // covers the same screen point.
        panel.Transform.Position = at - cam.cameraTR.Forward * 6f;
        w.Host.RunFrame();
        Press(w.Host, screen, screen);
        Assert.False(AdsWindow.Instance is { hasOpen: true });
        // The panel goes back and the ray is tested again, so the last tap differs from the
        // refused one only by the panel being gone.
        panel.Transform.Position = oldPos;
        w.Host.RunFrame();
        Assert.True(Picking.ScreenRaycast(screen, out hit) && hit.Collider.Name == "TriggerPoint");

        Press(w.Host, screen, screen);
        // The type is set by the tap itself. Settle comes before the open check and before Take,
        // which accepts the offer and unlocks the arm.
        Assert.Equal(AdType.RoboticArm, AdsWindow.Instance!.curRewardType);
        Offers.Settle(w.Host);
        Assert.True(AdsWindow.Instance is { hasOpen: true });
        Offers.Take(w.Host);
        Assert.True(arm.IsUnlock);
        // An unlocked arm no longer needs its trigger; left active, it would go on catching taps.
        Assert.False(arm.armTriggerPointProxy!.SceneObject.ActiveSelf);
    }
}
