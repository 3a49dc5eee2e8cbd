using Bench;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>What a frame of play may cost in garbage and in first-time builds.</summary>
public sealed class FrameBudgetTests
{
    [Fact]
    public void The_full_factory_in_steady_play_allocates_at_most_a_kilobyte_a_frame()
    {
        Log.EchoToConsole = false;
        using var host = FullFactory.Boot();
        // Warm-up: first flights, first offers, the part machine's pools filling.
        host.RunFor(30f);
        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // The factory is the one meant: lines, arms and the crew at work.
        Assert.Equal(8, WorklineViewMgr.Instance.worklineViewDic.Count);
        Assert.Equal(FullFactory.HeadquartersLevel + 1, WorkerMgr.Instance.itemViewList.Count);
        Assert.True(ProductMachineMgr.Instance.UseCarPartList.Count > 0, "no pieces on the parts conveyor");
        Assert.True(perFrame <= 1024, $"{perFrame:F0} B allocated a frame");
        Assert.Empty(host.Errors);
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
}
