/*
 * Draws one facility into a reusable menu row and turns a press on its button into an entry in the
 * upgrade queue. SetData binds the facility, and RefreshData derives the level, lock, costs and
 * button state from it, so a redraw can be repeated at will. A click enters at OnBtnBuildClick,
 * which queues into a free open slot at once or opens an ad offer that returns through SuccessAD;
 * both paths end in Queue. The row may be cleared or bound to another facility between two calls,
 * so each entry point reads FacilityData afresh.
 */
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>One row of the facility menu: level, description, next-upgrade cost and the build button.</summary>
public sealed class FacilityUIView
{
    public const string NewColor = "#14C819";
    public const string OwnColor = "#457BFF";
    public const string QueuingColor = "#90CC4A";

    public SceneObject ItemGO;
    public Transform Trans;
    /// <summary>
    /// Null before SetData and after ClearData; nothing is drawn or queued for the row then.
    /// </summary>
    public FacilityData? FacilityData;
    public Image? imgIcon;
    public Text? txtTittle;
    public Text? txtLv;
    public Text? txtContent;
    public Text? txtMetalCount;
    public Text? txtGlassCount;
    public Text? txtState;
    public SceneObject? goNew;
    public SceneObject? goUpgrade;
    public SceneObject? goLock;
    public Text? txtLock;
    public Button? btnBuild;
    private Image? imgBtn;
    /// <summary>
    /// The colour last applied to the button, compared with btnColorStr so that the image is
    /// written only on a change. It starts as NewColor, so a first draw in that colour leaves the
    /// image as the prefab has it.
    /// </summary>
    public string curBtnColorStr = NewColor;
    public string btnColorStr = NewColor;

    /// <summary>
    /// The names are paths below the row and must match the item's hierarchy. The click listener is
    /// added here, once per row, so binding another facility through SetData does not add a second
    /// one.
    /// </summary>
    public FacilityUIView(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        imgIcon = Util.GetChildControl<Image>(itemGO, "Icon");
        txtTittle = Util.GetChildControl<Text>(itemGO, "title");
        txtLv = Util.GetChildControl<Text>(itemGO, "LV");
        txtContent = Util.GetChildControl<Text>(itemGO, "Content");
        txtMetalCount = Util.GetChildControl<Text>(itemGO, "build button/metalCoount");
        txtGlassCount = Util.GetChildControl<Text>(itemGO, "build button/glassCount");
        txtState = Util.GetChildControl<Text>(itemGO, "build button/state");
        goNew = Trans.Find("NEW")?.SceneObject;
        goUpgrade = Trans.Find("build button/upgrade")?.SceneObject;
        goLock = Trans.Find("build button/Lock")?.SceneObject;
        txtLock = Util.GetChildControl<Text>(itemGO, "build button/Lock/txt");
        btnBuild = Util.GetChildControl<Button>(itemGO, "build button");
        imgBtn = btnBuild?.GetComponent<Image>();
        btnBuild?.OnClick.AddListener(OnBtnBuildClick);
    }

    public void SetData(FacilityData data)
    {
        FacilityData = data;
        Util.SetSprite(imgIcon, data.GetIconName(), ResItem.Atlas, false);
        Util.SetText(txtTittle, data.RefData.Tittle);
        RefreshData();
        Util.SetExpandActive(ItemGO, true);
    }

    public void ClearData()
    {
        FacilityData = null;
        Util.SetExpandActive(ItemGO, false);
    }

    public void RefreshData()
    {
        var data = FacilityData;
        if (data == null) return;
        var level = data.Level;
        if (txtLv != null) ScheduleView.SetPlain(txtLv, "Lv" + level.ToString(CultureInfo.InvariantCulture));
        Util.SetExpandActive(txtLv?.SceneObject, level > 0);
        Util.SetExpandActive(goNew, level == 0 && data.IsCanBuild());

        // The first case that holds picks the message: the top level goes before the order rule,
        // and only a facility that passes both is unlocked.
        var locked = true;
        if (data.IsMax()) ScheduleView.SetPlain(txtLock, "Max Level");
        else if (!data.IsLevelCanBuild())
        {
            // The facility at the first build index has no previous one to point at, so its
            // message names a level instead: at level 2 it reads "Finish all Lvl 2 builds."
            if (data.RefData.BuildIndex == FacilityMgr.FIRST_BUILD_INDEX) Util.SetTextFormat(txtLock, "Finish all Lvl {0} builds.", new object[] { level });
            else Util.SetText(txtLock, "Upgrade previous first");
        }
        else locked = false;
        Util.SetExpandActive(goLock, locked);

        Util.SetText(txtState, level > 0 ? "Upgrade" : "Build");
        ScheduleView.SetPlain(txtGlassCount, Cost(data, EnumCurrencyType.Glass));
        ScheduleView.SetPlain(txtMetalCount, Cost(data, EnumCurrencyType.Metal));

        // Being queued overrides the state text set above and the lock's effect on the button, so
        // this has to come after both. A level 3 facility waiting its turn shows "Queuing" in
        // QueuingColor rather than "Upgrade" in OwnColor.
        if (FacilityMgr.Instance.ScheduleList.Contains(data))
        {
            var building = data.State == BuildingState.Building;
            if (btnBuild != null) btnBuild.Interactable = false;
            Util.SetExpandActive(goUpgrade, building);
            Util.SetText(txtState, building ? "Under Construction" : "Queuing");
            btnColorStr = building ? OwnColor : QueuingColor;
        }
        else
        {
            Util.SetExpandActive(goUpgrade, false);
            if (btnBuild != null) btnBuild.Interactable = !locked;
            btnColorStr = level > 0 ? OwnColor : NewColor;
        }
        if (btnColorStr != curBtnColorStr)
        {
            curBtnColorStr = btnColorStr;
            if (imgBtn != null) imgBtn.Color = ToolMgr.HexToColor(btnColorStr);
        }
        ScheduleView.SetPlain(txtContent, data.GetDes());
    }

    /// <summary>
    /// A currency without an entry in the build data costs nothing and reads "0".
    /// </summary>
    private static string Cost(FacilityData data, EnumCurrencyType type) =>
        data.BuildDataDic.TryGetValue(type, out var cost) ? cost.CostCount.ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// Rewrites the description alone, without the lock, cost and queue checks of RefreshData.
    /// </summary>
    public void RefreshDes()
    {
        if (FacilityData != null) ScheduleView.SetPlain(txtContent, FacilityData.GetDes());
    }

    public void OnBtnBuildClick()
    {
        var data = FacilityData;
        var mgr = FacilityMgr.Instance;
        if (data == null || mgr.ScheduleList.Contains(data)) return;
        // The row may have been drawn before the order changed: ask the rule again.
        if (!data.IsCanBuild())
        {
            RefreshData();
            return;
        }
        if (mgr.IsScheduleMax())
        {
            MsgTipWindow.ShowTip("Queue Max");
            return;
        }
        // A null here means that no open slot is free although the queue is below its limit, so a
        // rented slot is the way left.
        var slot = mgr.GetEmptyScheduleInfo();
        if (slot != null)
        {
            Queue(data, slot);
            Send.SendMsg(SendType.ShowCloseTip, Send.Empty);
            return;
        }
        // Only a closed slot that is still free can be rented; without one the offer would be wasted.
        if (mgr.GetLockScheduleInfo() == null) MsgTipWindow.ShowTip("Queue Max");
        else AdsWindow.OpenWindow(AdType.Schedule, SuccessAD);
    }

    /// <summary>
    /// The slot offer was granted. The queue may have changed while the offer was open: a closed free slot
    /// is rented (else a free open one serves), and the facility is queued only while it may still be.
    /// </summary>
    public void SuccessAD()
    {
        var data = FacilityData;
        var mgr = FacilityMgr.Instance;
        var slot = mgr.GetLockScheduleInfo() ?? mgr.GetEmptyScheduleInfo();
        if (slot == null)
        {
            MsgTipWindow.ShowTip("Queue Max");
            return;
        }
        // The unlock comes before the checks on the facility, so the granted slot opens even when
        // the row was cleared or its facility was queued in the meantime.
        if (slot.State == ScheduleState.Lock) slot.Unlock();
        if (data == null || mgr.ScheduleList.Contains(data) || !data.IsCanBuild()) return;
        if (mgr.IsScheduleMax())
        {
            MsgTipWindow.ShowTip("Queue Max");
            return;
        }
        Queue(data, slot);
    }

    /// <summary>
    /// Ties the three records of a queued upgrade together: the manager's list, the slot ID kept by
    /// the facility and the icon shown by the slot. Callers must already have checked the build
    /// rule and the queue limit, since nothing is tested here.
    /// </summary>
    private static void Queue(FacilityData data, ScheduleInfo slot)
    {
        FacilityMgr.Instance.AddSchedule(data);
        data.ScheduleID = slot.ID;
        slot.Use(data.GetIconName());
    }
}
