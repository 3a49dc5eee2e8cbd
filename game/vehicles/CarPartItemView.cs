using Engine;

namespace FactoryFloor;

/// <summary>
/// One row of the car menu: the part's name and icon, what it waits for, the facilities that make its
/// materials, its status on a coloured background and the build button.
/// </summary>
public class CarPartItemView
{
    public const string WaitColor = "#898989";
    public const string QueuingColor = "#90CC4A";
    public const string QueuedColor = "#FFBF4C";
    public const string OwnColor = "#457BFF";

    public SceneObject ItemGO;
    public Transform Trans;
    public IPartData? ParData;
    public Text? txtTittle;
    public Text? txtNeedPre;
    public Text? txtComplete;
    public SceneObject? goComplete;
    public SceneObject? goNeedFacility;
    public SceneObject? goNeedPre;
    public Button? btnBuild;
    public Image? imgIcon;
    public SceneObject? needIconGO;
    public Image? imgLockBtnBg;
    public readonly List<Image> needFacilityList = new();
    public string curBtnColorStr = WaitColor;

    public CarPartItemView(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        txtTittle = Util.GetChildControl<Text>(itemGO, "title");
        txtNeedPre = Util.GetChildControl<Text>(itemGO, "condition button/NeddPre/txtNeed");
        txtComplete = Util.GetChildControl<Text>(itemGO, "condition button/Complete/txtNeed");
        goComplete = Trans.Find("condition button/Complete")?.SceneObject;
        goNeedFacility = Trans.Find("condition button/NeedFac")?.SceneObject;
        goNeedPre = Trans.Find("condition button/NeddPre")?.SceneObject;
        btnBuild = Util.GetChildControl<Button>(itemGO, "build button");
        imgIcon = Util.GetChildControl<Image>(itemGO, "Icons/imgPart");
        needIconGO = Trans.Find("condition button/NeedFac/fac/img")?.SceneObject;
        imgLockBtnBg = Util.GetChildControl<Image>(itemGO, "condition button");
        btnBuild?.OnClick.AddListener(OnBtnBuildClick);
        Util.SetExpandActive(needIconGO, false);
    }

    /// <summary>The queue strip and the queue of the row's builder.</summary>
    protected virtual IVehicleQueue Builder => CarQueue.Instance;

    public virtual void SetData(IPartData data)
    {
        ParData = data;
        Util.SetText(txtTittle, data.GetPartName());
        if (data.GetPartID() > 1001 && data.GetPrePartData() is { } pre)
            ScheduleView.SetPlain(txtNeedPre, RefLanguage.GetValue("Need") + ":" + RefLanguage.GetValue(pre.GetPartName()));
        SetIcon();
        Refresh();
        RefreshList();
        Util.SetExpandActive(ItemGO, data.State != BuildingState.BuildOver);
    }

    public virtual void SetIcon()
    {
        if (ParData != null) Util.SetSprite(imgIcon, ParData.GetIconName(), ResItem.Atlas, false);
    }

    public virtual bool IsInSchedule() => ParData != null && Builder.ScheduleList.Contains(ParData);

    public void Refresh()
    {
        var part = ParData;
        if (part == null) return;
        if (part.State == BuildingState.BuildOver)
        {
            Util.SetExpandActive(ItemGO, false);
            return;
        }
        var waitPre = !part.IsPreComplete() && !part.IsPreInBuilding();
        var waitFac = !part.IsFacReady();
        Util.SetExpandActive(goNeedPre, waitPre);
        Util.SetExpandActive(goNeedFacility, waitFac);
        if (waitPre || waitFac)
        {
            // A waiting row has no status: the part it needs has its own pill and the producers stand
            // beside it; never an empty pill, nor the status of the part the row showed before.
            ShowStatus(false);
            Util.SetExpandActive(btnBuild?.SceneObject, false);
            return;
        }
        var complete = part.IsAllComplete();
        var queued = IsInSchedule();
        var building = part.State == BuildingState.Building;
        var free = !complete && !building && !queued;
        Util.SetExpandActive(btnBuild?.SceneObject, free);
        // A part not started has no status yet: its build button says what can be done.
        ShowStatus(!free);
        if (free) return;
        string key, color;
        if (!building && queued) (key, color) = ("Queuing", QueuingColor);
        else
        {
            key = complete ? "Construction completed!" : "Under Construction";
            color = queued ? QueuedColor : OwnColor;
        }
        Util.SetText(txtComplete, key);
        if (color == curBtnColorStr) return;
        curBtnColorStr = color;
        if (imgLockBtnBg != null) imgLockBtnBg.Color = ToolMgr.HexToColor(color);
    }

    /// <summary>The status pill and its text, shown or not drawn at all.</summary>
    private void ShowStatus(bool show)
    {
        Util.SetExpandActive(goComplete, show);
        if (imgLockBtnBg != null) imgLockBtnBg.Enabled = show;
    }

    /// <summary>The icons of the facilities that make the part's materials.</summary>
    public void RefreshList()
    {
        if (ParData == null || needIconGO == null) return;
        var types = ParData.GetPartCurrencyType();
        for (int i = 0; i < types.Count; i++)
        {
            Image? img;
            if (i < needFacilityList.Count) img = needFacilityList[i];
            else
            {
                var go = SceneObject.Instantiate(needIconGO, needIconGO.Transform.Parent);
                img = go.GetComponent<Image>();
                if (img == null) continue;
                needFacilityList.Add(img);
            }
            var facility = FacilityMgr.Instance.GetFacilityDataByProduction(types[i]);
            if (facility == null)
            {
                Util.SetExpandActive(img.SceneObject, false);
                continue;
            }
            Util.SetSprite(img, facility.GetIconName(), ResItem.Atlas, false);
            Util.SetExpandActive(img.SceneObject, true);
        }
        for (int i = types.Count; i < needFacilityList.Count; i++) Util.SetExpandActive(needFacilityList[i].SceneObject, false);
    }

    public virtual void OnBtnBuildClick()
    {
        var part = ParData;
        if (part == null) return;
        var builder = Builder;
        if (builder.IsBusy())
        {
            if (builder.ScheduleList.Contains(part)) return;
            if (builder.IsScheduleMax())
            {
                MsgTipWindow.ShowTip("Queue Max");
                return;
            }
            var slot = builder.GetEmptyScheduleInfo();
            if (slot == null)
            {
                // Only a closed slot that is still free can be rented; without one the offer would be wasted.
                if (builder.GetLockScheduleInfo() == null) MsgTipWindow.ShowTip("Queue Max");
                else AdsWindow.OpenWindow(AdType.Schedule, SuccessAD);
                return;
            }
            Queue(builder, part, slot);
            return;
        }
        if ((part.State is BuildingState.Lock or BuildingState.BuildOver) && part.StartBuild(true))
        {
            var first = builder.ScheduleInfoList[0];
            part.ScheduleID = first.ID;
            first.Use(part.GetIconName());
        }
    }

    /// <summary>
    /// The slot offer was granted. The world may have moved on while the offer was open, so the slot and
    /// the part are checked again: a closed free slot is rented (else a free open one serves), and the part
    /// is queued only while it still waits outside the queue.
    /// </summary>
    public virtual void SuccessAD()
    {
        var part = ParData;
        var builder = Builder;
        var slot = builder.GetLockScheduleInfo() ?? builder.GetEmptyScheduleInfo();
        if (slot == null)
        {
            MsgTipWindow.ShowTip("Queue Max");
            return;
        }
        if (slot.State == ScheduleState.Lock) slot.Unlock();
        if (part == null || builder.ScheduleList.Contains(part) || part.State == BuildingState.Building || part.IsAllComplete()) return;
        if (builder.IsScheduleMax())
        {
            MsgTipWindow.ShowTip("Queue Max");
            return;
        }
        Queue(builder, part, slot);
    }

    private static void Queue(IVehicleQueue builder, IPartData part, ScheduleInfo slot)
    {
        builder.AddSchedule(part);
        part.ScheduleID = slot.ID;
        slot.Use(part.GetIconName());
    }

    public void ClearData()
    {
        ParData = null;
        Util.SetExpandActive(ItemGO, false);
    }
}

/// <summary>A row of the airplane menu: the same row over the airplane builder (queue, taps, offer) and the atlas "AirPlane".</summary>
public sealed class AirplanePartItemView : CarPartItemView
{
    public AirPlanePartData? airplaneData;

    public AirplanePartItemView(SceneObject itemGO) : base(itemGO) { }

    protected override IVehicleQueue Builder => AirplaneQueue.Instance;

    public override void SetIcon()
    {
        if (ParData != null) Util.SetSprite(imgIcon, ParData.GetIconName(), MenuIcons.AirplaneAtlas, false);
    }
}

/// <summary>What a vehicle row asks of its builder.</summary>
public interface IVehicleQueue
{
    List<IPartData> ScheduleList { get; }
    List<ScheduleInfo> ScheduleInfoList { get; }
    bool IsBusy();
    bool IsScheduleMax();
    ScheduleInfo? GetEmptyScheduleInfo();
    ScheduleInfo? GetLockScheduleInfo();
    void AddSchedule(IPartData part);
}

internal sealed class CarQueue : IVehicleQueue
{
    public static readonly CarQueue Instance = new();
    private static CarMgr B => CarMgr.Instance;
    public List<IPartData> ScheduleList => B.ScheduleList;
    public List<ScheduleInfo> ScheduleInfoList => B.ScheduleInfoList;
    public bool IsBusy() => B.IsBuildingCar();
    public bool IsScheduleMax() => B.IsScheduleMax();
    public ScheduleInfo? GetEmptyScheduleInfo() => B.GetEmptyScheduleInfo();
    public ScheduleInfo? GetLockScheduleInfo() => B.GetLockScheduleInfo();
    public void AddSchedule(IPartData part) => B.AddSchedule(part);
}

internal sealed class AirplaneQueue : IVehicleQueue
{
    public static readonly AirplaneQueue Instance = new();
    private static AirPlaneMgr B => AirPlaneMgr.Instance;
    public List<IPartData> ScheduleList => B.ScheduleList;
    public List<ScheduleInfo> ScheduleInfoList => B.ScheduleInfoList;
    public bool IsBusy() => B.IsBuildingAirPlane();
    public bool IsScheduleMax() => B.IsScheduleMax();
    public ScheduleInfo? GetEmptyScheduleInfo() => B.GetEmptyScheduleInfo();
    public ScheduleInfo? GetLockScheduleInfo() => B.GetLockScheduleInfo();
    public void AddSchedule(IPartData part) => B.AddSchedule(part);
}
