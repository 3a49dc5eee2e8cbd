using Engine;

namespace Orvixa.Bundles.Internal.AgeSignals;

/// <summary>Carries work from other threads to the main thread; drained once per frame, in queue order.</summary>
public sealed class MainThreadDispatcher : Component
{
    private sealed class Holder
    {
        public MainThreadDispatcher? instance;
        public readonly Queue<Action?> queue = new();
    }

    private Holder? holder;

    /// <summary>Call it on the main thread first: the dispatcher's object is made there.</summary>
    public static MainThreadDispatcher Instance()
    {
        var h = WorldState.Of<Holder>();
        if (!h.instance.IsAlive())
        {
            var obj = new SceneObject(nameof(MainThreadDispatcher)) { KeepAcrossLoads = true };
            h.instance = obj.AddComponent<MainThreadDispatcher>();
            h.instance.holder = h;
        }
        return h.instance!;
    }

    public void Enqueue(Action? action)
    {
        var q = holder!.queue;
        lock (q) q.Enqueue(action);
    }

    protected override void Update()
    {
        var q = holder!.queue;
        // Actions queued during the turn run in the same turn; one that throws ends the turn and the rest
        // wait for the next frame.
        lock (q)
        {
            while (q.Count > 0) q.Dequeue()?.Invoke();
        }
    }
}
