using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class CarSiteScreenshotTests
{
    /// <summary>The second car half built: the lower parts in place, the doors coming, the widget over the site, cars parked behind.</summary>
    [ScreenshotFact]
    public void The_car_site_mid_build_looks_as_designed()
    {
        using var world = CarSiteTests.Site(before: () =>
        {
            LocalSave.SetInt("PARK_POS_KEY_7", 1);
            LocalSave.SetInt("PARK_POS_KEY_6", 3);
            LocalSave.SetInt("PARK_POS_KEY_3", 7);
        });
        world.Cars.CarLevelKey = 2;
        CarSiteTests.FinishUpTo(world, 1005);
        // The parts were started from the car menu; it is closed to look at the site.
        Menus.Close<CarWindow>(world.Host);
        CarSiteTests.Deliver(world.Car(1006), 9);
        world.Host.RunFor(1.5f);
        ScreenshotTests.Compare(world.Host, "car_site_mid_build");
        Assert.Empty(world.Errors);
    }

    [ScreenshotFact]
    public void The_new_car_reveal_looks_as_designed()
    {
        using var game = new GameBoot();
        game.Host.RunFor(0.5f);
        WindowMgr.Instance.OpenWindow<GameOverWindow>();
        GameOverWindow.Instance!.SetData(4, AssemblyType.Car);
        game.Host.RunFor(0.5f);
        ScreenshotTests.Compare(game.Host, "reveal_new_car");
        Assert.Empty(game.Errors);
    }
}
