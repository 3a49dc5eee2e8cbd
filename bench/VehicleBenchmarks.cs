using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

public static class VehicleBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("vehicle-unit", DeliveredUnit));
        Program.All.Add(("car-cycle", CarCycle));
    }

    /// <summary>The game booted headless on the shipped tables, with every facility built so every part can start.</summary>
    internal static HeadlessHost BootWithFacilities()
    {
        var host = new HeadlessHost();
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
        }
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        return host;
    }

    /// <summary>One landed unit on a car part: the count saved and announced, the delivery announced, the completion check.</summary>
    private static void DeliveredUnit()
    {
        using var host = BootWithFacilities();
        var part = CarMgr.Instance.CarPartDataList[0];
        part.StartBuild(true);
        var data = part.BuildDataDic.Values.First();
        // A cost that never runs out, so every call books one unit.
        data.CostCount = int.MaxValue;
        Program.Measure("one delivered unit", () => part.AddCurrency(data.CurrencyType, 1), warmup: 1000);
        Program.Measure("10 delivered units + frame commit", () =>
        {
            for (int i = 0; i < 10; i++) part.AddCurrency(data.CurrencyType, 1);
            host.RunFrame();
        });
    }

    /// <summary>A whole level-1 car: every part started, hauled in loads of 10, finished, revealed and sent to parking.</summary>
    private static void CarCycle()
    {
        using var host = BootWithFacilities();
        var cars = CarMgr.Instance;
        var units = 0;
        void Cycle()
        {
            foreach (var part in cars.CarPartDataList)
            {
                if (!part.StartBuild(true)) throw new InvalidOperationException($"part {part.GetPartID()} did not start");
                while (part.State == BuildingState.Building)
                {
                    var job = part.GetTask(10);
                    for (int i = 0; i < job.BuildCount && part.State == BuildingState.Building; i++) { part.AddCurrency(job.CurrencyType, 1); units++; }
                }
            }
            GameOverWindow.Instance!.OnBtnClose();
            // Back to level 1, so every cycle costs the same.
            cars.CarLevelKey = 1;
            cars.ClearCompleteCar();
            host.RunFrame();
        }
        Cycle();
        var perCycle = units;
        units = 0;
        var sw = Stopwatch.StartNew();
        var n = 0;
        while (sw.Elapsed.TotalSeconds < 1.0) { Cycle(); n++; }
        Console.WriteLine($"one car cycle ({cars.CarPartDataList.Count} parts, {perCycle} units): {Program.Format(sw.Elapsed.TotalMilliseconds / n)} per cycle ({n} cycles)");
    }
}
