namespace Engine;

/// <summary>One named clip of a controller: its length and a pose written in code.</summary>
public sealed class AnimatorState
{
    internal readonly List<(float At, string Method)> events = new();

    public AnimatorState(string name, float length, bool loop, Action<Transform, float>? pose)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Pose = pose;
    }

    public string Name { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Puts the animated object into the pose of a normalised time (0..1 within one play).</summary>
    public Action<Transform, float>? Pose { get; }

    /// <summary>The pose ignores the clip's time (a rest pose): the animator poses it again only when something else moved its parts.</summary>
    public bool Still { get; private set; }

    public AnimatorState AsStill()
    {
        Still = true;
        return this;
    }

    /// <summary>Calls the named method (no arguments) on the object's components when the clip passes this normalised time.</summary>
    public AnimatorState AddEvent(float normalizedTime, string method)
    {
        events.Add((normalizedTime, method));
        return this;
    }
}

/// <summary>States and the triggers that lead into them (from any state); the first state is the entry.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new();
    internal readonly Dictionary<string, string> transitions = new();

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    public AnimatorState? Entry { get; private set; }
    public IEnumerable<AnimatorState> States => states.Values;

    public AnimatorState AddState(string name, float length, Action<Transform, float>? pose = null, bool loop = false)
    {
        var state = new AnimatorState(name, length, loop, pose);
        states[name] = state;
        Entry ??= state;
        return state;
    }

    /// <summary>Setting the trigger moves the animator to the state, whatever state it is in.</summary>
    public AnimatorController AddTransition(string trigger, string toState)
    {
        transitions[trigger] = toState;
        return this;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>The controller's clips by name, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> AnimationClips => states.Values.ToList();
}

/// <summary>
/// Plays a controller's procedural clips on its object. A state advances by its speed every frame in the
/// animator phase; Play can also be called every frame with a normalised time to scrub a clip.
/// </summary>
public sealed class Animator : Component
{
    // A list, so clones made by Instantiate get triggers of their own.
    private readonly List<string> triggers = new();
    private AnimatorController? controller;
    private bool scrubbed;
    // What the last pose of a rest pose or of a clip held at its end wrote, with the versions it left: it is
    // not posed again while those transforms keep them.
    private AnimatorState? posedState;
    private readonly List<(Transform Part, int Version)> posed = new();
    [ThreadStatic] private static List<Transform>? writes;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            triggers.Clear();
            State = value?.Entry;
            NormalizedTime = 0;
            ApplyPose();
        }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorState? State { get; private set; }
    /// <summary>Normalised time of the current state; beyond 1 for a looping clip that has played more than once.</summary>
    public float NormalizedTime { get; private set; }

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetTrigger(string name)
    {
        if (!triggers.Contains(name)) triggers.Add(name);
        CheckTransitions();
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Jumps to a state at a normalised time (negative infinity keeps the current time) and poses it now.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        var state = controller?.GetState(stateName);
        if (state == null)
        {
            Log.Warning($"Animator on {Name}: no state {stateName}");
            return;
        }
        if (!float.IsNegativeInfinity(normalizedTime)) NormalizedTime = normalizedTime;
        else if (state != State) NormalizedTime = 0;
        State = state;
        // A clip put at a time stays there this frame; one started from its beginning plays on at once.
        scrubbed = !float.IsNegativeInfinity(normalizedTime);
        ApplyPose();
    }

    protected override void OnEnable()
    {
        // A copy or a pooled object may have been moved meanwhile: pose it afresh.
        posedState = null;
        AnimatorSystem.For(World.Current).Add(this);
    }

    protected override void OnDisable() => AnimatorSystem.For(World.Current).Remove(this);

    internal void Advance(float deltaTime)
    {
        if (State == null) return;
        // A clip scrubbed this frame stays where it was put.
        if (scrubbed) { scrubbed = false; return; }
        var before = NormalizedTime;
        if (State.Length > 0) NormalizedTime += deltaTime * Speed / State.Length;
        if (!State.Loop && NormalizedTime > 1f) NormalizedTime = 1f;
        FireEvents(before, NormalizedTime);
        if (State == posedState && Holds(State, before) && PoseKept()) return;
        ApplyPose();
    }

    private static bool Holds(AnimatorState state, float time) => state.Still || (!state.Loop && time >= 1f);

    private bool PoseKept()
    {
        for (int i = 0; i < posed.Count; i++)
            if (posed[i].Part.Version != posed[i].Version) return false;
        return true;
    }

    private void CheckTransitions()
    {
        if (controller == null) return;
        for (int i = 0; i < triggers.Count; i++)
        {
            if (!controller.transitions.TryGetValue(triggers[i], out var to)) continue;
            triggers.RemoveAt(i);
            State = controller.GetState(to);
            NormalizedTime = 0;
            ApplyPose();
            return;
        }
    }

    private void FireEvents(float from, float to)
    {
        if (State == null || State.events.Count == 0 || to <= from) return;
        foreach (var (at, method) in State.events)
        {
            // Looping clips fire once per pass over the event's time.
            var k = MathF.Ceiling(from - at);
            for (var t = at + k; t <= to; t += 1f)
            {
                if (t <= from) continue;
                Call(method);
                if (!State.Loop) break;
            }
        }
    }

    // The event methods by component type and name, looked up once: claws and arms fire events all play long.
    // Keyed by type, then name: a tuple key made the runtime compile the dictionary for it in the frame of play
    // that fired the first event (about 3 ms), while the reference-keyed one comes precompiled.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Collections.Concurrent.ConcurrentDictionary<string, System.Reflection.MethodInfo?>> eventMethods = new();

    private static System.Reflection.MethodInfo? EventMethod(Type type, string method)
    {
        var byName = eventMethods.GetOrAdd(type, static _ => new());
        if (byName.TryGetValue(method, out var found)) return found;
        found = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        byName.TryAdd(method, found);
        return found;
    }

    private void Call(string method)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var m = EventMethod(c.GetType(), method);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (Exception ex) { Log.Exception(ex.InnerException ?? ex, $"Animator event {method} failed"); }
        }
    }

    private void ApplyPose()
    {
        if (State?.Pose == null) return;
        var t = NormalizedTime;
        if (State.Loop) t -= MathF.Floor(t);
        posedState = null;
        if (!Holds(State, NormalizedTime))
        {
            State.Pose(Transform, Math.Clamp(t, 0f, 1f));
            return;
        }
        var log = writes ??= new List<Transform>();
        log.Clear();
        var outer = Transform.WriteLog;
        Transform.WriteLog = log;
        try { State.Pose(Transform, Math.Clamp(t, 0f, 1f)); }
        finally { Transform.WriteLog = outer; }
        posed.Clear();
        for (int i = 0; i < log.Count; i++) posed.Add((log[i], log[i].Version));
        outer?.AddRange(log);
        posedState = State;
    }
}

/// <summary>Advances the enabled animators in the animation phase (after tweens and navigation).</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> animators = new();

    public int Order => 300;

    public static AnimatorSystem For(World world) => world.FrameSystem(static _ => new AnimatorSystem());

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public void Advance(FrameTiming timing)
    {
        for (int i = 0; i < animators.Count; i++) animators[i].Advance(timing.DeltaTime);
    }
}
