namespace FactoryFloor;

/// <summary>Offline-time bookkeeping; ignores pause events until play has begun and set it up.</summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
    public bool IsInit { get; private set; }

    public void OnPause(bool pause)
    {
        if (!IsInit) return;
    }
}
