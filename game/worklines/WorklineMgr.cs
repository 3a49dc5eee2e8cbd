namespace FactoryFloor;

/// <summary>
/// The production lines' manager. Stand-in until the production lines land: it keeps only the number of
/// unlocked lines, which the facilities read to know whether line work is possible.
/// </summary>
public sealed class WorklineMgr : Singleton<WorklineMgr>
{
    public const string WORKLINE_CURRENT_UNLOCK_ID = "WORKLINE_CURRENT_UNLOCK_ID";

    public int m_currentUnlockID;

    public WorklineMgr() => m_currentUnlockID = LocalSave.GetInt(WORKLINE_CURRENT_UNLOCK_ID, 0);

    /// <summary>Lines unlocked so far (0 none, 8 all); every change is announced with the new value and saved.</summary>
    public int CurrentUnlockID
    {
        get => m_currentUnlockID;
        set
        {
            m_currentUnlockID = value;
            Send.SendMsg(SendType.WorklineCurrentIDChange, value);
            LocalSave.SetInt(WORKLINE_CURRENT_UNLOCK_ID, value);
        }
    }
}
