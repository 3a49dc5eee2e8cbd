using System.Reflection;

namespace Engine;

/// <summary>A system advanced in the animation phase of the frame (tweens, navigation, animators, particles).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first: tweens 100, navigation 200, animators 300, particles 400. A negative order runs
    /// before the Update pass instead (UI input dispatch -100), so clicks land before the components update.</summary>
    int Order { get; }
    void Advance(FrameTiming timing);
}

/// <summary>Draws the world; set by the window host. Drawing reads the scene and never changes it.</summary>
public interface IRenderer
{
    void Draw(World world);
}

/// <summary>
/// One running game: its scene, time, routines, resources, store and log. The frame runs the phases in a
/// fixed order; see RunFrame.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? threadCurrent;
    private static World? globalCurrent;

    private readonly List<Component> components = new();
    // The components the frame calls and the colliders rays look at, each in creation order: those whose
    // OnEnable has run (added there, removed on disable and destroy).
    private readonly ComponentList updates = new();
    private readonly ComponentList lateUpdates = new();
    private readonly ComponentList colliders = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<(SceneObject obj, bool wasActive)> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object mainThreadLock = new();
    private readonly Dictionary<Type, object> services = new();
    private long nextCreationOrder = 1;
    private bool componentsDirty;
    // Whether a component waiting for its Start may have become able to start since the last Start pass:
    // pooled objects switched off before their first frame wait in pendingStart, often by the thousand, and
    // a frame that switched nothing on has no reason to walk them.
    private bool pendingMayStart;

    public World(IClock? wallClock = null, int seed = 0)
    {
        WallClock = wallClock ?? new SystemClock();
        Random = new Rng(seed);
        Timing = new FrameTiming();
        Routines = new RoutineRunner(this);
        Scene = new Scene(this, "Main");
        Resources = new ResourceCatalog();
    }

    /// <summary>The world the calling code runs in.</summary>
    public static World Current => threadCurrent ?? globalCurrent ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => threadCurrent ?? globalCurrent;

    /// <summary>Makes this the current world of the process (hosts call it) and of the calling thread.</summary>
    public void MakeCurrent()
    {
        globalCurrent = this;
        threadCurrent = this;
    }

    public IClock WallClock { get; set; }
    public Rng Random { get; }
    public FrameTiming Timing { get; }
    public RoutineRunner Routines { get; }
    public Scene Scene { get; private set; }
    public ResourceCatalog Resources { get; }
    public PrefsStore? Prefs { get; set; }
    public IRenderer? Renderer { get; set; }
    public List<LogEntry> LogCapture { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Per-world objects that engine parts share (input state, UI root, tween runner...).</summary>
    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
        return (T)s;
    }

    public void SetService<T>(T value) where T : class => services[typeof(T)] = value;
    public T? TryService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's one frame system of this type: made, kept as a service and scheduled on first use.</summary>
    public T FrameSystem<T>(Func<World, T> create) where T : class, IFrameSystem
    {
        if (TryService<T>() is { } existing) return existing;
        var system = create(this);
        SetService(system);
        AddSystem(system);
        return system;
    }

    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public IReadOnlyList<IFrameSystem> Systems => systems;

    /// <summary>Queues work for the main thread; safe from any thread. Drained at the start of each frame.</summary>
    public void RunOnMainThread(Action action)
    {
        lock (mainThreadLock) mainThreadQueue.Enqueue(action);
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>One frame: poll work, Start, Update, routines, systems, LateUpdate, destroys, draw, store commit.</summary>
    public void RunFrame(float realDelta, bool draw = false)
    {
        MakeCurrent();
        Timing.Advance(realDelta);
        DrainMainThreadQueue();

        // Start of components that have not started.
        if (pendingStart.Count > 0 && pendingMayStart)
        {
            pendingMayStart = false;
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            var starting = startBuffer;
            pendingStart.Clear();
            foreach (var c in starting) c.queuedStart = false;
            foreach (var c in starting)
            {
                if (c.started || c.IsDead) continue;
                if (!c.IsActiveAndEnabled) { Park(c); continue; }
                c.started = true;
                Invoke(c, static x => x.CallStart(), "Start");
            }
        }

        RunSystems(early: true);

        // Update in creation order; components added during the pass wait for the next frame.
        updates.Run(nextCreationOrder, static x => x.CallUpdate(), "Update");

        Routines.Resume();

        RunSystems(early: false);

        lateUpdates.Run(nextCreationOrder, static x => x.CallLateUpdate(), "LateUpdate");

        ProcessDestroys();

        if (draw && Renderer != null)
        {
            try { Renderer.Draw(this); }
            catch (Exception ex) { Log.Exception(ex, "Drawing failed"); }
        }

        CommitStore();
    }

    private void RunSystems(bool early)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if ((s.Order < 0) != early) continue;
            try { s.Advance(Timing); }
            catch (Exception ex) { Log.Exception(ex, s.GetType().Name + " failed"); }
        }
    }

    /// <summary>Commits the store's pending writes (end of every frame).</summary>
    public void CommitStore()
    {
        if (Prefs == null) return;
        try { Prefs.CommitFrame(); }
        catch (Exception ex) { Log.Exception(ex, "Saving the preferences failed"); }
    }

    public void SendPause(bool paused) => Broadcast(c => c.CallPause(paused), "OnApplicationPause");
    public void SendFocus(bool focused) => Broadcast(c => c.CallFocus(focused), "OnApplicationFocus");

    /// <summary>The quit handlers, then a full flush of the store. Runs once.</summary>
    public void SendQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Broadcast(c => c.CallQuit(), "OnApplicationQuit");
        if (Prefs != null)
        {
            try { Prefs.Save(); }
            catch (Exception ex) { Log.Exception(ex, "Saving the preferences at quit failed"); }
        }
    }

    private void Broadcast(Action<Component> call, string what)
    {
        MakeCurrent();
        foreach (var c in components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            Invoke(c, call, what);
        }
    }

    /// <summary>Loads another scene: every root not kept across loads is destroyed.</summary>
    public void LoadScene(string name)
    {
        foreach (var root in Scene.Roots.ToArray())
            if (!root.KeepAcrossLoads) SceneObject.Destroy(root);
        ProcessDestroys();
        Scene.Name = name;
    }

    public T? FindFirstComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindAllComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDead && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    public int ComponentCount => components.Count;

    internal void Register(Component c)
    {
        c.creationOrder = nextCreationOrder++;
        Classify(c);
        components.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Registers every component of a tree that just entered the scene, then wakes the active ones.</summary>
    internal void RegisterTree(SceneObject root)
    {
        var fresh = new List<Component>();
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                if (c.creationOrder != 0)
                {
                    // Back from a tree outside the scene: updated again, as before it left (its OnEnable
                    // waits for its next activation).
                    if (!c.IsDead)
                    {
                        List(c);
                        if (!c.started) pendingMayStart = true;
                    }
                    continue;
                }
                c.creationOrder = nextCreationOrder++;
                Classify(c);
                components.Add(c);
                fresh.Add(c);
            }
        foreach (var c in fresh)
            if (!c.IsDead && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    // Snapshots reused by the activation walk, which runs on every pooled object handed out or given back.
    // Stacks, since an OnEnable may switch another object on while the walk is under way.
    private readonly Stack<List<Component>> componentSnapshots = new();
    private readonly Stack<List<Transform>> childSnapshots = new();

    internal void ActivationChanged(SceneObject obj, bool nowActive) => WalkActivation(obj, obj, nowActive);

    /// <summary>Parents first; each object's components and children are read as the walk reaches them.</summary>
    private void WalkActivation(SceneObject o, SceneObject root, bool nowActive)
    {
        if (o.ActiveSelf || o == root)
        {
            var comps = componentSnapshots.Count > 0 ? componentSnapshots.Pop() : new List<Component>();
            comps.AddRange(o.Components);
            foreach (var c in comps)
            {
                if (c.IsDead) continue;
                if (nowActive && o.ActiveInHierarchy) Activate(c);
                else if (!nowActive) Deactivate(c);
            }
            comps.Clear();
            componentSnapshots.Push(comps);
        }
        if (o.Transform.ChildCount == 0) return;
        var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
        children.AddRange(o.Transform.Children);
        foreach (var child in children) WalkActivation(child.SceneObject, root, nowActive);
        children.Clear();
        childSnapshots.Push(children);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.IsDead) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            if (c.IsDead || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            List(c);
            Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        }
        if (!c.started) QueueStart(c);
    }

    /// <summary>A component that became able to start; already queued, it keeps its place in the queue.</summary>
    private void QueueStart(Component c)
    {
        pendingMayStart = true;
        Park(c);
    }

    /// <summary>Queued without a reason to look again: it waits until something switches it on.</summary>
    private void Park(Component c)
    {
        if (c.queuedStart) return;
        c.queuedStart = true;
        pendingStart.Add(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Unlist(c);
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    private void List(Component c)
    {
        if (c.hasUpdate) updates.Add(c);
        if (c.hasLateUpdate) lateUpdates.Add(c);
        if (c is Collider) colliders.Add(c);
    }

    private void Unlist(Component c)
    {
        if (c.hasUpdate) updates.Remove(c);
        if (c.hasLateUpdate) lateUpdates.Remove(c);
        if (c is Collider) colliders.Remove(c);
    }

    /// <summary>The colliders that may be active, in creation order; callers skip those not active and enabled.</summary>
    internal IReadOnlyList<Component> Colliders => colliders.Items;

    internal void QueueDestroy(SceneObject obj, bool wasActive) => destroyQueue.Add((obj, wasActive));
    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    private void ProcessDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var (obj, _) in objs)
            {
                foreach (var o in obj.SelfAndDescendants())
                    foreach (var c in o.Components) Retire(c);
                obj.DetachFromParent();
            }
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                Retire(c);
                c.SceneObject.RemoveComponentRaw(c);
            }
        }
        if (componentsDirty)
        {
            components.RemoveAll(static c => c.IsDead);
            pendingStart.RemoveAll(static c =>
            {
                if (!c.IsDead) return false;
                c.queuedStart = false;
                return true;
            });
            componentsDirty = false;
        }
    }

    private void Retire(Component c)
    {
        Unlist(c);
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        }
        if (c.awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.awoken = false;
        componentsDirty = true;
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? next;
            lock (mainThreadLock)
            {
                if (mainThreadQueue.Count == 0) return;
                next = mainThreadQueue.Dequeue();
            }
            try { next(); }
            catch (Exception ex) { Log.Exception(ex, "Main-thread work failed"); }
        }
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.SceneObject.Name}'"); }
    }

    /// <summary>
    /// Components in creation order, for a frame pass or a lookup. A pass may change the list under itself:
    /// after any change it goes on after the last component it called, so one disabled or destroyed on the
    /// way is skipped at once and one enabled ahead of the pass is still called.
    /// </summary>
    private sealed class ComponentList
    {
        private readonly List<Component> items = new();
        private int version;

        public IReadOnlyList<Component> Items => items;

        public void Add(Component c)
        {
            var i = Find(c.creationOrder);
            if (i < items.Count && items[i] == c) return;
            items.Insert(i, c);
            version++;
        }

        public void Remove(Component c)
        {
            var i = Find(c.creationOrder);
            if (i >= items.Count || items[i] != c) return;
            items.RemoveAt(i);
            version++;
        }

        /// <summary>Calls every started, active and enabled component made before <paramref name="limit"/>.</summary>
        public void Run(long limit, Action<Component> call, string what)
        {
            var seen = version;
            for (int i = 0; i < items.Count;)
            {
                var c = items[i];
                if (c.creationOrder >= limit) break;
                if (c.started && c.IsActiveAndEnabled) Invoke(c, call, what);
                if (seen == version) { i++; continue; }
                seen = version;
                i = Find(c.creationOrder + 1);
            }
        }

        // The first index whose creation order is at least the given one.
        private int Find(long order)
        {
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (items[mid].creationOrder < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }

    [Flags]
    private enum OverrideFlags { None = 0, Update = 1, LateUpdate = 2 }

    private static readonly Dictionary<Type, OverrideFlags> overrideCache = new();

    /// <summary>Notes once, on entering the scene, whether the frame needs to call the component's Update and LateUpdate.</summary>
    private static void Classify(Component c)
    {
        var t = c.GetType();
        OverrideFlags flags;
        lock (overrideCache)
        {
            if (!overrideCache.TryGetValue(t, out flags))
            {
                flags = OverrideFlags.None;
                if (Declared(t, "Update")) flags |= OverrideFlags.Update;
                if (Declared(t, "LateUpdate")) flags |= OverrideFlags.LateUpdate;
                overrideCache[t] = flags;
            }
        }
        c.hasUpdate = (flags & OverrideFlags.Update) != 0;
        c.hasLateUpdate = (flags & OverrideFlags.LateUpdate) != 0;
    }

    private static bool Declared(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public void Dispose()
    {
        Prefs?.Dispose();
        Prefs = null;
        if (globalCurrent == this) globalCurrent = null;
        if (threadCurrent == this) threadCurrent = null;
    }
}
