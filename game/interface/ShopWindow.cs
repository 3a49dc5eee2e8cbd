using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The shop: one scrolling page of groups (the sign-in calendar, resource packs, time warps). Opened from the
/// HUD at its top, or from an enter-shop button scrolled to that button's group; closing leaves it at the top.
/// </summary>
public sealed partial class ShopWindow : BaseWindowWrapper<ShopWindow>
{
    public const string NotMuchDiamonds = "Not much diamonds";

    public ShopSignInPanel? shopSignInPanel;
    public ShopResourcesPanel? shopResourcesPanel;
    public TimeWarpPanel? timeWarp;
    public ScrollRect? scrollRect;

    public override void InitCtrl()
    {
        shopSignInPanel = Transform.Find("Root/Scroll/groups/7DayReward")?.SceneObject.GetComponent<ShopSignInPanel>();
        shopResourcesPanel = Transform.Find("Root/Scroll/groups/Resources")?.SceneObject.GetComponent<ShopResourcesPanel>();
        timeWarp = Transform.Find("Root/Scroll/groups/TimeWarp")?.SceneObject.GetComponent<TimeWarpPanel>();
        shopSignInPanel?.Init();
        shopResourcesPanel?.Init();
        timeWarp?.Init();
        scrollRect = Util.GetChildControl<ScrollRect>(SceneObject, "Root/Scroll");
    }

    public override void OnPreOpen()
    {
        shopSignInPanel?.OnOpen();
        timeWarp?.OnOpen();
        shopResourcesPanel?.OnOpen();
        StackGroups();
    }

    public override void OnClose()
    {
        shopSignInPanel?.OnClose();
        timeWarp?.OnClose();
        shopResourcesPanel?.OnClose();
        base.OnClose();
        pendingTarget = null;
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Scrolls at once to the group of a type; a type without a group leaves the page where it is.</summary>
    public void SetData(ShopPartType shopPartType)
    {
        ShopGroupPanel? target = shopPartType switch
        {
            ShopPartType.TimeWarp => timeWarp,
            ShopPartType.Resources => shopResourcesPanel,
            _ => null,
        };
        if (target?.rectTr == null || scrollRect == null) return;
        StackGroups();
        scrollRect.VerticalNormalizedPosition = ToolMgr.ScrollToElement(scrollRect, target.rectTr);
        pendingTarget = target;
    }

    // A page opened for the first time has not been laid out yet, so the scroll just set may be off; it is
    // set again after the next layout, while the page is still sliding in from below the screen.
    private ShopGroupPanel? pendingTarget;

    protected override void LateUpdate()
    {
        if (pendingTarget?.rectTr == null || scrollRect == null) return;
        scrollRect.VerticalNormalizedPosition = ToolMgr.ScrollToElement(scrollRect, pendingTarget.rectTr);
        pendingTarget = null;
    }

    public const float GroupSpacing = 24;

    /// <summary>
    /// The groups one under the other from the page's top, and the page as tall as they are. Done here rather
    /// than by a layout group so that a scroll to a group right after a refresh sees the new heights.
    /// </summary>
    public void StackGroups()
    {
        var content = scrollRect?.Content;
        if (content == null) return;
        var y = GroupSpacing / 2;
        foreach (var child in content.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(0, -y);
            y += rt.SizeDelta.Y + GroupSpacing;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, y);
    }
}

/// <summary>Base of a shop group: its title, its row template under "plane" and its row views.</summary>
public class ShopGroupPanel : Component
{
    public const float TitleHeight = 84, RowHeight = 150, RowSpacing = 12, BottomPad = 16;

    public RectTransform? rectTr;
    public Text? txtTitle;
    public SceneObject? item;
    public readonly List<GroupItemView> viewList = new();

    public virtual void Init()
    {
        rectTr = GetComponent<RectTransform>();
        txtTitle = Util.GetChildControl<Text>(SceneObject, "title/Text");
        item = Transform.Find("plane/item")?.SceneObject;
        item?.SetActive(false);
    }

    public virtual void OnOpen() { }

    public virtual void OnClose() { }

    public virtual void Refresh() { }

    /// <summary>Every child of the plane, the template among them, becomes a row of the group's kind.</summary>
    protected void InitRows(Func<GroupItemView> make)
    {
        var plane = Transform.Find("plane");
        if (plane == null) return;
        foreach (var child in plane.Children.ToList())
        {
            var view = make();
            view.Init(child.SceneObject);
            viewList.Add(view);
        }
    }

    /// <summary>The group's items in its rows, new rows copied from the template, surplus rows hidden.</summary>
    protected void RefreshRows(ShopPartType type, Func<GroupItemView> make)
    {
        var items = ShopMgr.Instance.GetTypeList(type);
        for (int i = 0; i < items.Count; i++)
        {
            if (i >= viewList.Count)
            {
                if (item == null) break;
                var copy = SceneObject.Instantiate(item, item.Transform.Parent);
                var view = make();
                view.Init(copy);
                viewList.Add(view);
            }
            viewList[i].SetData(items[i]);
        }
        for (int i = items.Count; i < viewList.Count; i++) viewList[i].Clear();
        // The group is as tall as its shown rows, so the page stacks it right away.
        if (rectTr != null)
        {
            var rows = Math.Min(items.Count, viewList.Count);
            var height = TitleHeight + rows * RowHeight + Math.Max(rows - 1, 0) * RowSpacing + BottomPad;
            rectTr.SizeDelta = new Vector2(rectTr.SizeDelta.X, height);
        }
    }
}

/// <summary>Base of one item row: its texts, icon and buy button; a tap takes the item when its rule allows.</summary>
public class GroupItemView
{
    public SceneObject? go;
    public Text? txtTitle;
    public Image? imgIcon;
    public Text? txtMul;
    public Button? button;
    public Text? txtCost;
    public ShopItemInfo? info;

    public virtual void Init(SceneObject row)
    {
        go = row;
        txtTitle = Util.GetChildControl<Text>(row, "BG/txt_bg/txtCount");
        imgIcon = Util.GetChildControl<Image>(row, "BG/bg/icon (1)");
        txtMul = Util.GetChildControl<Text>(row, "BG/bg/txtMul");
        button = Util.GetChildControl<Button>(row, "BG/btnBuy");
        txtCost = Util.GetChildControl<Text>(row, "BG/btnBuy/layout/Text");
        // A row copied from the template brings the template row's tap along.
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnClick);
    }

    public virtual void SetData(ShopItemInfo _info)
    {
        info = _info;
        Util.SetExpandActive(go, true);
        Refresh();
    }

    public virtual void Clear() => Util.SetExpandActive(go, false);

    public virtual void Refresh() { }

    public virtual void OnClick()
    {
        if (info == null) return;
        if (info.CanUnLock()) info.UnLock();
        else if (IsDiamond) MsgTipWindow.ShowTip(ShopWindow.NotMuchDiamonds);
    }

    protected bool IsDiamond => info?.refShop.UnLockType == UnLockType.Diamond;

    protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected Vector3 RowPosition => go?.Transform.Position ?? default;
}

/// <summary>The resource packs: equal amounts of metal and glass, the first free, then by reward offer or for diamonds.</summary>
public sealed class ShopResourcesPanel : ShopGroupPanel
{
    public override void Init()
    {
        base.Init();
        InitRows(() => new ResourcesWarpView());
    }

    public override void OnOpen() => Refresh();

    public override void Refresh() => RefreshRows(ShopPartType.Resources, () => new ResourcesWarpView());
}

public sealed class ResourcesWarpView : GroupItemView
{
    public Text? txtIron;
    public Text? txtGlass;
    public Image? icon;
    public SceneObject? teachGO;
    public RewardPlusBtnProxy? rewardPlusBtnProxy;

    public override void Init(SceneObject row)
    {
        base.Init(row);
        txtIron = Util.GetChildControl<Text>(row, "BG/txt_bg/txtIronCount");
        txtGlass = Util.GetChildControl<Text>(row, "BG/txt_bg/txtGlassCount");
        icon = Util.GetChildControl<Image>(row, "BG/btnBuy/layout/Image");
        teachGO = row.Transform.Find("imgTeach")?.SceneObject;
        rewardPlusBtnProxy = button?.GetComponent<RewardPlusBtnProxy>();
    }

    public override void Refresh()
    {
        if (info == null) return;
        var row = info.refShop;
        if (txtIron != null) txtIron.Value = "+" + Number(row.Value);
        if (txtGlass != null) txtGlass.Value = "+" + Number(row.Value);
        var ad = row.UnLockType == UnLockType.Ad;
        // The offer decoration only belongs on a pack paid with a reward offer; a diamond pack keeps its diamond.
        if (rewardPlusBtnProxy != null) rewardPlusBtnProxy.Enabled = ad;
        if (ad)
        {
            var free = ShopMgr.Instance.IsShowResourceTeach;
            Util.SetText(txtCost, "Free");
            if (icon != null) Util.SetSprite(icon, MyAdManager.Instance.ADTicketCount > 0 ? OfferIcons.Ticket : OfferIcons.AdFilm, ResItem.Atlas, false);
            ShowIcon(!free);
            Util.SetExpandActive(teachGO, free);
            if (rewardPlusBtnProxy != null) rewardPlusBtnProxy.isFree = free;
        }
        else
        {
            if (txtCost != null) txtCost.Value = Number(row.Param);
            if (icon != null) Util.SetSprite(icon, HudIcons.Diamond, ResItem.Atlas, false);
            ShowIcon(true);
            Util.SetExpandActive(teachGO, false);
        }
    }

    public override void OnClick()
    {
        if (info == null) return;
        var can = info.CanUnLock();
        if (can && !IsDiamond)
        {
            var shop = ShopMgr.Instance;
            if (shop.IsShowResourceTeach)
            {
                Util.SetExpandActive(teachGO, false);
                shop.IsShowResourceTeach = false;
                ShowIcon(true);
                if (rewardPlusBtnProxy != null) rewardPlusBtnProxy.isFree = false;
                Success();
            }
            else MyAdManager.Instance.ShowRewardAD(AdType.ShopResources, Success, null);
        }
        else if (can)
        {
            CurrencyMgr.Instance.MinusDiamond(info.refShop.Param);
            Success();
        }
        else if (IsDiamond) MsgTipWindow.ShowTip(ShopWindow.NotMuchDiamonds);
    }

    /// <summary>The price icon, with the price beside it, or the price alone in the middle of the button.</summary>
    private void ShowIcon(bool show)
    {
        Util.SetExpandActive(icon?.SceneObject, show);
        if (txtCost?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(show ? CostShift : 0, rt.AnchoredPosition.Y);
    }

    public const float CostShift = 24;

    public void Success()
    {
        if (info == null) return;
        info.UnLock();
        FacilityMgr.Instance.AddResources(info.refShop.Value);
        Send.SendMsg(SendType.ShowFlyCoin, RowPosition, 10, HudIcons.Metal);
        Send.SendMsg(SendType.ShowFlyCoin, RowPosition, 10, HudIcons.Glass);
    }
}

/// <summary>The time warps: a lump of gold worth a number of seconds of the lines' income, paid in diamonds.</summary>
public sealed class TimeWarpPanel : ShopGroupPanel
{
    public override void Init()
    {
        base.Init();
        InitRows(() => new TimeWarpView());
    }

    public override void OnOpen() => Refresh();

    public override void Refresh()
    {
        SceneObject.SetActive(true);
        RefreshRows(ShopPartType.TimeWarp, () => new TimeWarpView());
    }
}

public sealed class TimeWarpView : GroupItemView
{
    /// <summary>The lowest income a warp counts with, so it pays something before the lines earn.</summary>
    public const double MinIncome = 10;

    /// <summary>What the warp pays, fixed when the shop opened.</summary>
    public double income;

    public override void Refresh()
    {
        if (info == null) return;
        var row = info.refShop;
        if (txtMul != null) txtMul.Value = row.Desc;
        income = Math.Max(WorklineMgr.Instance.GetFactorysPerSecondIncome(), MinIncome) * row.Value;
        if (txtTitle != null) txtTitle.Value = ToolMgr.ACNum(income, false, 3);
        if (txtCost != null) txtCost.Value = Number(row.Param);
    }

    /// <summary>Always priced in diamonds: the full price must be held, else nothing is charged.</summary>
    public override void OnClick()
    {
        if (info == null) return;
        var price = info.refShop.Param;
        if (!info.CanUnLock())
        {
            if (IsDiamond) MsgTipWindow.ShowTip(ShopWindow.NotMuchDiamonds);
            return;
        }
        // Whatever the rule, the price is paid in diamonds: too few buys nothing.
        if (CurrencyMgr.Instance.Diamond < price)
        {
            MsgTipWindow.ShowTip(ShopWindow.NotMuchDiamonds);
            return;
        }
        CurrencyMgr.Instance.MinusDiamond(price);
        info.UnLock();
        CurrencyMgr.Instance.AddCoin(income);
        Send.SendMsg(SendType.ShowFlyCoin, RowPosition, 20, HudIcons.Gold);
    }
}

/// <summary>A button elsewhere in the interface that opens the shop at one group.</summary>
public sealed class EnterShopBtn : Component
{
    public ShopPartType shopPartType;
    public Button? btnClick;

    protected override void Awake() => btnClick = GetComponent<Button>();

    protected override void OnEnable() => btnClick?.OnClick.AddListener(OnBtnClick);

    protected override void OnDisable() => btnClick?.OnClick.RemoveListener(OnBtnClick);

    public void OnBtnClick()
    {
        var shop = ShopMgr.Instance;
        if (shopPartType == ShopPartType.Resources && shop.IsShowEnterShopTeach)
        {
            shop.IsShowEnterShopTeach = false;
            Send.SendMsg(SendType.HideTeachEnterResource, Send.Empty);
        }
        WindowMgr.Instance.OpenWindow<ShopWindow>();
        ShopWindow.Instance?.SetData(shopPartType);
        Send.SendMsg(SendType.ShowTopClose, Send.Empty);
    }
}

/// <summary>An item's description and unlock progress with an unlock button while it is locked.</summary>
public sealed class ItemInfoView
{
    public readonly SceneObject go;
    public ShopItemInfo? itemInfo;
    public Text? txtDesc;
    public Text? txtProgress;
    public Button? btnClose;
    public Button? btnUnLock;

    public ItemInfoView(SceneObject _go)
    {
        go = _go;
        txtDesc = Util.GetChildControl<Text>(go, "Message/info");
        txtProgress = Util.GetChildControl<Text>(go, "Message/process");
        btnClose = Util.GetChildControl<Button>(go, "Button/btnOK");
        btnUnLock = Util.GetChildControl<Button>(go, "Button/btnUnlock");
        btnClose?.OnClick.AddListener(OnCloseClick);
        btnUnLock?.OnClick.AddListener(OnUnLockClick);
        go.SetActive(false);
    }

    public void OpenInfo(ShopItemInfo _itemInfo)
    {
        itemInfo = _itemInfo;
        go.SetActive(true);
        if (txtDesc != null) txtDesc.Value = itemInfo.GetDesc();
        if (txtProgress != null) txtProgress.Value = itemInfo.GetProgress();
        Util.SetExpandActive(btnUnLock?.SceneObject, itemInfo.itemState == ShopItemState.Lock);
    }

    public void OnUnLockClick()
    {
        if (itemInfo?.TryUnLockItem() == UnLockItemResult.Success) go.SetActive(false);
    }

    public void OnCloseClick() => go.SetActive(false);
}
