/*
 * Checks what the floating build widget shows for a build: material rows, fill, boost button and
 * finishing timer. Most tests boot the car site, tap a car part and read the widget that the car
 * view owns. SiteStub lets a test bind any other record with SetData, and the finishing test makes
 * a widget of its own from the pool. Some parts appear a frame late and fills run as tweens, so
 * the tests run frames before they read those values.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The floating widget, driven by the car site and bound by hand to an airplane part and a facility.</summary>
public sealed class BuildWidgetTests
{
    /// <summary>A build site that floats its widget where the car's does, so it is on screen at rest.</summary>
    private sealed class SiteStub : IBuild
    {
        public SiteStub(IBuildData data) : base(new SceneObject("Stub")) { BuildData = data; }
        public override Vector3 GetBuildUIPos() => CarViewMgr.CarSpawnPos + CarView.BuildUIOffset;
        public override Vector3 GetSchedulePos() => GetBuildUIPos() + Vector3.UnitY;
    }

    /// <summary>
    /// Climbs to the root and keeps the last canvas met, so a nested canvas gives way to the
    /// outermost one, whose camera places the quad on screen. The node must be in a world and under
    /// a canvas.
    /// </summary>
    internal static Vector2 ScreenCentre(SceneObject node)
    {
        Canvas? root = null;
        for (var t = node.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        var cam = UiSystem.Get(node.World!).CameraOf(root!)!;
        return UiSystem.QuadOf(node.GetComponent<RectTransform>()!, cam).Bounds.Center;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the input code sees both edges. The
    /// pointer is placed first, so the press already lands on the node.
    /// </summary>
    internal static void Tap(HeadlessHost host, SceneObject node)
    {
        host.Input.PointerPosition = ScreenCentre(node);
        host.Input.PointerDown = true;
        host.RunFrame();
        host.Input.PointerDown = false;
        host.RunFrame();
    }

    /// <summary>
    /// Hidden rows are listed too, with the icon and label they last held, and a missing sprite
    /// reads as an empty name.
    /// </summary>
    private static List<(bool Shown, string Icon, string Label)> Rows(BuildUI ui) =>
        ui.itemProxyList.Select(r => (r.ItemGO.ActiveSelf, r.imgIcon!.Sprite?.Name ?? "", r.txtDes!.Value)).ToList();

    [Fact]
    public void Rows_follow_the_materials_of_the_build_and_a_smaller_build_hides_the_surplus_row()
    {
        using var world = CarSiteTests.Site();
        CarSiteTests.FinishUpTo(world, 1002);
        var ui = CarViewMgr.Instance.CarView!.BuildUI;
        Assert.True(ui.ItemGO.ActiveSelf);
        // The boost shows from the frame after the widget opened; the material panel skips that one frame.
        Assert.False(ui.btnBoost!.SceneObject.ActiveSelf);
        world.Host.RunFrame();
        Assert.Equal((true, false), (ui.btnBoost.SceneObject.ActiveSelf, ui.contentGO!.ActiveSelf));
        world.Host.RunFrame();
        Assert.True(ui.contentGO.ActiveSelf);

        CarSiteTests.Deliver(world.Car(1003), 3);
        world.Host.RunFor(0.2f);
        Assert.Equal(new[] { (true, "MetalPiece", "3/10"), (true, "MetalStrip", "0/10") }, Rows(ui));
        // The fill covers the whole build, not one row: 3 of 10 and 0 of 10 make 3 / 20 = 0.15.
        Assert.Equal(3f / 20f, ui.imgFill!.FillAmount, 4);
        Assert.True(Vector3.Distance(ui.Trans.Position, CarViewMgr.Instance.CarView.GetBuildUIPos()) < 1e-4f);

        world.Car(1003).RewardComplete();
        world.TapCar(1004);
        // The next part needs one material. The surplus row is only hidden and unbound, so it
        // still carries the label from the finished part.
        Assert.Equal(new[] { (true, "MetalCurved", "0/10"), (false, "MetalStrip", "10/10") }, Rows(ui));
        Assert.Null(ui.itemProxyList[1].BuildData);
        Assert.Equal(0f, ui.imgFill.FillAmount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_fill_still_running_is_killed_before_the_next_starts_and_ShowUI_sets_the_fill_at_once()
    {
        using var world = CarSiteTests.Site();
        world.TapCar(1001);
        var ui = CarViewMgr.Instance.CarView!.BuildUI;
        CarSiteTests.Deliver(world.Car(1001), 1);
        // Held before the second delivery, which replaces the widget's fillTW; without this
        // reference the killed tween could not be checked.
        var first = ui.fillTW!;
        CarSiteTests.Deliver(world.Car(1001), 1);
        Assert.True(first.IsKilled);
        Assert.NotSame(first, ui.fillTW);
        world.Host.RunFor(0.2f);
        Assert.Equal(0.2f, ui.imgFill!.FillAmount, 4);

        CarSiteTests.Deliver(world.Car(1001), 2);
        var running = ui.fillTW!;
        // No frame runs between this call and the checks, so a fill of 0.4 (4 of 10) can only have
        // been set directly, not reached by a tween.
        ui.ShowUI();
        Assert.True(running.IsKilled);
        Assert.Equal(0.4f, ui.imgFill.FillAmount, 4);
    }

    [Theory]
    [InlineData(BuildingState.Lock)]
    [InlineData(BuildingState.BuildOver)]
    [InlineData(BuildingState.WaitBuildOver)]
    public void A_build_that_is_not_under_way_hides_the_widget_and_its_boost(BuildingState state)
    {
        using var world = CarSiteTests.Site();
        world.TapCar(1001);
        // The boost needs one frame after opening and the material panel another, so two frames
        // give a fully open widget for SetData to hide.
        world.Host.RunFrames(2);
        var ui = CarViewMgr.Instance.CarView!.BuildUI;
        var part = world.Car(1002);
        part.State = state;
        ui.SetData(new SiteStub(part));
        Assert.False(ui.ItemGO.ActiveSelf);
        Assert.False(ui.btnBoost!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("car", AdType.CompleteCarPart)]
    [InlineData("airplane", AdType.CompleteAirPart)]
    [InlineData("facility", AdType.CompleteBuild)]
    public void The_boost_button_offers_the_completion_that_fits_the_build(string kind, AdType offer)
    {
        using var world = CarSiteTests.Site();
        world.TapCar(1001);
        var ui = CarViewMgr.Instance.CarView!.BuildUI;
        IBuildData build = kind switch
        {
            "car" => world.Car(1001),
            "airplane" => world.Plane(1001),
            _ => FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPieceDevice)!,
        };
        build.State = BuildingState.Building;
        // The car widget was bound to its part by the tap; the other kinds have to be bound by
        // hand, after their state is set, because SetData decides from the state what to show.
        if (kind != "car") ui.SetData(new SiteStub(build));
        // The loading screen fades out over the first frames and takes taps until it has gone.
        world.Host.RunFor(0.5f);
        // The tap goes to a screen position rather than to the button itself, so a window lying
        // over it would take the tap.
        Menus.Close<CarWindow>(world.Host);
        Tap(world.Host, ui.btnBoost!.SceneObject);
        Assert.True(AdsWindow.Instance!.hasOpen);
        Assert.Equal(offer, AdsWindow.Instance!.curRewardType);
    }

    [Fact]
    public void A_facility_in_its_finishing_phase_shows_the_coming_level_and_the_share_of_its_timer()
    {
        // The level and state are saved before the boot, because the facility reads them as the
        // game starts.
        using var world = CarSiteTests.Site(before: () => FacilityWorld.Save(1004, 2, BuildingState.WaitBuildOver));
        var facility = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPieceDevice)!;
        Assert.Equal(2, facility.Level);
        facility.curBuildTime = 0.85f;
        var ui = new BuildUI(ObjectPool.Instance.Get("UI", "BuildUI", false)!);
        var site = new SiteStub(facility);
        ui.SetData(site);
        Assert.False(ui.ItemGO.ActiveSelf);
        // SetData leaves the widget hidden in this state, and this call opens the timer panel. The
        // level shown is the one being built, 2 + 1, and 0.85 of a 2 second timer reads 42.5%.
        ui.ShowBuildUI();
        Assert.Equal(("Lv.3", "42.5%"), (ui.txtLevel!.Value, ui.txtBuildFill!.Value));
        Assert.Equal(0.425f, ui.imgBuildFill!.FillAmount, 4);
        Assert.Equal((false, true), (ui.contentGO!.ActiveSelf, ui.scheduleGO!.ActiveSelf));
        // The stub puts the schedule position one unit above the build position, so this tells the
        // two apart.
        Assert.Equal(site.GetSchedulePos(), ui.Trans.Position);

        facility.curBuildTime = 1.5f;
        ui.RefreshBuildTime();
        // Gives the fill time to reach the new share, 1.5 / 2 = 0.75.
        world.Host.RunFor(0.2f);
        Assert.Equal(("75.0%", 0.75f), (ui.txtBuildFill.Value, ui.imgBuildFill.FillAmount));
    }
}
