/*
 * Holds one view per facility type and connects the views to the rest of the game. Init loads the
 * shared material, indexes the placeholders, makes views for the records that are not locked and
 * then registers for messages. After that a message either creates the missing view through
 * CreateView or is passed to one that exists. OnUpdate ticks the views, and Clear ends the message
 * handling.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// Makes one scene view per facility once it is no longer locked, hides its placeholder, routes the
/// facility messages to the views, ticks them, and answers the workers' lookups.
/// </summary>
public sealed class FacilityViewMgr : Singleton<FacilityViewMgr>
{
    public const string WaitBuildRootPath = "Env/WaitBuildRoot";

    /// <summary>
    /// Keeps the order in which views were added, so they are ticked and searched in that order.
    /// </summary>
    public readonly OrderedDictionary<FacilityType, FacilityView> FacilityViewDic = new();
    public readonly Dictionary<FacilityType, SceneObject> waitBuildPointDic = new();
    public Material? facilityNormalPlusMat;
    public SceneObject? waitBuildRoot;
    private readonly List<FacilityView> tickList = new();

    public void Init()
    {
        // Must come before InitData: binding a FacilityNormalView calls RefreshSkin, which reads
        // this material.
        facilityNormalPlusMat = LocalAssetMgr.Instance.Load_Asset<Material>("Material", "UV_AddSpeed");
        InitData();
        InitMsg();
    }

    private void InitData()
    {
        var template = LocalAssetMgr.Instance.Load_Prefab(WaitBuildRootPath);
        if (template != null)
        {
            waitBuildRoot = SceneObject.Instantiate(template);
            foreach (var child in waitBuildRoot.Transform.Children)
            {
                var proxy = child.SceneObject.GetComponent<FacilityProxy>();
                // Keyed by type, so if two placeholders share a type the later one replaces the
                // earlier here.
                if (proxy != null) waitBuildPointDic[proxy.facilityType] = child.SceneObject;
            }
        }
        // Runs after the placeholders are indexed, because CreateView looks up the one to hide. If
        // the template is missing, views are still made and there is nothing to hide.
        foreach (var data in FacilityMgr.Instance.FacilityDataDic.Values)
            if (data.State != BuildingState.Lock) CreateView(data);
    }

    public void OnUpdate()
    {
        // A view made by a tick's handler joins from the next frame.
        tickList.Clear();
        // Ticks a copy, because adding a view to the dictionary while it is being enumerated would
        // throw.
        tickList.AddRange(FacilityViewDic.Values);
        foreach (var view in tickList) view.OnUpdate();
    }

    public FacilityView? CreateView(FacilityData facilityData)
    {
        var type = facilityData.RefData.FacilityType;
        // Makes the method get-or-create: handlers can call it without checking whether the view
        // exists.
        if (FacilityViewDic.TryGetValue(type, out var existing)) return existing;
        // Relies on the enum's order, with MetalPoint lowest and Paint highest. A type inside this
        // range that the switch does not name becomes a FacilityNormalView; one outside it is
        // refused.
        if (type is < FacilityType.MetalPoint or > FacilityType.Paint)
        {
            Log.Error("FacilityView is null!");
            return null;
        }
        var go = ObjectPool.Instance.Get("Facility", facilityData.GetIconName(), false);
        // Nothing is stored on this path, so a later message for the same facility tries again.
        if (go == null) return null;
        // The roof-piece view goes to ResearchUnits, while Researchers gets the plain base view.
        FacilityView view = type switch
        {
            FacilityType.MetalPoint => new FacilityMetalPointView(go),
            FacilityType.GlassPoint => new FacilityGlassPointView(go),
            FacilityType.Researchers => new FacilityView(go),
            FacilityType.ResearchUnits => new FacilityResearchersView(go),
            _ => new FacilityNormalView(go),
        };
        // Bound before it is stored, so OnUpdate and the lookups do not meet a half-prepared view.
        // Messages sent during the binding do not find it either.
        view.SetData(facilityData);
        FacilityViewDic[type] = view;
        RefreshWaitBuildPoint(type);
        return view;
    }

    public FacilityView? GetFacilityView(FacilityType type) => FacilityViewDic.GetValueOrDefault(type);

    public FacilityView? GetFacilityViewFormID(int buildID)
    {
        // Compares with the record's BuildIndex, which is not the dictionary's key, hence the
        // search. Views without a record are passed over.
        foreach (var view in FacilityViewDic.Values)
            if (view.FacilityData != null && view.FacilityData.RefData.BuildIndex == buildID) return view;
        return null;
    }

    public FacilityView? GetResearchUnitView()
    {
        // Differs from a lookup by key in that a view whose record has been cleared is not
        // returned.
        foreach (var view in FacilityViewDic.Values)
            if (view.FacilityData != null && view.FacilityData.RefData.FacilityType == FacilityType.ResearchUnits) return view;
        return null;
    }

    public void RefreshWaitBuildPoint(FacilityType type)
    {
        if (waitBuildPointDic.TryGetValue(type, out var placeholder)) placeholder.SetActive(false);
    }

    public void Clear() => ClearMsg();

    private void InitMsg()
    {
        Send.RegisterMsg(SendType.BuildFacilityTargetChange, OnBuildTargetChange);
        Send.RegisterMsg(SendType.ShowBuildUI, OnShowBuildUI);
        Send.RegisterMsg(SendType.FacilityBuildStart, OnFacilityBuildStart);
        Send.RegisterMsg(SendType.WaitBuildTimeChange, OnWaitBuildTimeChange);
        Send.RegisterMsg(SendType.FacilityBuildOver, OnFacilityBuildOver);
        Send.RegisterMsg(SendType.FacilityCurrencyChange, OnFacilityCurrencyChange);
        Send.RegisterMsg(SendType.RefreshResourcesCount, OnRefreshResourcesCount);
        Send.RegisterMsg(SendType.TruckUnload, OnTruckUnload);
    }

    private void ClearMsg()
    {
        // Has to mirror InitMsg: a handler missing from this list would stay registered after
        // Clear.
        Send.UnregisterMsg(SendType.BuildFacilityTargetChange, OnBuildTargetChange);
        Send.UnregisterMsg(SendType.ShowBuildUI, OnShowBuildUI);
        Send.UnregisterMsg(SendType.FacilityBuildStart, OnFacilityBuildStart);
        Send.UnregisterMsg(SendType.WaitBuildTimeChange, OnWaitBuildTimeChange);
        Send.UnregisterMsg(SendType.FacilityBuildOver, OnFacilityBuildOver);
        Send.UnregisterMsg(SendType.FacilityCurrencyChange, OnFacilityCurrencyChange);
        Send.UnregisterMsg(SendType.RefreshResourcesCount, OnRefreshResourcesCount);
        Send.UnregisterMsg(SendType.TruckUnload, OnTruckUnload);
    }

    /// <summary>
    /// Messages carry their subject as the first element. An empty array or another type gives
    /// null, and the handlers built on this then do nothing.
    /// </summary>
    private static FacilityData? Record(object[] objs) => objs.Length > 0 ? objs[0] as FacilityData : null;

    private FacilityView? ViewOf(object[] objs) => Record(objs) is { } data ? GetFacilityView(data.RefData.FacilityType) : null;

    private void OnBuildTargetChange(object[] objs)
    {
        // RefreshLevel is called even though a new view has just drawn its level, because
        // CreateView may return an older view whose parts are out of date.
        if (Record(objs) is { } data) CreateView(data)?.RefreshLevel();
    }

    private void OnShowBuildUI(object[] objs)
    {
        if (Record(objs) is { } data) CreateView(data)?.ShowBuildUI();
    }

    /// <summary>
    /// Unlike the two handlers above, this one does not create a view: a build start for a facility
    /// without one is ignored.
    /// </summary>
    private void OnFacilityBuildStart(object[] objs) => ViewOf(objs)?.StartBuild();

    private void OnWaitBuildTimeChange(object[] objs) => ViewOf(objs)?.BuildUI?.RefreshBuildTime();

    private void OnFacilityBuildOver(object[] objs) => ViewOf(objs)?.EndBuild();

    private void OnFacilityCurrencyChange(object[] objs)
    {
        // This message carries a build index rather than a record, so the view is searched for by
        // id.
        if (objs.Length == 0 || objs[0] is not int id) return;
        var view = GetFacilityViewFormID(id);
        if (view == null) return;
        view.BuildUI?.RefreshCurrency();
        view.PlayCurrencyEffect();
    }

    private void OnRefreshResourcesCount(object[] objs)
    {
        // The payload is not read: both depots redraw from their own records, and one without a
        // view is skipped.
        GetFacilityView(FacilityType.MetalPoint)?.RefreshCount();
        GetFacilityView(FacilityType.GlassPoint)?.RefreshCount();
    }

    private void OnTruckUnload(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not TruckView truck) return;
        if (GetFacilityView(truck.FacilityType) is FacilityPointlView view)
        {
            // From here the view owns the truck, and CoAddRes sends MoveTruckOut when the
            // unloading is done. The return keeps the truck from being sent out a second time
            // below.
            view.AddTruck(truck);
            return;
        }
        Log.Error("facilityType is null: " + truck.FacilityType);
        // Without a view nobody would ever send the truck out and no truck would come again: fill the point's
        // stock as the unload would and let the truck go.
        if (FacilityMgr.Instance.GetFacilityData(truck.FacilityType) is FacilityPointData point)
        {
            point.ResetCount(point.GetAddCount());
            Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
        }
        // Sent even when no point record was found, so the truck leaves in that case too.
        Send.SendMsg(SendType.MoveTruckOut, truck);
    }
}
