/*
 * Starts a headless world, runs three frames and expects its frame counter to read three.
 */
using Engine;

namespace Engine.Tests;

public class WorldSmoke
{
    [Fact]
    public void A_headless_world_runs_frames()
    {
        using var host = new HeadlessHost();
        host.RunFrames(3);
        Assert.Equal(3, host.World.Timing.FrameCount);
    }
}
