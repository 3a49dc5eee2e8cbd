/*
 * Follows the start of play from its list of steps to the state it leaves behind: the
 * environment's anchors, the car progress bar, the points cars wander to and the tutorial counter.
 * Tests about a restart run two games one after the other on the same temporary folder, and the
 * first must be disposed before the second opens it. The wander tests need no full game; they use
 * a bare host whose seed fixes the random draws.
 */
using Engine;
using FactoryFloor;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

public sealed class StartOfPlayTests
{
    /// <summary>What each step really does, read from its body: a right label over a wrong call fails here.</summary>
    [Fact]
    public void Play_starts_in_its_fixed_order_with_the_music_last()
    {
        // CallProbe turns each step's body into text, in which constants appear as numbers:
        // enumeration values are therefore cast to int, and true reads as 1. Adding, removing or
        // reordering a step means changing this list too.
        Assert.Equal(new[]
        {
            "PlayerMgr.StartBattle()", "CarMgr.CheckComplete()", "AirPlaneMgr.StartBattle()", "FacilityMgr.StartBattle()", "OfflineMgr.Init()",
            "BattleMgr.Refresh()", $"BattleMgr.state = {(int)BattleState.Game}", $"SettingsMgr.PlaySound({(int)SoundType.BGM},1)",
        }, BattleMgr.StartSteps.Select(s => CallProbe.Read(s.Run)));
    }

    [Fact]
    public void After_the_boot_play_runs_with_the_music_and_every_anchor_of_the_environment_in_place()
    {
        using var game = new GameBoot();
        var battle = BattleMgr.Instance;
        Assert.Equal(BattleState.Game, battle.state);
        Assert.True(OfflineMgr.Instance.hasInit);
        Assert.Equal("BGM", SoundMgr.Instance.bgSource!.Clip?.Name);
        Assert.Empty(game.Errors);

        var env = battle.envGO!;
        Assert.True(env.ActiveInHierarchy);
        // Compares identity, so the manager must hold the very transforms of this environment and
        // not equal ones from elsewhere.
        Assert.Same(env.Transform.Find("OutPoint"), battle.WorklineOutPoint);
        Assert.Same(env.Transform.Find("WorkAirplaneRoot"), battle.WorkAirplaneRootTR);
        Assert.Same(env.Transform.Find("AirPlaneLock"), battle.AirplaneLockTR);
        Assert.Same(env.Transform.Find("TotalAirplaneProgressUI"), battle.AirplaneProgressUITR);
        Assert.Same(env.Transform.Find("TotalProgressUI")!.SceneObject, battle.fillGO);
        Assert.NotNull(battle.imgFill);
        Assert.NotNull(Util.GetChildControl<Image>(env, "TotalAirplaneProgressUI/Canvas/imgFill"));
        Assert.NotNull(Util.GetChildControl<WorldText>(env, "AirPlaneLock/txtCount"));
        Assert.Equal(5, battle.WorkAirplaneRootTR!.ChildCount);
        // The wander points are the children of RandomPoint in their own order, so adding a child
        // there adds a point.
        Assert.Equal(env.Transform.Find("RandomPoint")!.Children, battle.RandomPosList);
        Assert.NotEmpty(battle.RandomPosList);
    }

    /// <summary>Builds every part of the first car with the camera busy, so the car waits for its reveal.</summary>
    private static void FinishCar(VehicleWorld w)
    {
        CameraMgr.Instance.isBack = false;
        // These three parts make up the first car. Each is tapped and then supplied through Haul,
        // after which the car's total progress is 1.
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            w.TapCar(id);
            VehicleWorld.Haul(w.Car(id));
        }
        w.Host.RunFrames(2);
    }

    [Fact]
    public void A_car_complete_at_the_start_is_tracked_and_revealed_and_its_bar_shows_again_only_for_the_next_car()
    {
        // A fresh name for each run keeps saves of other runs out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "ff-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first world before the second opens the same folder; the
            // second then starts from a finished car that was never revealed.
            using (var first = new VehicleWorld(dir)) FinishCar(first);

            using var w = new VehicleWorld(dir);
            var battle = BattleMgr.Instance;
            Assert.Contains("CompleteCar:1", AnalyticsManager.cachedGAEvents.Select(e => e.EventName));
            Assert.Equal(1f, w.Cars.GetBuildAllProgress());
            // A car already complete when play starts has its bar hidden, unlike one completed
            // during play, whose full bar stays visible.
            Assert.False(battle.fillGO!.ActiveSelf);
            w.Host.RunFrame();
            Assert.True(GameOverWindow.Instance!.hasOpen);

            // Parked: the next car's parts start over; the first unit delivered brings the bar back, low.
            GameOverWindow.Instance!.OnBtnClose();
            Assert.False(battle.fillGO.ActiveSelf);
            w.TapCar(1001);
            var job = w.Car(1001).GetTask(10);
            // One unit is enough to bring the bar back, and the fill stays at 0.2 or below because
            // it measures the new car from zero.
            w.Car(1001).AddCurrency(job.CurrencyType, 1);
            Assert.True(battle.fillGO.ActiveSelf);
            Assert.InRange(battle.imgFill!.FillAmount, 0.001f, 0.2f);
            Assert.Equal(w.Cars.GetBuildAllProgress(), battle.imgFill.FillAmount);
            // Exactly one delivery: the completion found at the start must not be reported again
            // by the reveal or by closing the window.
            Assert.Equal(new[] { "CompleteCar:1" }, AnalyticsJournal.Delivered(w.Host));
        }
        finally
        {
            // The world declared in the try block is already disposed here. A folder that still
            // cannot be deleted is left behind, so cleaning up does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_partly_built_car_shows_its_bar_at_the_start_and_a_full_bar_stays_shown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new VehicleWorld(dir))
            {
                first.TapCar(1001);
                var job = first.Car(1001).GetTask(10);
                // Three units leave the part unfinished, so the next start finds progress above 0
                // and shows the bar.
                for (int i = 0; i < 3; i++) first.Car(1001).AddCurrency(job.CurrencyType, 1);
            }

            using var w = new VehicleWorld(dir);
            var battle = BattleMgr.Instance;
            Assert.True(battle.fillGO!.ActiveSelf);
            Assert.True(battle.imgFill!.FillAmount > 0f);
            Assert.Equal(w.Cars.GetBuildAllProgress(), battle.imgFill.FillAmount);

            CameraMgr.Instance.isBack = false;
            FinishCar(w);
            Assert.Equal(1f, battle.imgFill.FillAmount);
            // The busy camera holds back the reveal, and until then the bar stays up, full.
            Assert.True(battle.fillGO.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(SendType.CarDataCountChange)]
    [InlineData(SendType.RewardComplete)]
    [InlineData(SendType.MoveBackCamera)]
    public void The_car_bar_redraws_on_its_three_messages(SendType message)
    {
        using var w = new VehicleWorld();
        var battle = BattleMgr.Instance;
        w.TapCar(1001);
        // Writes the count straight into the data, so progress changes without one of the bar's
        // messages being sent.
        w.Car(1001).BuildDataDic.Values.First().BuildCount = 2;
        // Put back as it was, so only the message under test redraws it.
        battle.fillGO!.SetActive(false);
        battle.imgFill!.FillAmount = 0f;
        Send.SendMsg(message, AssemblyType.Car);
        Assert.True(battle.fillGO.ActiveSelf);
        Assert.Equal(w.Cars.GetBuildAllProgress(), battle.imgFill.FillAmount);
        Assert.True(battle.imgFill.FillAmount > 0f);
    }

    /// <summary>With six points a repeat needs seven draws in a row on the last one: this seed never meets it.</summary>
    [Fact]
    public void A_wander_point_never_repeats_the_last_one()
    {
        // A repeat has a chance of 1 in 6 to the seventh, 279,936, for each call, or about 0.1 per
        // cent over the 300 calls. The fixed seed makes the outcome the same on each run.
        const int points = 6;
        using var host = new HeadlessHost(seed: 7);
        var battle = BattleMgr.Instance;
        for (int i = 0; i < points; i++) battle.RandomPosList.Add(new SceneObject("p" + i).Transform);
        Transform? last = null;
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var p = battle.GetRandomPos();
            Assert.NotNull(p);
            Assert.NotSame(last, p);
            Assert.Same(p, battle.lastPoint);
            seen.Add(p!);
            last = p;
        }
        // All six points must turn up, so avoiding the last one does not shut out others.
        Assert.Equal(points, seen.Count);
    }

    /// <summary>
    /// Two points: each call draws until it leaves the last point, seven draws at most, and then keeps the
    /// seventh even when it repeats. Replays the world's seeded source to know every draw.
    /// </summary>
    [Fact]
    public void A_wander_point_repeats_only_after_seven_draws_on_the_last_one()
    {
        const int seed = 11;
        using var host = new HeadlessHost(seed: seed);
        var battle = BattleMgr.Instance;
        var points = new[] { new SceneObject("a").Transform, new SceneObject("b").Transform };
        battle.RandomPosList.AddRange(points);
        // Equal seeds give equal sequences only while GetRandomPos is the one taking numbers from
        // the host's source. An extra draw elsewhere in this setup, or a different range, would
        // put the replay out of step.
        var draws = new Random(seed);
        // Null equals no index, so the first call accepts its first draw.
        int? last = null;
        var repeats = 0;
        for (int call = 0; call < 3000; call++)
        {
            var index = draws.Next(0, 2);
            // Counting starts at 1 because the first draw is already made, leaving at most six
            // more. With last at 0, the draws 0, 0, 1 end at the third and give point b.
            for (int draw = 1; draw < 7 && index == last; draw++) index = draws.Next(0, 2);
            if (index == last) repeats++;
            Assert.Same(points[index], battle.GetRandomPos());
            last = index;
        }
        // About one call in 128 repeats; the run has some, so the seventh draw was taken.
        Assert.InRange(repeats, 5, 60);
    }

    [Fact]
    public void One_wander_point_is_always_the_answer_and_none_answers_null()
    {
        using var host = new HeadlessHost(seed: 3);
        var battle = BattleMgr.Instance;
        // An empty list gives null and leaves lastPoint untouched.
        Assert.Null(battle.GetRandomPos());
        Assert.Null(battle.lastPoint);
        var only = new SceneObject("only").Transform;
        battle.RandomPosList.Add(only);
        // With one point each draw repeats, so the limit on draws is what lets these calls return.
        for (int i = 0; i < 3; i++) Assert.Same(only, battle.GetRandomPos());
    }

    [Fact]
    public void The_tutorial_counter_starts_at_0_counts_up_saved_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-teach-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameBoot(dir))
            {
                Assert.Equal(0, TeachMgr.Instance.TeachLevel);
                TeachMgr.Instance.AddTeachLevel();
                TeachMgr.Instance.AddTeachLevel();
                // Read straight after counting, with no frame in between: the counter is saved
                // within the call. The setter below is held to the same rule.
                Assert.Equal(2, LocalSave.GetInt(TeachMgr.TEACH_LEVEL, 0));
                first.Host.RunFrame();
            }
            using var again = new GameBoot(dir);
            Assert.Equal(2, TeachMgr.Instance.TeachLevel);
            TeachMgr.Instance.TeachLevel = 5;
            Assert.Equal(5, LocalSave.GetInt(TeachMgr.TEACH_LEVEL, 0));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
