using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The full factory, booted headless on the shipped tables: ten facilities at level 10 with the headquarters
/// at 15, the crew and the airplane workers, all eight lines at five claws with every arm, both trucks on the
/// road, the HUD and the top bar, and the facility menu open. Shared by the benchmark and the allocation test.
/// </summary>
public static class FullFactory
{
    public const int FacilityLevel = 10;
    public const int HeadquartersLevel = 15;
    public const int AirplaneWorkerLevel = 5;

    /// <param name="clock">The wall clock (null: the headless host's manual one); a save meant for a later run takes the real one.</param>
    public static HeadlessHost Boot(string? dataDir = null, IClock? clock = null)
    {
        var host = new HeadlessHost(dataDir, clock);
        const int hq = FacilityMgr.FIRST_BUILD_INDEX + 2;
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, id == hq ? HeadquartersLevel : FacilityLevel);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 1000);
        }
        LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, AirPlaneMgr.UNLOCK_COUNT);
        LocalSave.SetInt(WorkerMgr.AIRPLANE_WORKER_LEVEL, AirplaneWorkerLevel);
        FactoryFloor.Boot.Setup(host.World);
        if (!host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000))
            throw new InvalidOperationException("the boot did not reach the main state");

        UnlockLines();
        TruckMgr.Instance.CreateTruck(FacilityType.MetalPoint);
        TruckMgr.Instance.CreateTruck(FacilityType.GlassPoint);
        WindowMgr.Instance.OpenWindow<FacilityWindow>();
        host.RunFrame();
        return host;
    }

    /// <summary>All eight lines unlocked at five claws with every arm; the gold left near what the next upgrades cost.</summary>
    public static void UnlockLines()
    {
        var lines = WorklineMgr.Instance;
        foreach (var line in lines.worklienInfoDic.Values)
        {
            while (!lines.IsCarEnoughUnlcok() || !lines.IsCanShowTip()) CarMgr.Instance.CarLevelKey += 1;
            CurrencyMgr.Instance.Gold = 1e30;
            if (!line.TryUnlock()) throw new InvalidOperationException($"line {line.WorklineID} did not unlock");
            while (line.BoostLevel < 5) line.AddBoostLevel();
        }
        CurrencyMgr.Instance.Gold = 1e30;
        foreach (var view in WorklineViewMgr.Instance.worklineViewDic.Values)
            for (int arm = 0; arm < view.robotArmViewList.Count; arm++) view.TryUnlockRobotArm(arm);
        // Gold the lines' payments still change, near what the next upgrades cost.
        CurrencyMgr.Instance.Gold = 1e6;
    }

    /// <summary>The gold, the component count and a hash of every transform's position and active flag: two runs that end alike end the same.</summary>
    public static string State(HeadlessHost host)
    {
        // FNV-1a over the bits: the runtime's own hash is seeded anew in every process.
        ulong hash = 14695981039346656037;
        void Add(uint bits) => hash = (hash ^ bits) * 1099511628211;
        foreach (var c in host.World.FindAllComponents<Component>(includeInactive: true))
        {
            var t = c.SceneObject.Transform;
            var p = t.Position;
            Add(BitConverter.SingleToUInt32Bits(p.X));
            Add(BitConverter.SingleToUInt32Bits(p.Y));
            Add(BitConverter.SingleToUInt32Bits(p.Z));
            Add(t.SceneObject.ActiveInHierarchy ? 1u : 0u);
        }
        return $"gold {CurrencyMgr.Instance.Gold:R}, {host.World.ComponentCount} components, state hash {hash:X16}";
    }

    /// <summary>One line on what the factory holds, to see that it is the factory meant.</summary>
    public static string Describe(HeadlessHost host)
    {
        var lines = WorklineViewMgr.Instance.worklineViewDic.Values;
        var workers = WorkerMgr.Instance;
        return $"{host.World.ComponentCount} components, {workers.itemViewList.Count} crew + {workers.airplaneWorkerViewList.Count} airplane workers, " +
            $"{lines.Count} lines with {lines.Sum(v => v.robotArmViewList.Count)} arms ({lines.Sum(v => v.robotArmViewList.Count(a => a.IsBusy))} busy), " +
            $"{TruckMgr.Instance.UseTruckList.Count} trucks, {Tweens.Runner.ActiveCount} tweens, open windows: {string.Join(" ", WindowMgr.Instance.openList)}";
    }
}
