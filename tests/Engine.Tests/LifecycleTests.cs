/*
 * Checks the order in which components get their lifecycle calls, and how objects are switched,
 * destroyed, cloned, found and placed. Probe writes each call into a static journal; a test builds
 * objects, runs frames on a headless host and compares the journal with the expected list. The
 * constructor gives each test a new host and an empty journal. Small helper components act from
 * inside a callback, to show what one object's call does to another.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Shared by all probes, so the order of calls across different objects can be read from one
    /// list.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Set after AddComponent, which on an active object has already run Awake and OnEnable, so
    /// those two are noted as "p". Tests that need the label on them add the probe to an inactive
    /// object.
    /// </summary>
    public string Label = "p";
    public Func<bool>? FailIn;
    /// <summary>
    /// The entry is written before the throw, so a failing Update still appears in the journal.
    /// FailIn is asked on each call but makes only Update throw.
    /// </summary>
    private void Note(string what) { Journal.Add($"{Label}.{what}"); if (FailIn?.Invoke() == true && what == "Update") throw new InvalidOperationException("boom"); }
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Switches another object on from its own OnEnable, so one activation walk runs inside another.</summary>
public sealed class Switcher : Component
{
    public SceneObject? Other;
    protected override void OnEnable() => Other?.SetActive(true);
}

/// <summary>
/// Keeps what the lookup gave during Awake itself; a lookup made later would succeed whatever the
/// order was.
/// </summary>
public sealed class Finder : Component
{
    public Probe? SeenInAwake;
    protected override void Awake() => SeenInAwake = SceneObject.GetComponent<Probe>();
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host;

    public LifecycleTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
        // The journal is static and outlives the test, so entries of the previous one have to be
        // dropped here.
        Probe.Journal = new List<string>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Awake_and_OnEnable_run_at_once_on_an_active_object_and_Start_precedes_the_first_Update()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        // No frame has run yet, so both calls were made inside AddComponent.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        host.RunFrame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_of_an_inactive_object()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        // Frames pass over the inactive object without any call, Awake included.
        host.RunFrames(2);
        Assert.Empty(Probe.Journal);
        obj.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        obj.SetActive(false);
        obj.SetActive(true);
        // Awake appears once although the object was activated twice. Start is missing because no
        // frame ran after the activation.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Switching_a_tree_reaches_its_active_descendants_parents_first_even_when_an_OnEnable_switches_another_tree()
    {
        // Both trees are switched off before they get components, so Awake waits and the labels
        // are in place when it is noted.
        var root = new SceneObject("root");
        root.SetActive(false);
        var other = new SceneObject("other");
        other.SetActive(false);
        other.AddComponent<Probe>().Label = "other";
        new SceneObject("otherChild", other.Transform).AddComponent<Probe>().Label = "otherChild";
        // Added before root's probe, so its OnEnable runs before that probe's Awake. The other
        // tree is therefore finished first in the expected list, and only then does the walk over
        // root go on.
        root.AddComponent<Switcher>().Other = other;
        root.AddComponent<Probe>().Label = "root";
        var a = new SceneObject("a", root.Transform);
        a.AddComponent<Probe>().Label = "a";
        new SceneObject("a1", a.Transform).AddComponent<Probe>().Label = "a1";
        // Switched off itself, so activating root must pass over it and over hidden1, which is
        // active but lies below it.
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().Label = "hidden";
        new SceneObject("hidden1", hidden.Transform).AddComponent<Probe>().Label = "hidden1";
        new SceneObject("b", root.Transform).AddComponent<Probe>().Label = "b";

        root.SetActive(true);
        Assert.Equal(new[]
        {
            "other.Awake", "other.OnEnable", "otherChild.Awake", "otherChild.OnEnable",
            "root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable",
        }, Probe.Journal);
        Probe.Journal.Clear();
        root.SetActive(false);
        // The hidden pair was never enabled and so gets no OnDisable, and the other tree stays on
        // because it does not lie under root.
        Assert.Equal(new[] { "root.OnDisable", "a.OnDisable", "a1.OnDisable", "b.OnDisable" }, Probe.Journal);
    }

    /// <summary>Ways a component switched off before its first frame comes back on.</summary>
    public static TheoryData<string> SwitchKinds => new() { "itself", "its parent", "enabled flag", "moved under an inactive parent", "the Start of another" };

    [Theory]
    [MemberData(nameof(SwitchKinds))]
    public void A_component_switched_off_before_its_first_frame_starts_once_the_frame_after_it_comes_back_on(string kind)
    {
        var parent = new SceneObject("parent");
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);
        var obj = new SceneObject("pooled", parent.Transform);
        // This probe keeps the label "p" while the others get their own, so "p.Start" and
        // "p.Update" can only come from it.
        var probe = obj.AddComponent<Probe>();
        var waker = new SceneObject("waker");
        // Inactive before the Waker is added, so its Start cannot run until the returned action
        // switches it on.
        waker.SetActive(false);
        waker.AddComponent<Waker>().Other = obj;
        // Others queued and started around it, so its wait is seen among busy Start passes.
        new SceneObject("early").AddComponent<Probe>().Label = "early";
        // Off runs its first action while the arm is evaluated, so the object is already off
        // before the first frame; only the switching on is kept for later.
        Action on = kind switch
        {
            "itself" => Off(() => obj.SetActive(false), () => obj.SetActive(true)),
            "its parent" => Off(() => parent.SetActive(false), () => parent.SetActive(true)),
            "enabled flag" => Off(() => probe.Enabled = false, () => probe.Enabled = true),
            "moved under an inactive parent" => Off(() => obj.Transform.SetParent(shelf.Transform), () => obj.Transform.SetParent(parent.Transform)),
            _ => Off(() => obj.SetActive(false), () => waker.SetActive(true)),
        };
        for (int i = 0; i < 3; i++)
        {
            // A new probe each round keeps the Start pass busy while the switched-off one waits.
            new SceneObject("later" + i).AddComponent<Probe>().Label = "later";
            host.RunFrame();
        }
        Assert.DoesNotContain("p.Start", Probe.Journal);

        on();
        host.RunFrame();
        if (kind == "the Start of another") host.RunFrame(); // the waker starts first and switches it on then
        host.RunFrames(2);
        var own = Probe.Journal.Where(e => e is "p.Start" or "p.Update").ToList();
        // One Start, then an Update in that frame and in the two after it. With the waker, the
        // probe starts in the frame after the waker's Start; had it started in the same one, there
        // would be a fourth Update.
        Assert.Equal(new[] { "p.Start", "p.Update", "p.Update", "p.Update" }, own);
    }

    /// <summary>
    /// Runs off at once and hands back on without calling it.
    /// </summary>
    private static Action Off(Action off, Action on)
    {
        off();
        return on;
    }

    /// <summary>Switches another object on from its Start.</summary>
    public sealed class Waker : Component
    {
        public SceneObject? Other;
        /// <summary>
        /// Activates the other object in the middle of a Start pass, the moment the last kind is
        /// about.
        /// </summary>
        protected override void Start() => Other?.SetActive(true);
    }

    [Fact]
    public void A_component_is_findable_from_the_Awake_of_the_next_one()
    {
        var obj = new SceneObject("a");
        // Both components are in place before any Awake runs. The Finder was added first, so it
        // wakes before the Probe and must find it all the same.
        obj.SetActive(false);
        obj.AddComponent<Finder>();
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(true);
        Assert.Same(probe, obj.GetComponent<Finder>()!.SeenInAwake);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_a_failing_one_does_not_stop_the_frame()
    {
        var a = new SceneObject("a").AddComponent<Probe>(); a.Label = "a"; a.FailIn = () => true;
        var b = new SceneObject("b").AddComponent<Probe>(); b.Label = "b";
        host.RunFrame();
        // Drops the first frame with its Start calls, and the entries noted before the labels were
        // set.
        Probe.Journal.Clear();
        host.RunFrame();
        // Both Updates come before either LateUpdate, and the component whose Update threw still
        // gets its LateUpdate.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Journal);
        Assert.Contains(host.Errors, e => e.Message.Contains("Probe.Update") && e.Message.Contains("boom"));
    }

    [Fact]
    public void Destroy_is_dead_at_once_and_leaves_the_scene_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("child", obj.Transform);
        var probe = child.AddComponent<Probe>();
        host.RunFrame();
        Probe.Journal.Clear();
        SceneObject.Destroy(obj);
        // Destroying the parent makes the child's component dead too, before any callback has run.
        Assert.False(obj.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Probe.Journal);
        // Still among the roots, so code that walks the scene before the frame ends can meet a
        // dead object.
        Assert.Contains(obj, host.World.Scene.Roots);
        host.RunFrame();
        // The callbacks come in the next frame, OnDisable before OnDestroy, and no Update is made
        // in it.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
        Assert.DoesNotContain(obj, host.World.Scene.Roots);
    }

    [Fact]
    public void Instantiate_deep_clones_remaps_inner_references_and_names_the_copy()
    {
        var template = SceneObject.CreateTemplate("Crate");
        var lid = new SceneObject("Lid", template.Transform);
        lid.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
        var holder = template.AddComponent<Holder>();
        // Target and Items point inside the template and must lead to the copy's own lid; Outside
        // points out of it and must stay the same object.
        holder.Target = lid.Transform;
        holder.Items.Add(lid);
        var outside = new SceneObject("outside");
        holder.Outside = outside;

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Equal("Lid", copy.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(copy.Transform.Find("Lid"), h.Target);
        Assert.Same(copy.Transform.Find("Lid")!.SceneObject, h.Items[0]);
        // The copy needs a list of its own, or adding to one holder's items would change the
        // other's.
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(outside, h.Outside);
        Assert.True(h.Awoken);
        // Components on a template do not wake; only those of the copy do.
        Assert.False(holder.Awoken);
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), copy.Transform.Find("Lid")!.Position);
    }

    public sealed class Holder : Component
    {
        public Transform? Target;
        public List<SceneObject> Items = new();
        public SceneObject? Outside;
        public bool Awoken;
        protected override void Awake() => Awoken = true;
    }

    [Fact]
    public void Find_walks_slash_paths_and_siblings_can_be_reordered()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", a.Transform);
        // The path starts below the transform it is called on, while the scene's Find further down
        // starts with the root's own name.
        Assert.Same(c.Transform, root.Transform.Find("a/c"));
        Assert.Null(root.Transform.Find("a/x"));
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(t => t.SceneObject.Name));
        // Moving a to the end shifts b from index 1 to 0, so a now has index 1.
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        Assert.Same(c, host.World.Scene.Find("root/a/c"));
    }

    [Fact]
    public void World_placement_follows_the_parent_and_survives_reparenting()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        // Yaw 90 turns +z towards +x.
        AssertNear(new System.Numerics.Vector3(11, 0, 0), child.Transform.Position);
        // Without a parent the local values are the world values, so to stay in place the child's
        // position has to become (11, 0, 0) and its yaw 90.
        child.Transform.SetParent(null, keepWorld: true);
        AssertNear(new System.Numerics.Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(new System.Numerics.Vector3(0, 90, 0), child.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 35)]
    [InlineData(-45, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares rotations, not angles, since different angles can describe the same turn. The
        // absolute value is needed because q and -q are the same rotation; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Frame_time_is_clamped_and_scaled_time_stands_still_at_scale_zero()
    {
        host.RunFrame(0.5f);
        // A step of 0.5 seconds comes out as 0.1, the longest a frame may count.
        Assert.Equal(0.1f, host.World.Timing.DeltaTime, 5);
        Time.TimeScale = 0;
        var before = Time.TimeSinceStart;
        host.RunFrames(10);
        // Exact equality, because at scale zero nothing at all may be added to the scaled time.
        Assert.Equal(before, Time.TimeSinceStart);
        Assert.True(Time.UnscaledTime > 0.2f);
    }
}
