using System.Collections;
using Engine;

namespace Orvixa.Bundles.Internal;

/// <summary>Marker base of the SDK's singletons.</summary>
public abstract class ISingleton { }

/// <summary>One instance, made on first use; one per running world, so tests that boot their own worlds never share it.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>, new()
{
    private static T? detached;

    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return detached ??= new T();
            var found = world.TryService<T>();
            if (found == null) world.SetService(found = new T());
            return found;
        }
    }
}

/// <summary>
/// A scene-component singleton of the SDK: Instance finds it in the scene or makes an object named after
/// the type. A second instance destroys itself and its object.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : SingletonMonoBehavior<T>
{
    private sealed class Holder { public T? value; }

    private static T? _Instance
    {
        get => WorldState.Of<Holder>().value;
        set => WorldState.Of<Holder>().value = value;
    }

    public static T Instance
    {
        get
        {
            var current = _Instance;
            if (current.IsAlive()) return current!;
            var found = World.Current.FindFirstComponent<T>();
            if (found == null)
            {
                var obj = new SceneObject(typeof(T).Name);
                // Known before the component wakes, so its creation step finds itself the instance.
                found = (T)Activator.CreateInstance(typeof(T))!;
                _Instance = found;
                obj.AddComponent(found);
                return found;
            }
            _Instance = found;
            return found;
        }
    }

    protected override void Awake()
    {
        if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            Log.Warning("has instance destory " + typeof(T).Name);
        }
    }
}

/// <summary>The host of the SDK's waiting routines.</summary>
public sealed class OrvixCoDelegator : SingletonMonoBehavior<OrvixCoDelegator>
{
    /// <summary>The engine's hide-and-don't-save flags; nothing on the desktop reads them.</summary>
    public const int HideAndDontSave = 61;

    private readonly Dictionary<string, RoutineHandle> byName = new();
    // Weak keys: a routine that ended and was let go of leaves no entry behind.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEnumerator, RoutineHandle> byRoutine = new();

    public int HideFlags { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (Instance == this) SetFlag();
    }

    public static void SetFlag()
    {
        var host = Instance;
        if (host.HideFlags != HideAndDontSave) host.HideFlags = HideAndDontSave;
    }

    public static RoutineHandle Coroutine(IEnumerator routine)
    {
        SetFlag();
        var host = Instance;
        var handle = host.StartRoutine(routine);
        host.byRoutine.AddOrUpdate(routine, handle);
        return handle;
    }

    /// <summary>Starts a routine under a method name, so it can be stopped by that name.</summary>
    public static RoutineHandle Coroutine(string name, IEnumerator routine)
    {
        var handle = Coroutine(routine);
        Instance.byName[name] = handle;
        return handle;
    }

    public static void StopCoroutineEx(RoutineHandle? handle)
    {
        SetFlag();
        Instance.StopRoutine(handle);
    }

    /// <summary>Stops the routine started with this enumerator; one this host never ran is left alone.</summary>
    public static void StopCoroutineEx(IEnumerator routine)
    {
        SetFlag();
        if (routine != null && Instance.byRoutine.TryGetValue(routine, out var handle)) Instance.StopRoutine(handle);
    }

    public static void StopCoroutineEx(string _routine)
    {
        SetFlag();
        if (Instance.byName.Remove(_routine, out var handle)) Instance.StopRoutine(handle);
    }
}
