/*
 * Drives the mission window and the HUD banner by real taps and checks what they show while time
 * runs. A test boots through Played, raises counters with Count, opens the window with Open and
 * then steps the host by fractions of a second to look at a slide before, during and after it.
 * Window and banner show the same MissionMgr slots and both answer the MissionComplete message, so
 * collecting in one place changes the other. The short waits are tied to the length of the slides
 * and must change with them.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.Missions;

namespace Game.Tests;

/// <summary>The mission window and the HUD banner, pressed on screen as a player does.</summary>
public sealed class MissionWindowTests
{
    /// <summary>
    /// Looked up again on each read, as MainWindow.Instance belongs to the running game; it needs a
    /// booted game.
    /// </summary>
    private static MissionProxy Banner => MainWindow.Instance!.missionProxy!;

    private static GameBoot Played(string[] rows) => Boot(NewDir(), rows, () => LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1));

    /// <summary>Taps the HUD's mission button and waits until the window stands still.</summary>
    private static MissionWindow Open(GameBoot game)
    {
        HudTests.Tap(game, MainWindow.Instance!.btnTask!.SceneObject);
        var window = MissionWindow.Instance!;
        Dialogs.Settle(game.Host, window);
        return window;
    }

    /// <summary>
    /// Zero is the row's place. The value is negative while the row leaves to the left and positive
    /// while it comes back from the right.
    /// </summary>
    private static float BgX(MissionItemView view) => view.imgBG!.LocalPosition.X;

    /// <summary>
    /// The view list can also hold rows that are switched off, so count the active ones.
    /// </summary>
    private static List<MissionItemView> Shown(MissionWindow window) => window.viewList.Where(v => v.ItemGO.ActiveSelf).ToList();

    [Fact]
    public void The_window_lists_the_slots_and_a_collected_row_slides_out_then_its_next_mission_slides_in()
    {
        // Two counts satisfy both AdCount rows, 2001 with target 1 and 2002 with target 2, so the
        // row that slides back in can be collected at once.
        var rows = OnePerType().Concat(new[] { Row(2002, MissionType.AdCount, 2, desc: "Second {0}") }).ToArray();
        using var game = Played(rows);
        Count(MissionType.AdCount, 2);
        var window = Open(game);
        Assert.Equal(7, Shown(window).Count);
        Assert.Equal(new[] { "01", "02", "03", "04", "05", "06", "07" }, window.viewList.Select(v => v.txtNumber!.Value));
        Assert.Equal(7 * MissionWindow.RowHeight, window.rt!.SizeDelta.Y);
        // View 1 shows slot 1, which AdCount takes in the fixed slot order.
        var row = window.viewList[1];
        Assert.Equal("Do it 1 times", row.txtDes!.Value);
        Assert.True(row.btnCollect!.Interactable);
        Assert.False(window.viewList[0].btnCollect!.Interactable);

        BuildWidgetTests.Tap(game.Host, row.btnCollect.SceneObject);
        Assert.True(window.inAnim);
        game.Host.RunFor(0.25f);
        // The bounds leave out both ends, so the row must be truly on its way: neither still at 0
        // nor already fully out.
        Assert.InRange(BgX(row), -749f, -1f);
        // Progress while the row slides does not rebuild the list.
        Count(MissionType.MachineBuild, 1, FacilityType.MetalPoint);
        Assert.Equal("Do it 1 times", row.txtDes.Value);

        // 0.55 seconds after the tap the slide out has ended, so the row has its new text and is
        // on its way in from the right.
        game.Host.RunFor(0.3f);
        Assert.False(window.inAnim);
        Assert.Equal("Second 2", row.txtDes.Value);
        Assert.InRange(BgX(row), 1f, 750f);
        // Already reached, the next mission slides back in ready to collect.
        Assert.True(row.btnCollect.Interactable);
        game.Host.RunFor(0.6f);
        Assert.Equal(0f, BgX(row));
        Assert.True(window.hasOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_row_collected_while_the_first_slides_comes_back_in_from_the_right_without_a_jump()
    {
        // The second rows have a target of 1 as well, so a single count per type makes both of its
        // missions collectable.
        var rows = OnePerType().Concat(new[] { Row(2002, MissionType.AdCount, 1), Row(7002, MissionType.AddScheduleCount, 1) }).ToArray();
        using var game = Played(rows);
        Count(MissionType.AdCount);
        Count(MissionType.AddScheduleCount);
        var window = Open(game);
        var (first, second) = (window.viewList[1], window.viewList[2]);
        BuildWidgetTests.Tap(game.Host, first.btnCollect!.SceneObject);
        game.Host.RunFor(0.2f);
        BuildWidgetTests.Tap(game.Host, second.btnCollect!.SceneObject);
        // The first slide ends and the list is rebuilt while the second row is still on its way out.
        game.Host.RunFor(0.35f);
        // The flag is one for the whole window: the end of the first slide clears it, although the
        // second row was tapped 0.2 seconds later.
        Assert.False(window.inAnim);
        var xs = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            game.Host.RunFrame();
            xs.Add(BgX(second));
        }
        // Coming back in, the row only ever moves left, towards its place.
        Assert.All(xs, x => Assert.InRange(x, 0f, 750f));
        // The samples must already be in falling order. Equal neighbours pass, but a jump back to
        // the right fails.
        Assert.Equal(xs.OrderByDescending(x => x), xs);
        game.Host.RunFor(1f);
        Assert.Equal((0f, 0f), (BgX(first), BgX(second)));
        Assert.Equal("Do it 1 times", second.txtDes!.Value);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Collecting_the_last_mission_slides_its_row_out_and_closes_the_window()
    {
        // No row follows this one, so collecting it leaves nothing to slide back in.
        using var game = Played(new[] { Row(3001, MissionType.CarComplete, 1) });
        Count(MissionType.CarComplete);
        var window = Open(game);
        var row = Assert.Single(Shown(window));
        BuildWidgetTests.Tap(game.Host, row.btnCollect!.SceneObject);
        game.Host.RunFor(0.3f);
        // The window stays open until the row is out: still open at 0.3 seconds, closed by 0.6.
        Assert.True(window.hasOpen);
        game.Host.RunFor(0.3f);
        Assert.False(window.hasOpen);
        Assert.Empty(Shown(window));
        Assert.Equal(0f, window.rt!.SizeDelta.Y);
        // With no mission left, the HUD's mission button goes away too.
        Assert.False(MainWindow.Instance!.btnTask!.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_completion_notice_no_row_answers_leaves_the_list_free_to_rebuild()
    {
        using var game = Played(new[] { Row(3001, MissionType.CarComplete, 5), Row(4001, MissionType.ProductCar, 5) });
        var window = Open(game);
        // The number is a slot index. Only slots 0 and 1 hold missions here, so no shown row
        // answers to 6, and the animation flag must stay clear or later progress would not be
        // drawn.
        Send.SendMsg(SendType.MissionComplete, 6);
        Assert.False(window.inAnim);
        Count(MissionType.CarComplete, 2);
        // Two of five cars fill 0.4 of the bar, compared to three decimals.
        Assert.Equal(0.4f, window.viewList[0].imgFill!.FillAmount, 3);
    }

    [Fact]
    public void The_banner_offers_one_collectable_mission_at_a_time_and_slides_out_when_it_is_collected_anywhere()
    {
        using var game = Played(new[] { Row(3001, MissionType.CarComplete, 1, RewardType.Diamond, 5), Row(4001, MissionType.ProductCar, 1) });
        var banner = Banner;
        Assert.False(banner.ItemGO.ActiveSelf);
        // ProductCar is reached first and takes the banner. CarComplete, reached later, has to
        // wait although its slot comes earlier.
        Count(MissionType.ProductCar);
        Assert.Same(SlotOf(MissionType.ProductCar), banner.MissionInfo);
        game.Host.RunFor(0.6f);
        Assert.Equal(banner.showPos, banner.RT!.AnchoredPosition);
        Count(MissionType.CarComplete);
        Assert.Same(SlotOf(MissionType.ProductCar), banner.MissionInfo);

        var bus = new BusLog(SendType.RefreshTopMission, SendType.ShowFlyCoin);
        BuildWidgetTests.Tap(game.Host, banner.btnCollect!.SceneObject);
        // The banner lets go of its mission at the tap, but asks for the next one with
        // RefreshTopMission only after it has slid out.
        Assert.Null(banner.MissionInfo);
        game.Host.RunFor(0.6f);
        Assert.Equal(new[] { SendType.ShowFlyCoin, SendType.RefreshTopMission }, bus.Types);
        // The next collectable mission slides in at once.
        var diamonds = SlotOf(MissionType.CarComplete);
        Assert.Same(diamonds, banner.MissionInfo);
        Assert.Equal(HudIcons.Diamond, diamonds.GetRewardIconName());

        // Collected from the window, it leaves the banner too.
        var before = CurrencyMgr.Instance.Diamond;
        var window = Open(game);
        // CarComplete is in view 0 because the types before it have no rows in this table.
        BuildWidgetTests.Tap(game.Host, window.viewList[0].btnCollect!.SceneObject);
        game.Host.RunFor(1f);
        Assert.Null(banner.MissionInfo);
        Assert.False(banner.ItemGO.ActiveSelf);
        Assert.Equal(before + 5, CurrencyMgr.Instance.Diamond);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_completion_notice_without_a_banner_mission_is_only_a_warning()
    {
        using var game = Played(new[] { Row(3001, MissionType.CarComplete, 1) });
        // Slot 0 does hold a mission, but it is not collectable, so the banner has nothing to
        // slide out.
        Send.SendMsg(SendType.MissionComplete, 0);
        Assert.Contains(game.Host.Log, e => e.Message == "MissionInfo is null: 0");
        Assert.Null(Banner.MissionInfo);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_language_change_redraws_the_banner()
    {
        using var game = Played(new[] { Row(2001, MissionType.AdCount, 1, desc: "Finish builds instantly: {0}") });
        Count(MissionType.AdCount);
        Assert.Equal("Finish builds instantly: 1", Banner.txtDes!.Value);
        // No frame runs between this and the check, so the banner must redraw within the
        // assignment itself.
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        Assert.Equal("Bauten sofort abschließen: 1", Banner.txtDes.Value);
    }
}
