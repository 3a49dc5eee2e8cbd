/*
 * Builds the top resource bar and keeps its counters in step with the currency, ticket and
 * facility managers. Template() creates the node tree, and InitCtrl() finds the controls in it by
 * path and prepares the message table that InitMsg() and ClearMsg() attach and detach. The bar
 * holds no amounts of its own: a message only prompts it to read the managers again, and Refresh()
 * does so for the counters together. Which corner button shows depends on the window manager's
 * open list, checked when the bar opens and again in Update().
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The resource bar: metal and glass stocks (red at 0), gold that counts up, diamonds, ad tickets, the
/// settings button (a close button while the shop is open), the truck panel and the shop hint. Payouts fly
/// their icons to the counter they fill.
/// </summary>
public sealed class TopWindow : BaseWindowWrapper<TopWindow>
{
    public const string ShopWindowName = nameof(ShopWindow);

    public Text? txtGlass;
    public Text? txtIron;
    public AnimText? txtGold;
    public Text? txtDiamond;
    public Text? txtTicket;
    public Transform? moneyTR;
    public Transform? ironTR;
    public Transform? glassTR;
    public Transform? diamondTR;
    public Transform? ticketTR;
    public Button? btnSettings;
    public Button? btnClose;
    public TuckPanelProxy? TuckPanelProxy;
    public Transform? teachRT;

    /// <summary>
    /// Kept in a field so ClearMsg() hands back the same delegate objects that InitMsg()
    /// registered; lambdas written out a second time would not match. Empty until InitCtrl() fills
    /// it, so registering earlier would attach no messages.
    /// </summary>
    private (SendType Type, BroadcastCallBack Handler)[] handlers = Array.Empty<(SendType, BroadcastCallBack)>();

    /// <summary>
    /// The paths must match the node names given in Template(). A control that is not found stays
    /// null, which is why later code tests these fields before use.
    /// </summary>
    public override void InitCtrl()
    {
        txtGlass = Util.GetChildControl<Text>(SceneObject, "Root/Resource/Glass/Text");
        txtIron = Util.GetChildControl<Text>(SceneObject, "Root/Resource/Iron/Text");
        txtGold = Util.GetChildControl<AnimText>(SceneObject, "Root/Resource/Money/Text");
        txtDiamond = Util.GetChildControl<Text>(SceneObject, "Root/Resource/Diamond/Text");
        txtTicket = Util.GetChildControl<Text>(SceneObject, "Root/Resource/Ticket/Text");
        moneyTR = Transform.Find("Root/Resource/Money/Image");
        ironTR = Transform.Find("Root/Resource/Iron/Image");
        glassTR = Transform.Find("Root/Resource/Glass/Image");
        diamondTR = Transform.Find("Root/Resource/Diamond/Image");
        ticketTR = Transform.Find("Root/Resource/Ticket/Image");
        btnSettings = Util.GetChildControl<Button>(SceneObject, "Root/Resource/btnSettings");
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/Resource/btnClose");
        var panel = Transform.Find("Root/Resource/TuckPanel");
        if (panel != null) TuckPanelProxy = new TuckPanelProxy(panel.SceneObject);
        teachRT = Transform.Find("Root/Resource/imgTeach");
        RefreshButton(true);
        Util.SetExpandActive(teachRT?.SceneObject, false);
        // The gold, diamond and ticket handlers ignore the message's arguments and read the
        // manager's present value, so a repeated message does no harm. Only the facility and
        // fly-coin handlers unpack their arguments.
        handlers = new (SendType, BroadcastCallBack)[]
        {
            (SendType.FacilityResCountChange, OnFacilityPointResChange),
            (SendType.GoldChange, _ => txtGold?.SetTarget(CurrencyMgr.Instance.m_gold)),
            (SendType.DiamondChange, _ => SetNumber(txtDiamond, CurrencyMgr.Instance.m_diamond)),
            (SendType.TicketChange, _ => SetNumber(txtTicket, TicketCount)),
            (SendType.ShowFlyCoin, OnShowFlyCoin),
            (SendType.ShowTopClose, _ => RefreshButton(false)),
            (SendType.HideTopClsoe, _ => RefreshButton(true)),
            (SendType.HideTeachEnterResource, _ => Util.SetExpandActive(teachRT?.SceneObject, false)),
        };
    }

    private static int TicketCount => MyAdManager.Instance.ADTicketCount;

    /// <summary>
    /// Asked of the window manager each time instead of being remembered here, so it holds
    /// whichever code opened or closed the shop.
    /// </summary>
    private static bool ShopOpen => WindowMgr.Instance.openList.Contains(ShopWindowName);

    // The pair follows the shop: a shop closed while the bar was away (the reveal) gives the settings back.
    public override void OnPreOpen()
    {
        // Reads the amounts anew, since the labels may still carry the template's "0" or values
        // from the last time the bar was shown.
        Refresh();
        RefreshButton(!ShopOpen);
    }

    public override void OnOpen() => TuckPanelProxy?.SetData();

    /// <summary>
    /// Undoes the SetData() of OnOpen(), before the base class does its own closing work.
    /// </summary>
    public override void OnClose()
    {
        TuckPanelProxy?.ClearData();
        base.OnClose();
    }

    public override void InitMsg()
    {
        btnSettings?.OnClick.AddListener(OnBtnClick);
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        foreach (var (type, handler) in handlers) Send.RegisterMsg(type, handler);
    }

    /// <summary>
    /// Mirror of InitMsg(): a listener added there needs its removal here, or it would go on being
    /// called after the bar has let go of its messages.
    /// </summary>
    public override void ClearMsg()
    {
        btnSettings?.OnClick.RemoveListener(OnBtnClick);
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        foreach (var (type, handler) in handlers) Send.UnregisterMsg(type, handler);
    }

    protected override void Update()
    {
        TuckPanelProxy?.OnUpdate();
        // However the shop closed, the settings button comes back.
        if (btnClose != null && btnClose.SceneObject.ActiveSelf && !ShopOpen) RefreshButton(true);
    }

    private void OnFacilityPointResChange(object[] objs)
    {
        // The second argument carries the facility type. A shorter array, another type of value or
        // a facility other than the two depots is ignored, as the bar shows no stock for it.
        if (objs.Length > 1 && objs[1] is FacilityType type && (type == FacilityType.MetalPoint || type == FacilityType.GlassPoint)) Refresh();
    }

    public void Refresh()
    {
        var facilities = FacilityMgr.Instance;
        // A facility that does not exist yet counts as an empty stock, so it shows a red 0 and can
        // bring up the shop hint.
        var glass = facilities.glassFacility?.GetResCount() ?? 0;
        var metal = facilities.metalFacility?.GetResCount() ?? 0;
        SetStock(txtGlass, glass);
        SetStock(txtIron, metal);
        SetNumber(txtTicket, TicketCount);
        SetNumber(txtDiamond, CurrencyMgr.Instance.m_diamond);
        txtGold?.SetTarget(CurrencyMgr.Instance.m_gold);
        // There is one hint arrow, and glass goes first: with glass 0 and metal 0 it points at
        // glass, with glass 5 and metal 0 at metal. With both in stock nothing is done here;
        // hiding the arrow is left to the HideTeachEnterResource message.
        if (glass <= 0) RefreshTeach(txtGlass?.Transform);
        else if (metal <= 0) RefreshTeach(txtIron?.Transform);
    }

    private static void SetStock(Text? text, int count)
    {
        if (text == null) return;
        SetNumber(text, count);
        text.Color = count > 0 ? new Color(1, 1, 1, 1) : new Color(1, 0, 0, 1);
        // A light rim keeps the red of an empty stock readable on the dark pill.
        if (text.GetComponent<Outline>() is { } rim) rim.EffectColor = count > 0 ? Color.Clear : Color.White.WithAlpha(0.9f);
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshTeach(Transform? parent)
    {
        // The hint appears only while the shop manager still asks for it. The arrow's holder takes
        // the counter's own position, so the hint follows the layout wherever the bar is placed.
        if (parent == null || teachRT == null || !ShopMgr.Instance.IsShowEnterShopTeach) return;
        teachRT.Position = parent.Position;
        Util.SetExpandActive(teachRT.SceneObject, true);
    }

    public void OnBtnClick() => WindowMgr.Instance.OpenWindow("SettingWindow");

    public void OnBtnCloseClick()
    {
        if (!ShopOpen) return;
        WindowMgr.Instance.CloseWindow(ShopWindowName);
        // Swaps the buttons at once instead of waiting for the next Update() to notice that the
        // shop has gone.
        RefreshButton(true);
    }

    /// <summary>
    /// True shows the settings button and false the close button. Always switch them through here,
    /// because both occupy the same spot and must not show together.
    /// </summary>
    public void RefreshButton(bool isMain)
    {
        Util.SetExpandActive(btnClose?.SceneObject, !isMain);
        Util.SetExpandActive(btnSettings?.SceneObject, isMain);
    }

    private void OnShowFlyCoin(object[] objs)
    {
        // TryRead() has to come first, as it supplies the icon that picks the target. Arguments it
        // rejects, or a target missing from the bar, mean that no icons fly.
        if (FxCoinProxy.TryRead(objs, out var start, out var count, out var icon) && TargetOf(icon) is { } target)
            ShowFlyEffect(start, target.Position, count, icon);
    }

    /// <summary>The counter an icon name flies to; a name the bar does not know goes to the gold.</summary>
    public Transform? TargetOf(string icon) => icon switch
    {
        HudIcons.Metal => ironTR,
        HudIcons.Glass => glassTR,
        HudIcons.Diamond => diamondTR,
        HudIcons.Ticket => ticketTR,
        _ => moneyTR,
    };

    public static void ShowFlyEffect(Vector3 start, Vector3 final, int count, string iconStr) => FxCoinProxy.Fly(start, final, count, iconStr);

    // Opaque, so a world widget under the bar cannot show through it: the night tint as it looked over the
    // factory's mid tones when it was see-through.
    private static readonly Color Pill = Color.FromRgb(0x404854);

    /// <summary>
    /// Two rows of dark pills along the top: gold, diamonds, tickets and the settings button; then metal,
    /// glass and the truck panel. The hint arrow waits hidden.
    /// </summary>
    [Template("ui/Win_TopWindow")]
    public static SceneObject Template()
    {
        // The window component sits on this root node, so the paths in InitCtrl() start at its
        // child "Root".
        var root = WindowTable.CreateRoot(nameof(TopWindow));
        root.AddComponent<TopWindow>();
        var content = UiBuild.Fill(root, "Root");
        var top = new Vector2(0.5f, 1f);
        var bar = UiBuild.Node(content, "Resource", top, top, new Vector2(0, -112), new Vector2(750, 200));
        bar.AddComponent<SafeAdapt>();

        Counter(bar, "Money", new Vector2(-205, 45), 250, HudIcons.Gold, anim: true);
        Counter(bar, "Diamond", new Vector2(25, 45), 180, HudIcons.Diamond);
        Counter(bar, "Ticket", new Vector2(200, 45), 150, HudIcons.Ticket);
        RoundButton(bar, "btnSettings", HudIcons.Settings);
        RoundButton(bar, "btnClose", HudIcons.Close);
        // A tap on a stock opens the shop at its resource packs.
        EnterShop(Counter(bar, "Iron", new Vector2(-280, -45), 170, HudIcons.Metal, stock: true));
        EnterShop(Counter(bar, "Glass", new Vector2(-100, -45), 170, HudIcons.Glass, stock: true));

        var panel = UiBuild.Node(bar, "TuckPanel", new Vector2(165, -45), new Vector2(330, 76));
        // The corner radius is half the height (38 of 76), which turns the ends into half circles.
        // The counters do the same with 32 of 64.
        UiBuild.Image(panel, Pill, false).Sprite = MaterialIcons.Rounded(330, 76, 38);
        var truck = UiBuild.Node(panel, "icon", new Vector2(-124, 0), new Vector2(64, 64));
        UiBuild.Image(truck, Color.White, false).Sprite = Icon(HudIcons.Truck);
        Label(UiBuild.Node(panel, "time", new Vector2(26, 10), new Vector2(240, 36)), "", 26);
        // Shares its place with the "time" label above, so the two would overlap if both had text
        // showing.
        var tip = Label(UiBuild.Node(panel, "txtTip", new Vector2(26, 10), new Vector2(250, 36)), "Trucks on the way!", 24);
        tip.SceneObject.AddComponent<LangProxy>();
        var back = UiBuild.Node(panel, "bg", new Vector2(26, -20), new Vector2(228, 14));
        UiBuild.Image(back, Color.White.WithAlpha(0.22f), false).Sprite = MaterialIcons.Rounded(228, 14, 7);
        var slider = UiBuild.Node(back, "slider", Vector2.Zero, new Vector2(228, 14));
        // Same size as the groove behind it; the bar's progress is drawn by filling this image
        // sideways, not by resizing the node.
        var fill = UiBuild.Image(slider, Color.FromRgb(0x90CC4A), false);
        fill.Sprite = MaterialIcons.Rounded(228, 14, 7);
        fill.FillMethod = FillMethod.Horizontal;

        // The hint sits on a counter's text and points up at it from below.
        var teach = UiBuild.Node(bar, "imgTeach", Vector2.Zero, new Vector2(10, 10));
        // Half of the arrow's 64 is 32, so its tip is 46 below the counter's centre, 14 clear of
        // the pill's lower edge at 32.
        var arrow = UiBuild.Node(teach, "arrow", new Vector2(0, -78), new Vector2(64, 64));
        UiBuild.Image(arrow, Color.White, false).Sprite = Icon(HudIcons.ArrowUp);
        return root;
    }

    private static Sprite? Icon(string name) => LocalAssetMgr.Instance.Load_UISprite(ResItem.Atlas, name);

    private static Text Label(SceneObject node, string text, int size, bool anim = false)
    {
        // InitCtrl() looks for an AnimText on the gold counter, so that one must be built with
        // anim set. Either kind is handled as a Text from here on.
        var label = anim ? node.AddComponent<AnimText>() : node.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.Bold = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Makes a pill a way into the shop's resource packs.</summary>
    private static void EnterShop(SceneObject counter)
    {
        // Counter() builds its pill to let taps through, so without this the button added next
        // would get none. The pill must already have its Image.
        counter.GetComponent<Image>()!.RaycastTarget = true;
        counter.AddComponent<Button>();
        counter.AddComponent<EnterShopBtn>().shopPartType = ShopPartType.Resources;
    }

    /// <summary>A pill with its icon ("Image") at the left and its number ("Text") beside it.</summary>
    private static SceneObject Counter(SceneObject bar, string name, Vector2 at, int width, string icon, bool anim = false, bool stock = false)
    {
        var node = UiBuild.Node(bar, name, at, new Vector2(width, 64));
        UiBuild.Image(node, Pill, false).Sprite = MaterialIcons.Rounded(width, 64, 32);
        var image = UiBuild.Node(node, "Image", new Vector2(-width / 2f + 30, 0), new Vector2(64, 64));
        UiBuild.Image(image, Color.White, false).Sprite = Icon(icon);
        // The text box starts 66 from the pill's left edge, just past the icon, which ends at 62,
        // and stops 6 short of the right edge. For width 170 it is 98 wide.
        var text = Label(UiBuild.Node(node, "Text", new Vector2(30, 0), new Vector2(width - 72, 56)), "0", 30, anim);
        // SetStock() looks for this outline and colours it when the stock runs out; counters
        // without it are simply left plain.
        if (stock) text.SceneObject.AddComponent<Outline>().EffectColor = Color.Clear;
        return node;
    }

    private static void RoundButton(SceneObject bar, string name, string icon)
    {
        // The position is fixed, so both round buttons land on each other and RefreshButton()
        // decides which is seen.
        var node = UiBuild.Node(bar, name, new Vector2(322, 45), new Vector2(80, 80));
        UiBuild.Image(node, Color.White).Sprite = Icon(icon);
        node.AddComponent<Button>();
        node.AddComponent<ButtonEffectProxy>();
    }
}
