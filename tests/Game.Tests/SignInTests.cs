/*
 * Seeds a save with a number of collected days and a last collection date, starts the game on a
 * hand-set clock, and reads the sign-in back from ShopSignInMgr, from the shop tip of the main
 * window and from the shop's own panel. Saved prepares nearly every test, and States folds the
 * calendar into one string so that a single comparison covers all seven days. Tests about messages
 * open a BusLog only after the start, so it holds just what the step under test sends. Time moves
 * by running host frames or by setting the clock.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The seven-day sign-in over a local date the tests move: one day per date, strictly in order.</summary>
public sealed class SignInTests
{
    /// <summary>Local 11:00 on 5 January 2026, two hours ahead of UTC.</summary>
    private static ManualClock Clock(DateTime? local = null)
    {
        // Eleven o'clock leaves 13 hours to local midnight; the countdown test depends on that
        // when it expects texts just below 13:00:00.
        var clock = new ManualClock(DateTime.UnixEpoch, TimeSpan.FromHours(2));
        clock.SetLocal(local ?? new DateTime(2026, 1, 5, 11, 0, 0));
        return clock;
    }

    /// <summary>
    /// Must stay the date of the default Clock, since the cases express their last collection as
    /// days before or after it.
    /// </summary>
    private static readonly DateTime Today = new(2026, 1, 5);

    /// <summary>The game on a save with so many days collected, the last on the given date (or a raw text).</summary>
    private static GameBoot Saved(int days, object? last, ManualClock? clock = null)
    {
        // The game is built with boot: false so that the keys can be written before Start; the
        // start then finds them as a returning player's save.
        var game = new GameBoot(clock: clock ?? Clock(), boot: false);
        LocalSave.SetInt("SignInDay", days);
        // A date is stored in the game's own format and a string goes in untouched, which lets a
        // case plant unreadable text. Null matches neither branch and leaves the key unwritten, as
        // on a first launch.
        if (last is DateTime date) LocalSave.SetString(ShopSignInMgr.LAST_SIGNED_TIME, TimeMgr.FormatDate(date));
        else if (last is string text) LocalSave.SetString(ShopSignInMgr.LAST_SIGNED_TIME, text);
        game.Start();
        return game;
    }

    /// <summary>
    /// Letters follow the order of signInfoList, and a state other than Signed or CanSign becomes a
    /// dash. Two days collected with the third open gives "SSC----".
    /// </summary>
    private static string States() =>
        string.Concat(ShopSignInMgr.Instance.signInfoList.Select(s => s.signState switch
        {
            SignState.Signed => 'S',
            SignState.CanSign => 'C',
            _ => '-',
        }));

    /// <summary>
    /// The last date decides only whether a day opens, not how many: four days after the last
    /// collection still opens one. A last date of 7 January against today's 5 January opens none,
    /// and a text that is no date counts as a collection made yesterday.
    /// </summary>
    public static TheoryData<string, int, object?, string> Saves => new()
    {
        // case, days collected, last collection, the seven days (S signed, C collectable, - locked)
        { "first launch", 0, null, "C------" },
        { "collected today", 1, Today, "S------" },
        { "collected yesterday", 1, Today.AddDays(-1), "SC-----" },
        { "three days missed", 2, Today.AddDays(-4), "SSC----" },
        { "clock set back before the last collection", 3, Today.AddDays(2), "SSS----" },
        { "all seven", 7, Today.AddDays(-1), "SSSSSSS" },
        { "a date that does not parse", 2, "31.02.2026 noon", "SSC----" },
    };

    /// <summary>
    /// The expected string also serves the other two checks: a C in it means HasCanSign must be
    /// true and the shop tip visible, and no C means neither. The first argument only labels the
    /// case in the test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void Only_the_next_day_opens_and_only_on_a_later_local_date(string _, int days, object? last, string expected)
    {
        using var game = Saved(days, last);
        Assert.Equal(expected, States());
        Assert.Equal(expected.Contains('C'), ShopSignInMgr.Instance.HasCanSign());
        Assert.Equal(expected.Contains('C'), MainWindow.Instance!.shopTip!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_unreadable_date_is_written_again_in_the_form_the_day_clock_reads()
    {
        using var game = Saved(2, "garbage");
        Assert.True(TimeMgr.TryParseDate(LocalSave.GetString(ShopSignInMgr.LAST_SIGNED_TIME, ""), out var date));
        // Yesterday is the date that keeps both collected days and lets the third be collected at
        // once.
        Assert.Equal(Today.AddDays(-1), date);
    }

    [Fact]
    public void Collecting_pays_the_day_saves_the_date_and_the_next_day_waits_for_midnight()
    {
        using var game = Saved(0, null);
        var mgr = ShopSignInMgr.Instance;
        var row = mgr.GetSignInfo(1)!.refSign;
        // Balances are taken before the collection because the start of the game may already have
        // given some; the test then compares increases. The row's Resources amount is paid twice,
        // once in metal and once in glass.
        var (diamonds, metal, glass, tickets) = (CurrencyMgr.Instance.Diamond, FacilityMgr.Instance.metalFacility!.GetResCount(),
            FacilityMgr.Instance.glassFacility!.GetResCount(), MyAdManager.Instance.ADTicketCount);
        var bus = new BusLog(SendType.SignDayChange);

        mgr.TrySign();
        Assert.Equal((diamonds + row.Diamond, metal + row.Resources, glass + row.Resources, tickets + row.Tickets),
            (CurrencyMgr.Instance.Diamond, FacilityMgr.Instance.metalFacility.GetResCount(), FacilityMgr.Instance.glassFacility.GetResCount(),
                MyAdManager.Instance.ADTicketCount));
        Assert.Equal(new object[] { 1 }, bus.Messages.Single().Payload);
        // The collection happens at 11:00, yet the stored text carries midnight: only the date
        // counts, so the next day opens at the change of date and not 24 hours later.
        Assert.Equal("1/5/2026 12:00:00 AM", LocalSave.GetString(ShopSignInMgr.LAST_SIGNED_TIME, ""));
        Assert.Equal("S------", States());
        Assert.False(MainWindow.Instance!.shopTip!.ActiveSelf);

        // A second tap the same day does nothing.
        mgr.TrySign();
        Assert.Equal(1, mgr.SignDay);
        Assert.Single(bus.Messages);
    }

    [Fact]
    public void A_day_collected_at_23_59_59_opens_the_next_right_after_midnight_announced_once()
    {
        // Starting ten seconds before midnight keeps the whole boot on 5 January, even if it moves
        // the clock a little.
        var clock = Clock(new DateTime(2026, 1, 5, 23, 59, 50));
        using var game = Saved(0, null, clock);
        // Frames no longer push the wall clock, so running the host drives the game's timers while
        // the date changes only through SetLocal.
        game.Host.WallClockFollowsFrames = false;
        clock.SetLocal(new DateTime(2026, 1, 5, 23, 59, 59));
        ShopSignInMgr.Instance.TrySign();
        var bus = new BusLog(SendType.RefreshSign);
        // Just over a second gives a once-a-second check time to run while the clock still reads
        // 23:59:59, where it must announce nothing.
        game.Host.RunFor(1.1f);
        Assert.Empty(bus.Messages);
        clock.SetLocal(new DateTime(2026, 1, 6, 0, 0, 0));
        // Three seconds leave room for several checks after midnight, so a single message shows
        // that the new day is not announced again at each of them.
        game.Host.RunFor(3.1f);
        Assert.Equal("SC-----", States());
        Assert.Single(bus.Messages);
        Assert.True(MainWindow.Instance!.shopTip!.ActiveSelf);
    }

    [Fact]
    public void The_countdown_to_midnight_is_sent_each_second_while_it_changes()
    {
        using var game = Saved(1, Today);
        var bus = new BusLog(SendType.NewSignDayTimeChange);
        game.Host.RunFor(3.05f);
        // Depending on where the first tick falls, 3.05 seconds hold three or four of them.
        Assert.InRange(bus.Messages.Count, 3, 4);
        // From 11:00:00 the rest of the day is 13:00:00, and the few seconds spent since then
        // bring it to 12:59:5x.
        Assert.All(bus.Messages, m => Assert.Matches(@"^12:59:5\d$", (string)m.Payload[0]));
        Assert.Equal(bus.Messages.Count, bus.Messages.Select(m => (string)m.Payload[0]).Distinct().Count());
    }

    [Fact]
    public void Collecting_day_seven_ends_the_calendar_and_hides_its_group()
    {
        // Six days with the last one yesterday make day seven the open one.
        using var game = Saved(6, Today.AddDays(-1));
        WindowMgr.Instance.OpenWindow<ShopWindow>();
        var shop = ShopWindow.Instance!;
        Dialogs.Settle(game.Host, shop);
        var panel = shop.shopSignInPanel!;
        Menus.Press(game.Host, panel.btnCollect!.SceneObject);
        Assert.Equal(7, ShopSignInMgr.Instance.SignDay);
        Assert.False(ShopSignInMgr.Instance.HasCanSign());
        Assert.False(panel.SceneObject.ActiveSelf);
        // The groups below close up to the top of the page, leaving no hole where the calendar was.
        var packs = shop.shopResourcesPanel!.rectTr!;
        // The first visible group sits half a group spacing below the top of the page, so this
        // position proves that the hidden calendar takes up no room.
        Assert.Equal(-ShopWindow.GroupSpacing / 2, packs.AnchoredPosition.Y);
        // Two more seconds let the timed checks run, which must not bring the tip back once the
        // calendar is finished.
        game.Host.RunFor(2f);
        Assert.False(MainWindow.Instance!.shopTip!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_panel_shows_collect_then_the_countdown_and_flies_all_four_icons_from_the_collected_day()
    {
        using var game = Saved(0, null);
        WindowMgr.Instance.OpenWindow<ShopWindow>();
        var shop = ShopWindow.Instance!;
        Dialogs.Settle(game.Host, shop);
        var panel = shop.shopSignInPanel!;
        Assert.Equal(7, panel.list.Count);
        // The list counts from 0, so index 2 is the third day.
        Assert.Equal(("DAY 03", "+10", "+200"), (panel.list[2].txtDay!.Value, panel.list[2].txtDiamond!.Value, panel.list[2].txtIron!.Value));
        Assert.True(panel.btnCollect!.SceneObject.ActiveSelf);
        Assert.False(panel.cdTime!.ActiveSelf);

        var fly = new BusLog(SendType.ShowFlyCoin);
        Menus.Press(game.Host, panel.btnCollect.SceneObject);
        game.Host.RunFor(0.5f);
        // The order matters as well: the sequences are compared item by item, ticket first and
        // glass last.
        Assert.Equal(new[] { HudIcons.Ticket, HudIcons.Diamond, HudIcons.Metal, HudIcons.Glass }, fly.Messages.Select(m => (string)m.Payload[2]));
        Assert.All(fly.Messages, m => Assert.Equal(4, m.Payload[1]));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, panel.list.Select(v => v.imgCheck!.SceneObject.ActiveSelf));
        Assert.False(panel.btnCollect.SceneObject.ActiveSelf);
        Assert.True(panel.cdTime.ActiveSelf);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", panel.txtTime!.Value);
        Assert.Empty(game.Errors);
    }
}
