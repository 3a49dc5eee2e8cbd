using System.Globalization;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The first minutes of a new game, played with the mouse alone.</summary>
public sealed class CoreLoopTests
{
    private static int Stock(Text? label) => int.Parse(label!.Value, CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_player_builds_the_first_machine_from_the_HUD_and_the_crew_draws_on_the_stocks()
    {
        using var game = new GameBoot();
        var bar = TopWindow.Instance!;
        var before = (Metal: Stock(bar.txtIron), Glass: Stock(bar.txtGlass));

        HudTests.Tap(game, MainWindow.Instance!.btnFac!.ItemGO);
        Assert.Contains("FacilityWindow", WindowMgr.Instance.openList);
        Dialogs.Settle(game.Host, FacilityWindow.Instance!);
        var press = FacilityMgr.Instance.GetFacilityDataByID(FacilityMgr.FIRST_BUILD_INDEX)!;
        Menus.TapFacility(game.Host, FacilityMgr.FIRST_BUILD_INDEX);
        Assert.Equal(BuildingState.Building, press.State);
        Menus.Close<FacilityWindow>(game.Host);

        // The crew carries the machine's metal and glass out of the depots, and the bar follows.
        Assert.True(game.Host.RunUntil(() => Stock(bar.txtIron) < before.Metal && Stock(bar.txtGlass) < before.Glass, 60 * 60),
            $"the stocks stayed at {bar.txtIron!.Value} and {bar.txtGlass!.Value}");
        Assert.True(game.Host.RunUntil(() => press.State == BuildingState.BuildOver, 60 * 180), "the first machine was never finished");
        Assert.Empty(game.Errors);
    }
}
