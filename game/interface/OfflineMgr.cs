namespace FactoryFloor;

/// <summary>
/// Offline-time bookkeeping; ignores pause events until play has begun and set it up. Stand-in until the
/// offline earnings land: Init only marks it set up, so there is no time away to measure yet.
/// </summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
    public bool IsInit { get; private set; }

    /// <summary>Called once by the start of play.</summary>
    public void Init() => IsInit = true;

    public void OnPause(bool pause)
    {
        if (!IsInit) return;
    }
}
