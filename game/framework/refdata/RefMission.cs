/*
 * Holds one mission row: its reward, its condition and the facility it may count for, all read in
 * LoadByLine under the key MissionId.
 */
namespace FactoryFloor;

/// <summary>One mission (table mission).</summary>
public sealed class RefMission : RefBase
{
    public static OrderedDictionary<int, RefMission> cacheMap => RefMap<int, RefMission>.Current;

    public int MissionId;
    public string Icon = "";
    public RewardType RewardType;
    public int RewardValue;
    public MissionType MissionType;
    public int Condition;
    public string Desc = "";
    public int UnlockCondition;
    /// <summary>The facility a facility mission counts for; an empty cell gives MetalPoint, so other rows say None.</summary>
    public FacilityType FacilityType;

    public override string GetFirstKeyName() => "MissionId";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        // Comes first because the getters below take only a column name and rely on the row handed
        // over here.
        base.LoadByLine(row, _line);
        MissionId = GetInt("MissionId");
        Icon = GetString("Icon");
        RewardType = GetEnum<RewardType>("RewardType");
        RewardValue = GetInt("RewardValue");
        MissionType = GetEnum<MissionType>("MissionType");
        Condition = GetInt("Condition");
        Desc = GetString("Desc");
        UnlockCondition = GetInt("UnlockCondition");
        // Read for every row, whatever its MissionType, so check MissionType before trusting this
        // value: MetalPoint may only mean an empty cell.
        FacilityType = GetEnum<FacilityType>("FacilityType");
    }
}
