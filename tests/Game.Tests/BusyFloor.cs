using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The real game with every facility built at level 3, both depots low and every machine fed, so the
/// trucks come and the machines work and fill their piles.
/// </summary>
public static class BusyFloor
{
    public const int Level = 3;

    public static GameBoot Boot()
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, Level);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 20);
        }
        game.Start();
        foreach (var data in FacilityMgr.Instance.FacilityDataList)
        {
            if (data.IsPoint()) continue;
            data.AddCount(40);
            data.StartProduction();
        }
        return game;
    }

    /// <summary>Puts the camera over the yard between the depots and the machines.</summary>
    public static void LookAtYard(float size = 21f) => LookAt(new Vector3(-18f, 0, -8f), size);

    /// <summary>Puts the camera over a ground point at a zoom.</summary>
    public static void LookAt(Vector3 ground, float size)
    {
        var cam = CameraMgr.Instance;
        var pos = ground - new Vector3(25.84f, -CameraMgr.PAN_HEIGHT, 25.84f);
        cam.cameraTR!.Position = pos;
        cam.targetPos = pos;
        cam.mianCamera!.OrthographicSize = size;
    }
}

/// <summary>The real game booted from saved facility levels, states and depot stocks.</summary>
public static class Floor
{
    public const int MetalPoint = 1005, GlassPoint = 1007, Press = 1000, Cutter = 1001, Headquarters = 1002, Training = 1008;

    public static GameBoot Boot(Action? before = null, Action<World>? afterSetup = null)
    {
        var game = new GameBoot(boot: false);
        before?.Invoke();
        game.Start(afterSetup: afterSetup);
        return game;
    }

    public static void Save(int id, int level, BuildingState state)
    {
        LocalSave.SetInt("FACILITY_LEVEL_" + id, level);
        LocalSave.SetInt("FACILITY_STATE_" + id, (int)state);
    }

    public static void Stock(int id, int count) => LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, count);

    public static FacilityData Data(FacilityType type) => FacilityMgr.Instance.GetFacilityData(type)!;

    public static T View<T>(FacilityType type) where T : FacilityView => Assert.IsAssignableFrom<T>(FacilityViewMgr.Instance.GetFacilityView(type));
}
