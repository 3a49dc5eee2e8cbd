using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class MenuScreenshotTests
{
    /// <summary>The car menu over the shipped tables: the first part building in slot 0, the second queued in a rented slot.</summary>
    [ScreenshotFact]
    public void The_car_menu_looks_as_designed()
    {
        using var world = Menus.Shipped();
        Menus.Open<CarWindow>(world.Host);
        Menus.TapRow(world.Host, CarWindow.Instance!, 1001);
        Menus.TapRow(world.Host, CarWindow.Instance!, 1002);
        Offers.Take(world.Host);
        world.Host.RunFor(3f);
        ScreenshotTests.Compare(world.Host, "menu_car");
        Assert.Empty(world.Errors);
    }

    [ScreenshotFact]
    public void The_airplane_menu_looks_as_designed()
    {
        using var world = Menus.Shipped(() => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        Menus.Open<AirplaneWindow>(world.Host);
        Menus.TapRow(world.Host, AirplaneWindow.Instance!, 1001);
        world.Host.RunFor(0.5f);
        ScreenshotTests.Compare(world.Host, "menu_airplane");
        Assert.Empty(world.Errors);
    }

    /// <summary>The facility menu of a new game: the first machine buildable, the others waiting their turn.</summary>
    [ScreenshotFact]
    public void The_facility_menu_looks_as_designed()
    {
        using var game = new GameBoot();
        Menus.Open<FacilityWindow>(game.Host);
        Menus.TapFacility(game.Host, 1000);
        game.Host.RunFor(0.5f);
        ScreenshotTests.Compare(game.Host, "menu_facility");
        Assert.Empty(game.Errors);
    }
}
