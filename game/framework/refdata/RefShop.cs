namespace FactoryFloor;

/// <summary>One shop item (table shop).</summary>
public sealed class RefShop : RefBase
{
    public static OrderedDictionary<int, RefShop> cacheMap => RefMap<int, RefShop>.Current;

    public int ItemId;
    public UnLockType UnLockType;
    public ShopPartType ShopPartType;
    /// <summary>The unlock or price parameter; for a Task unlock, a task key.</summary>
    public int Param;
    public int Value;
    /// <summary>A format text whose {0} receives the unlock condition.</summary>
    public string Desc = "";

    public override string GetFirstKeyName() => "ItemId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        ItemId = GetInt("ItemId");
        UnLockType = GetEnum<UnLockType>("UnLockType");
        ShopPartType = GetEnum<ShopPartType>("ShopPartType");
        Param = GetInt("Param");
        Value = GetInt("Value");
        Desc = GetString("Desc");
    }
}
