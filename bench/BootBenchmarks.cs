using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The first frame of the full factory's save as a whole process, headless and in the window, against a process
/// that only starts, prints and exits. Each run is a fresh process on a fresh copy of the save; the times are
/// taken on the monotonic clock the parent and its children share, from just before the parent starts the child.
/// </summary>
public static class BootBenchmarks
{
    public static void Register() => Program.All.Add(("boot-window", Run));

    /// <summary>The argument that makes Bench.dll the process that only prints.</summary>
    public const string HelloArg = "hello";

    /// <summary>The argument that makes Bench.dll boot the game for one frame and print its stamps.</summary>
    public const string ChildArg = "boot-child";

    private const int Runs = 5;

    /// <summary>The boot's steps whose own time is printed; the other managers' steps are summed.</summary>
    private static readonly string[] NamedSteps = { "BattleMgr.Init", "WorklineViewMgr.Init", "GameStateMgr.SwitchState(Main)" };

    private static void Run()
    {
        var save = Path.Combine(Path.GetTempPath(), "ff-boot-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = FullFactory.Boot(save, new SystemClock()))
            {
                host.Quit();
            }
            Console.WriteLine($"ReadyToRun game code: {IsReadyToRun(typeof(Launch).Assembly)}; TieredCompilation {Env("DOTNET_TieredCompilation")}, TieredPGO {Env("DOTNET_TieredPGO")}, TC_QuickJitForLoops {Env("DOTNET_TC_QuickJitForLoops")}, ReadyToRun {Env("DOTNET_ReadyToRun")}");
            RunMode(save, window: false);
            if (Program.HasDisplay) RunMode(save, window: true);
            else Console.WriteLine("boot-window: no DISPLAY, the window runs are skipped (run under xvfb-run)");
        }
        finally
        {
            TryDelete(save);
        }
    }

    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "default";

    /// <summary>Whether the assembly carries precompiled code (a ReadyToRun image has a managed native header).</summary>
    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static void RunMode(string save, bool window)
    {
        var mode = window ? "window" : "headless";
        var hello = new List<double>();
        var helloExit = new List<double>();
        var game = new List<double>();
        var splits = new List<Dictionary<string, (double Ms, int Methods, double JitMs)>>();
        var childExit = new List<double>();
        // One run of each first, not counted: it reads the files into the page cache.
        for (int run = -1; run < Runs; run++)
        {
            var (helloMain, helloEnd, _) = Child(new[] { HelloArg }, null);
            var (_, childEnd, stamps) = ChildBoot(save, window, keepProfile: run < 0);
            var gameEnd = WholeGame(save, window);
            if (run < 0) continue;
            hello.Add(helloMain);
            helloExit.Add(helloEnd);
            splits.Add(stamps);
            childExit.Add(childEnd);
            game.Add(gameEnd);
        }
        Console.WriteLine($"{mode}: hello world to its Main {Range(hello)}, to its exit {Range(helloExit)}");
        Console.WriteLine($"{mode}: the game's first frame ends {Range(splits.Select(s => s["first frame"].Ms).ToList())} after the process starts");
        foreach (var phase in splits[0].Keys.Where(k => k != "first frame" && k != "main thread's JIT"))
        {
            var ms = splits.Select(s => s[phase].Ms).ToList();
            var methods = splits.Select(s => (double)s[phase].Methods).ToList();
            var jit = splits.Select(s => s[phase].JitMs).ToList();
            Console.WriteLine($"  {phase,-36} {Range(ms),-30} JIT (all threads) {Range(jit, "F0"),-24} {Range(methods, "F0", "")} methods");
        }
        var total = splits.Select(s => (double)s["first frame"].Methods).ToList();
        var totalJit = splits.Select(s => s["first frame"].JitMs).ToList();
        Console.WriteLine($"  {"JIT to the first frame's end",-34} {Range(totalJit)} for {Range(total, "F0", "")} methods on all threads, {Range(splits.Select(s => s["main thread's JIT"].Ms).ToList())} on the main thread");
        Console.WriteLine($"{mode}: the booting process exits after {Range(childExit)}; the game itself (--frames 1, its quit save, exit) {Range(game)}");
    }

    private static string Range(List<double> values, string format = "F0", string unit = " ms")
    {
        var sorted = values.Order().ToList();
        var median = sorted[sorted.Count / 2];
        return sorted[0] == sorted[^1] ? sorted[0].ToString(format, CultureInfo.InvariantCulture) + unit
            : $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)}-{sorted[^1].ToString(format, CultureInfo.InvariantCulture)}{unit} (median {median.ToString(format, CultureInfo.InvariantCulture)})";
    }

    /// <param name="keepProfile">Put the run's start-up profile into the save, so the runs after it start as a player's later starts do.</param>
    private static (double Main, double Exit, Dictionary<string, (double Ms, int Methods, double JitMs)> Phases) ChildBoot(string save, bool window, bool keepProfile = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "ff-boot-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(save, data);
            var result = Child(new[] { ChildArg, window ? "window" : "headless", data }, null);
            var profile = Path.Combine(data, GameHost.StartupProfileFileName);
            if (keepProfile && File.Exists(profile)) File.Copy(profile, Path.Combine(save, GameHost.StartupProfileFileName), true);
            return result;
        }
        finally
        {
            TryDelete(data);
        }
    }

    private static double WholeGame(string save, bool window)
    {
        var data = Path.Combine(Path.GetTempPath(), "ff-boot-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(save, data);
            var args = new List<string> { "--data-dir", data, "--frames", "1" };
            if (!window) args.Add("--headless");
            return Child(args.ToArray(), typeof(Launch).Assembly.Location).Exit;
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>Starts `dotnet DLL ARGS` (this bench's dll by default) and reads the stamps it prints, relative to just before its start.</summary>
    private static (double Main, double Exit, Dictionary<string, (double Ms, int Methods, double JitMs)> Phases) Child(string[] args, string? dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll ?? typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var exit = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet {string.Join(' ', info.ArgumentList)} ended with {process.ExitCode}: {error.Result}");
        var phases = new Dictionary<string, (double, int, double)>();
        double main = 0;
        long previous = start;
        int previousMethods = 0;
        double previousJit = 0;
        foreach (var line in output.Split('\n'))
        {
            var cells = line.Split('\t');
            if (cells.Length != 6 || cells[0] != "stamp") continue;
            var at = long.Parse(cells[2], CultureInfo.InvariantCulture);
            var methods = int.Parse(cells[3], CultureInfo.InvariantCulture);
            var jit = double.Parse(cells[4], CultureInfo.InvariantCulture);
            var mainJit = double.Parse(cells[5], CultureInfo.InvariantCulture);
            if (cells[1] == "first frame")
            {
                phases[cells[1]] = (Ms(start, at), methods, jit);
                phases["main thread's JIT"] = (mainJit, 0, mainJit);
                continue;
            }
            if (cells[1] == "runtime start") main = Ms(start, at);
            phases[cells[1]] = phases.TryGetValue(cells[1], out var sum)
                ? (sum.Item1 + Ms(previous, at), sum.Item2 + methods - previousMethods, sum.Item3 + jit - previousJit)
                : (Ms(previous, at), methods - previousMethods, jit - previousJit);
            previous = at;
            previousMethods = methods;
            previousJit = jit;
        }
        return (main, exit, phases);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process that only prints: where a process's start costs end.</summary>
    public static int Hello()
    {
        Stamp.Print("runtime start");
        Console.WriteLine("hello");
        return 0;
    }

    /// <summary>
    /// What the game's host does up to the end of the first frame, with a stamp after each step: the fonts and
    /// the window while the store opens, the wait for the store, the setup, then the frame, split at the boot's
    /// steps and at the draw.
    /// </summary>
    public static int BootChild(string[] args)
    {
        Stamp.Print("runtime start");
        var window = args[1] == "window";
        var world = new World(new SystemClock(), 1);
        world.MakeCurrent();
        try
        {
            var game = FactoryFloor.Program.Description;
            var stamped = new GameDescription
            {
                Title = game.Title,
                DataFolderName = game.DataFolderName,
                Prepare = (w, data) =>
                {
                    game.Prepare?.Invoke(w, data);
                    Stamp.Print("prepare: fonts, SDK settings read started (the store opening on a worker)");
                },
                Setup = w =>
                {
                    Stamp.Print("store open (what is left to wait for)");
                    game.Setup(w);
                    Stamp.Print("setup (resources, scene)");
                },
            };
            TimeSteps();
            foreach (var (order, phase) in FramePhases) world.AddSystem(new StampSystem(order, phase));
            if (window)
            {
                using var host = GameHost.Start(world, stamped, args[2], () =>
                {
                    var opened = new WindowHost(world, FactoryFloor.Program.Title, 540, 960);
                    Stamp.Print("window open");
                    return opened;
                })!;
                world.Renderer = new StampedRenderer(world.Renderer!);
                host.Run(1, null);
                Stamp.Print("first frame's end (swap)");
                Stamp.Print("first frame");
            }
            else
            {
                GameHost.Start(world, stamped, args[2], null);
                world.RunFrame(HeadlessHost.DefaultStep);
                Stamp.Print("late update, destroys, store commit");
                Stamp.Print("first frame");
            }
            if (GameStateMgr.Instance.curState != GameState.Main) throw new InvalidOperationException("the first frame did not reach the main state");
            return 0;
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>Puts a stamp before the first of the boot's steps (so the tables are what came before) and after each named one.</summary>
    private static void TimeSteps()
    {
        var steps = Launch.InitSteps;
        for (int i = 0; i < steps.Length; i++)
        {
            var (name, init) = steps[i];
            var first = i == 0;
            var last = i == steps.Length - 1;
            var named = NamedSteps.Contains(name);
            steps[i] = (name, () => Timed(init, first, last, named ? name : "other managers"));
        }
    }

    private static void Timed(Action init, bool first, bool last, string phase)
    {
        if (first) Stamp.Print("frame start to the managers (tables)");
        init();
        Stamp.Print(phase);
        if (!last) return;
        // What the boot builds after its last step; built here, its own build there finds it made.
        foreach (var window in Launch.WindowsBuiltAtLoad) WindowMgr.Instance.GetWindow(window);
        Stamp.Print("windows built at load");
    }

    /// <summary>Stamps between the frame's systems: each names what ran since the one before.</summary>
    private static readonly (int Order, string Phase)[] FramePhases =
    {
        (-1, "rest of the boot, early systems"),
        (0, "first Update pass, routines"),
        (150, "tweens"),
        (250, "navigation"),
        (450, "animators, particles"),
        (950, "audio, UI layout"),
    };

    private sealed class StampSystem(int order, string phase) : IFrameSystem
    {
        private bool done;
        public int Order => order;

        public void Advance(FrameTiming timing)
        {
            if (done) return;
            done = true;
            Stamp.Print(phase);
        }
    }

    private sealed class StampedRenderer(IRenderer inner) : IRenderer
    {
        public void Draw(World world)
        {
            Stamp.Print("late update, destroys");
            inner.Draw(world);
            Stamp.Print("first draw");
        }
    }

    private static class Stamp
    {
        public static void Print(string phase) =>
            Console.WriteLine(string.Join('\t', "stamp", phase, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture),
                JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture),
                JitInfo.GetCompilationTime().TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture),
                JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
