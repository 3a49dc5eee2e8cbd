using Engine;

namespace FactoryFloor;

/// <summary>
/// Where a record class keeps its static map. Every running world has its own set of maps, so tests that
/// boot many worlds, also side by side, never see each other's rows; code without a world shares one set.
/// </summary>
internal static class RefMap<TKey, TValue> where TKey : notnull
{
    [ThreadStatic] private static World? cachedWorld;
    [ThreadStatic] private static OrderedDictionary<TKey, TValue>? cachedMap;
    private static readonly OrderedDictionary<TKey, TValue> detached = new();

    public static OrderedDictionary<TKey, TValue> Current
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return detached;
            if (cachedWorld == world && cachedMap != null) return cachedMap;
            var map = world.Service<RefMapStore>().Get<TKey, TValue>();
            cachedWorld = world;
            cachedMap = map;
            return map;
        }
    }
}

/// <summary>The record maps of one world.</summary>
internal sealed class RefMapStore
{
    private readonly Dictionary<Type, object> maps = new();

    public OrderedDictionary<TKey, TValue> Get<TKey, TValue>() where TKey : notnull
    {
        if (!maps.TryGetValue(typeof(TValue), out var map)) maps[typeof(TValue)] = map = new OrderedDictionary<TKey, TValue>();
        return (OrderedDictionary<TKey, TValue>)map;
    }
}
