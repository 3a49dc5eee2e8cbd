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

[Trait("Category", "Screenshot")]
public sealed class LineAtWorkScreenshotTests
{
    /// <summary>Line 1 with its arms at work, a finished car in the paint booth and both panels beside it.</summary>
    [ScreenshotFact]
    public void Line_1_with_arms_at_work_a_car_in_the_booth_and_both_panels_looks_as_designed()
    {
        using var w = LineFloor.Running(1, before: () => LineFloor.SaveRunning(1, 3, (EquipCarState.Point1, 8), (EquipCarState.Point2, 15)));
        var line = LineFloor.View(1);
        line.TryUnlockRobotArm(1);
        var cam = CameraMgr.Instance;
        // The teach point frames the line's head; the booth lies 14 units further down the line.
        var teach = line.TeachPosTR!.Position;
        cam.cameraTR!.Position = new System.Numerics.Vector3(teach.X - 3f, cam.cameraTR.Position.Y, teach.Z - 8f);
        cam.targetPos = cam.cameraTR.Position;
        w.Host.RunFor(6f);
        line.AddMoveCarView();
        var car = line.useMoveCarList[^1];
        Assert.True(w.Host.RunUntil(() => car.carColor!.ActiveSelf, 600));
        var arms = line.robotArmViewList;
        Assert.True(w.Host.RunUntil(() => arms.Any(a => a.isPlay), 600));
        w.Host.RunFor(0.4f);
        ScreenshotTests.Compare(w.Host, "line_1_at_work");
        Assert.Empty(w.Game.Errors);
    }
}
