using Engine;

namespace FactoryFloor;

/// <summary>Marker base of the game's singletons.</summary>
public abstract class ISingleton { }

/// <summary>A plain manager with exactly one instance, made on first use and kept for the whole run.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>, new()
{
    // One instance per running world, so tests that each boot their own world never share managers. The
    // cache pairs world and instance in one object, so a reader on another thread never mixes the two.
    private static WorldCache<T>? _instance;

    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            var cached = _instance;
            if (cached != null && cached.World == world) return cached.Value;
            T instance;
            if (world == null) instance = new T();
            else
            {
                var registry = world.Service<SingletonRegistry>();
                if (!registry.TryGet(typeof(T), out var found)) registry.Set(typeof(T), found = new T());
                instance = (T)found;
            }
            _instance = new WorldCache<T>(world, instance);
            return instance;
        }
    }
}

internal sealed record WorldCache<T>(World? World, T Value);

/// <summary>The plain singletons of one world.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> map = new();
    public bool TryGet(Type t, out object value) => map.TryGetValue(t, out value!);
    public void Set(Type t, object value) => map[t] = value;
}

/// <summary>
/// A scene-component manager: Instance finds it in the scene or makes an object named after the type.
/// A second instance destroys itself and its object.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : SingletonMonoBehavior<T>
{
    private static WorldCache<T>? _Instance;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            var cached = _Instance;
            if (cached != null && cached.World == world && cached.Value.IsAlive()) return cached.Value;
            var found = world.FindFirstComponent<T>();
            if (found == null)
            {
                var obj = new SceneObject(typeof(T).Name);
                // Cache before the component wakes, so its own creation step sees itself as the instance.
                found = (T)Activator.CreateInstance(typeof(T))!;
                _Instance = new WorldCache<T>(world, found);
                obj.AddComponent(found);
                return found;
            }
            _Instance = new WorldCache<T>(world, found);
            return found;
        }
    }

    /// <summary>True when an instance exists in the current world (without making one).</summary>
    public static bool HasInstance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return false;
            var cached = _Instance;
            if (cached != null && cached.World == world && cached.Value.IsAlive()) return true;
            return world.FindFirstComponent<T>() != null;
        }
    }

    /// <summary>The creation step: a newcomer that is not the instance removes itself with its object.</summary>
    protected override void Awake()
    {
        if (Instance != this)
        {
            Log.Warning("has instance destory " + typeof(T).Name);
            SceneObject.Destroy(SceneObject);
        }
    }
}
