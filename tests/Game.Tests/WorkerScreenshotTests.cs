/*
 * Boots a stocked factory with one facility under construction, waits until workers are hauling
 * full stacks, then compares a picture of the scene with the stored "workers_carrying" image.
 */
using System.Numerics;
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class WorkerScreenshotTests
{
    /// <summary>The crew hauling glass to the cutter's upgrade: figures walking with a stack in front of them.</summary>
    [ScreenshotFact]
    public void Workers_carrying_to_an_upgrade_look_as_designed()
    {
        using var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 60);
        }
        // These two saves must follow the loop, which would overwrite them. Level 4 at 1002 gives
        // a crew of five.
        LocalSave.SetInt("FACILITY_LEVEL_1002", 4);
        LocalSave.SetInt("FACILITY_STATE_1001", (int)BuildingState.Building);
        game.Start();
        var crew = WorkerMgr.Instance.itemViewList;
        // Waiting for two loaded walkers means that the one chosen below is not alone in carrying.
        Assert.True(game.Host.RunUntil(() => crew.Count(w => w.State == WorkerState.Walk && w.GetCarrayCount() >= 5) >= 2, 60 * 120));
        var walker = crew.First(w => w.State == WorkerState.Walk && w.GetCarrayCount() >= 5);
        BusyFloor.LookAt(walker.Trans.Position, 7f);
        game.Host.RunFor(0.5f);
        ScreenshotTests.Compare(game.Host, "workers_carrying");
        Assert.Empty(game.Errors);
    }
}
