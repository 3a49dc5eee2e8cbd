namespace FactoryFloor;

/// <summary>
/// The tutorial counter: a saved step number that the first facility upgrade and every parked car raise and
/// that the HUD reads (above 0 shows the shop and mission buttons). It only ever grows.
/// </summary>
public sealed class TeachMgr : Singleton<TeachMgr>
{
    public const string TEACH_LEVEL = "TEACH_LEVEL";

    public int m_teachLevel;

    // Loaded on first use as well: facilities restored before the boot's own step already read the counter.
    public TeachMgr() => Init();

    public int TeachLevel
    {
        get => m_teachLevel;
        set
        {
            m_teachLevel = value;
            LocalSave.SetInt(TEACH_LEVEL, m_teachLevel);
        }
    }

    public void Init() => m_teachLevel = LocalSave.GetInt(TEACH_LEVEL, 0);

    public void InitMsg() { }
    public void ClearMsg() { }
    public void Clear() { }

    public void AddTeachLevel() => TeachLevel = m_teachLevel + 1;
}
