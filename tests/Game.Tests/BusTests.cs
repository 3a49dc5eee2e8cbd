/*
 * Checks the message bus and the two kinds of singleton. The bus tests register handlers with
 * Send, send a message and compare what the handlers recorded, in order, with what was expected.
 * The singleton tests cover how an instance is made, kept per world and protected from duplicates.
 * Both classes make a host without a store for each test and drop it in Dispose, so handlers and
 * instances start afresh.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class BusTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> calls = new();

    public BusTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Notes its name before running Also, so a handler that throws still leaves its mark in the
    /// list.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public Action<object[]>? Also;
        public void Handle(object[] objs) { calls.Add(name); Also?.Invoke(objs); }
    }

    /// <summary>
    /// The bar stands between the two sends. In the throwing case the first send fails, so neither
    /// the bar nor a second round is recorded.
    /// </summary>
    public static TheoryData<string, string[]> DeliveryCases => new()
    {
        { "unregister-self", new[] { "a", "b", "|", "b" } },
        { "register-during", new[] { "a", "|", "a", "c" } },
        { "register-twice", new[] { "a", "|", "a" } },
        { "throwing-stops-rest", new[] { "a" } },
    };

    [Theory]
    [MemberData(nameof(DeliveryCases))]
    public void Delivery_follows_a_snapshot_in_registration_order(string scenario, string[] expected)
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        var c = new Listener("c", calls);
        Send.RegisterMsg(SendType.GoldChange, a.Handle);
        switch (scenario)
        {
            case "unregister-self":
                // Each mention of a.Handle makes a new delegate, but delegates with the same
                // target and method are equal, so this removes the one registered above.
                a.Also = _ => Send.UnregisterMsg(SendType.GoldChange, a.Handle);
                Send.RegisterMsg(SendType.GoldChange, b.Handle);
                break;
            case "register-during":
                // The first send works from a snapshot, so c is not called until the second. That
                // send registers c again, and it still appears once.
                a.Also = _ => Send.RegisterMsg(SendType.GoldChange, c.Handle);
                break;
            case "register-twice":
                Send.RegisterMsg(SendType.GoldChange, a.Handle);
                break;
            case "throwing-stops-rest":
                a.Also = _ => throw new InvalidOperationException("handler failed");
                Send.RegisterMsg(SendType.GoldChange, b.Handle);
                break;
        }
        try
        {
            Send.SendMsg(SendType.GoldChange, 1.0, 2.0);
            calls.Add("|");
            Send.SendMsg(SendType.GoldChange, 1.0, 2.0);
        }
        catch (InvalidOperationException ex)
        {
            // The failure reaches the sender.
            Assert.Equal("handler failed", ex.Message);
        }
        if (scenario == "register-twice")
        {
            // One removal empties the list, which shows that the second registration was not kept
            // as another entry.
            Send.UnregisterMsg(SendType.GoldChange, a.Handle);
            Assert.Equal(0, Send.Instance.HandlerCount(SendType.GoldChange));
        }
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Every_handler_sees_the_same_payload_and_an_empty_payload_is_an_empty_array()
    {
        var seen = new List<object[]>();
        Send.RegisterMsg(SendType.TrySaveData, o => seen.Add(o));
        Send.RegisterMsg(SendType.TrySaveData, o => seen.Add(o));
        Send.SendMsg(SendType.TrySaveData, Send.Empty);
        Send.SendMsg(SendType.LangChange, Send.Empty); // nobody listens: a no-op
        Assert.Equal(2, seen.Count);
        // Handlers share one array rather than getting copies, so a handler that wrote to it would
        // change what the next one sees.
        Assert.Same(seen[0], seen[1]);
        Assert.Empty(seen[0]);
    }

    [Fact]
    public void SendType_has_the_123_ids_with_their_gaps()
    {
        var values = Enum.GetValues<SendType>().Select(v => (int)v).ToList();
        Assert.Equal(123, values.Count);
        // GetValues returns an entry for each name, so two names sharing a number would make the
        // distinct count smaller. The sums agree: 1 to 131 without the eight gaps leaves 123.
        Assert.Equal(values.Count, values.Distinct().Count());
        Assert.DoesNotContain(0, values);
        foreach (var gap in new[] { 99, 103, 104, 105, 106, 107, 108, 124 }) Assert.DoesNotContain(gap, values);
        Assert.Equal(131, values.Max());
        Assert.Equal(98, (int)SendType.RewadPlusCountChange);
        Assert.Equal(112, (int)SendType.CreateTuck);
    }
}

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host;

    public SingletonTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    public sealed class Counter : Singleton<Counter> { public int N; }
    public sealed class Keeper : SingletonMonoBehavior<Keeper> { }

    [Fact]
    public void A_plain_singleton_is_made_once_per_world()
    {
        Counter.Instance.N = 5;
        Assert.Same(Counter.Instance, Counter.Instance);
        // Making a second host also makes its world the current one, so Instance now gives a new
        // Counter with N at 0. The first world's counter comes back once that world is current
        // again.
        using var other = new HeadlessHost(openStore: false);
        Assert.Equal(0, Counter.Instance.N);
        host.World.MakeCurrent();
        Assert.Equal(5, Counter.Instance.N);
    }

    [Fact]
    public void Instance_with_no_component_in_the_scene_makes_an_object_named_after_the_type()
    {
        // Reading Instance is what creates the object here; the second read below has to find the
        // same component and not make another.
        var k = Keeper.Instance;
        Assert.Equal("Keeper", k.SceneObject.Name);
        Assert.Contains(k.SceneObject, host.World.Scene.Roots);
        Assert.Same(k, Keeper.Instance);
    }

    [Fact]
    public void A_second_scene_component_singleton_is_destroyed_with_its_object_and_a_warning()
    {
        var first = Keeper.Instance;
        var second = new SceneObject("Other");
        new SceneObject("Child", second.Transform);
        // The duplicate is turned away during this call: the object is already dead on the next
        // line, before a frame has run. The roots are checked only after a frame.
        second.AddComponent<Keeper>();
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message == "has instance destory Keeper");
        host.RunFrame();
        Assert.DoesNotContain(second, host.World.Scene.Roots);
        Assert.Same(first, Keeper.Instance);
    }

    [Fact]
    public void Without_a_cached_instance_the_first_in_the_scene_survives()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // Both objects are inactive while they get their component, so the duplicate check waits
        // for activation. The test does not read Instance, which would cache a keeper and spoil
        // the case.
        a.SetActive(false);
        b.SetActive(false);
        a.AddComponent<Keeper>();
        b.AddComponent<Keeper>();
        a.SetActive(true);
        b.SetActive(true);
        Assert.True(a.IsAlive());
        Assert.False(b.IsAlive());
    }
}
