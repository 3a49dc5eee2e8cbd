/*
 * Pins down the life of a schedule slot: locked, opened for 300 seconds, closed again. Most tests
 * drive a ScheduleInfo by hand through Unlock and Tick and count its two callbacks in the fields
 * refreshes and timeRefreshes; the last one lets a running VehicleWorld do the ticking.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class ScheduleInfoTests : IDisposable
{
    private readonly HeadlessHost host;
    private int refreshes;
    private int timeRefreshes;

    public ScheduleInfoTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both callbacks only count, so a test can tell a change of state (refreshes) from a change of
    /// the shown time (timeRefreshes).
    /// </summary>
    private ScheduleInfo Slot(int id)
    {
        var slot = new ScheduleInfo(id, "CarPart");
        slot.RefreshCalllBack = () => refreshes++;
        slot.RefreshTimeCallBack = () => timeRefreshes++;
        return slot;
    }

    [Fact]
    public void A_closed_slot_has_no_time_and_does_not_tick_until_opened()
    {
        var slot = Slot(1);
        Assert.Equal((ScheduleState.Lock, "expired"), (slot.State, slot.GetTimeDes()));
        slot.Tick(5f);
        Assert.Equal((0, 0), (refreshes, timeRefreshes));

        slot.Unlock();
        Assert.Equal((ScheduleState.Unlock, "05:00", 1), (slot.State, slot.GetTimeDes(), refreshes));
        slot.Tick(0.01f);
        Assert.Equal(1, timeRefreshes);
    }

    [Fact]
    public void An_opening_runs_out_after_300_seconds_and_keeps_its_occupant()
    {
        var slot = Slot(2);
        slot.Unlock();
        slot.Use("CarPart1002");
        // Stops one second short: after 299 the slot must still be open, and the next tick reaches
        // 300 and closes it.
        for (int i = 0; i < 299; i++) slot.Tick(1f);
        Assert.Equal(ScheduleState.Unlock, slot.State);
        slot.Tick(1f);
        Assert.Equal((ScheduleState.Lock, true, "CarPart1002", "expired"), (slot.State, slot.IsUse, slot.IconName, slot.GetTimeDes()));

        slot.UnUse();
        Assert.Equal((ScheduleState.Lock, false), (slot.State, slot.IsUse));
    }

    [Fact]
    public void Opening_an_open_slot_again_restarts_its_time()
    {
        var slot = Slot(1);
        slot.Unlock();
        slot.Tick(200f);
        slot.Unlock();
        Assert.Equal("05:00", slot.GetTimeDes());
        // 200 + 299 is 499 seconds in all, so the slot is open here only because the second Unlock
        // reset the time used.
        slot.Tick(299f);
        Assert.Equal(ScheduleState.Unlock, slot.State);
    }

    [Fact]
    public void Slot_zero_stays_open_whatever_the_ticks()
    {
        var slot = Slot(0);
        for (int i = 0; i < 10; i++) slot.Tick(100f);
        Assert.Equal((ScheduleState.Unlock, 0, 0), (slot.State, refreshes, timeRefreshes));
    }

    [Fact]
    public void A_long_frame_fires_the_time_callback_once_and_drops_the_rest_of_the_second()
    {
        var slot = Slot(3);
        slot.Unlock();
        slot.Tick(0.1f);
        // The short first tick has already fired the callback, so the count is cleared to measure
        // the long tick alone.
        timeRefreshes = 0;
        slot.Tick(2.5f);
        Assert.Equal((1, 0f), (timeRefreshes, slot.curTime));
    }

    /// <summary>
    /// Seconds left are cut down, not rounded: 300 - 0.6 = 299.4 reads 04:59, and 0.5 reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "05:00")]
    [InlineData(0.6f, "04:59")]
    [InlineData(240.01f, "00:59")]
    [InlineData(299.5f, "00:00")]
    public void Remaining_time_reads_minutes_and_seconds(float used, string text)
    {
        var slot = Slot(1);
        slot.Unlock();
        slot.timeInSeconds = used;
        Assert.Equal(text, slot.GetTimeDes());
    }

    [Fact]
    public void The_game_ticks_the_slots_every_frame()
    {
        using var world = new VehicleWorld();
        var slot = world.Cars.ScheduleInfoList[1];
        slot.Unlock();
        // Half a second over the limit leaves room for frame rounding.
        world.Host.RunFor(300.5f);
        Assert.Equal(ScheduleState.Lock, slot.State);
        slot = world.Planes.ScheduleInfoList[3];
        slot.Unlock();
        world.Host.RunFor(300.5f);
        Assert.Equal(ScheduleState.Lock, slot.State);
    }
}
