namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods that a subclass overrides;
/// each call is isolated, so an exception is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal long creationOrder;
    internal bool hasUpdate;
    internal bool hasLateUpdate;
    internal bool queuedStart;
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no Update or LateUpdate.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A group switched on or off changes what the layout pass does to its children.
            if (this is LayoutGroup) SceneObject.LayoutChanged();
            SceneObject.World?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !destroyed && enabled && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a waiting routine hosted by this component; it stops when the component is destroyed.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => World.Current.Routines.Start(routine, this);

    public void StopRoutine(RoutineHandle? handle) => World.Current.Routines.Stop(handle);

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    internal bool IsDead => destroyed || SceneObject.IsDestroyed;

    /// <summary>Copy made when a template is instantiated. The default copies every field; references into the copied tree are remapped by the engine.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.awoken = false;
        copy.started = false;
        copy.enabledCalled = false;
        copy.destroyed = false;
        copy.creationOrder = 0;
        copy.queuedStart = false;
        copy.SceneObject = null!;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

public static class AliveExtensions
{
    /// <summary>False for null and for a destroyed object.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>False for null and for a destroyed component or one whose object is destroyed.</summary>
    public static bool IsAlive(this Component? component) => component != null && !component.IsDead;

    public static bool IsAlive(this Transform? transform) => transform != null && !transform.SceneObject.IsDestroyed;
}
