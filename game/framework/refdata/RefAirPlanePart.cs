namespace FactoryFloor;

/// <summary>One airplane part (table airplanepart).</summary>
public sealed class RefAirPlanePart : RefPartBase
{
    public static OrderedDictionary<int, RefAirPlanePart> cacheMap => RefMap<int, RefAirPlanePart>.Current;

    public int AirPartId;

    public override string GetFirstKeyName() => "AirPartId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        AirPartId = GetInt("AirPartId");
    }
}
