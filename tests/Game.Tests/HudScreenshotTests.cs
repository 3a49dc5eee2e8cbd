using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class HudScreenshotTests
{
    /// <summary>
    /// A game some way in: every HUD button, the airplane at 3 of 5 pieces, gold and diamonds, an empty metal
    /// depot with its red count and the hint arrow, and a payout on its way to the gold.
    /// </summary>
    private static GameBoot Played(int width, int height)
    {
        var game = HudTests.Restarted(() =>
        {
            LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
            LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 3);
        });
        var screen = game.World.Service<ScreenSettings>();
        screen.HeadlessWidth = width;
        screen.HeadlessHeight = height;
        foreach (var type in new[] { FacilityType.Glass3Device, FacilityType.MetalPieceDevice })
            FacilityMgr.Instance.GetFacilityData(type)!.BuildComplete();
        Send.SendMsg(SendType.FacilityBuildOver, Send.Empty);
        CurrencyMgr.Instance.Gold = 12345;
        CurrencyMgr.Instance.Diamond = 25;
        FacilityMgr.Instance.metalFacility!.ResCount = 0;
        game.Host.RunFor(1f);
        Send.SendMsg(SendType.ShowFlyCoin, new Vector3(0, -1, 100), 5, HudIcons.Gold);
        game.Host.RunFor(0.5f);
        return game;
    }

    [ScreenshotFact]
    public void The_HUD_over_the_factory_looks_as_designed()
    {
        using var game = Played(540, 960);
        ScreenshotTests.Compare(game.Host, "hud_played");
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void The_HUD_in_a_wide_window_keeps_its_bar_at_the_top_and_its_buttons_at_the_bottom()
    {
        using var game = Played(1280, 720);
        ScreenshotTests.Compare(game.Host, "hud_wide", 1280, 720);
        Assert.Empty(game.Errors);
    }

    /// <summary>The rest view with a mission ready, all three offers and the tutorial arrow: the band over the buttons holds them, the widgets stay clear.</summary>
    [ScreenshotFact]
    public void The_HUD_with_every_offer_and_the_banner_leaves_the_car_site_clear()
    {
        using var hud = new BusyHud();
        hud.MoveTo(CameraMgr.Instance.origionPos);
        ScreenshotTests.Compare(hud.Host, "hud_busy_rest");
        Assert.Empty(hud.Game.Errors);
    }
}
