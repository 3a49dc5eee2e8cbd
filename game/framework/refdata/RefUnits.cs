namespace FactoryFloor;

/// <summary>The suffix of one power of 1000 in the short number form (table units).</summary>
public sealed class RefUnits : RefBase
{
    public static OrderedDictionary<int, RefUnits> cacheMap => RefMap<int, RefUnits>.Current;

    public string Part = "";
    public int UnitsID;

    public override string GetFirstKeyName() => "UnitsID";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        Part = GetString("Part");
        UnitsID = GetInt("UnitsID");
    }

    public static RefUnits? GetRef(int id) => Lookup(cacheMap, id);
}
