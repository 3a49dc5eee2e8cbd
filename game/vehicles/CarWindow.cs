/*
 * Draws the build menus of cars and airplanes with one shared class. Opening runs the builder's
 * check, then fills the rows from Parts and redraws the strip; while its messages are registered,
 * a queue or language change repeats the two redraws. The two windows at the end choose the
 * builder, the strip, the row type and the template, and InitCtrl finds the controls in that
 * template by path.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// What the car and the airplane menus share: one row per part of the current vehicle in table order,
/// under the builder's queue strip. Rows are made on demand and reused.
/// </summary>
public abstract class VehicleMenu<T> : BaseWindowWrapper<T> where T : VehicleMenu<T>
{
    public Button? btnClose;
    public SceneObject? itemPrefab;
    public SchedulePanel? schedule;
    public readonly List<CarPartItemView> itemProxyList = new();
    /// <summary>
    /// Kept so that ClearMsg hands back the delegate that InitMsg registered; it is null until the
    /// first InitMsg, and then ClearMsg has no message to unregister.
    /// </summary>
    private BroadcastCallBack? onScheduleChange;

    protected abstract SchedulePanel MakeSchedule(SceneObject strip);
    protected abstract CarPartItemView MakeRow(SceneObject row);
    protected abstract IReadOnlyList<IPartData> Parts { get; }
    protected abstract void CheckBuild();

    public override void InitCtrl()
    {
        // Both menus look up the same paths, so the car template needs the "Root/Airplane" nodes
        // too. A missing strip or row prefab leaves its field null, and the later refreshes skip
        // it.
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/Airplane/Top/btnClose");
        itemPrefab = Transform.Find("Root/Scroll View/Viewport/Content/CarItem")?.SceneObject;
        var strip = Transform.Find("Root/Airplane/Schedule")?.SceneObject;
        if (strip != null) schedule = MakeSchedule(strip);
        // The prefab sits in the list itself, where it would show as an extra row; it stays hidden
        // and only serves as the source of clones.
        Util.SetExpandActive(itemPrefab, false);
    }

    public override void OnPreOpen()
    {
        // Runs first so that the rows and the strip are drawn from the state the check leaves
        // behind.
        CheckBuild();
        RefreshList();
        schedule?.RefreshList();
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        onScheduleChange ??= ScheduleChange;
        Send.RegisterMsg(SendType.ScheduleChange, onScheduleChange);
        // The "Need:" line is a fixed text: a language change redraws the rows.
        Send.RegisterMsg(SendType.LangChange, onScheduleChange);
    }

    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        if (onScheduleChange == null) return;
        Send.UnregisterMsg(SendType.ScheduleChange, onScheduleChange);
        Send.UnregisterMsg(SendType.LangChange, onScheduleChange);
    }

    public void ScheduleChange(object[] args)
    {
        RefreshList();
        schedule?.RefreshList();
    }

    /// <summary>
    /// T is the concrete window, so the shared handler closes CarWindow or AirplaneWindow,
    /// whichever it belongs to.
    /// </summary>
    public void OnBtnCloseClick() => WindowMgr.Instance.CloseWindow<T>();

    public void RefreshList()
    {
        if (itemPrefab == null) return;
        var parts = Parts;
        int i = 0;
        for (; i < parts.Count; i++)
        {
            // The index climbs by one and the list grows whenever it is reached, so testing for
            // equality is enough. With 3 rows and 5 parts, rows 0 to 2 are reused and rows 3 and 4
            // are cloned next to the prefab.
            if (i == itemProxyList.Count) itemProxyList.Add(MakeRow(SceneObject.Instantiate(itemPrefab, itemPrefab.Transform.Parent)));
            itemProxyList[i].SetData(parts[i]);
        }
        // Goes on from where the first loop stopped: with 5 rows and 4 parts only row 4 is
        // cleared, and it stays in the list for a longer one.
        for (; i < itemProxyList.Count; i++) itemProxyList[i].ClearData();
    }
}

/// <summary>The car menu: the parts of the current car.</summary>
public sealed class CarWindow : VehicleMenu<CarWindow>
{
    protected override SchedulePanel MakeSchedule(SceneObject strip) => new CarPartSchedule(strip);
    protected override CarPartItemView MakeRow(SceneObject row) => new(row);
    protected override IReadOnlyList<IPartData> Parts => CarMgr.Instance.CarPartDataList;
    protected override void CheckBuild() => CarMgr.Instance.CheckBuild();

    [Template("ui/Win_CarWindow")]
    public static SceneObject Template() => MenuKit.VehicleMenu<CarWindow>("Car Parts", ResItem.Atlas, "CarPart1001");
}

/// <summary>The airplane menu: the parts of the current airplane.</summary>
public sealed class AirplaneWindow : VehicleMenu<AirplaneWindow>
{
    protected override SchedulePanel MakeSchedule(SceneObject strip) => new AirplanePartSchedule(strip);
    protected override CarPartItemView MakeRow(SceneObject row) => new AirplanePartItemView(row);
    protected override IReadOnlyList<IPartData> Parts => AirPlaneMgr.Instance.AirPlanePartDataList;
    protected override void CheckBuild() => AirPlaneMgr.Instance.CheckBuild();

    [Template("ui/Win_AirplaneWindow")]
    public static SceneObject Template() => MenuKit.VehicleMenu<AirplaneWindow>("Airplane Parts", MenuIcons.AirplaneAtlas, "AirPart1001");
}
