namespace FactoryFloor;

/// <summary>A bus handler: takes the payload of boxed arguments, read by position.</summary>
public delegate void BroadcastCallBack(object[] objs);

/// <summary>
/// The generic bus: one ordered handler list per key. Delivery is synchronous, in registration order,
/// over the list as it stood at the send, with the same payload for every handler and nothing caught.
/// </summary>
public abstract class BaseSend<T, K> : Singleton<K> where T : notnull where K : BaseSend<T, K>, new()
{
    // Copy on write: a change makes a new array, so a send walks its array untouched by the handlers it
    // calls, without a copy of its own on every send.
    protected readonly Dictionary<T, BroadcastCallBack[]> broadcastTable = new();

    public void BaseRegisterMsg(T _type, BroadcastCallBack _callback)
    {
        if (!broadcastTable.TryGetValue(_type, out var list))
        {
            broadcastTable[_type] = new[] { _callback };
            return;
        }
        if (Array.IndexOf(list, _callback) >= 0) return;
        var grown = new BroadcastCallBack[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = _callback;
        broadcastTable[_type] = grown;
    }

    public void BaseUnregisterMsg(T _type, BroadcastCallBack _callback)
    {
        if (!broadcastTable.TryGetValue(_type, out var list)) return;
        var at = Array.IndexOf(list, _callback);
        if (at < 0) return;
        var shrunk = new BroadcastCallBack[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        broadcastTable[_type] = shrunk;
    }

    public void BaseSendMsg(T _type, object[] _objs)
    {
        if (!broadcastTable.TryGetValue(_type, out var list)) return;
        foreach (var handler in list) handler(_objs);
    }

    /// <summary>How many handlers a key has (for checks and tests).</summary>
    public int HandlerCount(T _type) => broadcastTable.TryGetValue(_type, out var list) ? list.Length : 0;
}

/// <summary>The game's message bus.</summary>
public sealed class Send : BaseSend<SendType, Send>
{
    public static readonly object[] Empty = Array.Empty<object>();

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>The value boxed once for the whole run, for payloads sent often (boxes are never changed).</summary>
    public static object Box(bool value) => value ? BoxedTrue : BoxedFalse;

    /// <inheritdoc cref="Box(bool)"/>
    public static object Box<TEnum>(TEnum value) where TEnum : struct, Enum => EnumBoxes<TEnum>.Get(value);

    /// <summary>
    /// Boxes a value of each enum the game sends, so each one's cache (generic code over a value type, compiled
    /// per enum) is compiled on the warm-up thread: the first car made compiled two of them, 4 ms on the main
    /// thread. The boxes made are the ones play would make.
    /// </summary>
    internal static void WarmBoxes()
    {
        // Called by reflection, so the method itself is compiled too rather than inlined into this one.
        var box = typeof(Send).GetMethods().Single(m => m.Name == nameof(Box) && m.IsGenericMethodDefinition);
        foreach (var type in new[] { typeof(MissionType), typeof(FacilityType), typeof(AdType), typeof(EnumCurrencyType) })
            box.MakeGenericMethod(type).Invoke(null, [Activator.CreateInstance(type)]);
    }

    private static class EnumBoxes<TEnum> where TEnum : struct, Enum
    {
        // Worlds of tests run side by side on their own threads.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<TEnum, object> boxes = new();

        public static object Get(TEnum value) => boxes.GetOrAdd(value, static v => v);
    }

    public static void SendMsg(SendType _type, params object[] _objs) => Instance.BaseSendMsg(_type, _objs ?? Empty);
    public static void RegisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseRegisterMsg(_type, _callback);
    public static void UnregisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseUnregisterMsg(_type, _callback);
}
