/*
 * Ties the state that ADRewardMgr holds for each offer to the HUD's buttons and countdowns.
 * RewardTimeTemplates builds the nodes, and the proxy's constructor finds them by name and wraps
 * each in a view that keeps its ADRewardInfo. SetData draws the views and then registers for
 * messages, ClearData unregisters, and OnUpdate must be called each frame for the fills and
 * countdowns to move. Messages show and hide the views, while the per-frame calls only redraw
 * running values.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The HUD's timed offers: one button per offered kind, whose fill empties while the offer waits, and one
/// countdown per boost in use. The main HUD builds it, connects it while open and ticks it every frame.
/// </summary>
public sealed class RewardTimePanelProxy
{
    /// <summary>The buttons and countdowns by child name.</summary>
    public static readonly (string Name, AdType Type)[] Buttons =
    {
        ("Extra Worker", AdType.CarWorker), ("Resource Package", AdType.Resources), ("Manager", AdType.Manager),
    };

    /// <summary>
    /// Two of the three offers have a countdown; Resources has none here. The names must equal
    /// those given in RewardTimeTemplates.Build.
    /// </summary>
    public static readonly (string Name, AdType Type)[] Countdowns = { ("Worker_Buff", AdType.CarWorker), ("Manager_Buff", AdType.Manager) };

    public SceneObject ItemGO { get; }
    public Transform Trans { get; }
    public readonly Dictionary<AdType, ADRewardBtnView> btnDic = new();
    public readonly Dictionary<AdType, ADRewardTimeView> timeDic = new();

    public RewardTimePanelProxy(SceneObject _itemGO)
    {
        ItemGO = _itemGO;
        Trans = _itemGO.Transform;
        // A missing child or a type listed twice is passed over, so btnDic may lack an offer and
        // the message handlers must allow for that.
        foreach (var (name, type) in Buttons)
            if (!btnDic.ContainsKey(type) && Trans.Find(name) is { } go) btnDic.Add(type, new ADRewardBtnView(type, go.SceneObject));
        foreach (var (name, type) in Countdowns)
            if (!timeDic.ContainsKey(type) && Trans.Find(name) is { } go) timeDic.Add(type, new ADRewardTimeView(type, go.SceneObject));
    }

    public void SetData()
    {
        // Drawing here brings the views up to date with changes made while no handler was
        // registered.
        Refresh();
        InitMsg();
    }

    public void ClearData() => ClearMsg();

    public void Refresh()
    {
        foreach (var btn in btnDic.Values) btn.Refresh();
        foreach (var time in timeDic.Values) time.Refresh();
    }

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.ADRewardShow, ADRewardShow);
        Send.RegisterMsg(SendType.ADRewardStateChange, ADRewardStateChange);
        Send.RegisterMsg(SendType.ADRewardShowBtn, ADRewardShowBtn);
        Send.RegisterMsg(SendType.AdRewardHide, OnAdRewardHide);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.ADRewardShow, ADRewardShow);
        Send.UnregisterMsg(SendType.ADRewardStateChange, ADRewardStateChange);
        Send.UnregisterMsg(SendType.ADRewardShowBtn, ADRewardShowBtn);
        Send.UnregisterMsg(SendType.AdRewardHide, OnAdRewardHide);
    }

    public void OnUpdate()
    {
        foreach (var btn in btnDic.Values) btn.OnUpdate();
        foreach (var time in timeDic.Values) time.OnUpdate();
    }

    /// <summary>
    /// Gives null for an empty message, a first argument that is not an AdType or a type without a
    /// button, so callers go on with ?. and do nothing.
    /// </summary>
    private ADRewardBtnView? Btn(object[] objs) =>
        objs.Length > 0 && objs[0] is AdType type && btnDic.TryGetValue(type, out var btn) ? btn : null;

    public void ADRewardShow(object[] objs)
    {
        // Only a false second argument acts here; bringing a button up is left to ADRewardShowBtn.
        if (objs.Length > 1 && objs[1] is false) Btn(objs)?.Show(false);
    }

    public void ADRewardShowBtn(object[] objs)
    {
        var btn = Btn(objs);
        // Checks the state again, so a message about an offer that is not waiting does not bring
        // its button up.
        if (btn?.info?.state == ADRewardState.Show) btn.Show(true);
    }

    public void ADRewardStateChange(object[] objs)
    {
        if (objs.Length > 0 && objs[0] is AdType type && timeDic.TryGetValue(type, out var time)) time.Refresh();
    }

    public void OnAdRewardHide(object[] objs) => Btn(objs)?.Show(false);
}

/// <summary>One offer button of the HUD: a tap opens the offer; its fill runs from full to empty over the offer's wait.</summary>
public sealed class ADRewardBtnView
{
    public AdType type;
    public SceneObject go;
    public Button? button;
    public Text? txtTime;
    public Image? imgFill;
    public ADRewardInfo? info;
    public float curTime;
    public float refreshTime = 1f;

    public ADRewardBtnView(AdType _type, SceneObject _go)
    {
        type = _type;
        go = _go;
        // Hidden until Refresh or a message finds the offer in state Show.
        go.SetActive(false);
        // Fetched once and kept; when it is null, Refresh keeps the button hidden and a tap has no
        // effect.
        info = ADRewardMgr.Instance.GetInfo(type);
        button = go.GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
        txtTime = Util.GetChildControl<Text>(go, "Text");
        imgFill = Util.GetChildControl<Image>(go, "bg/slider");
        if (info != null) RefreshTime();
    }

    public void OnClick()
    {
        if (info != null) AdsWindow.OpenWindow(info.adRewardType, null);
    }

    public void Refresh() => Show(info?.state == ADRewardState.Show);

    public void RefreshTime()
    {
        // Progress counts up and the fill counts down: with a quarter of the wait gone, 0.25, the
        // bar is 0.75 full.
        if (imgFill != null && info != null) imgFill.FillAmount = 1f - info.GetShowProgress();
    }

    public void Show(bool show)
    {
        // The fill is redrawn once a second; a button coming up shows its own offer's share, not the last one's.
        if (show && !go.ActiveSelf) RefreshTime();
        if (go.ActiveSelf != show) go.SetActive(show);
    }

    public void OnUpdate()
    {
        if (info == null) return;
        curTime += Time.DeltaTime;
        if (curTime < refreshTime) return;
        // Starts again from zero and does not carry the rest over: frames of 0.4 seconds redraw at
        // 1.2 and drop the extra 0.2.
        curTime = 0f;
        RefreshTime();
    }
}

/// <summary>One boost countdown of the HUD, "mm:ss" of what is left, shown while the boost runs.</summary>
public sealed class ADRewardTimeView
{
    public AdType type;
    public SceneObject go;
    public Image? imgIcon;
    public Text? txtTime;
    public float curTime;
    public float refreshTime = 1f;
    public ADRewardInfo? info;

    public ADRewardTimeView(AdType _type, SceneObject _go)
    {
        type = _type;
        go = _go;
        go.SetActive(false);
        imgIcon = Util.GetChildControl<Image>(go, "icon");
        txtTime = Util.GetChildControl<Text>(go, "Text");
        info = ADRewardMgr.Instance.GetInfo(type);
    }

    public void Refresh()
    {
        if (info == null) return;
        // InUse shows the countdown and Ready hides it; in any other state the view stays as it
        // was.
        if (info.state == ADRewardState.InUse)
        {
            Show(true);
            // Drawn at once, because waiting for OnUpdate could leave the old text standing for up
            // to refreshTime.
            RefreshTime();
        }
        else if (info.state == ADRewardState.Ready) Show(false);
    }

    /// <summary>The seconds left, rounded to the millisecond first: a share times the length in single precision lands just below whole seconds.</summary>
    public void RefreshTime()
    {
        if (info == null || txtTime == null) return;
        // The share left times the full length: half of a boost of 120 seconds gives 60, written
        // as 01:00.
        txtTime.Value = Format(info.GetTimeProgress() * info.maxRewardTime);
    }

    /// <summary>
    /// 119.9996 seconds round to 120000 milliseconds and read 02:00, where cutting off would read
    /// 01:59. The pattern prints only the minutes part without the hours, so 3600 seconds would
    /// read 00:00.
    /// </summary>
    public static string Format(float seconds) =>
        TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    public void Show(bool show)
    {
        if (go.ActiveSelf != show) go.SetActive(show);
    }

    public void OnUpdate()
    {
        if (info == null || info.state != ADRewardState.InUse) return;
        curTime += Time.DeltaTime;
        if (curTime < refreshTime) return;
        curTime = 0f;
        RefreshTime();
    }
}

/// <summary>The looks of the offer buttons and countdowns under "Root/Top/ADRewardTime".</summary>
public static class RewardTimeTemplates
{
    private static readonly Color Bar = Color.FromRgb(0x5B6570);
    private static readonly Color Fill = Color.FromRgb(0x90CC4A);
    private static readonly Color Pill = Color.FromRgb(0x2F4A7A);

    /// <summary>The offers side by side; a boost's countdown takes its button's place, a card of the same size.</summary>
    public static void Build(SceneObject panel)
    {
        // Nodes 100 wide at steps of 110 leave gaps of 10.
        OfferButton(panel, "Manager", new Vector2(-110, 0), OfferIcons.Manager);
        OfferButton(panel, "Extra Worker", new Vector2(0, 0), OfferIcons.Worker);
        OfferButton(panel, "Resource Package", new Vector2(110, 0), EnumCurrencyType.Metal.ToString());
        Countdown(panel, "Manager_Buff", new Vector2(-110, 0), OfferIcons.Manager);
        Countdown(panel, "Worker_Buff", new Vector2(0, 0), OfferIcons.Worker);
    }

    private static void OfferButton(SceneObject parent, string name, Vector2 position, string icon)
    {
        var node = UiBuild.Node(parent, name, position, new Vector2(100, 112));
        DialogKit.Rounded(node, DialogKit.Card, 100, 112, 24, raycast: true);
        node.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        node.AddComponent<Button>();
        node.AddComponent<ButtonEffectProxy>();
        DialogKit.Icon(node, "Icon", icon, new Vector2(0, 14), 70);
        DialogKit.Icon(node, "Film", OfferIcons.AdFilm, new Vector2(32, 42), 40);
        var bg = UiBuild.Node(node, "bg", new Vector2(0, -38), new Vector2(80, 16));
        DialogKit.Rounded(bg, Bar, 80, 16, 8);
        // ADRewardBtnView looks this node up as "bg/slider" and writes the FillAmount of its
        // image, so both names must stay.
        var slider = UiBuild.Node(bg, "slider", Vector2.Zero, new Vector2(80, 16));
        var fill = DialogKit.Rounded(slider, Fill, 80, 16, 8);
        // Makes FillAmount shorten the bar sideways; the node beneath, of the same size in the Bar
        // colour, shows where it has emptied.
        fill.FillMethod = FillMethod.Horizontal;
        // Not written by the game; it stays empty.
        DialogKit.Label(node, "Text", new Vector2(0, -38), new Vector2(90, 24), "", 24, Color.White);
    }

    private static void Countdown(SceneObject parent, string name, Vector2 position, string icon)
    {
        var node = UiBuild.Node(parent, name, position, new Vector2(100, 112));
        DialogKit.Rounded(node, Pill, 100, 112, 24);
        node.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        DialogKit.Icon(node, "icon", icon, new Vector2(0, 18), 60);
        // This text stands only until the view's first RefreshTime writes over it.
        DialogKit.Label(node, "Text", new Vector2(0, -34), new Vector2(96, 36), "02:00", 28, Color.White);
    }
}
