/*
 * Runs a HeadlessHost frame by frame and checks which components get their Update and LateUpdate,
 * and in what order, as the scene tree changes. Each Ticker writes its label to a shared journal,
 * with an apostrophe added in LateUpdate. Frame clears the journal, runs one frame and joins the
 * entries, so a single string shows both passes.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The frame's Update and LateUpdate lists as components come and go, and the cached active test.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> journal = new();

    public FrameOrderTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Notes its Update and LateUpdate; an Update can also run a step of the test.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Null until Add sets it right after AddComponent; no frame may run in between.
        /// </summary>
        public List<string> Journal = null!;
        public string Label = "";
        public Action? OnUpdate;
        protected override void Update()
        {
            // Noted before OnUpdate runs, so a ticker whose step changes the scene still shows
            // that its own Update took place.
            Journal.Add(Label);
            OnUpdate?.Invoke();
        }
        protected override void LateUpdate() => Journal.Add(Label + "'");
    }

    private Ticker Add(SceneObject obj, string label)
    {
        var t = obj.AddComponent<Ticker>();
        t.Journal = journal;
        t.Label = label;
        return t;
    }

    private string Frame()
    {
        journal.Clear();
        host.RunFrame();
        return string.Join(" ", journal);
    }

    // a, b and e on roots; c and d on children of "mid", which sits under "top".
    [Theory]
    [InlineData("", "a b c d e a' b' c' d' e'")]
    [InlineData("disable b; enable b", "a b c d e a' b' c' d' e'")]
    [InlineData("disable b", "a c d e a' c' d' e'")]
    [InlineData("disable e; disable a; enable e", "b c d e b' c' d' e'")]
    [InlineData("top off", "a b e a' b' e'")]
    [InlineData("top off; top on", "a b c d e a' b' c' d' e'")]
    [InlineData("top off; mid off; top on", "a b e a' b' e'")]
    [InlineData("mid off; top off; mid on; top on", "a b c d e a' b' c' d' e'")]
    [InlineData("destroy c", "a b d e a' b' d' e'")]
    [InlineData("destroy mid", "a b e a' b' e'")]
    [InlineData("mid to root; top off", "a b c d e a' b' c' d' e'")]
    [InlineData("top off; mid to root", "a b c d e a' b' c' d' e'")]
    [InlineData("b under mid; top off", "a e a' e'")]
    public void Updates_keep_creation_order_whatever_was_switched_off_and_on_between_frames(string steps, string expected)
    {
        // The labels follow the order of creation, which is also the expected update order
        // wherever the objects sit in the tree. An object's own switch is separate from its
        // parent's: after "top off; mid off; top on", mid is still off, so c and d stay out and
        // the frame reads "a b e a' b' e'".
        var rootA = new SceneObject("A");
        var a = Add(rootA, "a");
        var rootB = new SceneObject("B");
        var b = Add(rootB, "b");
        var top = new SceneObject("top");
        var mid = new SceneObject("mid", top.Transform);
        var c = Add(mid, "c");
        var d = Add(new SceneObject("D", mid.Transform), "d");
        var e = Add(new SceneObject("E"), "e");
        // Puts all five through a first frame, so the steps act on components that are already
        // running.
        host.RunFrame();
        var byName = new Dictionary<string, Component> { ["a"] = a, ["b"] = b, ["c"] = c, ["d"] = d, ["e"] = e };
        var objects = new Dictionary<string, SceneObject> { ["top"] = top, ["mid"] = mid };

        // The steps run one after another with no frame between them, so only their combined
        // effect may show.
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w)
            {
                case ["disable", var n]: byName[n].Enabled = false; break;
                case ["enable", var n]: byName[n].Enabled = true; break;
                case [var n, "off"]: objects[n].SetActive(false); break;
                case [var n, "on"]: objects[n].SetActive(true); break;
                case ["destroy", var n]:
                    // Objects are looked up before components. "destroy mid" takes c and d with
                    // it, while "destroy c" removes just that component and leaves its object.
                    if (objects.TryGetValue(n, out var o)) SceneObject.Destroy(o);
                    else SceneObject.Destroy(byName[n]);
                    break;
                case [var n, "to", "root"]: objects[n].Transform.SetParent(null); break;
                // Moves b's whole object, so a later "top off" reaches b as well and leaves "a e
                // a' e'".
                case [var n, "under", var p]: byName[n].SceneObject.Transform.SetParent(objects[p].Transform); break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(expected, Frame());
        // The same again next frame: nothing was left half-registered.
        Assert.Equal(expected, Frame());
    }

    [Fact]
    public void Changes_made_inside_the_update_pass_apply_at_once_in_creation_order()
    {
        var t = Enumerable.Range(0, 6).Select(i => Add(new SceneObject("o" + i), ((char)('a' + i)).ToString())).ToArray();
        host.RunFrame();
        // f has had its first frame, so when b enables it again it can join the running pass at
        // once.
        t[5].Enabled = false;
        Ticker? late = null;
        // a switches off d ahead of the pass and destroys e; b switches off a, behind it, and switches on f
        // ahead of it; c adds a new ticker, which waits for the next frame's Start.
        t[0].OnUpdate = () => { t[3].Enabled = false; SceneObject.Destroy(t[4]); };
        t[1].OnUpdate = () => { t[0].Enabled = false; t[5].Enabled = true; };
        t[2].OnUpdate = () => late ??= Add(new SceneObject("late"), "g");

        // a is in the first half because it ran before b switched it off, but it has no a' since
        // it was off by LateUpdate. d and e were gone before the pass reached them, and g has not
        // started yet.
        Assert.Equal("a b c f b' c' f'", Frame());
        Assert.NotNull(late);
        foreach (var x in t) x.OnUpdate = null;
        t[0].Enabled = true;
        t[3].Enabled = true;
        // a and d return to their old places, not to the end; e was destroyed and stays out; g
        // comes last as the newest.
        Assert.Equal("a b c d f g a' b' c' d' f' g'", Frame());
    }

    [Fact]
    public void The_active_test_follows_every_ancestor_change()
    {
        var top = new SceneObject("top");
        var mid = new SceneObject("mid", top.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var probe = Add(leaf, "p");
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        var template = SceneObject.CreateTemplate("template");
        Assert.True(leaf.ActiveInHierarchy);

        // Each change builds on the ones before it, so the order matters. In step 2 top is on
        // again but mid is still off, which keeps leaf inactive; step 3 switches mid on and leaf
        // becomes active.
        var steps = new (Action Change, bool Active)[]
        {
            (() => top.SetActive(false), false),
            (() => mid.SetActive(false), false),
            (() => top.SetActive(true), false),
            (() => mid.SetActive(true), true),
            (() => mid.Transform.SetParent(parked.Transform), false),
            (() => parked.SetActive(true), true),
            (() => parked.SetActive(false), false),
            (() => mid.Transform.SetParent(null), true),
            (() => mid.Transform.SetParent(template.Transform), false),
            (() => mid.Transform.SetParent(top.Transform), true),
            (() => SceneObject.Destroy(top), false),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            // Read before the next frame runs, so the cached value must be right as soon as the
            // change is made, even after Destroy.
            Assert.True(steps[i].Active == leaf.ActiveInHierarchy, $"step {i}");
            Assert.True(steps[i].Active == probe.IsActiveAndEnabled, $"step {i}");
            // The update lists must agree with the active test: both passes run when it is true,
            // and neither when it is false.
            Assert.Equal(steps[i].Active ? "p p'" : "", Frame());
        }
    }
}
