/*
 * Drives two windows of the booted game: the short text toast and the reveal of a newly built car
 * or airplane. The toast tests run game time up to just before and just after its two seconds, and
 * repeat or tap the tip on the way. The reveal tests open GameOverWindow, hand it a level and a
 * type through SetData, and check which windows stay open, which model shows and which messages
 * the close button sends. A window leaves the open state before its scene object is switched off,
 * so the tests check the two separately.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class ToastAndRevealTests
{
    /// <summary>The booted game with its HUD, the menus and the shop, so the reveal's effect on them shows.</summary>
    private static GameBoot WithHud() => new();

    /// <summary>
    /// Looks at the list of open windows only; a scene object may still be active after its window
    /// has left the open state.
    /// </summary>
    private static bool IsOpen(string name) => WindowMgr.Instance.openList.Contains(name);

    [Fact]
    public void A_toast_closes_itself_about_two_seconds_after_it_opens()
    {
        using var game = new GameBoot();
        MsgTipWindow.ShowTip("Queue Max");
        var tip = MsgTipWindow.Instance!;
        Assert.Equal((true, "Queue Max"), (tip.hasOpen, tip.txtTitle!.Value));
        // 1.95 seconds, then 0.1 more, put the two checks on either side of the two-second limit.
        game.Host.RunFor(1.95f);
        Assert.True(tip.hasOpen);
        game.Host.RunFor(0.1f);
        Assert.False(tip.hasOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_tip_replaces_the_text_and_the_toast_keeps_its_count()
    {
        using var game = new GameBoot();
        MsgTipWindow.ShowTip("Queue Max");
        game.Host.RunFor(1f);
        MsgTipWindow.ShowTip("Not Enough Gold!");
        var tip = MsgTipWindow.Instance!;
        Assert.Equal((true, "Not Enough Gold!"), (tip.hasOpen, tip.txtTitle!.Value));
        // Counted from the first tip this is 1.95 seconds, and the next step makes 2.05. Had the
        // second tip restarted the count, the toast would stay open until 3 seconds.
        game.Host.RunFor(0.95f);
        Assert.True(tip.hasOpen);
        game.Host.RunFor(0.1f);
        Assert.False(tip.hasOpen);
    }

    [Fact]
    public void A_tip_while_the_toast_fades_out_opens_it_again_for_two_seconds()
    {
        using var game = new GameBoot();
        MsgTipWindow.ShowTip("Queue Max");
        var tip = MsgTipWindow.Instance!;
        game.Host.RunFor(2.1f);
        // At 2.1 seconds the toast counts as closed while its object is still active, which is the
        // fade the next tip has to interrupt.
        Assert.False(tip.hasOpen);
        Assert.True(tip.SceneObject.ActiveSelf);

        MsgTipWindow.ShowTip("Not Enough Gold!");
        Assert.Equal((true, "Not Enough Gold!"), (tip.hasOpen, tip.txtTitle!.Value));
        // The object must still be active here, so the interrupted fade may not switch it off
        // later. At 2.4 seconds the new count and the new fade are both over.
        game.Host.RunFor(1.9f);
        Assert.True(tip.hasOpen && tip.SceneObject.ActiveSelf);
        game.Host.RunFor(0.5f);
        Assert.False(tip.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Tapping_the_toast_closes_it_in_the_next_frames_and_a_tap_while_closing_does_nothing()
    {
        using var game = new GameBoot();
        MsgTipWindow.ShowTip("Queue Max");
        game.Host.RunFor(0.3f);
        var tip = MsgTipWindow.Instance!;
        BuildWidgetTests.Tap(game.Host, tip.btnClose!.SceneObject);
        // The tap does not close the toast itself: the delay coroutine is still held and ends it
        // in the next frame. The second click, made directly, must leave curTime at 0.
        Assert.NotNull(tip.coDelay);
        tip.OnCloseClick();
        Assert.Equal(0f, tip.curTime);
        game.Host.RunFrame();
        Assert.False(tip.hasOpen);
    }

    [Theory]
    [InlineData("CarWindow")]
    [InlineData("ShopWindow")]
    public void The_reveal_clears_the_menu_and_the_top_bar_keeps_the_HUD_and_Next_brings_the_top_bar_back(string menu)
    {
        using var game = WithHud();
        Assert.True(IsOpen("MainWindow") && IsOpen("TopWindow"));
        WindowMgr.Instance.OpenWindow(menu);
        game.Host.RunFor(0.5f);

        WindowMgr.Instance.OpenWindow<GameOverWindow>();
        var reveal = GameOverWindow.Instance!;
        reveal.SetData(3, AssemblyType.Car);
        // No frame runs between SetData and this check, so the menu and the top bar must leave the
        // list at once.
        Assert.False(IsOpen(menu) || IsOpen("TopWindow"));
        Assert.True(IsOpen("MainWindow"));
        game.Host.RunFor(0.5f);
        Assert.True(MainWindow.Instance!.SceneObject.ActiveSelf);

        // Starts listening just before the tap, so it holds only what the close button sends. The
        // airplane message is listened for to show that a car reveal does not send it.
        var bus = new BusLog(SendType.TryMoveCarToPark, SendType.TryMoveAirPlaneToPark, SendType.RefreshMainBtn);
        BuildWidgetTests.Tap(game.Host, reveal.btnClose!.SceneObject);
        Assert.Equal(new[] { SendType.TryMoveCarToPark, SendType.RefreshMainBtn }, bus.Types);
        // The first payload value is the level given to SetData.
        Assert.Equal(3, bus.Messages[0].Payload[0]);
        Assert.False(reveal.hasOpen);
        game.Host.RunFor(0.5f);
        Assert.True(IsOpen("TopWindow") && IsOpen("MainWindow"));
        Assert.False(reveal.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// There are 12 airplane models, so level 13 shows none, while the title still follows the
    /// type.
    /// </summary>
    [Theory]
    [InlineData(1, AssemblyType.Car, "Car1", "NEW CAR!")]
    [InlineData(8, AssemblyType.Car, "Car8", "NEW CAR!")]
    [InlineData(12, AssemblyType.Airplane, "AirPlane12", "NEW AIRPLANE!")]
    [InlineData(13, AssemblyType.Airplane, null, "NEW AIRPLANE!")]
    public void The_reveal_shows_only_the_model_it_is_given(int level, AssemblyType type, string? model, string title)
    {
        using var game = new GameBoot();
        WindowMgr.Instance.OpenWindow<GameOverWindow>();
        var reveal = GameOverWindow.Instance!;
        // Shows a model of the other type first, so the second call has to hide that model and its
        // stand as well.
        reveal.SetData(5, type == AssemblyType.Car ? AssemblyType.Airplane : AssemblyType.Car);
        reveal.SetData(level, type);
        var list = type == AssemblyType.Car ? reveal.carList : reveal.airplaneList;
        Assert.Equal(type == AssemblyType.Car ? 8 : 12, list.Count);
        Assert.Equal(model == null ? Array.Empty<string>() : new[] { model }, list.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.Equal((type == AssemblyType.Car, type == AssemblyType.Airplane), (reveal.modelTR!.SceneObject.ActiveSelf, reveal.modelAirplaneTR!.SceneObject.ActiveSelf));
        Assert.Equal(title, reveal.txtDes!.Value);

        // The stage draws the model shown and its turntable, and the scene's 3D pass none of them.
        var view = reveal.SceneObject.GetComponentsInChildren<UiModelView>(true).Single();
        var draws = new List<(MeshRenderer Renderer, System.Numerics.Matrix4x4 Placement)>();
        view.VisibleDraws(draws);
        Assert.Contains(draws, d => d.Renderer.SceneObject.Name == "Turntable");
        // For level 13 the turntable is the only draw; with a model there is more than one.
        Assert.Equal(model != null, draws.Count > 1);
        Assert.All(draws, d => Assert.False(d.Renderer.Enabled));
    }

    [Fact]
    public void The_ninth_car_is_revealed_as_model_one()
    {
        // The level is saved through the before callback. With eight car models, level 9 starts
        // over at 1, and the reveal's own level is 1 too, not just the model.
        using var world = CarSiteTests.Site(before: () => LocalSave.SetInt(CarMgr.CAR_LEVEL_KEY, 9));
        CarSiteTests.FinishUpTo(world, 1009);
        world.Host.RunFor(1f);
        var reveal = GameOverWindow.Instance!;
        Assert.Equal((true, 1, AssemblyType.Car), (reveal.hasOpen, reveal.level, reveal.assemblyType));
        Assert.Equal("Car1", reveal.carList.Single(m => m.ActiveSelf).Name);
    }
}
