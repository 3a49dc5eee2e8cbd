/*
 * Holds one facilitydata row as a typed record, filled column by column in LoadByLine and kept in
 * the map of the running world.
 */
namespace FactoryFloor;

/// <summary>One facility (table facilitydata): upgrade costs, production and text keys.</summary>
public sealed class RefFacilityData : RefBase
{
    /// <summary>
    /// Resolved again on each access, so a map kept in a variable while another world takes over
    /// would still hold the first world's rows.
    /// </summary>
    public static OrderedDictionary<int, RefFacilityData> cacheMap => RefMap<int, RefFacilityData>.Current;

    public int BuildIndex;
    /// <summary>An empty cell gives MetalPoint (value 0); rows that mean no facility say None.</summary>
    public FacilityType FacilityType;
    public int MaxLevel;
    public bool DefUnlock;
    public bool UseResearch;
    public int BaseGrass;
    public int GrassAdd;
    public int BaseIron;
    public int IronAdd;
    public string Tittle = "";
    public string Content = "";
    public string Icon = "";
    public float CreateTime;
    public string Des = "";
    public EnumCurrencyType CurrencyType;
    public EnumCurrencyType ProductionType;

    /// <summary>
    /// BuildIndex is the key column, not FacilityType, so code that starts from a facility type
    /// cannot use it as the map key.
    /// </summary>
    public override string GetFirstKeyName() => "BuildIndex";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        BuildIndex = GetInt("BuildIndex");
        FacilityType = GetEnum<FacilityType>("FacilityType");
        MaxLevel = GetInt("MaxLevel");
        DefUnlock = GetBool("DefUnlock");
        UseResearch = GetBool("UseResearch");
        BaseGrass = GetInt("BaseGrass");
        GrassAdd = GetInt("GrassAdd");
        BaseIron = GetInt("BaseIron");
        IronAdd = GetInt("IronAdd");
        // The string has to match the table's column header, spelling included; change it only
        // together with the table.
        Tittle = GetString("Tittle");
        Content = GetString("Content");
        Icon = GetString("Icon");
        CreateTime = GetFloat("CreateTime");
        Des = GetString("Des");
        CurrencyType = GetEnum<EnumCurrencyType>("CurrencyType");
        ProductionType = GetEnum<EnumCurrencyType>("ProductionType");
    }
}
