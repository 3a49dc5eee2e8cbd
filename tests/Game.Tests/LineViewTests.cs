/*
 * Boots the whole game headless and checks what the player sees of the production lines. A test
 * builds a world with LineWorld or Running, brings it to a state through saved keys, unlocks,
 * finished cars or gold, and then reads the scene views. Shown condenses a line's view into one
 * string, so that eight lines can be compared at once. OpenDialog goes through the real camera
 * move and button press before the dialog tests look at the window. The game's managers are
 * reached through static instances, so a world must exist before any view is read.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>The lines in the scene: what each shows at boot and after an unlock, and the unlock dialog.</summary>
public sealed class LineViewTests
{
    /// <summary>
    /// The checks run from the outside in: a hidden root wins over everything, and an active
    /// platform means running, so the price and the tip are read only for a line that still offers
    /// its button. A line with three claws and two cars gives "running claws 3 cars 2".
    /// </summary>
    private static string Shown(WorklineView v) =>
        !v.Root!.SceneObject.ActiveSelf ? "hidden"
        : v.Platfrom!.SceneObject.ActiveSelf ? $"running claws {v.powViewList.Count} cars {v.EquipCarList.Count}"
        : $"button {v.txtUnlockCost!.Value}" + (v.tipTR!.SceneObject.ActiveSelf ? " tip" : "");

    public static TheoryData<string, string[]> BootCases => new()
    {
        { "new", new[] { "button Free", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden" } },
        { "first car done", new[] { "button Free tip", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden" } },
        { "line 1 running", new[] { "running claws 3 cars 2", "button 8K", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden" } },
        { "line 2 waiting, not next", new[] { "button Free", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden", "hidden" } },
    };

    [Theory]
    [MemberData(nameof(BootCases))]
    public void Each_line_shows_at_boot_what_its_state_allows(string save, string[] expected)
    {
        // The callback runs after the game object is built but before it starts, which is the only
        // moment when a written key still decides what the boot shows.
        using var w = new LineWorld(before: () =>
        {
            switch (save)
            {
                case "first car done": LocalSave.SetInt(CarMgr.CAR_LEVEL_KEY, 2); break;
                case "line 1 running": SaveRunning(1, 3, (EquipCarState.Point2, 14), (EquipCarState.Point1, 4)); break;
                case "line 2 waiting, not next": LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 2), (int)WorklineState.WaitUnlock); break;
            }
        });
        // The price text comes from the same formatter the views use, so the test checks the
        // amount of 8000 and not a spelling of it.
        var price = ToolMgr.ACNum(8000, false, 3);
        Assert.Equal(expected.Select(e => e.Replace("8K", price, StringComparison.Ordinal)), Enumerable.Range(1, 8).Select(id => Shown(View(id))));
        Assert.Empty(w.Game.Errors);
        if (save == "line 2 waiting, not next")
        {
            // Counting line 1 as running makes line 2 the next one: message 62 redraws it.
            w.Mgr.CurrentUnlockID = 1;
            Assert.Equal("button " + ToolMgr.ACNum(8000, false, 3), Shown(View(2)));
        }
        if (save == "line 1 running")
        {
            var line = View(1);
            // Of the claws that wait, just the first is ready to catch; the two behind it stay
            // idle until their turn.
            Assert.Equal(new[] { PowState.WaitToCatch, PowState.Idle, PowState.Idle }, line.waitPowList.Select(p => p.PowState));
            Assert.Equal(new[] { 0, 1, 2 }, line.waitPowList.Select(p => p.TargetIndex));
            var (c0, c1) = (line.EquipCarList[0], line.EquipCarList[1]);
            // The part index is also the number of pieces already shown. A car saved as (Point2,
            // 14) must come back with index 14 and exactly 14 active parts.
            Assert.Equal((EquipCarState.Point2, 14, 14), (c0.State, c0.PartIndex, c0.partList.Count(p => p.SceneObject.ActiveSelf)));
            Assert.Equal((EquipCarState.Point1, 4, 4), (c1.State, c1.PartIndex, c1.partList.Count(p => p.SceneObject.ActiveSelf)));
            Assert.Equal(line.CarPoint2!.Position.Z, c0.Trans.Position.Z, 4);
            Assert.Equal(line.CarPoint1!.Position.Z, c1.Trans.Position.Z, 4);
            // The line's two point slots must hold the very objects from the car list, not equal
            // copies, or the line and its list would track different cars.
            Assert.Same(c0, line.equipCarPoint2);
            Assert.Same(c1, line.equipCarPoint1);
            Assert.Equal("01", line.txtOrder!.Text);
        }
    }

    [Fact]
    public void Lines_stand_17_apart_from_x_22_and_the_teach_point_frames_the_next_line()
    {
        using var w = new LineWorld();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 22f + 17f * i), Enumerable.Range(1, 8).Select(id => View(id).Trans.Position.X));
        Assert.All(Enumerable.Range(1, 8), id => Assert.Equal(7.89f, View(id).Trans.Position.Z, 4));
        Assert.Equal(View(1).TeachPosTR!.Position, WorklineViewMgr.Instance.GetWorklineTeachPos());
        w.UnlockUpTo(1);
        Assert.Equal(View(2).TeachPosTR!.Position, WorklineViewMgr.Instance.GetWorklineTeachPos());
    }

    [Fact]
    public void Without_a_view_for_the_next_line_the_teach_point_is_where_the_camera_heads_and_says_so()
    {
        using var w = new LineWorld();
        // Only the dictionary entry goes; the lookup for the next line then misses and has to fall
        // back to the camera's target, with an error line.
        WorklineViewMgr.Instance.worklineViewDic.Remove(1);
        var heading = CameraMgr.Instance.targetPos;
        Assert.Equal(heading, WorklineViewMgr.Instance.GetWorklineTeachPos());
        Assert.Contains("worklineViewDic Error 0", w.Game.Errors);
    }

    [Fact]
    public void Unlocking_line_1_runs_it_with_one_claw_two_empty_cars_and_offers_line_2()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        var line = View(1);
        Assert.Equal("running claws 1 cars 2", Shown(line));
        Assert.Equal(PowState.WaitToCatch, line.waitPowList.Single().PowState);
        // One car already stands at the first point and the other waits to move up to it; neither
        // carries a piece yet.
        Assert.Equal(new[] { (EquipCarState.Point1, 0), (EquipCarState.WaitToPoint1, 0) }, line.EquipCarList.Select(c => (c.State, c.PartIndex)));
        Assert.All(line.EquipCarList, c => Assert.DoesNotContain(c.partList, p => p.SceneObject.ActiveSelf));
        Assert.All(line.EquipCarList, c => Assert.False(c.ItemGO.GetComponent<NavObstacle>()!.Enabled));
        Assert.Equal("button " + ToolMgr.ACNum(8000, false, 3), Shown(View(2)));
        Assert.Equal("hidden", Shown(View(3)));
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void A_boost_while_every_claw_is_out_adds_one_that_can_be_sent_at_once()
    {
        using var w = Running();
        var line = View(1);
        var first = line.waitPowList[0];
        // Emptying the waiting list and moving the claw's state on imitates a claw that is away,
        // without running any frames.
        line.waitPowList.Clear();
        first.PowState = PowState.MoveToEquip;
        w[1].AddBoostLevel();
        var added = line.powViewList[^1];
        Assert.Equal(2, line.powViewList.Count);
        // With nobody else waiting, the new claw heads the queue: it takes target index 0 and is
        // ready to catch instead of idle.
        Assert.Equal((0, PowState.WaitToCatch), (added.TargetIndex, added.PowState));
        Assert.Same(added, line.waitPowList.Single());
    }

    public static TheoryData<string, int, double, string> DialogCases => new()
    {
        // car level key, gold, line: what the dialog shows.
        { "line 1, no car yet", 1, 0, "notice, price Free, cover off" },
        { "line 1, first car done", 2, 0, "button, price Free, cover off" },
        { "line 2, one car only", 2, 1e6, "notice, price 8K, cover off" },
        { "line 2, two cars, gold enough", 3, 8000, "button, price 8K, cover off" },
    };

    [Theory]
    [MemberData(nameof(DialogCases))]
    public void The_dialog_shows_the_notice_or_the_button_the_price_and_the_cover(string name, int carLevel, double gold, string expected)
    {
        using var w = new LineWorld();
        var id = name.StartsWith("line 2", StringComparison.Ordinal) ? 2 : 1;
        if (id == 2) w.UnlockUpTo(1);
        while (CarMgr.Instance.CarLevelKey < carLevel) w.CarDone();
        // Gold is set last because UnlockUpTo overwrites it with the price of the line it opens.
        w.Gold = gold;
        var win = OpenDialog(w, id);
        var shown = $"{(win.btnUnlock!.SceneObject.ActiveSelf ? "button" : "notice")}, price {win.txtGold!.Value}, cover {(win.lockGO!.ActiveSelf ? "on" : "off")}";
        Assert.Equal(expected.Replace("8K", ToolMgr.ACNum(8000, false, 3), StringComparison.Ordinal), shown);
        // The notice and the button exclude each other: exactly one of them is active.
        Assert.NotEqual(win.btnUnlock.SceneObject.ActiveSelf, win.txtLock!.SceneObject.ActiveSelf);
    }

    /// <summary>Taps the line's floating button as a player does, with the camera over the line.</summary>
    private static WorklineWindow OpenDialog(LineWorld w, int id)
    {
        // The message sends the camera to the next line, and the press has to wait until that move
        // is over, since the button floats in the scene and is tapped where the camera shows it.
        Send.SendMsg(SendType.ShowWorklineTeach, Send.Empty);
        Assert.True(w.Host.RunUntil(() => !CameraMgr.Instance.isTeach, 600));
        Menus.Press(w.Host, View(id).btnUnlock!.SceneObject);
        var win = WorklineWindow.Instance!;
        Dialogs.Settle(w.Host, win);
        return win;
    }

    [Fact]
    public void A_tap_on_the_dialog_unlocks_line_1_for_free_closes_it_and_shows_line_2s_button()
    {
        using var w = new LineWorld();
        w.CarDone();
        var win = OpenDialog(w, 1);
        Dialogs.Press(w.Host, win, win.btnUnlock!.SceneObject);
        Assert.True(w.Host.RunUntil(() => !win.SceneObject.ActiveSelf, 120));
        Assert.Equal((WorklineState.Unlock, 0.0), (w[1].State, w.Gold));
        Assert.Null(win.worklineInfo);
        Assert.StartsWith("running", Shown(View(1)));
        Assert.StartsWith("button", Shown(View(2)));
    }

    [Fact]
    public void Gold_that_falls_short_while_open_covers_the_button_and_a_tap_only_shows_the_toast()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        w.CarDone();
        w.CarDone();
        w.Gold = 8000;
        var win = OpenDialog(w, 2);
        Assert.False(win.lockGO!.ActiveSelf);
        // No reopening happens here: the open window itself has to react to the change of gold, in
        // both directions, at 100 and again at 8000.
        w.Gold = 100;
        Assert.True(win.lockGO.ActiveSelf);
        Dialogs.Press(w.Host, win, win.btnUnlock!.SceneObject);
        Assert.Equal(WorklineState.WaitUnlock, w[2].State);
        Assert.Contains(nameof(WorklineWindow), WindowMgr.Instance.openList);
        Assert.Contains(nameof(MsgTipWindow), WindowMgr.Instance.openList);
        Assert.Equal("Not Enough Gold!", MsgTipWindow.Instance!.txtTitle!.Value);
        w.Gold = 8000;
        Assert.False(win.lockGO.ActiveSelf);
    }

    [Fact]
    public void The_floating_button_with_too_little_gold_shows_the_toast_and_no_dialog()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        w.Gold = 10;
        Send.SendMsg(SendType.ShowWorklineTeach, Send.Empty);
        Assert.True(w.Host.RunUntil(() => !CameraMgr.Instance.isTeach, 600));
        Menus.Press(w.Host, View(2).btnUnlock!.SceneObject);
        Assert.DoesNotContain(nameof(WorklineWindow), WindowMgr.Instance.openList);
        Assert.Equal("Not Enough Gold!", MsgTipWindow.Instance!.txtTitle!.Value);
    }

    [Fact]
    public void A_scrolling_belt_keeps_its_texture_offset_within_one_repeat()
    {
        using var w = Running(1);
        var line = View(1);
        var mat = line.conveyorMR!.SharedMaterial!;
        // As after hours of driving cars: the offset must not have run away.
        mat.TextureOffset = new System.Numerics.Vector2(0f, 0.05f);
        line.SetConveyorAnim(true);
        w.Host.RunFor(1f);
        Assert.InRange(mat.TextureOffset.Y, 0f, 1f);
        // A belt that stood still would pass the range check too, so this proves that the offset
        // really moved.
        Assert.NotEqual(0.05f, mat.TextureOffset.Y);
    }
}
