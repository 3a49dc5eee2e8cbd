namespace FactoryFloor;

/// <summary>The columns the car and airplane part tables share: materials and their base counts, paired by position.</summary>
public abstract class RefPartBase : RefBase
{
    public string PartName = "";
    public List<EnumCurrencyType> CurrencyType = new();
    public List<int> CurrencyCount = new();
    public int Index;

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        PartName = GetString("PartName");
        CurrencyType = GetList<EnumCurrencyType>("CurrencyType");
        CurrencyCount = GetList<int>("CurrencyCount");
        Index = GetInt("Index");
        PairLists(CurrencyType, "CurrencyType", CurrencyCount, "CurrencyCount");
    }
}
