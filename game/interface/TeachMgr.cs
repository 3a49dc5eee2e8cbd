namespace FactoryFloor;

/// <summary>
/// The tutorial counter. Stand-in until the player interface lands: it keeps only the counter that the
/// first facility upgrade reads and raises.
/// </summary>
public sealed class TeachMgr : Singleton<TeachMgr>
{
    public const string TEACH_LEVEL = "TEACH_LEVEL";

    public int m_teachLevel;

    // Loaded on first use as well, so the counter is right even before the boot's own step calls Init.
    public TeachMgr() => Init();

    public int TeachLevel => m_teachLevel;

    public void Init() => m_teachLevel = LocalSave.GetInt(TEACH_LEVEL, 0);

    public void AddTeachLevel()
    {
        m_teachLevel++;
        LocalSave.SetInt(TEACH_LEVEL, m_teachLevel);
    }
}
