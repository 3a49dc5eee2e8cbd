/*
 * Holds one carpart row as a typed record; RefDataMgr loads these rows into the current world's
 * map, after the units table.
 */
namespace FactoryFloor;

/// <summary>One car part (table carpart): its materials and their base counts, paired by position.</summary>
public sealed class RefCarPart : RefBase
{
    public static OrderedDictionary<int, RefCarPart> cacheMap => RefMap<int, RefCarPart>.Current;

    public string PartName = "";
    public List<EnumCurrencyType> CurrencyType = new();
    public List<int> CurrencyCount = new();
    public int Index;
    public int CarPartId;

    public override string GetFirstKeyName() => "CarPartId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        PartName = GetString("PartName");
        CurrencyType = GetList<EnumCurrencyType>("CurrencyType");
        CurrencyCount = GetList<int>("CurrencyCount");
        Index = GetInt("Index");
        CarPartId = GetInt("CarPartId");
        // Has to follow both GetList calls: they replace the two lists, so an earlier call would
        // only see the empty initial ones.
        PairLists(CurrencyType, "CurrencyType", CurrencyCount, "CurrencyCount");
    }
}
