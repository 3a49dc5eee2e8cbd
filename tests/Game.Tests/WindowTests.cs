/*
 * Checks how the window manager opens, closes, groups, masks and animates windows, using
 * made-to-order templates in a headless world. Each test defines its templates on the fixture,
 * opens them through the manager, runs time forward and then looks at flags, recorded steps and
 * transforms. The test framework makes a new instance of the class for each test, so each starts
 * with its own fixture, which Dispose ends. Many checks come in pairs, one right after a call and
 * one after the animation time, because closing takes effect in two stages.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly WindowFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Opening_a_window_of_a_group_closes_the_open_member_of_that_group()
    {
        f.Define<WinA>(OpenAnimType.Scale, group: 2);
        f.Define<WinB>(OpenAnimType.Scale, group: 2);
        f.Define<WinC>(OpenAnimType.Scale, group: 0);
        f.Mgr.OpenWindow<WinC>();
        f.Mgr.OpenWindow<WinA>();
        // Longer than the 0.3 s animation, so WinA is fully open before WinB pushes it out.
        f.RunFor(0.5f);
        f.Mgr.OpenWindow<WinB>();
        // WinA leaves the open list within the OpenWindow call, but its object stays active until
        // its closing animation ends. WinC, in group 0, is untouched by the change in group 2.
        Assert.False(WinA.Instance!.hasOpen);
        Assert.True(WinA.Instance.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "WinC", "WinB" }, f.Mgr.openList);
        f.RunFor(0.5f);
        Assert.False(WinA.Instance.SceneObject.ActiveSelf);
        Assert.True(WinC.Instance!.hasOpen);
    }

    [Fact]
    public void Group_zero_closes_the_windows_without_a_group_and_other_groups_stay()
    {
        f.Define<WinA>(group: 0);
        f.Define<WinB>(group: 5);
        f.Define<WinC>(group: 1, layer: WindowType.System);
        f.Mgr.OpenWindow<WinA>();
        f.Mgr.OpenWindow<WinB>();
        f.Mgr.OpenWindow<WinC>();
        // The switch closes groups 0 and 1 and leaves group 5 open. WinC sits on the System layer,
        // which shows that the group decides here and not the layer.
        GameStateMgr.Instance.SwitchState(GameState.None);
        Assert.Equal(new[] { "WinB" }, f.Mgr.openList);
        Assert.False(WinA.Instance!.hasOpen);
        Assert.False(WinC.Instance!.hasOpen);
    }

    [Fact]
    public void The_open_flag_falls_when_the_close_begins_while_the_window_is_still_shown()
    {
        f.Define<WinA>(OpenAnimType.Alpha);
        f.Mgr.OpenWindow<WinA>();
        var win = WinA.Instance!;
        Assert.True(win.hasOpen);
        f.RunFor(0.5f);
        f.Mgr.CloseWindow<WinA>();
        Assert.False(win.hasOpen);
        // 0.1 s into a 0.3 s fade the alpha lies strictly between its ends; the further 0.3 s
        // below carries it past the end.
        f.RunFor(0.1f);
        Assert.True(win.SceneObject.ActiveSelf);
        Assert.InRange(win.canvasGroup.Alpha, 0.01f, 0.99f);
        f.RunFor(0.3f);
        Assert.False(win.SceneObject.ActiveSelf);
        Assert.Equal(0f, win.canvasGroup.Alpha);
        // ClearMsg and OnPreClose belong to the start of the close and OnClose to its end, so
        // messages are already cleared while the window fades.
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "InitMsg", "OnOpen", "ClearMsg", "OnPreClose", "OnClose" }, win.Calls);
    }

    [Fact]
    public void Closing_during_the_opening_skips_its_OnOpen_and_reopening_during_the_closing_skips_its_OnClose()
    {
        f.Define<WinA>(OpenAnimType.Scale, mask: true);
        f.Mgr.OpenWindow<WinA>();
        var win = WinA.Instance!;
        // Each 0.1 s wait stops inside a 0.3 s animation: the close cuts off the opening, then the
        // second open cuts off the closing.
        f.RunFor(0.1f);
        f.Mgr.CloseWindow<WinA>();
        f.RunFor(0.1f);
        f.Mgr.OpenWindow<WinA>();
        f.RunFor(0.5f);
        // InitMsg and ClearMsg still alternate although both animations were interrupted, so no
        // message handler is set up twice. InitCtrl runs only for the first open.
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "InitMsg", "ClearMsg", "OnPreClose", "OnPreOpen", "InitMsg", "OnOpen" }, win.Calls);
        Assert.True(win.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, win.Transform.LocalScale);
        // The old mask came back to the pool and was lent again.
        Assert.Single(f.Mgr.maskItemViewList);
        Assert.Equal(UIMaskState.Use, f.Mgr.maskItemViewList[0].State);
    }

    [Fact]
    public void A_close_during_a_scale_and_alpha_opening_stops_the_fade_too()
    {
        f.Define<WinA>(OpenAnimType.ScaleAndAlpha);
        f.Mgr.OpenWindow<WinA>();
        var win = WinA.Instance!;
        f.RunFor(0.1f);
        f.Mgr.CloseWindow<WinA>();
        // Scale and alpha are animated together. If the close stopped only the scaling, the
        // fade-in left running would push the alpha up again, so it is compared frame by frame;
        // the small tolerance absorbs float rounding.
        var last = win.canvasGroup.Alpha;
        for (int i = 0; i < 30; i++)
        {
            f.Host.RunFrame();
            Assert.True(win.canvasGroup.Alpha <= last + 1e-6f, $"alpha rose to {win.canvasGroup.Alpha} after {last}");
            last = win.canvasGroup.Alpha;
        }
        Assert.Equal(0f, win.canvasGroup.Alpha);
        Assert.Equal(0f, win.Transform.LocalScale.X);
        Assert.False(win.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(OpenAnimType.None)]
    [InlineData(OpenAnimType.Position)]
    [InlineData(OpenAnimType.Scale)]
    [InlineData(OpenAnimType.Alpha)]
    [InlineData(OpenAnimType.ScaleAndAlpha)]
    public void Each_animation_opens_to_the_open_placement_and_a_closed_window_keeps_its_end_values(OpenAnimType anim)
    {
        // Both positions differ from zero and from each other, so the final position shows which
        // of the two was applied.
        var openPos = new Vector3(0, 40, 0);
        var offScreen = new Vector3(0, -1400, 0);
        f.Define<WinA>(i =>
        {
            i.openAnimType = anim;
            i.closeAnimType = anim;
            i.openPos = openPos;
            i.defaultPos = offScreen;
        });
        // Window animations ignore the game's time scale.
        Time.TimeScale = 0;
        f.Mgr.OpenWindow<WinA>();
        var win = WinA.Instance!;
        var animated = anim != OpenAnimType.None;
        // Without an animation OnOpen has already run when OpenWindow returns and no tweener
        // exists; otherwise OnOpen waits for the animation to end.
        Assert.Equal(animated ? 0 : 1, win.Calls.Count(c => c == "OnOpen"));
        Assert.Equal(animated, win.tweener != null);
        // This template sets no animTime, so 0.31 s has to outlast the duration that WindowInfo
        // starts with.
        f.RunFor(0.31f);
        Assert.Equal(1, win.Calls.Count(c => c == "OnOpen"));
        Assert.Null(win.tweener);
        Assert.Equal((openPos, Vector3.One, 1f), (win.Transform.LocalPosition, win.Transform.LocalScale, win.canvasGroup.Alpha));

        f.Mgr.CloseWindow<WinA>();
        f.RunFor(0.31f);
        Assert.False(win.SceneObject.ActiveSelf);
        Assert.Equal(1, win.Calls.Count(c => c == "OnClose"));
        // Closing changes only what its animation drives. Scale, for example, ends at zero size
        // but keeps the open position and full alpha, and None leaves all three as they were.
        var expected = anim switch
        {
            OpenAnimType.Position => (offScreen, Vector3.One, 1f),
            OpenAnimType.Scale => (openPos, Vector3.Zero, 1f),
            OpenAnimType.Alpha => (openPos, Vector3.One, 0f),
            OpenAnimType.ScaleAndAlpha => (openPos, Vector3.Zero, 0f),
            _ => (openPos, Vector3.One, 1f),
        };
        Assert.Equal(expected, (win.Transform.LocalPosition, win.Transform.LocalScale, win.canvasGroup.Alpha));
    }

    [Fact]
    public void The_newest_window_is_the_last_child_of_its_canvas_with_its_mask_right_before_it()
    {
        f.Define<WinA>(mask: true);
        f.Define<WinB>(mask: true);
        f.Define<WinC>(mask: true);
        f.Define<WinD>(mask: true);
        f.Mgr.OpenWindow<WinA>();
        f.Mgr.OpenWindow<WinB>();
        f.Mgr.OpenWindow<WinC>();
        var canvas = f.Root.normalCanvas!;
        Assert.Equal(3, f.Mgr.maskItemViewList.Count);
        var names = canvas.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "Mask", "Win_WinA", "Mask", "Win_WinB", "Mask", "Win_WinC" }, names);
        // The children are pairs of mask and window, so index 4 is the mask of the third window.
        Assert.Equal(f.Mgr.maskItemViewList[2].ItemGO, canvas.GetChild(4).SceneObject);

        f.Mgr.CloseWindow<WinB>();
        f.Mgr.CloseWindow<WinA>();
        f.Mgr.CloseWindow<WinC>();
        // These windows have no animation, so their masks are back in the pool at once, with no
        // frame run.
        Assert.All(f.Mgr.maskItemViewList, m => Assert.Equal(UIMaskState.None, m.State));
        f.Mgr.OpenWindow<WinD>();
        Assert.Equal(3, f.Mgr.maskItemViewList.Count);
        // The pool lends its first free mask, the one that stood at the bottom of the canvas for
        // WinA. It must now stand directly before WinD, or it would not cover the windows beneath.
        Assert.Same(f.Mgr.maskItemViewList[0], WinD.Instance!.mask);
        Assert.Equal(canvas.ChildCount - 1, WinD.Instance.Transform.GetSiblingIndex());
        Assert.Equal(canvas.ChildCount - 2, f.Mgr.maskItemViewList[0].ItemGO.Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_mask_stops_taps_reaching_what_lies_behind_the_window()
    {
        f.Define<WinA>(layer: WindowType.Normal);
        f.Define<WinB>(mask: true, layer: WindowType.Modal);
        f.Mgr.OpenWindow<WinB>();
        f.Host.RunFrame();
        var ui = UiSystem.Get(f.World);
        // The point near the corner misses the centred content panel, so the ray can meet only
        // what fills the space around it.
        var hit = ui.RaycastUi(new Vector2(10, 10));
        Assert.Equal("Mask", hit?.Name);
    }

    [Fact]
    public void Instance_creates_the_window_hidden_runs_its_wake_step_once_and_keeps_it()
    {
        f.Define<WinA>();
        // Reading Instance is enough to build the window: InitCtrl runs, but the window stays
        // inactive and out of the open list until OpenWindow is called.
        var first = WinA.Instance!;
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(first.hasOpen);
        Assert.Equal(new[] { "InitCtrl" }, first.Calls);
        Assert.Equal("Win_WinA", first.Name);
        Assert.Same(first, WinA.Instance);
        Assert.Empty(f.Mgr.openList);
        Assert.Same(f.Root.normalCanvas, first.Transform.Parent);
        // Define adds no CanvasGroup, so the window code has to add the one that the alpha
        // animation uses.
        Assert.NotNull(first.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_missing_template_is_reported_once_and_later_opens_and_closes_do_nothing()
    {
        f.Mgr.OpenWindow<WinMissing>();
        f.Mgr.CloseWindow<WinMissing>();
        f.Mgr.OpenWindow<WinMissing>();
        Assert.Null(WinMissing.Instance);
        // The two load messages appear once although the window is asked for again, so the failed
        // load is not repeated. Texts and order are compared exactly, and rewording a message
        // breaks this test.
        Assert.Equal(new[]
        {
            "Failed UIPrb_Local from ui/Win_WinMissing",
            "无法获得窗口WinMissing资源！",
            "open window fail window is null WinMissing",
            "open window fail window is null WinMissing",
            "open window fail window is null WinMissing",
        }, f.Errors);
        Assert.Empty(f.Mgr.openList);
    }

    [Fact]
    public void A_template_without_a_window_component_gives_no_window()
    {
        f.Define<WinNoScript>(_ => { }, withScript: false);
        f.Mgr.OpenWindow<WinNoScript>();
        // The first message says that the prefab does not carry the matching script. The load
        // messages of a missing template are absent, because the template itself was found.
        Assert.Equal(new[] { "预制上没有挂对应的脚本:WinNoScript", "open window fail window is null WinNoScript" }, f.Errors);
    }

    [Fact]
    public void A_custom_animation_runs_its_end_step_at_once_and_reports_it_is_missing()
    {
        f.Define<WinA>(OpenAnimType.Custom);
        f.Mgr.OpenWindow<WinA>();
        // No time is run after the open, so OnOpen must have been called within OpenWindow. The
        // reported text means "not implemented".
        Assert.Contains("OnOpen", WinA.Instance!.Calls);
        Assert.Equal(new[] { "未实现" }, f.Errors);
    }

    [Fact]
    public void A_tap_outside_the_content_closes_the_window_and_a_tap_on_it_does_not()
    {
        f.Define<WinA>(closeOnEmpty: true);
        f.Mgr.OpenWindow<WinA>();
        var win = WinA.Instance!;
        // As the first child, the catcher lies behind the content panel, so the panel takes the
        // taps that land on it and only the others reach the catcher.
        Assert.Equal("EmptyClose", win.Transform.GetChild(0).SceneObject.Name);
        f.Host.RunFrame();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        f.Click(centre);
        Assert.True(win.hasOpen);
        f.Click(new Vector2(20, 20));
        Assert.False(win.hasOpen);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(120, 60)]
    [InlineData(60, 60)]
    [InlineData(50, 50)]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    public void The_frame_rate_is_the_display_rate_capped_at_60(int refresh, int expected)
    {
        f.World.Service<ScreenSettings>().HeadlessRefreshRate = refresh;
        // The fixture has already set up the canvas with the earlier refresh rate, so the setup
        // has to run again to read the new one. A rate of 50 is kept, 120 is cut to 60, and 0 or
        // -1 count as unknown and give 60.
        f.Root.InitCanvas();
        Assert.Equal(expected, Screen.TargetFrameRate);
    }

    [Fact]
    public void Every_state_window_is_in_a_group_the_switch_closes_and_the_hud_windows_share_none()
    {
        foreach (var name in new[] { "LoadingWindow", "MainWindow", "TopWindow", "BattleWindow", "GameOverWindow" })
            Assert.InRange(WindowTable.All[name].Group, 0, 4);
        var main = WindowTable.All["MainWindow"].Group;
        var top = WindowTable.All["TopWindow"].Group;
        // Windows that share a group other than 0 close each other, so the two HUD windows may
        // share only group 0.
        Assert.True(main != top || main == 0);
    }
}
