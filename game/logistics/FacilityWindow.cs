/*
 * Keeps one row object per facility and redraws the rows whenever the upgrade queue or the
 * language changes. On opening, RefreshList binds the rows to the manager's list, then Refresh
 * sorts and redraws them, and the slot strip is refreshed last. While the window listens,
 * ScheduleChange repeats the sort and the strip but not the binding. A saved flag limits the
 * closing hint to the time before the window is first closed.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// The facility menu: every facility with its level, description and next-upgrade cost, buildable ones
/// first, under the strip of the four upgrade-queue slots.
/// </summary>
public sealed class FacilityWindow : BaseWindowWrapper<FacilityWindow>
{
    public const string TEACH_CLOSE_FACILITY = "TEACH_CLOSE_FACILITY";

    private bool m_teachClose = true;
    public Button? btnClose;
    public SceneObject? itemPrefab;
    public FacilitySchedule? schedule;
    /// <summary>
    /// Rows in display order after Refresh, so an index here does not match the manager's list
    /// until RefreshList binds them again.
    /// </summary>
    public readonly List<FacilityUIView> itemProxyList = new();
    public SceneObject? TeachGO;
    private BroadcastCallBack? onScheduleChange;
    private BroadcastCallBack? onShowCloseTip;

    /// <summary>
    /// True until the window has been closed once. The setter also saves, which is why InitCtrl
    /// loads the stored value straight into the field.
    /// </summary>
    public bool TeachClose
    {
        get => m_teachClose;
        set
        {
            m_teachClose = value;
            LocalSave.SetBool(TEACH_CLOSE_FACILITY, value);
        }
    }

    public override void InitCtrl()
    {
        m_teachClose = LocalSave.GetBool(TEACH_CLOSE_FACILITY, true);
        TeachGO = Transform.Find("imgTeach")?.SceneObject;
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/Facility/Top/btnClose");
        itemPrefab = Transform.Find("Root/Scroll View/Viewport/Content/FacilityItem")?.SceneObject;
        // The item in the scene serves only as a template and stays hidden; SetData switches each
        // clone on.
        Util.SetExpandActive(itemPrefab, false);
        var strip = Transform.Find("Root/Facility/Schedule")?.SceneObject;
        if (strip != null) schedule = new FacilitySchedule(strip);
    }

    public override void OnPreOpen()
    {
        Util.SetExpandActive(TeachGO, false);
        // Binding goes before sorting, because the row order is computed from the facility in each
        // row.
        RefreshList();
        Refresh();
        schedule?.RefreshList();
    }

    public override void OnClose()
    {
        base.OnClose();
        // The test keeps later closings from saving the same value again.
        if (TeachClose) TeachClose = false;
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        onScheduleChange ??= ScheduleChange;
        onShowCloseTip ??= OnShowCloseTip;
        Send.RegisterMsg(SendType.ScheduleChange, onScheduleChange);
        Send.RegisterMsg(SendType.ShowCloseTip, onShowCloseTip);
        // The description line is a fixed text: a language change redraws the rows.
        Send.RegisterMsg(SendType.LangChange, onScheduleChange);
    }

    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        if (onScheduleChange != null)
        {
            Send.UnregisterMsg(SendType.ScheduleChange, onScheduleChange);
            Send.UnregisterMsg(SendType.LangChange, onScheduleChange);
        }
        if (onShowCloseTip != null) Send.UnregisterMsg(SendType.ShowCloseTip, onShowCloseTip);
    }

    /// <summary>
    /// Rows are created only when the list outgrows them and are otherwise reused. With 12 rows and
    /// 10 facilities, the second loop goes on from index 10 and clears the last two.
    /// </summary>
    public void RefreshList()
    {
        if (itemPrefab == null) return;
        var list = FacilityMgr.Instance.FacilityDataList;
        int i = 0;
        for (; i < list.Count; i++)
        {
            if (i == itemProxyList.Count) itemProxyList.Add(new FacilityUIView(SceneObject.Instantiate(itemPrefab, itemPrefab.Transform.Parent)));
            itemProxyList[i].SetData(list[i]);
        }
        for (; i < itemProxyList.Count; i++) itemProxyList[i].ClearData();
    }

    /// <summary>Buildable first, then the lower level, then the earlier place in the upgrade order.</summary>
    public void Refresh()
    {
        // A stable sort, so that equal rows keep their order from one redraw to the next.
        var sorted = itemProxyList.OrderBy(r => r, RowOrder.Instance).ToList();
        // The sorted rows were copied by ToList beforehand; the query is lazy and would find
        // nothing once its source is cleared.
        itemProxyList.Clear();
        itemProxyList.AddRange(sorted);
        for (int i = 0; i < itemProxyList.Count; i++)
        {
            itemProxyList[i].Trans.SetSiblingIndex(i);
            itemProxyList[i].RefreshData();
        }
    }

    private sealed class RowOrder : IComparer<FacilityUIView>
    {
        public static readonly RowOrder Instance = new();

        /// <summary>
        /// Rows without a facility go last. The buildable test compares y with x, since false sorts
        /// before true: a buildable row at level 2 comes before a locked one at level 0, while of
        /// two buildable rows the lower level leads.
        /// </summary>
        public int Compare(FacilityUIView? a, FacilityUIView? b)
        {
            var x = a?.FacilityData;
            var y = b?.FacilityData;
            if (x == null || y == null) return (x == null).CompareTo(y == null);
            var can = y.IsCanBuild().CompareTo(x.IsCanBuild());
            if (can != 0) return can;
            var level = x.Level.CompareTo(y.Level);
            return level != 0 ? level : x.RefData.BuildIndex.CompareTo(y.RefData.BuildIndex);
        }
    }

    public void ScheduleChange(object[] args)
    {
        Refresh();
        schedule?.RefreshList();
    }

    /// <summary>
    /// Shows the hint only while TeachClose is still true, and hides it otherwise. A row sends this
    /// message after queuing from a click.
    /// </summary>
    public void OnShowCloseTip(object[] args) => Util.SetExpandActive(TeachGO, TeachClose);

    public void OnBtnCloseClick() => WindowMgr.Instance.CloseWindow<FacilityWindow>();

    [Template("ui/Win_FacilityWindow")]
    public static SceneObject Template() => MenuKit.FacilityMenu();
}
