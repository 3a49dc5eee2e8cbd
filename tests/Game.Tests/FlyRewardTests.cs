/*
 * Follows the flying bonus of the main window through its life: announced after a minute, entering
 * from the side, wandering between anchors, then leaving or being tapped. Most tests run a
 * LineWorld with one earning line, wait with UntilEntered and compare the bonus's fields with the
 * messages that a BusLog records. A log has to be created before the step it watches, as it hears
 * nothing sent earlier. The last two tests leave the game out and check the choice of targets and
 * the path calculation directly.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class FlyRewardTests
{
    /// <summary>
    /// Looked up anew at each use, so after the window is closed and reopened the tests read the
    /// bonus of the current window.
    /// </summary>
    private static FlyRewardProxy Bonus => MainWindow.Instance!.flyRewardProxy!;

    /// <summary>
    /// The anchor that the first wander target must differ from.
    /// </summary>
    private static readonly Vector3 FirstTarget = new(2, 2, 100);

    /// <summary>Line 1 running; the first bonus is announced 60 s later.</summary>
    private static LineWorld Running()
    {
        var w = new LineWorld();
        w.UnlockUpTo(1);
        // Income has to be positive, because a bonus worth nothing ends on announcement and
        // UntilEntered would wait in vain.
        Assert.True(w.Mgr.GetFactorysPerSecondIncome() > 0);
        return w;
    }

    /// <summary>
    /// The limit is 3660 frames, 61 s at 60 frames a second: one second more than the announcement
    /// takes.
    /// </summary>
    private static void UntilEntered(LineWorld w) =>
        Assert.True(w.Host.RunUntil(() => Bonus.ItemGO.ActiveSelf, 60 * 61), "no bonus came");

    [Fact]
    public void A_bonus_worth_ten_minutes_of_income_enters_wanders_and_leaves_after_30_s_with_one_hide()
    {
        using var w = Running();
        var hides = new BusLog(SendType.HideFlyReward);
        UntilEntered(w);
        var item = Bonus.Trans;
        Assert.Equal(new Vector3(4, -1, 100), item.Position);
        // Ten minutes are 600 s, so an income of 5 per second would make a bonus of 3000.
        Assert.Equal(w.Mgr.GetFactorysPerSecondIncome() * 600, Bonus.reward);
        // Just past two seconds the entry is over and the first wander target has been chosen.
        w.Host.RunFor(2.05f);
        Assert.NotEqual(FirstTarget, Bonus.repePos);
        var anchors = new[] { new Vector3(2, 2, 100), new Vector3(0, -1, 100), new Vector3(2, -4, 100) };
        Assert.Contains(Bonus.repePos, anchors);
        // Each wander mirrors the side: the first goes to the far side.
        w.Host.RunFor(4f);
        Assert.Equal(-1, Bonus.dir);
        // The anchors are kept for one side and dir mirrors their X: with dir -1 the target (2,
        // -4) is reached at (-2, -4), while the middle anchor stays at 0.
        Assert.Equal(new Vector3(-Bonus.repePos.X, Bonus.repePos.Y, 100), item.Position);

        // 6.05 s have passed since the entry, so this stops at 29.9 s, and the next step of 0.2 s
        // crosses the 30 s limit.
        w.Host.RunFor(30f - 6.05f - 0.1f);
        Assert.False(Bonus.isRecycle);
        w.Host.RunFor(0.2f);
        Assert.True(Bonus.isRecycle);
        // Reaching the limit only starts the way out; the hide is sent once the coin has gone.
        Assert.Empty(hides.Messages);
        // The side is noted before the exit, because the coin must leave on the side where it was:
        // X is 4 or -4.
        var side = Bonus.dir;
        Assert.True(w.Host.RunUntil(() => !Bonus.ItemGO.ActiveSelf, 60 * 3));
        Assert.Equal(new Vector3(4 * side, -1, 100), item.Position);
        Assert.Single(hides.Messages);
        Assert.False(w.Mgr.IsShowFly);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void A_tap_hides_the_bonus_with_one_hide_and_the_offer_pays_the_amount_once_on_confirm()
    {
        using var w = Running();
        UntilEntered(w);
        w.Host.RunFor(5f);
        // Both message types go into one log, so that their order and number can be checked
        // together.
        var hides = new BusLog(SendType.HideFlyReward, SendType.ShowFlyCoin);
        BuildWidgetTests.Tap(w.Host, Bonus.btnReward!.SceneObject);
        Assert.False(Bonus.ItemGO.ActiveSelf);
        Assert.Equal(new[] { SendType.HideFlyReward }, hides.Types);
        Offers.Settle(w.Host);
        Assert.Equal(AdType.FlyCash, Offers.Window.curRewardType);
        Assert.Equal(ToolMgr.ACNum(Bonus.reward, false, 3), Offers.Panel.txtGold!.Value);
        // The floor stands still, so only the bonus changes the gold.
        w.Host.World.Timing.TimeScale = 0f;
        // Read after time has been stopped, or income earned in between would count as part of the
        // reward.
        var gold = w.Gold;
        Offers.Take(w.Host);
        w.Host.RunFor(1f);
        // The sum is rounded after the addition, with halves going to the even number: 2.5 becomes
        // 2.
        Assert.Equal(Math.Round(gold + Bonus.reward, MidpointRounding.ToEven), w.Gold);
        // The coins follow the confirmation, and confirming must not send a second hide for a
        // bonus already hidden by the tap.
        Assert.Equal(new[] { SendType.HideFlyReward, SendType.ShowFlyCoin }, hides.Types);
        Assert.Empty(w.Game.Errors);
    }

    /// <summary>A player's tap: the press where the coin is seen, held a moment, the release at the same spot.</summary>
    private static void HeldTap(HeadlessHost host, Vector2 at, Vector2? releaseAt = null)
    {
        // The position is set before the button goes down, and a frame runs after each change so
        // that the press and the release are both seen. A null releaseAt means letting go at the
        // starting point, even if the coin has flown on.
        host.Input.PointerPosition = at;
        host.Input.PointerDown = true;
        host.RunFrame();
        host.RunFor(0.15f);
        host.Input.PointerPosition = releaseAt ?? at;
        host.Input.PointerDown = false;
        host.RunFrame();
    }

    [Fact]
    public void A_held_tap_catches_the_coin_in_full_flight_and_one_let_go_beside_it_lets_it_fly_on()
    {
        using var w = Running();
        UntilEntered(w);
        var button = Bonus.btnReward!.SceneObject;
        // Halfway through its first wander the coin moves more than its width in a tap's time.
        w.Host.RunFor(4f);
        // The coin's place on screen is taken right before the press, as it would be out of date a
        // few frames later.
        HeldTap(w.Host, BuildWidgetTests.ScreenCentre(button));
        Assert.False(Bonus.ItemGO.ActiveSelf);
        Offers.Settle(w.Host);
        Assert.Equal(AdType.FlyCash, Offers.Window.curRewardType);
        Offers.Close(w.Host);

        // The first bonus was used up by the tap, so the misses are tried on the next one.
        UntilEntered(w);
        var hides = new BusLog(SendType.HideFlyReward);
        // Let go beside it, at the end of its entry and in mid-wander: it flies on and leaves when its time is up.
        foreach (var after in new[] { 1.6f, 2.4f })
        {
            // The waits add up: the first miss begins 1.6 s after the entry and the second at
            // roughly 4.4 s, counting the first tap and the pause after it.
            w.Host.RunFor(after);
            var seen = BuildWidgetTests.ScreenCentre(button);
            HeldTap(w.Host, seen, seen + new Vector2(200, 0));
            Assert.True(Bonus.ItemGO.ActiveSelf);
            // Being visible is not enough; the position must change again to show that the missed
            // tap did not freeze the flight.
            var still = Bonus.Trans.Position;
            w.Host.RunFor(0.2f);
            Assert.NotEqual(still, Bonus.Trans.Position);
        }
        Assert.False(Offers.Window.hasOpen);
        Assert.True(w.Host.RunUntil(() => !Bonus.ItemGO.ActiveSelf, 60 * 31), "it never left");
        // The coin ends close to X 4 or -4, so it left by the side and was not simply switched off
        // in mid-flight.
        Assert.True(Math.Abs(Bonus.Trans.Position.X) > 3.9f);
        Assert.Single(hides.Messages);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void With_the_hud_closed_in_flight_the_bonus_hides_and_shows_again_on_reopening_then_leaves_once_its_30_s_are_over()
    {
        using var w = Running();
        UntilEntered(w);
        var reward = Bonus.reward;
        w.Host.RunFor(5f);
        WindowMgr.Instance.CloseWindow<MainWindow>();
        // With the 5 s before closing this makes 45 s, well over the 30 s limit, so the reopened
        // window must show the same bonus already on its way out.
        w.Host.RunFor(40f);
        Assert.False(Bonus.ItemGO.ActiveSelf);
        var hides = new BusLog(SendType.HideFlyReward);
        WindowMgr.Instance.OpenWindow("MainWindow");
        w.Host.RunFrames(2);
        Assert.True(Bonus.ItemGO.ActiveSelf);
        Assert.Equal(reward, Bonus.reward);
        Assert.True(Bonus.isRecycle);
        Assert.True(w.Host.RunUntil(() => !Bonus.ItemGO.ActiveSelf, 60 * 3));
        Assert.Single(hides.Messages);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void A_bonus_announced_while_the_hud_was_closed_enters_afresh_with_its_own_amount_and_leaves_by_itself()
    {
        using var w = Running();
        WindowMgr.Instance.CloseWindow<MainWindow>();
        // The manager's flag is watched here, since no window is open to show the coin.
        Assert.True(w.Host.RunUntil(() => w.Mgr.IsShowFly, 60 * 61));
        w.Host.RunFor(3f);
        WindowMgr.Instance.OpenWindow("MainWindow");
        w.Host.RunFrames(2);
        Assert.True(Bonus.ItemGO.ActiveSelf);
        Assert.False(Bonus.isRecycle);
        Assert.Equal(w.Mgr.GetFactorysPerSecondIncome() * 600, Bonus.reward);
        // Two frames after reopening the coin is still near its entry point at X 4, which shows
        // that the time spent closed did not advance its flight.
        Assert.True(Bonus.Trans.Position.X > 3.5f, "it did not enter from the side");
        // The announcement is logged too, so a bonus announced again while it flies would show up
        // in the list.
        var hides = new BusLog(SendType.HideFlyReward, SendType.ShowFlyReward);
        // 33 s leave room for the 30 s stay and the flight out.
        Assert.True(w.Host.RunUntil(() => !Bonus.ItemGO.ActiveSelf, 60 * 33), "it never left");
        Assert.Equal(new[] { SendType.HideFlyReward }, hides.Types);
        // And the next one comes a minute later.
        Assert.True(w.Host.RunUntil(() => Bonus.ItemGO.ActiveSelf, 60 * 61));
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void A_bonus_announced_while_the_lines_earn_nothing_ends_at_once_and_never_shows()
    {
        using var w = new LineWorld();
        Assert.Equal(0, w.Mgr.GetFactorysPerSecondIncome());
        var hides = new BusLog(SendType.HideFlyReward);
        // Flag and message are set by hand in place of the timed announcement. The single hide has
        // to come back before SendMsg returns, as no frame runs in between.
        w.Mgr.IsShowFly = true;
        Send.SendMsg(SendType.ShowFlyReward, Send.Empty);
        Assert.Single(hides.Messages);
        Assert.False(w.Mgr.IsShowFly);
        // Looks at each of 120 frames, so that even a brief flash of the coin would be noticed.
        for (int i = 0; i < 120; i++)
        {
            w.Host.RunFrame();
            Assert.False(Bonus.ItemGO.ActiveSelf);
        }
        Assert.Single(hides.Messages);
    }

    [Fact]
    public void Consecutive_targets_always_differ_and_the_first_is_never_the_starting_anchor()
    {
        using var host = new HeadlessHost();
        var item = new SceneObject("FlyReward");
        // The proxy is built over this bare object, so the button child is put in place first.
        new SceneObject("Button", item.Transform).AddComponent<Button>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Fixed seeds make the random choices repeatable, so a failure can be replayed.
            // Together the seeds test 1200 successive draws.
            host.World.Random.Reseed(seed);
            var bonus = new FlyRewardProxy(item);
            bonus.Reset();
            Assert.NotEqual(FirstTarget, bonus.repePos);
            for (int i = 0; i < 30; i++)
            {
                var last = bonus.repePos;
                bonus.RandomPos();
                Assert.NotEqual(last, bonus.repePos);
                Assert.Contains(bonus.repePos, bonus.posList);
            }
        }
    }

    /// <summary>
    /// Covers a path to the left, one to the right, one whose start and end coincide, and one
    /// across the middle from the upper right.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Paths => new()
    {
        { new Vector3(4, -1, 100), new Vector3(-2, 2, 100) },
        { new Vector3(-2, -4, 100), new Vector3(4, -1, 100) },
        { new Vector3(0, -1, 100), new Vector3(0, -1, 100) },
        { new Vector3(2, 2, 100), new Vector3(-4, -1, 100) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_steps_a_fifth_of_the_way_and_zigzags_around_1_2_times_the_start_height(Vector3 start, Vector3 end)
    {
        using var host = new HeadlessHost();
        var points = FlyRewardProxy.GetMovePath(start, end, 5);
        Assert.Equal(5, points.Length);
        // The first point keeps the start's X but already uses the scaled height: -1 becomes -1.2
        // and 2 becomes 2.4.
        Assert.Equal(new Vector3(start.X, 1.2f * start.Y, start.Z), points[0]);
        for (int i = 1; i < 4; i++)
        {
            // From X 4 to -2 a step is -1.2, so points 1 to 3 lie at 2.8, 1.6 and 0.4.
            Assert.Equal(start.X + i * (end.X - start.X) / 5, points[i].X, 4);
            var off = points[i].Y - 1.2f * start.Y;
            // Odd points lie 0.05 to 0.15 above the base height and even ones as far below it. For
            // a start height of -1, point 1 is between -1.15 and -1.05. The 1e-5 absorbs float
            // rounding.
            if (i % 2 == 1) Assert.InRange(off, 0.05f - 1e-5f, 0.15f + 1e-5f);
            else Assert.InRange(off, -0.15f - 1e-5f, -0.05f + 1e-5f);
            Assert.Equal(100f, points[i].Z);
        }
        // The last point is the exact end and not a fourth fifth, so the final stretch covers two
        // steps: from 0.4 to -2 in the first case.
        Assert.Equal(end, points[4]);
    }
}
