using System.Numerics;
using Bench;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>What a frame of play may cost in garbage and in first-time builds.</summary>
public sealed class FrameBudgetTests
{
    [Fact]
    public void The_full_factory_in_steady_play_allocates_next_to_nothing_once_its_pools_are_full()
    {
        Log.EchoToConsole = false;
        using var host = FullFactory.Boot();
        // Warm-up: first flights, first offers.
        host.RunFor(30f);
        const int frames = 600;
        var early = Allocated(host, frames);
        // The factory is the one meant: lines, arms and the crew at work.
        Assert.Equal(8, WorklineViewMgr.Instance.worklineViewDic.Count);
        Assert.Equal(FullFactory.HeadquartersLevel + 1, WorkerMgr.Instance.itemViewList.Count);
        Assert.True(ProductMachineMgr.Instance.UseCarPartList.Count > 0, "no pieces on the parts conveyor");
        // Still filling: the part machine's pools make a copy of each piece the first time it is asked for.
        Assert.True(early <= 768, $"{early:F0} B allocated a frame in the first minute");

        // Some minutes in the pools hold what the lines ask for; tweens, labels and messages make no garbage.
        host.RunFor(270f);
        var steady = Allocated(host, 2 * frames);
        Assert.True(steady <= 96, $"{steady:F0} B allocated a frame once the pools were full");
        Assert.Empty(host.Errors);
    }

    private static double Allocated(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    [Fact]
    public void What_the_load_built_is_in_the_oldest_generation_after_the_second_frame_of_play()
    {
        using var game = new GameBoot();
        var built = new object[] { WorkerMgr.Instance, WindowMgr.Instance.allList["AdsWindow"]!, Navigation.CurrentSurface };
        game.Host.RunFrames(3);
        // Left young, these would be carried up by play's own collections, the second of which overran the
        // oldest generation's budget some minutes in.
        Assert.All(built, o => Assert.Equal(GC.MaxGeneration, GC.GetGeneration(o)));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_ads_window_opened_the_first_time_mid_play_is_already_built()
    {
        using var game = new GameBoot();
        var windows = WindowMgr.Instance;
        Assert.All(Launch.WindowsBuiltAtLoad, name => Assert.True(windows.allList.GetValueOrDefault(name).IsAlive(), name + " was not built at load"));
        var built = windows.allList["AdsWindow"];
        Assert.False(built!.hasOpen);

        // Play until an offer shows, then past the time its hold test reads the window, then open it.
        var offer = ADRewardMgr.Instance.GetInfo(AdType.Manager)!;
        Assert.True(game.Host.RunUntil(() => offer.state == ADRewardState.Show, 60 * 90), "no offer was shown");
        game.Host.RunFor(5f);
        var components = game.World.ComponentCount;
        AdsWindow.OpenWindow(AdType.Manager, null);
        game.Host.RunFrame();
        Assert.Same(built, AdsWindow.Instance);
        Assert.True(built.hasOpen);
        // A build would add the window's hundreds of components in this frame.
        Assert.InRange(game.World.ComponentCount - components, 0, 20);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_offer_characters_walk_in_on_models_built_at_load()
    {
        using var game = new GameBoot();
        var pool = ObjectPool.Instance;
        foreach (var name in new[] { WorkerMgr.RewardWorkerTemplate, WorkerMgr.RewardManagerTemplate })
            Assert.True(pool.poolDic.GetValueOrDefault(pool.CloneName(name))?.Count > 0, name + " was not built at load");

        // Play until both characters have come; no frame on the way builds a model of a few dozen components.
        var workers = WorkerMgr.Instance;
        var most = 0;
        for (int frame = 0; frame < 60 * 90 && (workers.rewardWorker == null || workers.rewardManager == null); frame++)
        {
            var components = game.World.ComponentCount;
            game.Host.RunFrame();
            most = Math.Max(most, game.World.ComponentCount - components);
        }
        Assert.NotNull(workers.rewardWorker);
        Assert.NotNull(workers.rewardManager);
        Assert.InRange(most, 0, 20);
        Assert.True(workers.rewardWorker.ItemGO.ActiveSelf);
        Assert.Empty(game.Errors);
    }
}

public sealed class RuntimeSettingsTests
{
    [Fact]
    public void The_game_hands_its_methods_to_tiered_compilation_without_a_long_delay_or_profiling()
    {
        // With the runtime's default delay of 100 ms, the methods the load and first play met were installed for
        // call counting in one batch under a lock the main thread needs, stopping one frame of play 6-10 ms.
        var config = Path.ChangeExtension(typeof(Launch).Assembly.Location, ".runtimeconfig.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config));
        var properties = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty("System.Runtime.TieredCompilation.CallCountingDelayMs", out var delay), config + " sets no call-counting delay");
        Assert.Equal(1, delay.GetInt32());
        // Nor profile-guided tiering, whose extra compiles of every hot method kept memory growing for minutes.
        Assert.True(properties.TryGetProperty("System.Runtime.TieredPGO", out var pgo), config + " leaves profile-guided tiering on");
        Assert.False(pgo.GetBoolean());
    }
}

public sealed class FloorRebuildTests
{
    [Fact]
    public void The_enums_play_sends_are_boxed_without_compiling_once_the_warm_up_is_done()
    {
        using var game = new GameBoot();
        game.Host.RunFrames(3);
        Assert.True(CodeWarmup.Thread!.Join(TimeSpan.FromSeconds(120)), "the warm-up did not end");
        var compiled = -1L;
        // A fresh thread counts only its own compiles.
        var sender = new Thread(() =>
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            Send.Box(MissionType.ProductCar);
            Send.Box(FacilityType.None);
            Send.Box(AdType.Manager);
            Send.Box(EnumCurrencyType.Metal);
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        });
        sender.Start();
        sender.Join();
        Assert.Equal(0, compiled);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_up_s_first_rebuild_of_the_walkable_floor_compiles_nothing_in_its_frame()
    {
        using var game = new GameBoot();
        // The second frame of play runs the rebuild from the floors the load made.
        game.Host.RunFrames(3);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        WorkerMgr.Instance.RefreshNavigation();
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_rebuild_of_the_walkable_floor_reuses_its_grid_and_gives_the_same_floor_and_paths()
    {
        using var game = new GameBoot();
        static (List<bool> Walkable, List<Vector3> Path) Read()
        {
            var surface = Navigation.CurrentSurface;
            var walkable = new List<bool>();
            for (float x = -60f; x <= 60f; x += 1.7f)
                for (float z = -40f; z <= 20f; z += 1.3f)
                    walkable.Add(surface.IsWalkable(new Vector3(x, 0, z), surface.AreaIndex(WorkerView.Ground)));
            var path = new List<Vector3>();
            Assert.True(surface.CalculatePath(new Vector3(-40f, 0, -6f), new Vector3(5f, 0, 6f), path, surface.AreaIndex(WorkerView.Ground)));
            return (walkable, path);
        }
        var before = Read();
        Assert.Contains(true, before.Walkable);
        Assert.Contains(false, before.Walkable);
        for (int i = 0; i < 3; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            WorkerMgr.Instance.RefreshNavigation();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A new grid is well over a megabyte of large arrays.
            Assert.True(bytes < 256 * 1024, $"{bytes / 1024} KB for a rebuild");
            var after = Read();
            Assert.Equal(before.Walkable, after.Walkable);
            Assert.Equal(before.Path, after.Path);
        }
    }
}
