/*
 * Holds the speed of one line level, keyed by the level itself, so GetRef takes a level.
 */
namespace FactoryFloor;

/// <summary>The production speed of one line level (table product).</summary>
public sealed class RefProduct : RefBase
{
    public static OrderedDictionary<int, RefProduct> cacheMap => RefMap<int, RefProduct>.Current;

    public int Lv;
    public float Speed;

    public override string GetFirstKeyName() => "Lv";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        Lv = GetInt("Lv");
        Speed = GetFloat("Speed");
    }

    /// <summary>
    /// The result can be null, so callers need an answer for a level without a row.
    /// </summary>
    public static RefProduct? GetRef(int id) => Lookup(cacheMap, id);
}
