namespace FactoryFloor;

/// <summary>One car part (table carpart).</summary>
public sealed class RefCarPart : RefPartBase
{
    public static OrderedDictionary<int, RefCarPart> cacheMap => RefMap<int, RefCarPart>.Current;

    public int CarPartId;

    public override string GetFirstKeyName() => "CarPartId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        CarPartId = GetInt("CarPartId");
    }
}
