/*
 * Shows a builder's queue slots as a strip and lets the player open a closed one through a reward
 * offer. The panel walks the children of "Layout", and its subclass pairs each with the
 * ScheduleInfo of the same index in its manager's list. From then on a view follows its slot
 * through two callbacks: one redraws the whole view, the other only the time. RefreshList redraws
 * the whole strip on request.
 */
using Engine;

namespace FactoryFloor;

/// <summary>The row of four slot views at the top of a build menu, one per queue slot of its builder.</summary>
public class SchedulePanel
{
    public SceneObject ItemGO;
    public Transform Trans;
    public readonly List<ScheduleView> viewList = new();

    /// <summary>
    /// AddChild is virtual and runs here before the body of a subclass constructor, so an override
    /// must not rely on fields set there. The manager's slot list has to be filled by now, as each
    /// view receives its slot in this loop.
    /// </summary>
    public SchedulePanel(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        var layout = Trans.Find("Layout");
        if (layout == null) return;
        var children = layout.Children;
        for (int i = 0; i < children.Count; i++) AddChild(children[i].SceneObject, i);
    }

    public virtual void AddChild(SceneObject child, int index) { }

    public virtual void RefreshList()
    {
        foreach (var view in viewList) view.Refresh();
    }

    public virtual ScheduleInfo? GetScheduleInfo(int index) => null;

    /// <summary>
    /// A strip may have more children than there are slots: with four slots, child 4 gets null, and
    /// its view logs an error when refreshed.
    /// </summary>
    protected static ScheduleInfo? SlotAt(List<ScheduleInfo> slots, int index) =>
        index >= 0 && index < slots.Count ? slots[index] : null;
}

/// <summary>One slot of a strip: the occupant's icon, a plus when open and free, a lock and the offer when closed.</summary>
public class ScheduleView
{
    public SceneObject go;
    public ScheduleInfo? scheduleInfo;
    public Image? imgIcon;
    public SceneObject? addGO;
    public SceneObject? lockGO;
    public SceneObject? unlockGO;
    public Text? txtTime;
    public Button? btnAd;

    public ScheduleView(SceneObject go, ScheduleInfo? info)
    {
        this.go = go;
        scheduleInfo = info;
        var t = go.Transform;
        imgIcon = Util.GetChildControl<Image>(go, "imgIcon");
        addGO = t.Find("bg/icon_add")?.SceneObject;
        lockGO = t.Find("bg/icon_lock")?.SceneObject;
        unlockGO = t.Find("standby")?.SceneObject;
        txtTime = Util.GetChildControl<Text>(go, "txtTime");
        btnAd = Util.GetChildControl<Button>(go, "btnAd");
        btnAd?.OnClick.AddListener(OnBtnAdClick);
        if (info == null) return;
        // Added to the callback, not assigned, so several views can follow one slot.
        info.RefreshCalllBack += OnRefreshEvent;
        info.RefreshTimeCallBack += OnRefreshTimeEvent;
    }

    /// <summary>The atlas the occupant's icon comes from.</summary>
    protected virtual string IconAtlas => ResItem.Atlas;

    public virtual void Refresh()
    {
        var info = scheduleInfo;
        if (info == null)
        {
            Log.Error("scheduleInfo is null!");
            return;
        }
        // Tested before State, because a slot whose time ran out is locked while its occupant
        // stays. Such a slot must show the icon, not the lock and the offer.
        if (info.IsUse)
        {
            Parts(ad: false, locked: false, open: true, add: false, icon: true);
            SetIcon();
            RefreshTime();
            return;
        }
        var closed = info.State == ScheduleState.Lock;
        // For a free slot one flag decides everything: closed shows offer and lock, open shows the
        // standby object and the plus. Slot 2 before its first claim is closed; slot 0 is open
        // from the start.
        Parts(ad: closed, locked: closed, open: !closed, add: !closed, icon: false);
        if (!closed) RefreshTime();
    }

    private void Parts(bool ad, bool locked, bool open, bool add, bool icon)
    {
        Util.SetExpandActive(btnAd?.SceneObject, ad);
        Util.SetExpandActive(lockGO, locked);
        Util.SetExpandActive(unlockGO, open);
        Util.SetExpandActive(addGO, add);
        Util.SetExpandActive(imgIcon?.SceneObject, icon);
    }

    public void RefreshTime()
    {
        if (scheduleInfo == null) return;
        // Slot 0 has no countdown. For the others, a slot opened 75 s ago has 225 of its 300 s
        // left and shows "03:45".
        if (scheduleInfo.ID == 0) Util.SetText(txtTime, "permanent");
        // A rental that ran out under its occupant leaves nothing to count: the item keeps its place until it
        // leaves the queue, so "expired" under it would say it lost it.
        else if (scheduleInfo.IsUse && scheduleInfo.State == ScheduleState.Lock) SetPlain(txtTime, "");
        else SetPlain(txtTime, scheduleInfo.GetTimeDes());
    }

    /// <summary>A fixed text: a label that showed a key before stops redrawing that key on a language change.</summary>
    internal static void SetPlain(Text? text, string value)
    {
        if (text == null) return;
        if (text.GetComponent<LangProxy>() is { } proxy)
        {
            // A text that is no key redraws as itself.
            proxy.langKey = value;
            proxy.langValue = null;
        }
        text.Value = value;
    }

    public virtual void SetIcon()
    {
        if (imgIcon == null || scheduleInfo == null) return;
        var name = scheduleInfo.IconName;
        // Every full redraw of an occupied slot comes through here, so a sprite that already has
        // the right name is not set again.
        if (imgIcon.Sprite != null && imgIcon.Sprite.Name == name) return;
        Util.SetSprite(imgIcon, name, IconAtlas, false);
    }

    public virtual void Show(bool show) { }

    /// <summary>
    /// The slot opens only in Reward, which is handed over as the callback; the click itself
    /// changes nothing in it.
    /// </summary>
    public void OnBtnAdClick() => MyAdManager.Instance.ShowRewardAD(AdType.Schedule, Reward, null);

    public void Reward()
    {
        Send.SendMsg(SendType.MissionValueAdd, MissionType.AddScheduleCount, 1, FacilityType.None);
        // Unlock sets the elapsed time to 0, so a claim gives the full 300 s. It also raises the
        // slot's refresh callback, which redraws the views following it and sends
        // ScheduleStateChange.
        scheduleInfo?.Unlock();
        Refresh();
    }

    /// <summary>
    /// Runs when the slot is used, freed, opened or runs out. The message differs from the
    /// ScheduleChange that the vehicle menus listen to, so a slot's redraw does not make them
    /// refill their rows.
    /// </summary>
    public void OnRefreshEvent()
    {
        Refresh();
        Send.SendMsg(SendType.ScheduleStateChange, Send.Empty);
    }

    /// <summary>
    /// Comes about once a second while a rented slot is open, so it touches only the label and
    /// sends no message.
    /// </summary>
    public void OnRefreshTimeEvent() => RefreshTime();
}

public sealed class CarPartSchedule : SchedulePanel
{
    public CarPartSchedule(SceneObject itemGO) : base(itemGO) { }

    /// <summary>
    /// Runs inside the base constructor; that works because viewList is created by its field
    /// initialiser and the slot comes from the manager, not from a field of this class.
    /// </summary>
    public override void AddChild(SceneObject child, int index) => viewList.Add(new CarPartScheduleView(child, GetScheduleInfo(index)));

    public override ScheduleInfo? GetScheduleInfo(int index) => SlotAt(CarMgr.Instance.ScheduleInfoList, index);
}

public sealed class AirplanePartSchedule : SchedulePanel
{
    public AirplanePartSchedule(SceneObject itemGO) : base(itemGO) { }

    public override void AddChild(SceneObject child, int index) => viewList.Add(new AirplaneScheduleView(child, GetScheduleInfo(index)));

    public override ScheduleInfo? GetScheduleInfo(int index) => SlotAt(AirPlaneMgr.Instance.ScheduleInfoList, index);
}

public sealed class FacilitySchedule : SchedulePanel
{
    public FacilitySchedule(SceneObject itemGO) : base(itemGO) { }

    public override void AddChild(SceneObject child, int index) => viewList.Add(new FacilityScheduleView(child, GetScheduleInfo(index)));

    public override ScheduleInfo? GetScheduleInfo(int index) => SlotAt(FacilityMgr.Instance.ScheduleInfoList, index);
}

public sealed class CarPartScheduleView : ScheduleView
{
    public CarPartData? curData;

    public CarPartScheduleView(SceneObject go, ScheduleInfo? info) : base(go, info) { }

    public void SetData() => Refresh();
}

public sealed class AirplaneScheduleView : ScheduleView
{
    public AirPlanePartData? curData;

    public AirplaneScheduleView(SceneObject go, ScheduleInfo? info) : base(go, info) { }

    /// <summary>
    /// Airplane part icons come from their own atlas. SetIcon reads this at each draw, so
    /// overriding the property is enough.
    /// </summary>
    protected override string IconAtlas => MenuIcons.AirplaneAtlas;

    public void SetData() => Refresh();
}

/// <summary>
/// Keeps the base atlas and drawing; what sets it apart is the slot that FacilitySchedule passes
/// in, taken from FacilityMgr.
/// </summary>
public sealed class FacilityScheduleView : ScheduleView
{
    public FacilityScheduleView(SceneObject go, ScheduleInfo? info) : base(go, info) { }

    public void SetData() => Refresh();
}
