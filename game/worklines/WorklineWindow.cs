/*
 * Shows one line record at a time and lets the player unlock it. SetData stores the record and
 * Refresh draws everything from it, using WorklineMgr for the permission and the record for price
 * and affordability. While the window is open, gold messages update only the grey cover. The
 * unlock button asks the record to unlock itself and closes the window on success. The template at
 * the end builds the objects whose names InitCtrl looks up, so the two must change together.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The dialog that unlocks the next production line: its price ("Free" for line 1), or the notice while
/// the car level does not yet allow the unlock; a grey cover over the button while the gold falls short.
/// </summary>
public sealed class WorklineWindow : BaseWindowWrapper<WorklineWindow>
{
    public Button? btnClose;
    public Button? btnUnlock;
    public Text? txtGold;
    public Text? txtLock;
    public SceneObject? lockGO;
    /// <summary>
    /// The record on show; null before SetData and after OnClose, and the handlers that need it
    /// return early then.
    /// </summary>
    public WorklineInfo? worklineInfo;

    /// <summary>
    /// Has to run before InitMsg and SetData: a control that is still null is skipped silently,
    /// leaving a button without its listener or a text undrawn.
    /// </summary>
    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<Button>(SceneObject, "btnClose");
        btnUnlock = Util.GetChildControl<Button>(SceneObject, "btnUnlock");
        txtGold = Util.GetChildControl<Text>(SceneObject, "btnUnlock/txtGold");
        txtLock = Util.GetChildControl<Text>(SceneObject, "BG/txtLock");
        lockGO = Transform.Find("btnUnlock/Gray")?.SceneObject;
    }

    public override void OnPreOpen() { }

    public override void OnOpen() { }

    public override void OnClose()
    {
        // Dropping the record keeps a later gold message or click from acting on a line no longer
        // shown.
        worklineInfo = null;
        base.OnClose();
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        btnUnlock?.OnClick.AddListener(OnBtnUnlockClick);
        Send.RegisterMsg(SendType.GoldChange, OnGoldChange);
    }

    /// <summary>
    /// Mirrors InitMsg entry by entry; a listener left behind would run again for each further
    /// registration.
    /// </summary>
    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        btnUnlock?.OnClick.RemoveListener(OnBtnUnlockClick);
        Send.UnregisterMsg(SendType.GoldChange, OnGoldChange);
    }

    public void SetData(WorklineInfo info)
    {
        worklineInfo = info;
        Refresh();
    }

    public void Refresh()
    {
        var info = worklineInfo;
        if (info == null) return;
        var lines = WorklineMgr.Instance;
        // Both conditions must hold. The notice and the button are opposites, so exactly one of
        // them is switched on.
        var allowed = lines.IsCarEnoughUnlcok() && lines.IsCanShowTip();
        txtLock?.SceneObject.SetActive(!allowed);
        btnUnlock?.SceneObject.SetActive(allowed);
        // The cover is a child of the button, so it is seen only while the button itself is
        // active.
        lockGO?.SetActive(!info.CanUnlock());
        if (info.IsFreeCost()) Util.SetText(txtGold, "Free");
        else if (txtGold != null) txtGold.Value = ToolMgr.ACNum(info.GetUnlockCost(), false, 3);
    }

    private void OnGoldChange(object[] _)
    {
        // Gold changes neither the price nor the permission, so a full Refresh is not needed.
        if (worklineInfo != null) lockGO?.SetActive(!worklineInfo.CanUnlock());
    }

    public void OnBtnUnlockClick()
    {
        if (worklineInfo == null) return;
        // TryUnlock's result alone decides: true closes the window, false keeps it open and shows
        // the tip.
        if (worklineInfo.TryUnlock()) WindowMgr.Instance.CloseWindow<WorklineWindow>();
        else MsgTipWindow.ShowTip("Not Enough Gold!");
    }

    public void OnBtnCloseClick() => WindowMgr.Instance.CloseWindow<WorklineWindow>();

    /// <summary>
    /// The band, notice width and close button position derive from this size; the well, icon and
    /// unlock button have fixed sizes and must be adjusted by hand.
    /// </summary>
    private static readonly Vector2 CardSize = new(620, 560);

    /// <summary>A white card under an orange band: a platform icon, the notice, the green price button.</summary>
    [Template("ui/Win_WorklineWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(WorklineWindow));
        root.AddComponent<WorklineWindow>();
        var card = DialogKit.CardNode(root, "BG", Vector2.Zero, CardSize);
        DialogKit.TitledBand(card, "Title", "Unlock Line", CardSize.Y, CardSize.X);
        var well = DialogKit.WellNode(card, "Well", new Vector2(0, 40), new Vector2(520, 200));
        PlatformIcon(well);
        // Takes nearly the same place as the unlock button, which works because Refresh never
        // shows both.
        var notice = DialogKit.Localised(card, "txtLock", "Complete more cars to unlock this line!", 34, DialogKit.Soft,
            new Vector2(0, -160), new Vector2(CardSize.X - 80, 110));
        notice.Bold = true;
        // The unlock button and the close button sit on the window root, as the dialog looks them up.
        var btn = DialogKit.ButtonNode(root, "btnUnlock", new Vector2(0, -165), new Vector2(320, 110), DialogKit.Green, "Unlock", 34);
        // The button's own caption moves up by 22 to leave the lower half, at -22, for the coin
        // and the price.
        var label = btn.Transform.Find("Text")!.SceneObject.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(0, 22);
        label.SizeDelta = new Vector2(300, 50);
        DialogKit.Icon(btn, "coin", HudIcons.Gold, new Vector2(-70, -22), 44);
        var price = UiBuild.Label(UiBuild.Node(btn, "txtGold", new Vector2(32, -22), new Vector2(140, 50)), "Free", 38,
            Color.FromRgb(0xFFFFFF), TextAnchor.MiddleLeft);
        price.Bold = true;
        // Added after the caption, coin and price so that it draws over them. Its size repeats the
        // button's 320 by 110, and the radius 55 is half the height, giving round ends.
        var gray = UiBuild.Node(btn, "Gray", Vector2.Zero, new Vector2(320, 110));
        UiBuild.Image(gray, Color.FromRgb(0x9AA7B4, 0.85f), false).Sprite = MaterialIcons.Rounded(320, 110, 55);
        gray.SetActive(false);
        // Lands at 620 / 2 - 30 = 280 and 560 / 2 - 30 = 250, just inside the card's upper right
        // corner.
        DialogKit.CloseButton(root, "btnClose", new Vector2(CardSize.X / 2 - 30, CardSize.Y / 2 - 30));
        return root;
    }

    /// <summary>A little line seen from above: the deck, the belt and two cars.</summary>
    private static void PlatformIcon(SceneObject well)
    {
        var deck = UiBuild.Image(UiBuild.Node(well, "Deck", Vector2.Zero, new Vector2(420, 120)), Color.FromRgb(0xC3C9D1), false);
        deck.Sprite = MaterialIcons.Rounded(420, 120, 20);
        UiBuild.Image(UiBuild.Node(well, "Belt", Vector2.Zero, new Vector2(400, 40)), Color.FromRgb(0x5A616B), false);
        UiBuild.Image(UiBuild.Node(well, "CarA", new Vector2(-80, 0), new Vector2(110, 56)), Color.FromRgb(0xE53935), false).Sprite =
            MaterialIcons.Rounded(110, 56, 18);
        UiBuild.Image(UiBuild.Node(well, "CarB", new Vector2(80, 0), new Vector2(110, 56)), Color.FromRgb(0x1E88E5), false).Sprite =
            MaterialIcons.Rounded(110, 56, 18);
    }
}
