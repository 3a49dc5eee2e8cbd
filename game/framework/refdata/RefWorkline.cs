/*
 * Holds one workline row, keyed by WorklineID, in the running world's map; RefDataMgr loads this
 * table before the others.
 */
namespace FactoryFloor;

/// <summary>One car production line (table workline).</summary>
public sealed class RefWorkline : RefBase
{
    public static OrderedDictionary<int, RefWorkline> cacheMap => RefMap<int, RefWorkline>.Current;

    public int WorklineID;
    public int Factory;
    public int GrindRate;
    /// <summary>Read as an integer: "2.5" gives 0. Nothing uses it.</summary>
    public float UnlockTime;
    public int ProductID;

    public override string GetFirstKeyName() => "WorklineID";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        WorklineID = GetInt("WorklineID");
        Factory = GetInt("Factory");
        GrindRate = GetInt("GrindRate");
        UnlockTime = GetInt("UnlockTime");
        ProductID = GetInt("ProductID");
    }

    /// <summary>
    /// Searches only the current world's map, which is empty until the boot has loaded the table;
    /// the result can be null.
    /// </summary>
    public static RefWorkline? GetRef(int itemID) => Lookup(cacheMap, itemID);
}
