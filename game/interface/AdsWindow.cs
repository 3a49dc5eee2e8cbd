using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The reward-offer window: one panel per offer kind; its confirm passes the gate, applies the kind's grant,
/// runs the caller's action and closes. The offline popup is the same window without its close button.
/// </summary>
public sealed class AdsWindow : BaseWindowWrapper<AdsWindow>
{
    /// <summary>The panels in the order they are made, with their child names.</summary>
    public static readonly (AdType Type, string Path)[] Panels =
    {
        (AdType.Resources, "Resource"), (AdType.CarWorker, "Workers"), (AdType.Manager, "Manager"),
        (AdType.CompleteBuild, "Boost"), (AdType.CompleteAirPart, "BoostAirpart"), (AdType.CompleteCarPart, "BoostCarpart"),
        (AdType.Schedule, "Waiting  List"), (AdType.Offline, "Offline"), (AdType.Pow, "Pow"), (AdType.RoboticArm, "Arm"),
        (AdType.FlyCash, "Fly"),
    };

    public long offlineTime;
    public AdType curRewardType;
    public Action? action;
    public Button? btnClose;
    public readonly Dictionary<AdType, AdsPanelView> viewDic = new();

    /// <summary>Offers asked for while another is on show, opened in turn as each one closes; an offline popup keeps its own time away.</summary>
    public readonly Queue<(AdType Type, Action? Action, long OfflineTime)> pending = new();

    public static void OpenWindow(AdType _type, Action? _action) => Request(_type, _action, null);

    public static void OpenOfflineWindow(long _offlineTime) => Request(AdType.Offline, null, _offlineTime);

    private static void Request(AdType type, Action? callback, long? away)
    {
        var window = Instance;
        if (window == null)
        {
            // The window cannot be made; the window manager logs why.
            WindowMgr.Instance.OpenWindow<AdsWindow>();
            return;
        }
        // An open window is not opened again: replacing its kind and action would pay one kind's grant
        // into another's action. The request waits its turn instead.
        if (window.hasOpen)
        {
            window.pending.Enqueue((type, callback, away ?? window.offlineTime));
            return;
        }
        if (away is { } seconds) window.offlineTime = seconds;
        window.Show(type, callback);
    }

    public static void SetFlyData(double gold)
    {
        var window = Instance;
        if (window == null || !window.viewDic.TryGetValue(AdType.FlyCash, out var fly) || fly.txtGold == null) return;
        fly.txtGold.Value = ToolMgr.ACNum(gold, false, 3);
    }

    private void Show(AdType type, Action? callback)
    {
        action = callback;
        curRewardType = type;
        var closable = type != AdType.Offline;
        Util.SetExpandActive(btnClose?.SceneObject, closable);
        // The offline popup offers only its two buttons: a tap beside it must not drop the earnings either.
        Util.SetExpandActive(emptyClose, closable);
        WindowMgr.Instance.OpenWindow<AdsWindow>();
    }

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<Button>(SceneObject, "BG/Top/btnClose");
        foreach (var (type, path) in Panels)
        {
            if (viewDic.ContainsKey(type)) continue;
            viewDic.Add(type, new AdsPanelView(Transform.Find(path)?.SceneObject, type));
        }
    }

    public override void OnPreOpen() => Refresh();

    public void Refresh()
    {
        foreach (var view in viewDic.Values) view.Show(curRewardType == view.type);
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnCloseClick);
        Send.RegisterMsg(SendType.BuildCarTargetChange, OnBuildTargetChange);
        Send.RegisterMsg(SendType.BuildFacilityTargetChange, OnBuildTargetChange);
        Send.RegisterMsg(SendType.BuildAirPlaneTargetChange, OnBuildTargetChange);
    }

    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnCloseClick);
        Send.UnregisterMsg(SendType.BuildCarTargetChange, OnBuildTargetChange);
        Send.UnregisterMsg(SendType.BuildFacilityTargetChange, OnBuildTargetChange);
        Send.UnregisterMsg(SendType.BuildAirPlaneTargetChange, OnBuildTargetChange);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (pending.Count > 0)
        {
            var (type, next, away) = pending.Dequeue();
            offlineTime = away;
            Show(type, next);
        }
    }

    /// <summary>The close button: nothing is granted and the action does not run.</summary>
    public void OnCloseClick() => WindowMgr.Instance.CloseWindow<AdsWindow>();

    /// <summary>An offer to finish something closes once there is nothing of its sort left to finish.</summary>
    private void OnBuildTargetChange(object[] objs)
    {
        if (curRewardType == AdType.CompleteBuild && !FacilityMgr.Instance.IsBuilding()) OnCloseClick();
        else if (IsFinishOffer(curRewardType) && !HasSomethingToFinish(curRewardType)) OnCloseClick();
    }

    public static bool IsFinishOffer(AdType type) => type is AdType.CompleteBuild or AdType.CompleteAirPart or AdType.CompleteCarPart;

    /// <summary>Whether a finish offer would complete something: the grants finish only what is being built.</summary>
    public static bool HasSomethingToFinish(AdType type) => type switch
    {
        AdType.CompleteBuild => FacilityMgr.Instance.IsAnyBuilding(),
        AdType.CompleteCarPart => CarMgr.Instance.CarPartDataList.Exists(p => p.State == BuildingState.Building),
        AdType.CompleteAirPart => AirPlaneMgr.Instance.AirPlanePartDataList.Exists(p => p.State == BuildingState.Building),
        _ => true,
    };

    /// <summary>The end of every grant: the cash bonus flies its coins first, then the caller's action, then the window closes.</summary>
    public void SuccessAD()
    {
        if (curRewardType == AdType.FlyCash) Send.SendMsg(SendType.ShowFlyCoin, Transform.Position, 10, "money5");
        action?.Invoke();
        WindowMgr.Instance.CloseWindow<AdsWindow>();
    }

    private static readonly Vector2 CardSize = new(640, 780);

    /// <summary>
    /// A white card with an orange header (the panel's title), a round close button on its corner, and one
    /// panel per kind over it: an icon, what the offer gives and the green offer button.
    /// </summary>
    [Template("ui/Win_AdsWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(AdsWindow));
        root.AddComponent<AdsWindow>();
        var bg = DialogKit.CardNode(root, "BG", Vector2.Zero, CardSize);
        var top = DialogKit.HeaderBand(bg, "Top", CardSize.Y, CardSize.X - 40);
        DialogKit.CloseButton(top, "btnClose", new Vector2(CardSize.X / 2 - 34, 44));

        Offer(root, "Resource", "Resource Package", "Get metal and glass right away.", null, resources: true);
        Offer(root, "Workers", "Extra Worker", "An extra worker helps you for 2 minutes.", OfferIcons.Worker);
        Offer(root, "Manager", "Manager", "All workers walk faster for 2 minutes.", OfferIcons.Manager);
        Boost(root, "Boost", "Finish this upgrade right away.", AdType.CompleteBuild);
        Boost(root, "BoostAirpart", "Finish this airplane part right away.", AdType.CompleteAirPart);
        Boost(root, "BoostCarpart", "Finish this car part right away.", AdType.CompleteCarPart);
        Offer(root, "Waiting  List", "Waiting List", "Open one more queue slot for 5 minutes.", OfferIcons.Queue);
        var offline = Offer(root, "Offline", "Welcome back!", "While you were away, your factory produced:", null, resources: true, buttonKey: "Double");
        offline.Transform.Find("button")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -200);
        DialogKit.ButtonNode(offline, "btnCollect", new Vector2(0, -310), new Vector2(300, 84), DialogKit.Blue, "Collect", 36);
        Offer(root, "Pow", "More Claws", "Add one more claw to this line.", OfferIcons.Claw);
        Offer(root, "Arm", "Robot Arm", "Unlock this robot arm right away.", OfferIcons.Arm);
        var fly = Offer(root, "Fly", "Cash Bonus", "Grab this cash bonus!", OfferIcons.Coin);
        var coin = fly.Transform.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!;
        coin.AnchoredPosition = new Vector2(-140, 110);
        coin.SizeDelta = new Vector2(150, 150);
        var gold = UiBuild.Label(UiBuild.Node(fly, "txtGold", new Vector2(90, 110), new Vector2(260, 90)), "0", 60, DialogKit.Ink, TextAnchor.MiddleLeft);
        gold.Bold = true;
        return root;
    }

    /// <summary>One panel: header title, icon (or the two resource rows), description and the offer button "button".</summary>
    private static SceneObject Offer(SceneObject root, string name, string title, string desc, string? icon, bool resources = false,
        string buttonKey = "Claim")
    {
        var panel = UiBuild.Node(root, name, Vector2.Zero, CardSize);
        var head = DialogKit.Localised(panel, "txtTitle", title, 46, Color.FromRgb(0xFFFFFF), new Vector2(0, CardSize.Y / 2 - 62),
            new Vector2(CardSize.X - 160, 90));
        head.Bold = true;
        head.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
        DialogKit.WellNode(panel, "Well", new Vector2(0, 110), new Vector2(CardSize.X - 80, 250));
        if (resources)
        {
            ResourceRow(panel, "Iron", EnumCurrencyType.Metal.ToString(), new Vector2(-130, 110));
            ResourceRow(panel, "glass", EnumCurrencyType.Glass.ToString(), new Vector2(130, 110));
        }
        else if (icon != null) DialogKit.Icon(panel, "Icon", icon, new Vector2(0, 110), 190);
        var descY = resources && name == "Offline" ? -60f : -80f;
        var text = DialogKit.Localised(panel, "txtDes", desc, 34, DialogKit.Soft, new Vector2(0, descY), new Vector2(CardSize.X - 100, 110));
        text.Wrap = true;
        DialogKit.OfferButton(panel, "button", new Vector2(0, -260), new Vector2(340, 104), buttonKey);
        return panel;
    }

    private static void ResourceRow(SceneObject panel, string name, string icon, Vector2 position)
    {
        var row = UiBuild.Node(panel, name, position, new Vector2(220, 220));
        DialogKit.Icon(row, "Icon", icon, new Vector2(0, 30), 130);
        var amount = UiBuild.Label(UiBuild.Node(row, "Text", new Vector2(0, -72), new Vector2(220, 64)), "0", 50, DialogKit.Ink);
        amount.Bold = true;
    }

    /// <summary>A finish offer: capped per day, so its button says Free or shows the time to midnight, and a label counts what is left today.</summary>
    private static void Boost(SceneObject root, string name, string desc, AdType type)
    {
        var panel = Offer(root, name, "Finish Now", desc, OfferIcons.Clock, buttonKey: "Free");
        panel.Transform.Find("txtDes")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -60);
        var button = panel.Transform.Find("button")!.SceneObject;
        var time = UiBuild.Label(UiBuild.Node(button, "txtTime", Vector2.Zero, new Vector2(300, 90)), "", 40, Color.FromRgb(0xFFFFFF));
        time.Bold = true;
        time.SceneObject.SetActive(false);
        var proxy = button.AddComponent<RewardPlusBtnProxy>();
        proxy.AdType = type;
        var plus = UiBuild.Label(UiBuild.Node(panel, "txtPlus", new Vector2(0, -150), new Vector2(CardSize.X - 100, 50)), "", 28, DialogKit.Soft);
        plus.SceneObject.AddComponent<RewardPlusProxy>().adType = type;
    }
}

/// <summary>One panel of the offer window: shows what its kind grants and applies the grant once confirmed.</summary>
public sealed class AdsPanelView
{
    public readonly SceneObject? go;
    public readonly AdType type;
    public Button? button;
    public Button? btnCollect;
    public FacilityData? metalPoint;
    public FacilityData? glassPoint;
    public Text? txtIron;
    public Text? txtGlass;
    public Text? txtGold;
    public int rewardIron;
    public int rewardGlass;

    public AdsPanelView(SceneObject? _go, AdType _type)
    {
        go = _go;
        type = _type;
        if (go == null) return;
        button = Util.GetChildControl<Button>(go, "button");
        button?.OnClick.AddListener(OnClick);
        if (type is AdType.Resources or AdType.Offline)
        {
            FindPoints();
            txtIron = Util.GetChildControl<Text>(go, "Iron/Text");
            txtGlass = Util.GetChildControl<Text>(go, "glass/Text");
        }
        if (type == AdType.Offline)
        {
            btnCollect = Util.GetChildControl<Button>(go, "btnCollect");
            btnCollect?.OnClick.AddListener(OnCollectClick);
        }
        if (type == AdType.FlyCash) txtGold = Util.GetChildControl<Text>(go, "txtGold");
        go.SetActive(false);
    }

    public void Show(bool _show)
    {
        if (go == null)
        {
            Log.Error("Ads Panel is null:" + type);
            return;
        }
        Util.SetExpandActive(go, _show);
        if (!_show) return;
        if (type == AdType.Offline)
        {
            FindPoints();
            var f = (float)(AdsWindow.Instance?.offlineTime ?? 0) / 300.0f;
            rewardIron = (int)(f * (float)(metalPoint?.MaxResCount ?? 0) * 0.2f);
            rewardGlass = (int)(f * (float)(glassPoint?.MaxResCount ?? 0) * 0.2f);
            ShowAmounts();
        }
        else if (type == AdType.Resources)
        {
            FindPoints();
            rewardIron = rewardGlass = 100;
            ShowAmounts();
        }
    }

    /// <summary>The two raw-resource points; the window may be made before the facilities are loaded.</summary>
    private void FindPoints()
    {
        metalPoint ??= FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPoint);
        glassPoint ??= FacilityMgr.Instance.GetFacilityData(FacilityType.GlassPoint);
    }

    private void ShowAmounts()
    {
        if (txtIron != null) txtIron.Value = rewardIron.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtGlass != null) txtGlass.Value = rewardGlass.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The confirm: through the gate, which grants at once. A finish offer with nothing to finish closes
    /// instead, so it spends no daily use and counts no mission step.
    /// </summary>
    public void OnClick()
    {
        // A second quick tap lands while the card shrinks away: the grant is already paid.
        if (!IsOnShow()) return;
        if (AdsWindow.IsFinishOffer(type) && !AdsWindow.HasSomethingToFinish(type))
        {
            WindowMgr.Instance.CloseWindow<AdsWindow>();
            return;
        }
        MyAdManager.Instance.ShowRewardAD(type, SuccessAD, null);
    }

    /// <summary>The offline popup's plain collect: once the amounts, without the gate.</summary>
    public void OnCollectClick()
    {
        if (!IsOnShow()) return;
        CollectResources(1);
        AdsWindow.Instance?.SuccessAD();
    }

    private static bool IsOnShow() => AdsWindow.Instance is { hasOpen: true };

    public void CollectResources(float mul)
    {
        metalPoint?.AddCount((int)(rewardIron * mul));
        glassPoint?.AddCount((int)(rewardGlass * mul));
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
    }

    /// <summary>The kind's own grant, then the window's end of grant.</summary>
    public void SuccessAD()
    {
        switch (type)
        {
            case AdType.Resources:
                CollectResources(1);
                break;
            case AdType.CompleteBuild:
                FacilityMgr.Instance.CompleteCurFacility();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.CompleteAirPart:
                AirPlaneMgr.Instance.CompleteCurAirPlanePart();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.CompleteCarPart:
                CarMgr.Instance.CompleteCurCarPart();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.Schedule:
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AddScheduleCount, 1, FacilityType.None);
                break;
            case AdType.Offline:
                CollectResources(2);
                break;
        }
        // A timed offer (Manager, CarWorker, Resources) is taken: its boost starts, or the package is done.
        ADRewardMgr.Instance.GetInfo(type)?.Use();
        AdsWindow.Instance?.SuccessAD();
    }
}
