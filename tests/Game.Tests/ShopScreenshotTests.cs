using Engine;
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class ShopScreenshotTests
{
    /// <summary>The shop some days in: two days collected and the third waiting, the free pack taken, 25 diamonds.</summary>
    private static GameBoot SomeDaysIn()
    {
        var game = HudTests.Restarted(() =>
        {
            LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
            LocalSave.SetInt("SignInDay", 2);
            LocalSave.SetBool(ShopMgr.SHOW_RESOURCE_TEACH, false);
            CurrencyMgr.Instance.Diamond = 25;
        });
        game.Host.RunFor(0.5f);
        return game;
    }

    /// <summary>From the HUD: the calendar at the top of the page, the resource packs under it.</summary>
    [ScreenshotFact]
    public void The_shop_from_the_HUD_looks_as_designed()
    {
        using var game = SomeDaysIn();
        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        game.Host.RunFor(1f);
        ScreenshotTests.Compare(game.Host, "shop_top");
        Assert.Empty(game.Errors);
    }

    /// <summary>From an enter-shop button of the time warps: the page at its end, the last packs and the warps.</summary>
    [ScreenshotFact]
    public void The_shop_at_its_time_warps_looks_as_designed()
    {
        using var game = SomeDaysIn();
        var stock = TopWindow.Instance!.Transform.Find("Root/Resource/Glass")!.SceneObject;
        stock.GetComponent<EnterShopBtn>()!.shopPartType = ShopPartType.TimeWarp;
        HudTests.Tap(game, stock);
        game.Host.RunFor(1f);
        ScreenshotTests.Compare(game.Host, "shop_time_warps");
        Assert.Empty(game.Errors);
    }
}
