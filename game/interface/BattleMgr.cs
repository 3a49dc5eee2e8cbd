namespace FactoryFloor;

/// <summary>
/// Stand-in for the start of play until the scene anchors and the HUD land: it begins play on the models
/// in their order and starts the music.
/// </summary>
public sealed class BattleMgr : Singleton<BattleMgr>
{
    public int StartBattleCount { get; private set; }

    public void StartBattle()
    {
        StartBattleCount++;
        PlayerMgr.Instance.StartBattle();
        CarMgr.Instance.CheckComplete();
        AirPlaneMgr.Instance.StartBattle();
        FacilityMgr.Instance.StartBattle();
        SettingsMgr.Instance.PlaySound(SoundType.BGM, true);
    }
}
