/*
 * Turns one airplanepart row into a record: D2TableMgr asks for the key column, then calls
 * LoadByLine, which fills the fields from the row's cells.
 */
namespace FactoryFloor;

/// <summary>One airplane part (table airplanepart): its materials and their base counts, paired by position.</summary>
public sealed class RefAirPlanePart : RefBase
{
    public static OrderedDictionary<int, RefAirPlanePart> cacheMap => RefMap<int, RefAirPlanePart>.Current;

    public string PartName = "";
    public List<EnumCurrencyType> CurrencyType = new();
    public List<int> CurrencyCount = new();
    public int Index;
    public int AirPartId;

    public override string GetFirstKeyName() => "AirPartId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        // Must run first, as it sets the row and line number the cell readers below work from.
        base.LoadByLine(row, _line);
        PartName = GetString("PartName");
        CurrencyType = GetList<EnumCurrencyType>("CurrencyType");
        CurrencyCount = GetList<int>("CurrencyCount");
        Index = GetInt("Index");
        AirPartId = GetInt("AirPartId");
        // Runs once both lists are read; 3 types against 2 counts logs an error and keeps the
        // first 2 of each.
        PairLists(CurrencyType, "CurrencyType", CurrencyCount, "CurrencyCount");
    }
}
