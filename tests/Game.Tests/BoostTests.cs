/*
 * Takes the timed offers through their states, from Ready to Show to InUse and back to Ready, in a
 * headless game. Two clocks are involved: waiting and showing are counted in curTime as frames
 * run, while a claimed boost ends once the UTC time stamp reaches m_adRewardTime, even if the app
 * was paused meanwhile. Boosts boots the game, waits for the offers and claims one through its
 * button and window. The tests then compare the offer's info, the HUD panel, the messages sent and
 * the effect on workers or stocks.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The booted game a moment before its timed offers come up; the wall clock follows the frames.</summary>
internal sealed class Boosts : IDisposable
{
    /// <summary>
    /// The callback runs after the game is created but before it starts, so whatever it saves is
    /// there for the boot to read.
    /// </summary>
    public Boosts(Action? before = null)
    {
        Game = new GameBoot(boot: false);
        before?.Invoke();
        Game.Start();
    }

    public GameBoot Game { get; }
    public HeadlessHost Host => Game.Host;
    /// <summary>
    /// Setting its UtcNow moves the wall clock without running a frame.
    /// </summary>
    public ManualClock Clock => Host.ManualClock!;

    public static ADRewardInfo Info(AdType type) => ADRewardMgr.Instance.GetInfo(type)!;

    public static RewardTimePanelProxy Panel => MainWindow.Instance!.rewardTimeProxy!;

    /// <summary>Plays on until the offers have just been shown (they all wait the same 60 s from the boot).</summary>
    public void UntilShown()
    {
        // One offer can stand for all of them because they share the same wait. The limit of 60 *
        // 61 frames is 61 s, one more than that wait.
        var info = Info(AdType.Manager);
        Assert.True(Host.RunUntil(() => info.state == ADRewardState.Show, 60 * 61), "the offers were not shown");
    }

    /// <summary>A tap on the offer's HUD button, then the offer taken in its window.</summary>
    public void Claim(AdType type)
    {
        // The button is active only while the offer is shown, so call UntilShown first. The window
        // is checked before taking, so that a wrong offer is not claimed unnoticed.
        HudTests.Tap(Game, Panel.btnDic[type].go);
        Assert.Equal(type, Offers.Window.curRewardType);
        Offers.Take(Host);
    }

    public void Dispose() => Game.Dispose();
}

public sealed class BoostTests
{
    public static TheoryData<AdType> Kinds => new() { AdType.Manager, AdType.CarWorker, AdType.Resources };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_offer_is_shown_after_60_s_and_withdrawn_300_s_later_held_while_its_window_shows_it(AdType type)
    {
        using var b = new Boosts();
        var info = Boosts.Info(type);
        var button = Boosts.Panel.btnDic[type].go;
        Assert.Equal(ADRewardState.Ready, info.state);
        // The boot has already used up part of the wait, so curTime is subtracted. If it stood at
        // 0.4, the run would be 59.55 s and end at 59.95, just short of the 60 s; the next 0.1 s
        // crosses it.
        b.Host.RunFor(60f - info.curTime - 0.05f);
        Assert.Equal(ADRewardState.Ready, info.state);
        Assert.False(button.ActiveSelf);
        b.Host.RunFor(0.1f);
        Assert.Equal(ADRewardState.Show, info.state);
        Assert.True(button.ActiveSelf);
        var fill = Boosts.Panel.btnDic[type].imgFill!;
        // The fill is redrawn once a second.
        b.Host.RunFor(1f);
        // About 299 of 300 s remain, a share of 0.997, which is 1 at two decimals. After 149 s
        // more, half of the time is gone.
        Assert.Equal(1f, fill.FillAmount, 2);
        b.Host.RunFor(149f);
        Assert.Equal(0.5f, fill.FillAmount, 2);

        // This brings the show to about 298 s, so the window is opened just before the offer would
        // be withdrawn.
        b.Host.RunFor(148f);
        HudTests.Tap(b.Game, button);
        Offers.Settle(b.Host);
        var bus = new BusLog(SendType.ADRewardStateChange, SendType.AdRewardHide);
        // Five seconds carry it past 300 s. The open window holds the offer in Show, with curTime
        // stopped at hideTime.
        b.Host.RunFor(5f);
        Assert.Equal(ADRewardState.Show, info.state);
        Assert.Equal(info.hideTime, info.curTime);
        Offers.Close(b.Host);
        Assert.True(b.Host.RunUntil(() => !Offers.Window.hasOpen, 120));
        b.Host.RunFrame();
        Assert.Equal(ADRewardState.Ready, info.state);
        // The other offers run out in the same stretch and send their own messages, so only those
        // whose first payload value is this type are compared.
        Assert.Equal(new[] { SendType.ADRewardStateChange, SendType.AdRewardHide },
            bus.Messages.Where(m => (AdType)m.Payload[0] == type).Select(m => m.Type));
        Assert.False(button.ActiveSelf);

        // Shown again a minute later (the extra worker's once it has walked off), the button comes up full,
        // not with the last offer's fill.
        Assert.True(b.Host.RunUntil(() => button.ActiveSelf, 60 * 120));
        Assert.Equal(1f, fill.FillAmount, 2);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void The_manager_claimed_100_s_into_its_show_speeds_the_workers_for_120_s_of_the_utc_clock()
    {
        using var b = new Boosts();
        b.UntilShown();
        b.Host.RunFor(100f);
        var info = Boosts.Info(AdType.Manager);
        // An ordinary worker serves as the measure: its speed goes from 5 to 7.5, one and a half
        // times, and back again when the boost ends.
        var crew = WorkerMgr.Instance.itemViewList[0];
        Assert.Equal(5f, crew.MoveSpeed, 3);
        var bus = new BusLog(SendType.ADRewardShow, SendType.ADRewardStateChange, SendType.AdRewardUse);
        b.Claim(AdType.Manager);
        // In order of sending, the offer's show message carries false, the state change carries
        // true and the use message carries the type alone.
        Assert.Equal(new object[][] { new object[] { AdType.Manager, false }, new object[] { AdType.Manager, true }, new object[] { AdType.Manager } },
            bus.Messages.Select(m => m.Payload).ToArray());
        Assert.Equal(new[] { SendType.ADRewardShow, SendType.ADRewardStateChange, SendType.AdRewardUse }, bus.Types);
        Assert.Equal(ADRewardState.InUse, info.state);
        Assert.Equal(7.5f, crew.MoveSpeed, 3);
        Assert.True(crew.trailGO!.ActiveSelf);

        var countdown = Boosts.Panel.timeDic[AdType.Manager];
        Assert.True(countdown.go.ActiveSelf);
        Assert.False(Boosts.Panel.btnDic[AdType.Manager].go.ActiveSelf);
        // m_adRewardTime holds the end of the boost as a time stamp, so taking off its length of
        // 120 s gives the moment of the claim.
        var claimedAt = info.m_adRewardTime - 120;
        // The claim's own second still reads the whole boost.
        Assert.Equal("02:00", countdown.txtTime!.Value);
        b.Host.RunFor(1.05f);
        Assert.Equal("01:59", countdown.txtTime.Value);

        // The app in the background: no frames, the UTC clock runs on.
        b.Host.Pause(true);
        // The clock jumps to 119 s after the claim, one second before the end, so the boost must
        // still be running on return.
        b.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(claimedAt + 119).UtcDateTime;
        b.Host.Pause(false);
        b.Host.RunFrame();
        Assert.Equal(ADRewardState.InUse, info.state);
        // 70 frames are a little more than the one second left. The next check makes sure that the
        // boost did not end early.
        Assert.True(b.Host.RunUntil(() => info.state == ADRewardState.Ready, 70));
        Assert.True(TimeMgr.Instance.GetTimeStamp(true) >= claimedAt + 120);
        Assert.False(countdown.go.ActiveSelf);
        Assert.Equal(5f, crew.MoveSpeed, 3);
        Assert.False(crew.trailGO.ActiveSelf);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void The_resource_package_pays_at_once_shows_no_countdown_and_is_ready_again_within_a_utc_second()
    {
        using var b = new Boosts();
        b.UntilShown();
        var info = Boosts.Info(AdType.Resources);
        var metal = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPoint)!;
        var glass = FacilityMgr.Instance.GetFacilityData(FacilityType.GlassPoint)!;
        b.Host.RunFor(2f);
        // The floor stands still while the package is taken, so only the package changes the stocks.
        b.Host.World.Timing.TimeScale = 0f;
        var (m0, g0) = (metal.GetResCount(), glass.GetResCount());
        b.Claim(AdType.Resources);
        Assert.Equal((m0 + 100, g0 + 100), (metal.GetResCount(), glass.GetResCount()));
        b.Host.World.Timing.TimeScale = 1f;
        // This offer has no countdown entry at all, and those of the other offers must stay
        // hidden.
        Assert.False(Boosts.Panel.timeDic.ContainsKey(AdType.Resources));
        Assert.All(Boosts.Panel.timeDic.Values, t => Assert.False(t.go.ActiveSelf));
        Assert.True(b.Host.RunUntil(() => info.state == ADRewardState.Ready, 61));
        Assert.False(Boosts.Panel.btnDic[AdType.Resources].go.ActiveSelf);
        // The 60 s wait starts afresh from the return to Ready: still Ready after 59.9 s, shown by
        // 60.1 s.
        b.Host.RunFor(59.9f);
        Assert.Equal(ADRewardState.Ready, info.state);
        b.Host.RunFor(0.2f);
        Assert.Equal(ADRewardState.Show, info.state);
        Assert.Empty(b.Game.Errors);
    }

    /// <summary>Every whole second of a boost reads as itself: the share times the length lands just below some of them in single precision.</summary>
    [Fact]
    public void The_countdown_reads_every_remaining_second_as_itself()
    {
        using var b = new Boosts();
        var info = Boosts.Info(AdType.CarWorker);
        var view = Boosts.Panel.timeDic[AdType.CarWorker];
        // The state is set by hand, so the countdown can be read without claiming anything.
        info.state = ADRewardState.InUse;
        var expected = new List<string>();
        var shown = new List<string>();
        for (int seconds = 0; seconds <= 120; seconds++)
        {
            // No frame runs inside the loop, so the clock stands still and exactly this many
            // seconds remain when the view is refreshed.
            info.m_adRewardTime = TimeMgr.Instance.GetTimeStamp(true) + seconds;
            view.Refresh();
            expected.Add(TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", System.Globalization.CultureInfo.InvariantCulture));
            shown.Add(view.txtTime!.Value);
        }
        Assert.Equal(expected, shown);
        // One of the values at risk: 63 / 120 is 0.525, stored slightly too low in single
        // precision, and times 120 it gives about 62.999996. Cutting off the fraction would show
        // 01:02.
        Assert.Contains("01:03", shown);
    }

    [Fact]
    public void Nothing_of_the_offers_survives_a_restart()
    {
        // The boost is put into use before the restart, so there is a running state, an end time
        // and a raised speed that could have been carried over.
        using var b = HudTests.Restarted(() =>
        {
            ADRewardMgr.Instance.GetInfo(AdType.Manager)!.Show();
            ADRewardMgr.Instance.GetInfo(AdType.Manager)!.Use();
        });
        foreach (var info in ADRewardMgr.Instance.infoDic.Values)
            Assert.Equal((ADRewardState.Ready, 0L), (info.state, info.m_adRewardTime));
        // The order of the keys is checked too, not just which offers exist.
        Assert.Equal(new[] { AdType.Manager, AdType.CarWorker, AdType.Resources }, ADRewardMgr.Instance.infoDic.Keys);
        Assert.Equal(5f, WorkerMgr.Instance.itemViewList[0].MoveSpeed, 3);
    }
}
