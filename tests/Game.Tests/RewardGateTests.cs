/*
 * Checks the limits around rewarded offers: fifteen grants a day for the capped kinds, the reset
 * at local midnight, the labels and buttons that show what is left, and the ticket count. The
 * tests call MyAdManager directly and read the result in three places: the callback, the LocalSave
 * counter under REWARD_PLUS plus the type name, and the messages caught by a BusLog. A BusLog must
 * exist before the action it is to record. Tests that need a prepared save or clock create
 * GameBoot with boot false and call Start afterwards.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class RewardGateTests
{
    [Theory]
    [InlineData(AdType.CompleteCarPart, true)]
    [InlineData(AdType.CompleteAirPart, true)]
    [InlineData(AdType.CompleteBuild, true)]
    [InlineData(AdType.ShopResources, true)]
    [InlineData(AdType.Schedule, false)]
    [InlineData(AdType.AirplaneWorkUnlock, false)]
    public void A_capped_offer_is_granted_fifteen_times_a_day_and_others_always(AdType type, bool capped)
    {
        using var game = new GameBoot();
        var bus = new BusLog(SendType.RewadPlusCountChange);
        var granted = 0;
        // Fifteen calls use up the whole allowance. Capped kinds send one message per grant, the
        // others none, which is why the expected pairs are 15 and 15 or 15 and 0.
        for (int i = 0; i < 15; i++) MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        Assert.Equal((15, capped ? 15 : 0), (granted, bus.Messages.Count));
        Assert.Equal(capped ? 15 : 0, LocalSave.GetInt(MyAdManager.REWARD_PLUS + type, 0));
        // Only the capped kinds ever write a counter.
        Assert.Equal(capped, LocalSave.HasKey(MyAdManager.REWARD_PLUS + type));

        // The sixteenth call separates the kinds: a capped one grants nothing, leaves counter and
        // messages at 15 and opens the tip, while an uncapped one reaches 16 without a tip.
        MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        Assert.Equal(capped ? 15 : 16, granted);
        Assert.Equal(capped, MsgTipWindow.Instance!.hasOpen);
        Assert.Equal(capped ? 15 : 0, LocalSave.GetInt(MyAdManager.REWARD_PLUS + type, 0));
        Assert.Equal(capped ? 15 : 0, bus.Messages.Count);
        if (capped) Assert.Equal("Please Wait AD count reset!", MsgTipWindow.Instance!.txtTitle!.Value);

        MyAdManager.Instance.ResetRewardPlusCount();
        MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        // One more grant after the reset: 15 + 1 for a capped kind, 16 + 1 for the others.
        Assert.Equal(capped ? 16 : 17, granted);
    }

    [Fact]
    public void The_counter_rises_and_is_announced_before_the_action_runs_and_also_without_one()
    {
        using var game = new GameBoot();
        const string key = MyAdManager.REWARD_PLUS + nameof(AdType.CompleteBuild);
        // Starts at -1, so a callback that never ran can't pass for one that read 0. Reading 1
        // inside the callback proves that the counter was saved first.
        var seen = -1;
        MyAdManager.Instance.ShowRewardAD(AdType.CompleteBuild, () => seen = LocalSave.GetInt(key, 0), null);
        Assert.Equal(1, seen);
        // A null action still uses up an attempt, so the counter goes to 2.
        MyAdManager.Instance.ShowRewardAD(AdType.CompleteBuild, null, null);
        Assert.Equal(2, LocalSave.GetInt(key, 0));
    }

    [Fact]
    public void Local_midnight_on_the_clock_resets_all_four_counters_with_one_message_and_the_buttons_show_their_offer_again()
    {
        // The offset of five hours keeps local and UTC midnight apart: 23:59 local is 04:59 UTC,
        // so a reset tied to the UTC day would not happen here.
        var clock = new ManualClock(DateTime.UnixEpoch, TimeSpan.FromHours(-5));
        clock.SetLocal(new DateTime(2026, 3, 14, 23, 59, 0));
        using var game = new GameBoot(clock: clock, boot: false);
        // Set before Start so that frames don't move the wall clock. Time then changes only
        // through SetLocal, and 1.1 s of frames still leaves exactly one minute to midnight.
        game.Host.WallClockFollowsFrames = false;
        game.Start();
        foreach (var type in MyAdManager.Instance.limitRewardADList) LocalSave.SetInt(MyAdManager.REWARD_PLUS + type, 15);
        AdsWindow.OpenWindow(AdType.CompleteCarPart, null);
        game.Host.RunFor(1.1f);
        var proxy = Offers.Panel.button!.SceneObject.GetComponent<RewardPlusBtnProxy>()!;
        var left = Offers.Panel.go!.Transform.Find("txtPlus")!.SceneObject.GetComponent<Text>()!;
        // Spent for today: the button counts down to midnight.
        Assert.Equal((true, false), (proxy.txtTime!.SceneObject.ActiveSelf, proxy.txtDes!.SceneObject.ActiveSelf));
        Assert.Equal("00:01:00", proxy.txtTime.Value);
        Assert.Equal("Free attempts today: 0/15", left.Value);

        // Created after the counters were filled, so that it records only what the reset sends.
        var bus = new BusLog(SendType.RewadPlusCountChange);
        clock.SetLocal(new DateTime(2026, 3, 15, 0, 0, 1));
        game.Host.RunFor(1.1f);
        // One message covers all the counters; one per counter would make listeners refresh
        // repeatedly.
        Assert.Single(bus.Messages);
        // The default of -1 tells a counter written as 0 from a key that was deleted.
        Assert.All(MyAdManager.Instance.limitRewardADList, type => Assert.Equal(0, LocalSave.GetInt(MyAdManager.REWARD_PLUS + type, -1)));
        Assert.Equal((false, true), (proxy.txtTime.SceneObject.ActiveSelf, proxy.txtDes.SceneObject.ActiveSelf));
        Assert.False(proxy.imgAD!.SceneObject.ActiveSelf);
        Assert.Equal("Free attempts today: 15/15", left.Value);
    }

    [Fact]
    public void A_capped_button_without_a_countdown_label_keeps_its_description()
    {
        using var game = new GameBoot();
        LocalSave.SetInt(MyAdManager.REWARD_PLUS + nameof(AdType.ShopResources), 15);
        var button = new SceneObject("button", UIRootTwoD.Instance.Transform);
        button.AddComponent<RectTransform>();
        UiBuild.Label(UiBuild.Node(button, "Text", new(0, 12), new(100, 40)), "Free", 30, Color.White);
        // The button stays inactive while the component is added and its fields are set, so that
        // its activation sees the right AdType and offset.
        button.SetActive(false);
        var deco = button.AddComponent<RewardPlusBtnProxy>();
        deco.AdType = AdType.ShopResources;
        deco.rewardX = 7;
        button.SetActive(true);
        Assert.Null(deco.txtTime);
        Assert.True(deco.txtDes!.SceneObject.ActiveSelf);
        // rewardX replaces only the horizontal position: X becomes 7, while Y keeps the 12 the
        // label was built with.
        Assert.Equal(new System.Numerics.Vector2(7, 12), deco.txtDes.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// Kinds without a cap show the full 15 of 15; for a capped kind the uses are subtracted, 15 -
    /// 4 = 11.
    /// </summary>
    [Theory]
    [InlineData(AdType.Schedule, 0, "Free attempts today: 15/15")]
    [InlineData(AdType.Manager, 0, "Free attempts today: 15/15")]
    [InlineData(AdType.CompleteBuild, 4, "Free attempts today: 11/15")]
    public void The_free_uses_label_counts_what_is_left_today(AdType type, int used, string shown)
    {
        using var game = new GameBoot();
        var label = UiBuild.Label(UiBuild.Node(UIRootTwoD.Instance.SceneObject, "txtPlus", new(0, 0), new(300, 40)), "", 30, Color.White);
        label.SceneObject.SetActive(false);
        label.SceneObject.AddComponent<RewardPlusProxy>().adType = type;
        label.SceneObject.SetActive(true);
        // The uses come after the label is active, so the text must follow the counter as it
        // changes and not just read it once.
        for (int i = 0; i < used; i++) MyAdManager.Instance.ShowRewardAD(type, null, null);
        Assert.Equal(shown, label.Value);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    public void Tickets_never_go_below_zero_whether_set_or_loaded(int stored, int held)
    {
        // Not booted yet, so the stored value is in place when Start loads it; -3 must come up as
        // 0.
        using var game = new GameBoot(boot: false);
        LocalSave.SetInt(MyAdManager.AD_TICKET_COUNT, stored);
        game.Start();
        Assert.Equal(held, MyAdManager.Instance.ADTicketCount);

        var bus = new BusLog(SendType.TicketChange);
        // Below zero for each row: -10, -7 and -3. The first two rows already hold 0 and must
        // still send the message.
        MyAdManager.Instance.ADTicketCount = stored - 7;
        Assert.Equal(0, MyAdManager.Instance.ADTicketCount);
        Assert.Equal(0, LocalSave.GetInt(MyAdManager.AD_TICKET_COUNT, -1));
        // The message carries the clamped count, not the negative number that was assigned.
        Assert.Equal(0, Assert.Single(bus.Messages).Payload[0]);
        // Starts from the clamped 0, so 0 + 2 - 1 = 1; a hidden negative remainder would show
        // here.
        MyAdManager.Instance.AddTicket(2);
        MyAdManager.Instance.UseTicket();
        Assert.Equal(1, MyAdManager.Instance.ADTicketCount);
    }
}
