using Engine;
using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class LineScreenshotTests
{
    /// <summary>Line 1 at work seen from its teach point: claws over the conveyor, a car half built, line 2 offered.</summary>
    [ScreenshotFact]
    public void Line_1_running_seen_from_its_teach_point_looks_as_designed()
    {
        using var w = LineFloor.Running(1, before: () => LineFloor.SaveRunning(1, 3, (EquipCarState.Point1, 8), (EquipCarState.Point2, 15)));
        var cam = CameraMgr.Instance;
        var teach = LineFloor.View(1).TeachPosTR!.Position;
        cam.cameraTR!.Position = new System.Numerics.Vector3(teach.X, cam.cameraTR.Position.Y, teach.Z);
        cam.targetPos = cam.cameraTR.Position;
        w.Host.RunFor(9.3f);
        ScreenshotTests.Compare(w.Host, "line_1_running");
        Assert.Empty(w.Game.Errors);
    }
}
