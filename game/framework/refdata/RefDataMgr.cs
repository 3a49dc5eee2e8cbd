using System.Collections;
using Engine;

namespace FactoryFloor;

/// <summary>Loads the game tables one after another at boot.</summary>
public sealed class RefDataMgr : BaseRefDataMgr<RefDataMgr>
{
    /// <summary>The tables in load order.</summary>
    public static readonly string[] TableNames =
    {
        "workline", "units", "carpart", "facilitydata", "product", "mission", "airplanepart", "shop", "sign", "language",
    };

    /// <summary>The boot's waiting routine: every table, in order, each after the previous one has ended.</summary>
    public IEnumerator Init()
    {
        Log.Info("RefDataMgr Init Start!!!");
        ClearMaps();
        var loads = new List<IEnumerator>
        {
            Co_LoadGeneric(RefWorkline.cacheMap),
            Co_LoadGeneric(RefUnits.cacheMap),
            Co_LoadGeneric(RefCarPart.cacheMap),
            Co_LoadGeneric(RefFacilityData.cacheMap),
            Co_LoadGeneric(RefProduct.cacheMap),
            Co_LoadGeneric(RefMission.cacheMap),
            Co_LoadGeneric(RefAirPlanePart.cacheMap),
            Co_LoadGeneric(RefShop.cacheMap),
            Co_LoadGeneric(RefSign.cacheMap),
            Co_LoadGeneric(RefLanguage.cacheMap),
        };
        foreach (var load in loads) yield return CoDelegator.Coroutine(load);
        Log.Info("RefDataMgr Init End!!!");
    }

    /// <summary>A boot starts from empty maps, whatever an earlier load in this world left.</summary>
    private static void ClearMaps()
    {
        RefWorkline.cacheMap.Clear();
        RefUnits.cacheMap.Clear();
        RefCarPart.cacheMap.Clear();
        RefFacilityData.cacheMap.Clear();
        RefProduct.cacheMap.Clear();
        RefMission.cacheMap.Clear();
        RefAirPlanePart.cacheMap.Clear();
        RefShop.cacheMap.Clear();
        RefSign.cacheMap.Clear();
        RefLanguage.cacheMap.Clear();
        RefTask.cacheMap.Clear();
    }
}
