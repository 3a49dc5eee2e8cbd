using Engine;

namespace FactoryFloor;

/// <summary>Marker base of the game's singletons.</summary>
public abstract class ISingleton { }

/// <summary>A plain manager with exactly one instance, made on first use and kept for the whole run.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>, new()
{
    // One instance per running world, so tests that each boot their own world never share managers.
    private static T? _instance;
    private static World? _world;

    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (_instance != null && _world == world) return _instance;
            T instance;
            if (world == null) instance = _instance ??= new T();
            else
            {
                var registry = world.Service<SingletonRegistry>();
                if (!registry.TryGet(typeof(T), out var found)) registry.Set(typeof(T), found = new T());
                instance = (T)found;
            }
            _instance = instance; _world = world;
            return instance;
        }
    }
}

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
    private static T? _Instance;
    private static World? _world;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (_world == world && _Instance.IsAlive()) return _Instance!;
            var found = world.FindFirstComponent<T>();
            if (found == null)
            {
                var obj = new SceneObject(typeof(T).Name);
                // Cache before the component wakes, so its own creation step sees itself as the instance.
                found = (T)Activator.CreateInstance(typeof(T))!;
                _Instance = found; _world = world;
                obj.AddComponent(found);
                return found;
            }
            _Instance = found; _world = world;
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
            if (_world == world && _Instance.IsAlive()) return true;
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
