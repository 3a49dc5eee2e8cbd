namespace FactoryFloor;

/// <summary>Stand-in for the start of play until the real one lands: it only counts how often play began.</summary>
public sealed class BattleMgr : Singleton<BattleMgr>
{
    public int StartBattleCount { get; private set; }

    public void StartBattle() => StartBattleCount++;
}
