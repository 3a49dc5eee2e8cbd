/*
 * Renders the airplane site and the full parking area and compares each picture with the reference
 * of the given name. The world comes from AirplaneSiteTests.Site, and the camera is placed before
 * the last short run, so the frames that are compared already use it.
 */
using System.Numerics;
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class AirplaneSiteScreenshotTests
{
    /// <summary>The first airplane half built, seen zoomed out from the airplane viewpoint: widget, bar, a worker delivering, the stands.</summary>
    [ScreenshotFact]
    public void The_airplane_site_mid_build_looks_as_designed()
    {
        using var world = AirplaneSiteTests.Site(before: () => LocalSave.SetInt(WorkerMgr.AIRPLANE_WORKER_LEVEL, 2));
        AirplaneSiteTests.FinishUpTo(world, 1003);
        var crew = WorkerMgr.Instance.airplaneWorkerViewList;
        // Waits for a worker who still carries goods within 1.5 units of the stand, so the picture
        // catches a delivery under way.
        Assert.True(world.Host.RunUntil(() => crew.Any(w => w.tempFlyProduct.Count > 0
            && Vector3.Distance(w.Trans.Position, AirPlaneView.StandPos) < 1.5f), 60 * 240), "no airplane worker delivered");
        BusyFloor.LookAt(AirplaneSiteTemplates.SitePos + new Vector3(-9f, 0f, 0f), 20f);
        world.Host.RunFor(0.15f);
        ScreenshotTests.Compare(world.Host, "airplane_site_mid_build");
        Assert.Empty(world.Errors);
    }

    /// <summary>All twelve airplanes parked in their bays after a restart.</summary>
    [ScreenshotFact]
    public void The_parked_airplanes_look_as_designed()
    {
        using var world = AirplaneSiteTests.Site(before: () =>
        {
            // Keys count from 0 and levels from 1, so each slot gets the first level of its own
            // model.
            for (int i = 0; i < AirplaneModels.Count; i++) LocalSave.SetInt("AIRPLANE_PARK_POS_KEY_" + i, i + 1);
        });
        BusyFloor.LookAt(AirplaneSiteTemplates.SlotPos(5) + new Vector3(4.75f, 0f, 0f), 30f);
        world.Host.RunFor(0.5f);
        ScreenshotTests.Compare(world.Host, "airplane_park");
        Assert.Empty(world.Errors);
    }
}
