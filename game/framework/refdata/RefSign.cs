/*
 * Holds one sign-in day and its three reward amounts, keyed by DayID.
 */
namespace FactoryFloor;

/// <summary>One day of the seven-day sign-in (table sign).</summary>
public sealed class RefSign : RefBase
{
    public static OrderedDictionary<int, RefSign> cacheMap => RefMap<int, RefSign>.Current;

    public int DayID;
    public int Diamond;
    public int Resources;
    public int Tickets;

    public override string GetFirstKeyName() => "DayID";

    /// <summary>
    /// The base call takes over the row first; the getters then find each cell by column name, not
    /// by position.
    /// </summary>
    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        DayID = GetInt("DayID");
        Diamond = GetInt("Diamond");
        Resources = GetInt("Resources");
        Tickets = GetInt("Tickets");
    }
}
