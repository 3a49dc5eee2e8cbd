/*
 * Profiles a booted factory by putting measuring wrappers in the places of the real work. Run
 * swaps each frame system in the world's list for a Timed and each entry of Launch.Ticks for a
 * timing closure, then adds four Markers whose timestamps cut a frame into five phases. The frame
 * loop resets the per-frame tallies, runs one frame and prints a line if it was slow, while the
 * run totals build up for the tables at the end. Two Census counts, before and after, show which
 * components grew. Launch.Ticks is static, so its first delegates are put back in a finally block.
 */
using System.Diagnostics;
using System.Runtime;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// Where the full factory's frame goes: time and bytes per frame system and per manager tick, what a slow frame
/// did (compiles, collections, objects made), memory minute by minute and what grew. PROFILE_FRAMES sets the
/// length (ten game minutes by default). The timing wrappers cost a little themselves.
/// </summary>
public static class FullFactoryProfile
{
    public static void Register() => Program.All.Add(("full-factory-profile", Run));

    private const int FramesPerMinute = 3_600;
    private const double SlowMs = 4.0;

    /// <summary>A frame system measured in place.</summary>
    private sealed class Timed(IFrameSystem inner) : IFrameSystem
    {
        public readonly IFrameSystem Inner = inner;
        /// <summary>
        /// Ticks and Bytes add up over the whole run for the final table; FrameTicks is zeroed by
        /// Run before each frame and serves the slow-frame line.
        /// </summary>
        public long Ticks, Bytes, FrameTicks;
        public int Order => Inner.Order;

        public void Advance(FrameTiming timing)
        {
            // The byte counter is read outside the two timestamps, so the cost of reading it is
            // not charged to the system.
            var b = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Inner.Advance(timing);
            t = Stopwatch.GetTimestamp() - t;
            Ticks += t;
            FrameTicks += t;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    /// <summary>
    /// The kernel's thread id, not the managed one: Run matches it against the thread noted on
    /// runtime events to pick out the main thread. It needs a libc that exports gettid.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>Notes when the frame reached its place in the order of systems.</summary>
    private sealed class Marker(int order) : IFrameSystem
    {
        /// <summary>
        /// A raw Stopwatch timestamp, overwritten on each frame, so it has to be read before the
        /// next frame runs.
        /// </summary>
        public long At;
        public int Order => order;
        public void Advance(FrameTiming timing) => At = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Average microseconds a frame from summed Stopwatch ticks. At 1e9 ticks a second, 3.6e9 ticks
    /// over 36,000 frames are 3.6 s in all, or 100 µs a frame.
    /// </summary>
    private static double Us(long ticks, int frames) => ticks * 1e6 / Stopwatch.Frequency / frames;

    private static void Run()
    {
        var frames = int.Parse(Environment.GetEnvironmentVariable("PROFILE_FRAMES") ?? "36000", System.Globalization.CultureInfo.InvariantCulture);
        using var host = FullFactory.Boot();
        host.RunFrames(60);
        Console.WriteLine($"  collections up to here: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms in all");
        // With WAIT_WARMUP=1 the profile starts only once the background warm-up thread has ended,
        // so its compiling does not overlap the measured frames. Without a thread there is nothing
        // to wait for.
        if (Environment.GetEnvironmentVariable("WAIT_WARMUP") == "1") CodeWarmup.Thread?.Join();

        // Repeating the two calls separates a first pass, which may have to compile methods, from
        // later ones; the count of compiled methods printed beside the time tells them apart.
        for (int i = 0; i < 3; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var jit = JitInfo.GetCompiledMethodCount(true);
            var jitTime = JitInfo.GetCompilationTime(true);
            WorkerMgr.Instance.RefreshNavigation();
            Console.WriteLine($"  walkable floor rebuilt: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F2} ms, {JitInfo.GetCompiledMethodCount(true) - jit} methods compiled ({(JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds:F1} ms)");
            t = Stopwatch.GetTimestamp();
            WorkerMgr.Instance.CheckTargetPoint();
            Console.WriteLine($"  walking workers sent on to their points again: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F2} ms");
        }

        // The entries are replaced inside the world's own list, so the cast must reach that list
        // and not a copy. Timed passes on the inner Order, so each wrapper stands for its system
        // at the same place.
        var systems = (List<IFrameSystem>)host.World.Systems;
        var timed = new List<Timed>();
        for (int i = 0; i < systems.Count; i++)
        {
            var t = new Timed(systems[i]);
            timed.Add(t);
            systems[i] = t;
        }
        // Markers split a frame into: Start pass | early systems | Update and routines | late systems | LateUpdate, destroys, store.
        var markers = new[] { new Marker(int.MinValue), new Marker(-1), new Marker(0), new Marker(int.MaxValue) };
        // Added after the wrapping loop, so the markers are not timed and stay out of the table.
        // The phase split relies on systems running by Order.
        foreach (var m in markers) host.World.AddSystem(m);
        var ticks = Launch.Ticks;
        var tickTimes = new long[ticks.Length];
        var tickBytes = new long[ticks.Length];
        var tickFrame = new long[ticks.Length];
        // A shallow copy of the table that keeps the unwrapped delegates for the finally block.
        var originalTicks = (((string Name, Action Tick)[])ticks.Clone());
        for (int k = 0; k < ticks.Length; k++)
        {
            var (name, tick) = ticks[k];
            // The closure needs its own copy: a for loop has one k for all passes, and by the time
            // a tick runs it would equal ticks.Length, past the end of the arrays.
            var index = k;
            ticks[k] = (name, () =>
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                tick();
                t = Stopwatch.GetTimestamp() - t;
                tickTimes[index] += t;
                tickFrame[index] += t;
                tickBytes[index] += GC.GetAllocatedBytesForCurrentThread() - b;
            }
            );
        }
        var before = Census(host);
        // Declared outside the try, so it is still listening when the finally block reads it. It
        // is null unless PROFILE_EVENTS is 1.
        using var events = Environment.GetEnvironmentVariable("PROFILE_EVENTS") == "1" ? new RuntimeEvents() : null;
        long mainThread = Gettid();
        var slowFrames = new List<(int Frame, DateTime From, DateTime To)>();

        try
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var wall = Stopwatch.StartNew();
            var warmupRunning = true;
            for (int i = 0; i < frames; i++)
            {
                // Starting values for the slow-frame line, read before the frame's clock starts.
                // Passing true counts the current thread only, false the whole process.
                var jit = JitInfo.GetCompiledMethodCount(true);
                var jitAll = JitInfo.GetCompiledMethodCount(false);
                var jitTime = JitInfo.GetCompilationTime(true);
                var gcs = GC.CollectionCount(0);
                var pause = GC.GetTotalPauseDuration();
                var components = host.World.ComponentCount;
                foreach (var s in timed) s.FrameTicks = 0;
                Array.Clear(tickFrame);
                // UTC time is kept beside the Stopwatch reading because slow frames are later
                // matched with runtime events by time of day.
                var from = DateTime.UtcNow;
                var t = Stopwatch.GetTimestamp();
                host.RunFrame();
                if (Stopwatch.GetElapsedTime(t).TotalMilliseconds > SlowMs) slowFrames.Add((i, from, DateTime.UtcNow));
                var end = Stopwatch.GetTimestamp();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // Zip pairs each edge with the next and stops at the shorter list, so six
                // timestamps give five gaps in milliseconds, for example 0.1/0.3/2.0/0.2/0.4.
                var phases = string.Join("/", new[] { t, markers[0].At, markers[1].At, markers[2].At, markers[3].At, end }.Zip(new[] { markers[0].At, markers[1].At, markers[2].At, markers[3].At, end }, (a, b) => ((b - a) * 1000.0 / Stopwatch.Frequency).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
                // A missing thread counts as finished too, since null is not true. The flag makes
                // the line print once.
                if (warmupRunning && CodeWarmup.Thread?.IsAlive != true)
                {
                    warmupRunning = false;
                    Console.WriteLine($"  frame #{i}: the code warm-up is done");
                }
                if (ms > SlowMs)
                    Console.WriteLine($"  frame #{i} {ms:F1} ms (start/early/update+routines/late/rest {phases}): {JitInfo.GetCompiledMethodCount(false) - jitAll} methods compiled on any thread, {JitInfo.GetCompiledMethodCount(true) - jit} methods compiled on the main thread " +
                        $"({(JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds:F1} ms), {GC.CollectionCount(0) - gcs} collections, {host.World.ComponentCount - components:+0;-0} components, GC pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms; " +
                        string.Join(", ", timed.Select(s => (s.Inner.GetType().Name, s.FrameTicks)).Concat(Enumerable.Range(0, ticks.Length).Select(k => (ticks[k].Name, tickFrame[k])))
                            .OrderByDescending(p => p.Item2).Take(3).Select(p => $"{p.Item1} {p.Item2 * 1000.0 / Stopwatch.Frequency:F1}")));
                // Passing true forces a full collection, which adds to the collection counts and
                // to the run's wall time, so it happens only on request and between frames.
                if ((i + 1) % FramesPerMinute == 0 && Environment.GetEnvironmentVariable("PROFILE_LIVE") == "1")
                    Console.WriteLine($"  minute {(i + 1) / FramesPerMinute}: live after a full collection {GC.GetTotalMemory(true) / 1048576.0:F2} MiB");
                if ((i + 1) % FramesPerMinute == 0)
                    Console.WriteLine($"  minute {(i + 1) / FramesPerMinute}: RSS {Environment.WorkingSet / 1048576.0:F1} MiB, GC heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB " +
                        $"(committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}), collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
                        $"{host.World.ComponentCount} components, {ProductMachineMgr.Instance.PooledCount} pieces pooled, {JitInfo.GetCompiledMethodCount(false)} methods compiled, {host.Log.Count} log lines kept");
            }
            wall.Stop();
            // The byte figure also holds what this loop allocates between frames, such as the
            // phases string and the printed lines, so it exceeds what the frames alone allocate.
            Console.WriteLine($"  {frames} frames: {wall.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs and {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames:F0} B a frame (the wrappers' own included)");
            foreach (var t in timed.OrderByDescending(t => t.Ticks))
                Console.WriteLine($"    system {t.Inner.GetType().Name} (order {t.Order}): {Us(t.Ticks, frames):F1} µs, {t.Bytes / (double)frames:F1} B");
            foreach (var k in Enumerable.Range(0, ticks.Length).OrderByDescending(k => tickTimes[k]))
                Console.WriteLine($"    tick {ticks[k].Name}: {Us(tickTimes[k], frames):F1} µs, {tickBytes[k] / (double)frames:F1} B");
        }
        finally
        {
            if (events != null)
            {
                // Leaves two seconds for late events to arrive before Seen is read.
                Thread.Sleep(2000);
                // Samples are grouped by their exact text and ranked by how often they occur, not
                // by bytes.
                foreach (var g in events.Seen.Where(s => s.What.StartsWith("allocated", StringComparison.Ordinal)).GroupBy(s => s.What).OrderByDescending(g => g.Count()).Take(25))
                    Console.WriteLine($"  sampled {g.Count()}x: {g.Key}");
                foreach (var c in events.Seen.Where(s => s.What.StartsWith("collection", StringComparison.Ordinal)))
                    Console.WriteLine($"  {c.At:HH:mm:ss.fff} {c.What}");
                if (Environment.GetEnvironmentVariable("PROFILE_MAIN_JIT") == "1")
                    foreach (var c in events.Seen.Where(s => s.Thread == mainThread && s.What.StartsWith("compiled", StringComparison.Ordinal)))
                        Console.WriteLine($"  {c.At:HH:mm:ss.fff} main {c.What}");
                foreach (var (frame, from, to) in slowFrames)
                    Console.WriteLine($"  frame #{frame} ran {from:HH:mm:ss.fff}-{to:HH:mm:ss.fff}");
                foreach (var (frame, from, to) in slowFrames)
                    Console.WriteLine($"  runtime in frame #{frame}: {events.Between(from, to, mainThread)}");
            }
            // Runs even if a frame threw. Without it, whatever used Launch.Ticks later in this
            // process would still go through these closures.
            Array.Copy(originalTicks, ticks, ticks.Length);
        }

        var after = Census(host);
        // A key absent from the first census counts as 0, so three components of a new kind print
        // as 0 -> 3. The largest growth comes first.
        foreach (var (key, count) in after.Where(kv => kv.Value != before.GetValueOrDefault(kv.Key)).OrderByDescending(kv => kv.Value - before.GetValueOrDefault(kv.Key)).Take(15))
            Console.WriteLine($"    grew: {key} {before.GetValueOrDefault(key)} -> {count}");
    }

    /// <summary>Components by type and root object.</summary>
    private static Dictionary<string, int> Census(HeadlessHost host)
    {
        var census = new Dictionary<string, int>();
        foreach (var c in host.World.FindAllComponents<Component>(includeInactive: true))
        {
            // Adding the root's name keeps one component type apart by the object tree it lives
            // in, so growth can be traced to its owner.
            var key = c.GetType().Name + " under " + c.SceneObject.Root.Name;
            census[key] = census.GetValueOrDefault(key) + 1;
        }
        return census;
    }
}
