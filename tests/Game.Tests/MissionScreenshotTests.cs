/*
 * Checks the look of the mission banner and the mission window on a game restarted over saved
 * counters. Both tests boot through Played, let the screen come to rest, pass the host to
 * ScreenshotTests.Compare with a picture name and then require an empty error list.
 */
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class MissionScreenshotTests
{
    /// <summary>The shipped missions some way in: two collectable (the banner offers the first), the rest part way.</summary>
    private static GameBoot Played()
    {
        var game = HudTests.Restarted(() =>
        {
            LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
            LocalSave.SetString("Mission_MachineBuild_MetalPieceDevice", "1");
            LocalSave.SetString("Mission_AdCount", "1");
            LocalSave.SetString("Mission_CarComplete", "1");
            LocalSave.SetString("Mission_ProductCar", "1234");
        });
        // The banner slides in, so time has to pass before it can be compared at rest.
        game.Host.RunFor(1f);
        return game;
    }

    [ScreenshotFact]
    public void The_mission_banner_looks_as_designed()
    {
        using var game = Played();
        ScreenshotTests.Compare(game.Host, "mission_banner");
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void The_mission_window_looks_as_designed()
    {
        using var game = Played();
        HudTests.Tap(game, MainWindow.Instance!.btnTask!.SceneObject);
        Dialogs.Settle(game.Host, MissionWindow.Instance!);
        game.Host.RunFor(0.2f);
        ScreenshotTests.Compare(game.Host, "mission_window");
        Assert.Empty(game.Errors);
    }
}
