/*
 * Runs the HUD around the build, shop and mission buttons and keeps it in step with the game
 * through messages. InitCtrl finds the nodes, wraps them in views and proxies, and prepares one
 * table of handlers that InitMsg registers and ClearMsg removes. OnPreOpen draws the whole state
 * once; later messages redraw single pieces, and Update drives the two offer proxies. MainBtnView
 * holds a button's tap and badge, and AirBtnView adds the locked look and two messages of its own,
 * heard between SetData and ClearData. Template's node names must match the paths looked up here.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The main HUD: the facility, car and airplane build buttons with their badges, the shop and mission
/// buttons with their red dots, the tutorial arrow and the slots of the timed offers, the cash bonus and the
/// mission banner. It stays open for the whole run and redraws the pieces each message concerns.
/// </summary>
public sealed class MainWindow : BaseWindowWrapper<MainWindow>
{
    public const string UnlockTip = "You need to complete the relevant tasks first in order to unlock it!";

    public SceneObject? arrowTip;
    public MainBtnView? btnFac;
    public MainBtnView? btnCar;
    public AirBtnView? btnAir;
    public Button? btnShop;
    public Button? btnTask;
    public SceneObject? shopTip;
    public SceneObject? taskTip;
    public SceneObject? rewardTimeRoot;
    public SceneObject? flyRewardRoot;
    public RewardTimePanelProxy? rewardTimeProxy;
    public FlyRewardProxy? flyRewardProxy;
    public SceneObject? missionRoot;
    public MissionProxy? missionProxy;

    /// <summary>
    /// The message table, filled once in InitCtrl. Most entries are lambdas, so they are kept here
    /// to give ClearMsg the very same delegates that InitMsg registered; writing the lambda out
    /// again would make a different one. Empty until then, so both loops simply do nothing.
    /// </summary>
    private (SendType Type, BroadcastCallBack Handler)[] handlers = Array.Empty<(SendType, BroadcastCallBack)>();

    public override void InitCtrl()
    {
        arrowTip = Transform.Find("Root/ArrowTip")?.SceneObject;
        btnFac = ButtonAt("Root/Button/BtnFac", go => new MainBtnView(go, OnBtnFacClick));
        btnCar = ButtonAt("Root/Button/BtnCar", go => new MainBtnView(go, OnBtnCarClick));
        btnAir = ButtonAt("Root/Button/BtnPlane", go => new AirBtnView(go, OnBtnAirplaneClick));
        btnShop = Util.GetChildControl<Button>(SceneObject, "Root/BottomRoot/Bottom/btnShop");
        btnTask = Util.GetChildControl<Button>(SceneObject, "Root/BottomRoot/Bottom/btnTask");
        shopTip = Transform.Find("Root/BottomRoot/Bottom/btnShop/Icon_tip")?.SceneObject;
        taskTip = Transform.Find("Root/BottomRoot/Bottom/btnTask/Icon_tip")?.SceneObject;
        rewardTimeRoot = Transform.Find("Root/Top/ADRewardTime")?.SceneObject;
        flyRewardRoot = Transform.Find("Root/FlyReward")?.SceneObject;
        // A proxy is made just when its node exists. The rest of the class reaches the proxies
        // through ?. and so skips a missing one.
        if (rewardTimeRoot != null) rewardTimeProxy = new RewardTimePanelProxy(rewardTimeRoot);
        if (flyRewardRoot != null) flyRewardProxy = new FlyRewardProxy(flyRewardRoot);
        missionRoot = Transform.Find("Root/Top/MissionRoot")?.SceneObject;
        if (missionRoot != null) missionProxy = new MissionProxy(missionRoot);
        // The arrow starts hidden and waits for ShowArrowTip.
        Util.SetExpandActive(arrowTip, false);
        // Has to be filled before InitMsg runs, because that loop registers whatever stands here.
        // A new message needs just one more row, and ClearMsg then removes it as well.
        handlers = new (SendType, BroadcastCallBack)[]
        {
            (SendType.ShowArrowTip, _ => Util.SetExpandActive(arrowTip, true)),
            (SendType.HideArrowTip, OnHideArrowTip),
            (SendType.ADRewardShow, OnADRewardShow),
            (SendType.RefreshMission, _ => ShowMissionData()),
            (SendType.RefreshTopMission, _ => ShowMissionData()),
            (SendType.MissionComplete, OnMissionComplete),
            (SendType.BuildCarTargetChange, _ => Refresh()),
            (SendType.BuildAirPlaneTargetChange, _ => Refresh()),
            (SendType.BuildFacilityTargetChange, _ => Refresh()),
            (SendType.ScheduleChange, _ => Refresh()),
            (SendType.RefreshMainBtn, _ => Refresh()),
            (SendType.ScheduleStateChange, _ => Refresh()),
            (SendType.FacilityBuildOver, _ => RefreshBtn()),
            (SendType.AirUnlockCountChange, OnAirUnlockCountChange),
            (SendType.RefreshSign, _ => RefreshShopTip()),
            (SendType.SignDayChange, _ => RefreshShopTip()),
        };
    }

    /// <summary>
    /// Looks the node up and builds its view, or gives null when the path is not found. The check
    /// comes before make because the view's constructor reads the object at once.
    /// </summary>
    private T? ButtonAt<T>(string path, Func<SceneObject, T> make) where T : MainBtnView
    {
        var go = Transform.Find(path)?.SceneObject;
        return go == null ? null : make(go);
    }

    /// <summary>
    /// Brings every piece up to date, since messages sent while the window was not registered have
    /// been missed. SetData on the proxies and the airplane button is undone by ClearData in
    /// OnClose, so the two methods must be changed together.
    /// </summary>
    public override void OnPreOpen()
    {
        RefreshLeftButton();
        RefreshMissionTip();
        RefreshShopTip();
        rewardTimeProxy?.SetData();
        flyRewardProxy?.SetData();
        btnAir?.SetData();
        ShowMissionData();
        Refresh();
        // Comes after Refresh on purpose: while the airplanes are locked it hides the badge that
        // Refresh may just have shown, so the locked look wins.
        btnAir?.Refresh();
        RefreshBtn();
        RefreshTask();
    }

    public override void InitMsg()
    {
        btnShop?.OnClick.AddListener(OnBtnShopClick);
        btnTask?.OnClick.AddListener(OnBtnTaskClick);
        // Message handlers are registered here, while the airplane button's own two are registered
        // by its SetData in OnPreOpen.
        foreach (var (type, handler) in handlers) Send.RegisterMsg(type, handler);
    }

    public override void ClearMsg()
    {
        btnShop?.OnClick.RemoveListener(OnBtnShopClick);
        btnTask?.OnClick.RemoveListener(OnBtnTaskClick);
        foreach (var (type, handler) in handlers) Send.UnregisterMsg(type, handler);
    }

    public override void OnClose()
    {
        base.OnClose();
        // Ends what OnPreOpen began with SetData; for the airplane button that means removing its
        // two message handlers.
        rewardTimeProxy?.ClearData();
        flyRewardProxy?.ClearData();
        btnAir?.ClearData();
    }

    protected override void Update()
    {
        // The proxies have no update of their own here; they move on just as this window calls
        // them.
        rewardTimeProxy?.OnUpdate();
        flyRewardProxy?.OnUpdate();
    }

    private void OnMissionComplete(object[] objs)
    {
        // The message must carry an int as its first value: an empty array or another type throws.
        // The banner is told first, then the mission button is checked again, as the list may have
        // changed.
        missionProxy?.CheckComplete((int)objs[0]);
        RefreshTask();
    }

    private void OnHideArrowTip(object[] objs)
    {
        // Also re-reads the tutorial counter, so the shop and mission buttons can appear as the
        // arrow goes.
        Util.SetExpandActive(arrowTip, false);
        RefreshLeftButton();
    }

    private void OnADRewardShow(object[] objs)
    {
        // Passes the ad type on under a second message. A message that is empty or starts with
        // something other than an AdType is dropped.
        if (objs.Length > 0 && objs[0] is AdType type) Send.SendMsg(SendType.ADRewardShowBtn, type);
    }

    private void OnAirUnlockCountChange(object[] objs)
    {
        // The look is redrawn first and the badge after it, because Refresh hides the badge while
        // locked. At the piece that unlocks the airplanes the button turns yellow and can get its
        // badge in the same call.
        btnAir?.Refresh();
        btnAir?.ShowNew(AirPlaneMgr.Instance.HasCanBuild());
    }

    /// <summary>The shop and mission buttons once the tutorial counter is above 0; the mission button also needs a mission.</summary>
    public void RefreshLeftButton()
    {
        var taught = TeachMgr.Instance.TeachLevel > 0;
        Util.SetExpandActive(btnShop?.SceneObject, taught);
        // Two conditions: with the counter at 1 and no mission, the shop button shows and the
        // mission button does not.
        Util.SetExpandActive(btnTask?.SceneObject, taught && HasAnyMission());
    }

    public void RefreshTask()
    {
        // Returns without touching the button, which RefreshLeftButton has already hidden at this
        // stage. This keeps a finished mission from bringing it up during the tutorial's start.
        if (TeachMgr.Instance.TeachLevel <= 0) return;
        Util.SetExpandActive(btnTask?.SceneObject, HasAnyMission());
    }

    /// <summary>
    /// Entries of type None do not count, so a list holding nothing else is treated as empty.
    /// </summary>
    private static bool HasAnyMission() => MissionMgr.Instance.CurMissionList.Any(m => m.MissionType != MissionType.None);

    public void RefreshBtn()
    {
        // The one flag governs both the car and the airplane button. The airplane button can
        // therefore be visible and still locked, as the piece count is checked separately in
        // AirBtnView.Refresh.
        var cars = FacilityMgr.Instance.IsCanBuildCar;
        Util.SetExpandActive(btnCar?.ItemGO, cars);
        Util.SetExpandActive(btnAir?.ItemGO, cars);
        Util.SetExpandActive(btnFac?.ItemGO, true);
    }

    /// <summary>The three "New" badges: a build of that kind could be started now.</summary>
    public void Refresh()
    {
        // Asks each manager afresh, and ShowNew ignores an answer that changes nothing, so this
        // can be called from many messages without upsetting a running pulse.
        btnFac?.ShowNew(FacilityMgr.Instance.HasCanBuild());
        btnCar?.ShowNew(CarMgr.Instance.HasCanBuild());
        btnAir?.ShowNew(AirPlaneMgr.Instance.HasCanBuild());
    }

    /// <summary>The red dot, and the banner offers the first collectable mission (it keeps one it already shows).</summary>
    public void ShowMissionData()
    {
        RefreshMissionTip();
        // With no mission to show, the banner is left as it is; emptying it is the work of
        // ClearMissionData.
        if (MissionMgr.Instance.GetShowMissionInfo() is { } info) missionProxy?.SetData(info);
    }

    public void ClearMissionData()
    {
        RefreshMissionTip();
        missionProxy?.ClearData();
    }

    public void RefreshMissionTip() => Util.SetExpandActive(taskTip, MissionMgr.Instance.HasMissionComplete());

    public void RefreshShopTip() => Util.SetExpandActive(shopTip, ShopSignInMgr.Instance.HasCanSign());

    public void OnBtnFacClick() => WindowMgr.Instance.OpenWindow("FacilityWindow");

    public void OnBtnCarClick() => WindowMgr.Instance.OpenWindow("CarWindow");

    public void OnBtnAirplaneClick()
    {
        // The button can be tapped while locked; the tap then explains the lock instead of opening
        // the window.
        if (AirPlaneMgr.Instance.IsAirUnlcok()) WindowMgr.Instance.OpenWindow("AirplaneWindow");
        else MsgTipWindow.ShowTip(UnlockTip);
    }

    public void OnBtnShopClick()
    {
        // Sent before the shop opens, so its listeners are told ahead of the new window.
        Send.SendMsg(SendType.ShowTopClose, Send.Empty);
        WindowMgr.Instance.OpenWindow("ShopWindow");
    }

    public void OnBtnTaskClick() => WindowMgr.Instance.OpenWindow("MissionWindow");

    // The build buttons wear the airplane button's unlocked colours.
    internal static readonly Color ButtonYellow = ToolMgr.HexToColor(AirBtnView.UnlcokColorHex);
    internal static readonly Color ButtonShadow = ToolMgr.HexToColor(AirBtnView.UnlcokShadowColorHex);
    private static readonly Color LabelBrown = Color.FromRgb(0x5D3A00);
    private static readonly Color Card = Color.FromRgb(0xFFFFFF);
    private static readonly Color Dot = Color.FromRgb(0xE53935);

    /// <summary>Height of the band's middle over the bottom of the screen: just clear of the buttons and their badges.</summary>
    internal const float BandY = 275;

    /// <summary>The banner's slot from just over the buttons' badges to just over the offers' film icons.</summary>
    private const float SlotBottom = 200, SlotTop = 470;

    /// <summary>
    /// The build buttons in a row at the bottom, the shop and mission buttons at its two ends, and in the band
    /// over them the offers, the banner's slot and the tutorial arrow.
    /// </summary>
    [Template("ui/Win_MainWindow")]
    public static SceneObject Template()
    {
        // Two lookups depend on this tree: InitCtrl starts at the window and uses paths such as
        // Root/Button/BtnFac, and the button views start at their own node and use paths such as
        // Lock/txtCount/icon. A renamed or moved node is not reported; the matching field is just
        // null.
        var root = WindowTable.CreateRoot(nameof(MainWindow));
        root.AddComponent<MainWindow>();
        var content = UiBuild.Fill(root, "Root");

        // Used as both anchors, so the pieces keep their height over the bottom edge and stay
        // centred at any window size.
        var bottom = new Vector2(0.5f, 0f);
        // Left of the banner in the band over the buttons, under the offers.
        var arrow = UiBuild.Node(content, "ArrowTip", bottom, bottom, new Vector2(-230, BandY), new Vector2(80, 80));
        UiBuild.Image(arrow, Color.White, false).Sprite = Icon(HudIcons.Arrow);

        var buttons = UiBuild.Node(content, "Button", bottom, bottom, new Vector2(0, 124), new Vector2(460, 160));
        // The centres are 152 apart and the cards 140 wide, which leaves gaps of 12. The row spans
        // -222 to 222, inside its 460 wide parent.
        BuildButton(buttons, "BtnFac", -152, HudIcons.Factory, "Facilities");
        BuildButton(buttons, "BtnCar", 0, HudIcons.Car, "Cars");
        var plane = BuildButton(buttons, "BtnPlane", 152, HudIcons.Plane, "Airplanes");
        // Holds the piece bar, the count and the piece icon together, so AirBtnView.Refresh can
        // show or hide them with one call. It sits where the "Airplanes" label is, which is why
        // that label is hidden while this shows.
        var lockGroup = UiBuild.Node(plane, "Lock", Vector2.Zero, new Vector2(140, 140));
        var barBack = UiBuild.Node(lockGroup, "bar", new Vector2(0, -48), new Vector2(112, 22));
        UiBuild.Image(barBack, Color.FromRgb(0x6E6E6E), false).Sprite = MaterialIcons.Rounded(112, 22, 11);
        var fill = UiBuild.Node(lockGroup, "imgFill", new Vector2(0, -48), new Vector2(112, 22));
        var fillImg = UiBuild.Image(fill, Color.FromRgb(0x90CC4A), false);
        fillImg.Sprite = MaterialIcons.Rounded(112, 22, 11);
        // Needed for FillAmount, which AirBtnView.Refresh sets to the collected share, to cut the
        // bar from the side.
        fillImg.FillMethod = FillMethod.Horizontal;
        var count = UiBuild.Node(lockGroup, "txtCount", new Vector2(14, -48), new Vector2(80, 30));
        // Placeholder text; AirBtnView.Refresh writes the real count while the airplanes are
        // locked.
        Label(count, "0/5", 24, Color.White).SceneObject.AddComponent<Outline>().EffectColor = Color.FromRgb(0x444444);
        // Also the target of the flying pieces: AirBtnView takes this node's position as the end
        // of their flight.
        var partIcon = UiBuild.Node(count, "icon", new Vector2(-52, 0), new Vector2(40, 40));
        UiBuild.Image(partIcon, Color.White, false).Sprite = Icon(HudIcons.AirPart);
        // Sits above the button and is hidden by AirBtnView's constructor until
        // ShowAirplaneBuildTip arrives.
        var teach = UiBuild.Node(plane, "imgTeach", new Vector2(0, 132), new Vector2(80, 80));
        UiBuild.Image(teach, Color.White, false).Sprite = Icon(HudIcons.Arrow);

        var bar = UiBuild.Node(content, "BottomRoot", bottom, bottom, new Vector2(0, 124), new Vector2(750, 160));
        var row = UiBuild.Fill(bar, "Bottom");
        // At 311 from the middle with a radius of 56, the cards reach 367, inside the row's half
        // width of 375, and start at 255, clear of the build buttons that end at 222.
        SideButton(row, "btnShop", -311, HudIcons.Shop, "Shop");
        SideButton(row, "btnTask", 311, HudIcons.Task, "Missions");

        // The banner's slot sits in the band just over the bottom buttons, where no camera view puts a widget
        // the player needs; the offers stand in a row at the left, over the band and under the line panels. The
        // slot clips both, so in a window wider than the slot the banner slides in from the slot's edge.
        var upper = UiBuild.Node(content, "Top", bottom, bottom, new Vector2(0, (SlotBottom + SlotTop) / 2), new Vector2(750, SlotTop - SlotBottom));
        upper.AddComponent<RectMask2D>();
        // Worked from the screen's bottom: the band's middle at 275, half the banner's 120, a gap
        // of 10 and half the offers' 112 make 401. Less the slot's middle of 335 this gives 66, so
        // the offers span 345 to 457, within the slot's 200 to 470.
        var offersY = BandY + 60 + 10 + 56 - (SlotBottom + SlotTop) / 2;
        RewardTimeTemplates.Build(UiBuild.Node(upper, "ADRewardTime", new Vector2(-205, offersY), new Vector2(320, 112)));
        // Turns a height over the screen's bottom into a share of the slot, where 0 is its lower
        // edge and 1 its upper. The slot is 270 high, so the band's middle alone would give 75 /
        // 270, about 0.28, before BannerDrop is added.
        var bannerAnchor = (BandY + MissionTemplates.BannerDrop - SlotBottom) / (SlotTop - SlotBottom);
        MissionTemplates.Banner(UiBuild.Node(upper, "MissionRoot", new Vector2(100, 0), new Vector2(420, 120)), bannerAnchor);
        FlyRewardTemplates.Build(content);
        return root;
    }

    private static Sprite? Icon(string name) => LocalAssetMgr.Instance.Load_UISprite(ResItem.Atlas, name);

    /// <summary>
    /// Shared look of the HUD's labels. With RaycastTarget off the text takes no part in hit tests,
    /// so the card behind it gets the tap.
    /// </summary>
    private static Text Label(SceneObject node, string text, int size, Color color)
    {
        var label = UiBuild.Label(node, text, size, color);
        label.Bold = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A yellow card with its icon, its label and the badge at the top right, pulsed by its animator.</summary>
    private static SceneObject BuildButton(SceneObject parent, string name, float x, string icon, string labelKey)
    {
        var node = UiBuild.Node(parent, name, new Vector2(x, 0), new Vector2(140, 140));
        UiBuild.Image(node, ButtonYellow).Sprite = MaterialIcons.Rounded(140, 140, 32);
        var shadow = node.AddComponent<Shadow>();
        shadow.EffectColor = ButtonShadow;
        shadow.EffectDistance = new Vector2(0, -8);
        node.AddComponent<Button>();
        node.AddComponent<ButtonEffectProxy>();
        // One controller serves the three build buttons. This works because its pose function
        // looks up "New" under the transform it is given and keeps no state of its own.
        node.AddComponent<Animator>().Controller = BadgePulse;
        var image = UiBuild.Node(node, "Icon", new Vector2(0, 14), new Vector2(88, 88));
        UiBuild.Image(image, Color.White, false).Sprite = Icon(icon);
        var label = UiBuild.Node(node, "Text", new Vector2(0, -48), new Vector2(136, 34));
        Label(label, labelKey, 24, LabelBrown).SceneObject.AddComponent<LangProxy>();
        // The name "New" is used twice: MainBtnView finds the badge by it to show or hide it, and
        // Pulse finds it to scale it.
        var badge = UiBuild.Node(node, "New", new Vector2(58, 58), new Vector2(52, 52));
        UiBuild.Image(badge, Color.White, false).Sprite = Icon(HudIcons.New);
        return node;
    }

    /// <summary>A white round card with its icon, label and red dot.</summary>
    private static void SideButton(SceneObject parent, string name, float x, string icon, string labelKey)
    {
        var node = UiBuild.Node(parent, name, new Vector2(x, 0), new Vector2(112, 112));
        UiBuild.Image(node, Card).Sprite = MaterialIcons.Rounded(112, 112, 56);
        node.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        node.AddComponent<Button>();
        node.AddComponent<ButtonEffectProxy>();
        var image = UiBuild.Node(node, "Icon", new Vector2(0, 8), new Vector2(70, 70));
        UiBuild.Image(image, Color.White, false).Sprite = Icon(icon);
        var label = UiBuild.Node(node, "Text", new Vector2(0, -72), new Vector2(160, 32));
        var text = Label(label, labelKey, 24, Color.White);
        text.SceneObject.AddComponent<Outline>().EffectColor = Color.FromRgb(0x2F3A46);
        text.SceneObject.AddComponent<LangProxy>();
        // InitCtrl finds this dot by path for both side buttons; RefreshShopTip and
        // RefreshMissionTip switch it.
        var dot = UiBuild.Node(node, "Icon_tip", new Vector2(40, 40), new Vector2(30, 30));
        UiBuild.Image(dot, Dot, false).Sprite = MaterialIcons.Rounded(30, 30, 15);
    }

    /// <summary>The badge's pulse: the "New" child swells and settles while the button's animator runs.</summary>
    internal static readonly AnimatorController BadgePulse = Pulse();

    private static AnimatorController Pulse()
    {
        var c = new AnimatorController("NewBadge");
        c.AddState("Pulse", 0.8f, (t, p) =>
        {
            var badge = t.Find("New");
            // One full sine wave as p goes from 0 to 1: the scale is 1 at the start, 1.15 at p =
            // 0.25, 1 at 0.5 and 0.85 at 0.75. It ends at 1 again, so the loop joins without a
            // jump.
            if (badge != null) badge.LocalScale = Vector3.One * (1f + 0.15f * MathF.Sin(p * MathF.PI * 2f));
        }, loop: true);
        return c;
    }
}

/// <summary>One build button of the HUD: its tap runs the action; its "New" badge pulses while shown.</summary>
public class MainBtnView
{
    public SceneObject ItemGO;
    public Button? button;
    public Image? imgNew;
    public Animator? anim;
    public Action? clickAction;

    /// <summary>
    /// Needs a real object, which ButtonAt makes sure of. The badge is hidden and the animator
    /// switched off together, the pair of states that ShowNew later changes together.
    /// </summary>
    public MainBtnView(SceneObject go, Action? clickAction)
    {
        ItemGO = go;
        button = go.GetComponent<Button>();
        // OnClick is virtual, so the listener added here runs AirBtnView's override when the
        // object is an airplane button; the subclass must not add a second one.
        button?.OnClick.AddListener(OnClick);
        imgNew = Util.GetChildControl<Image>(go, "New");
        Util.SetExpandActive(imgNew?.SceneObject, false);
        anim = go.GetComponent<Animator>();
        // Sets the start pose while the animator is still enabled; switching it off afterwards
        // leaves the button at rest.
        Rebind();
        if (anim != null) anim.Enabled = false;
        this.clickAction = clickAction;
    }

    public virtual void OnClick() => clickAction?.Invoke();

    /// <summary>Only a change restarts the pulse: a badge already shown keeps its beat.</summary>
    public void ShowNew(bool hasNew)
    {
        // The badge's own active state is the memory of what was last shown, so there is no
        // separate flag to keep in step.
        if (imgNew == null || imgNew.SceneObject.ActiveSelf == hasNew) return;
        imgNew.SceneObject.SetActive(hasNew);
        // Done in both directions: a badge that appears begins its pulse from the start, and one
        // that goes leaves no half-swollen scale behind.
        Rebind();
        // The animator runs just while the badge is shown.
        if (anim != null) anim.Enabled = hasNew;
    }

    // Back to the entry pose at its start.
    private void Rebind()
    {
        if (anim != null) anim.Controller = anim.Controller;
    }
}

/// <summary>The airplane button: grey with the piece count and its fill until five pieces unlock the airplanes.</summary>
public sealed class AirBtnView : MainBtnView
{
    public const string UnlcokColorHex = "#FFCC00FF";
    public const string LockColorHex = "#B9B9B9FF";
    public const string UnlcokShadowColorHex = "#FF8000FF";
    public const string LockShadowColorHex = "#848484FF";

    public Color UnlcokColor;
    public Color LockColor;
    public Color UnlcokShadowColor;
    public Color LockShadowColor;
    public Text? txtCount;
    public Text? txtUnlcok;
    public Image? imgBtn;
    public Image? imgFill;
    public Shadow? shadow;
    public Transform? iconTR;
    public SceneObject? lockGO;
    public SceneObject? teachGO;

    /// <summary>
    /// Stored because ClearData must hand back the same delegate that SetData registered, and this
    /// one is a lambda.
    /// </summary>
    private readonly BroadcastCallBack onBuildTip;
    private readonly BroadcastCallBack onFlyPart;

    /// <summary>
    /// The base constructor has already wired the tap and hidden the badge when this body runs. The
    /// look is not set here; it waits for the first Refresh.
    /// </summary>
    public AirBtnView(SceneObject go, Action? clickAction) : base(go, clickAction)
    {
        UnlcokColor = ToolMgr.HexToColor(UnlcokColorHex);
        LockColor = ToolMgr.HexToColor(LockColorHex);
        UnlcokShadowColor = ToolMgr.HexToColor(UnlcokShadowColorHex);
        LockShadowColor = ToolMgr.HexToColor(LockShadowColorHex);
        txtCount = Util.GetChildControl<Text>(go, "Lock/txtCount");
        txtUnlcok = Util.GetChildControl<Text>(go, "Text");
        imgBtn = go.GetComponent<Image>();
        imgFill = Util.GetChildControl<Image>(go, "Lock/imgFill");
        shadow = go.GetComponent<Shadow>();
        iconTR = go.Transform.Find("Lock/txtCount/icon");
        lockGO = go.Transform.Find("Lock")?.SceneObject;
        teachGO = go.Transform.Find("imgTeach")?.SceneObject;
        Util.SetExpandActive(teachGO, false);
        onBuildTip = _ => Util.SetExpandActive(teachGO, true);
        onFlyPart = OnShowFlyAirPartUnlock;
    }

    /// <summary>
    /// Starts listening and draws nothing. It must be paired with ClearData, or the messages would
    /// still reach a button whose window has closed.
    /// </summary>
    public void SetData()
    {
        Send.RegisterMsg(SendType.ShowAirplaneBuildTip, onBuildTip);
        Send.RegisterMsg(SendType.ShowFlyAirPartUnlock, onFlyPart);
    }

    public void ClearData()
    {
        Send.UnregisterMsg(SendType.ShowAirplaneBuildTip, onBuildTip);
        Send.UnregisterMsg(SendType.ShowFlyAirPartUnlock, onFlyPart);
    }

    /// <summary>
    /// Sets the locked or unlocked look from AirPlaneMgr. Each branch sets colour, shadow, label
    /// and lock group, so the button can go from either look to the other.
    /// </summary>
    public void Refresh()
    {
        var planes = AirPlaneMgr.Instance;
        if (planes.IsAirUnlcok())
        {
            if (imgBtn != null) imgBtn.Color = UnlcokColor;
            if (shadow != null) shadow.EffectColor = UnlcokShadowColor;
            Util.SetExpandActive(txtUnlcok?.SceneObject, true);
            Util.SetExpandActive(lockGO, false);
            // The count and fill need no update here, since they are inside the lock group just
            // hidden. The badge is left to ShowNew.
            return;
        }
        if (imgBtn != null) imgBtn.Color = LockColor;
        if (shadow != null) shadow.EffectColor = LockShadowColor;
        // The collected pieces out of the five that unlock the airplanes.
        var pieces = planes.AirUnlockCount;
        if (txtCount != null) txtCount.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", pieces, AirPlaneMgr.UNLOCK_COUNT);
        // The cast makes this a fraction: 3 of 5 pieces fill 0.6 of the bar, where whole-number
        // division would give 0 until the last piece.
        if (imgFill != null) imgFill.FillAmount = (float)pieces / AirPlaneMgr.UNLOCK_COUNT;
        Util.SetExpandActive(txtUnlcok?.SceneObject, false);
        // A locked button shows no badge. A later ShowNew can turn it on again, so callers who
        // need the locked look call this method last.
        Util.SetExpandActive(imgNew?.SceneObject, false);
        Util.SetExpandActive(lockGO, true);
    }

    public override void OnClick()
    {
        // The action runs first, and the tutorial arrow goes after it even when the tap just
        // showed the unlock tip.
        clickAction?.Invoke();
        if (teachGO != null && teachGO.ActiveSelf) teachGO.SetActive(false);
    }

    private void OnShowFlyAirPartUnlock(object[] objs)
    {
        // Runs the effect when the target icon was found and TryRead accepts the message;
        // otherwise nothing flies. The icon's position is read at this moment, so the pieces head
        // for where the button is now.
        if (iconTR != null && FxCoinProxy.TryRead(objs, out var start, out var count, out var icon)) ShowFlyEffect(start, iconTR.Position, count, icon);
    }

    /// <summary>
    /// Static and free of the button's state, so it can be called with any start and end point. It
    /// changes no piece count.
    /// </summary>
    public static void ShowFlyEffect(Vector3 start, Vector3 final, int count, string iconStr) => FxCoinProxy.Fly(start, final, count, iconStr);
}
