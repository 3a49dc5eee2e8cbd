using System.Globalization;
using Engine;

namespace FactoryFloor;

public enum ShopItemState
{
    InUse = 0,
    CanUse = 1,
    Lock = 2,
}

public enum UnLockItemResult
{
    Unlocked = 0,
    Fail = 1,
    Success = 2,
}

/// <summary>
/// The shop catalogue: the shop table's rows as items grouped by their shop group, and the shop's two
/// one-time hints (the way into the resources group, the first resource pack for free).
/// </summary>
public sealed class ShopMgr : Singleton<ShopMgr>
{
    public const string SHOW_ENTER_SHOP_TEACH = "SHOW_ENTER_SHOP_TEACH";
    public const string SHOW_RESOURCE_TEACH = "SHOW_RESOURCE_TEACH";
    public const string USE_ITEM_ID = "UseItemID";

    public readonly Dictionary<ShopPartType, List<ShopItemInfo>> itemInfoDic = new();
    private bool m_isShowEnterShopTeach = true;
    private bool m_isShowResourceTeach = true;

    /// <summary>The top bar's hint into the shop's resources group is still to be shown.</summary>
    public bool IsShowEnterShopTeach
    {
        get => m_isShowEnterShopTeach;
        set
        {
            m_isShowEnterShopTeach = value;
            LocalSave.SetBool(SHOW_ENTER_SHOP_TEACH, value);
        }
    }

    /// <summary>The first resource pack is still free.</summary>
    public bool IsShowResourceTeach
    {
        get => m_isShowResourceTeach;
        set
        {
            m_isShowResourceTeach = value;
            LocalSave.SetBool(SHOW_RESOURCE_TEACH, value);
        }
    }

    public int UseItemId
    {
        get => LocalSave.GetInt(USE_ITEM_ID, 0);
        set
        {
            LocalSave.SetInt(USE_ITEM_ID, value);
            Send.SendMsg(SendType.UseItemChange, value);
        }
    }

    public void Init()
    {
        m_isShowEnterShopTeach = LocalSave.GetBool(SHOW_ENTER_SHOP_TEACH, true);
        m_isShowResourceTeach = LocalSave.GetBool(SHOW_RESOURCE_TEACH, true);
        InitList();
    }

    public void Clear() { }

    public void InitList()
    {
        itemInfoDic.Clear();
        foreach (var row in RefShop.cacheMap.Values)
        {
            if (!itemInfoDic.TryGetValue(row.ShopPartType, out var list)) itemInfoDic.Add(row.ShopPartType, list = new List<ShopItemInfo>());
            list.Add(new ShopItemInfo(row));
        }
    }

    /// <summary>The group's items in table order; a group without rows gets a fresh empty list.</summary>
    public List<ShopItemInfo> GetTypeList(ShopPartType partType) =>
        itemInfoDic.TryGetValue(partType, out var list) ? list : new List<ShopItemInfo>();
}

/// <summary>One shop item: its row, its state from the saved marks, and its unlock rule.</summary>
public sealed class ShopItemInfo
{
    public const string UNLOCK_ITEM_ID = "UnLockItemId";
    public const string NEW_ITEM_ID = "NewItemId";
    private const string GreenProgress = "<color=#00FF00>{0}</color>/{1}";
    private const string RedProgress = "<color=#FF0000>{0}</color>/{1}";

    public readonly RefShop refShop;
    public ShopItemState itemState;

    public ShopItemInfo(RefShop _refShop)
    {
        refShop = _refShop;
        Refresh();
    }

    private string Id => refShop.ItemId.ToString(CultureInfo.InvariantCulture);

    public void Refresh()
    {
        itemState = LocalSave.GetBool(UNLOCK_ITEM_ID + Id, false) ? ShopItemState.CanUse : ShopItemState.Lock;
        if (ShopMgr.Instance.UseItemId == refShop.ItemId) itemState = ShopItemState.InUse;
    }

    /// <summary>Only tests the rule; paying and granting are the caller's.</summary>
    public bool CanUnLock()
    {
        var p = refShop.Param;
        switch (refShop.UnLockType)
        {
            case UnLockType.None:
            case UnLockType.Ad:
                return true;
            case UnLockType.Gold:
                return CurrencyMgr.Instance.Gold >= p;
            case UnLockType.Task:
                return TaskMgr.Instance.TaskHasComplete(p);
            case UnLockType.Diamond:
                return CurrencyMgr.Instance.Diamond >= p;
            default:
                Log.Error("not define type:" + refShop.UnLockType);
                return false;
        }
    }

    public void UnLock()
    {
        LocalSave.SetBool(UNLOCK_ITEM_ID + Id, true);
        Refresh();
        Send.SendMsg(SendType.UnLockItemSuccess, itemState);
    }

    public UnLockItemResult TryUnLockItem()
    {
        if (itemState != ShopItemState.Lock) return UnLockItemResult.Unlocked;
        if (!CanUnLock()) return UnLockItemResult.Fail;
        Send.SendMsg(SendType.TryUnLockItem, refShop.ItemId);
        return UnLockItemResult.Success;
    }

    public bool HasNewItem() => itemState == ShopItemState.CanUse && LocalSave.GetBool(NEW_ITEM_ID + Id, true);

    public string GetDesc()
    {
        switch (refShop.UnLockType)
        {
            case UnLockType.None:
                return refShop.Desc;
            case UnLockType.Gold:
                return Format(refShop.Desc, refShop.Param);
            case UnLockType.Task:
                // The task table is not shipped: without its row the text keeps its placeholder.
                var task = RefTask.GetRef(refShop.Param);
                return task == null ? refShop.Desc : Format(refShop.Desc, task.Condition);
            default:
                Log.Error("not define type:" + refShop.UnLockType);
                return "";
        }
    }

    public string GetProgress()
    {
        var pattern = CanUnLock() ? GreenProgress : RedProgress;
        switch (refShop.UnLockType)
        {
            case UnLockType.Gold:
                return string.Format(CultureInfo.InvariantCulture, pattern, CurrencyMgr.Instance.Gold, refShop.Param);
            case UnLockType.Task:
                var info = TaskMgr.Instance.GetTaskInfo(refShop.Param);
                if (info == null)
                {
                    Log.Error("taskinfo is null:" + refShop.Param.ToString(CultureInfo.InvariantCulture));
                    return "";
                }
                return string.Format(CultureInfo.InvariantCulture, pattern, info.CurValue, info.refTask.Condition);
            case UnLockType.None:
                return "";
            default:
                Log.Error("not define type:" + refShop.UnLockType);
                return "";
        }
    }

    /// <summary>A shipped text with a stray brace shows as it is rather than throwing.</summary>
    private static string Format(string text, int value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
