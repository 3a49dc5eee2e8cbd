namespace FactoryFloor;

/// <summary>A bus handler: takes the payload of boxed arguments, read by position.</summary>
public delegate void BroadcastCallBack(object[] objs);

/// <summary>
/// The generic bus: one ordered handler list per key. Delivery is synchronous, in registration order,
/// over a copy of the list, with the same payload for every handler and nothing caught.
/// </summary>
public abstract class BaseSend<T, K> : Singleton<K> where T : notnull where K : BaseSend<T, K>, new()
{
    protected readonly Dictionary<T, List<BroadcastCallBack>> broadcastTable = new();

    public void BaseRegisterMsg(T _type, BroadcastCallBack _callback)
    {
        if (!broadcastTable.TryGetValue(_type, out var list))
            broadcastTable[_type] = list = new List<BroadcastCallBack>();
        if (list.Contains(_callback)) return;
        list.Add(_callback);
    }

    public void BaseUnregisterMsg(T _type, BroadcastCallBack _callback)
    {
        if (broadcastTable.TryGetValue(_type, out var list)) list.Remove(_callback);
    }

    public void BaseSendMsg(T _type, object[] _objs)
    {
        if (!broadcastTable.TryGetValue(_type, out var list) || list.Count == 0) return;
        var snapshot = list.Count == 1 ? null : list.ToArray();
        if (snapshot == null) { list[0](_objs); return; }
        foreach (var handler in snapshot) handler(_objs);
    }

    /// <summary>How many handlers a key has (for checks and tests).</summary>
    public int HandlerCount(T _type) => broadcastTable.TryGetValue(_type, out var list) ? list.Count : 0;
}

/// <summary>The game's message bus.</summary>
public sealed class Send : BaseSend<SendType, Send>
{
    public static readonly object[] Empty = Array.Empty<object>();

    public static void SendMsg(SendType _type, params object[] _objs) => Instance.BaseSendMsg(_type, _objs ?? Empty);
    public static void RegisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseRegisterMsg(_type, _callback);
    public static void UnregisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseUnregisterMsg(_type, _callback);
}
