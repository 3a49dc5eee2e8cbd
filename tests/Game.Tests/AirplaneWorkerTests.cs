/*
 * Checks the airplane-worker stands and the deliveries their workers make, by booting a headless
 * world and stepping it. Stands puts the unlock count and the worker level into the local save
 * during the boot, and the tests then read the result through the game's singletons, with States
 * condensing the stands into one string and Crew giving the workers hired. AtTheAirplane carries a
 * worker further, to the point where it starts handing over a chosen load. States and Crew look at
 * whichever world is running, so they must be used while the test's world is still alive.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The airplane-worker stands and the wheeled workers who haul only for the airplane.</summary>
public sealed class AirplaneWorkerTests
{
    /// <summary>
    /// Both values are written in the before callback, so the boot finds them as a returning
    /// player's save. A count of 5 opens the first stand; 0 keeps all of them locked. Tests that
    /// need a shorter job pass their own airTable.
    /// </summary>
    private static VehicleWorld Stands(bool unlocked, int level, string? airTable = null) => new(before: () =>
    {
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, unlocked ? 5 : 0);
        LocalSave.SetInt(WorkerMgr.AIRPLANE_WORKER_LEVEL, level);
    }, airTable: airTable ?? AirplaneSiteTests.ShippedAirTable);

    /// <summary>
    /// Gives one letter per stand in list order, for instance "UUCLL" for two open stands, one that
    /// can be opened and two locked. Any state other than Lock and CanUnlock reads as U.
    /// </summary>
    private static string States() => string.Concat(WorkerMgr.Instance.airPointList.Select(p => p.State switch
    {
        WorkAirPointState.Lock => 'L',
        WorkAirPointState.CanUnlock => 'C',
        _ => 'U',
    }));

    /// <summary>
    /// Looked up again at each use, so a worker hired in the middle of a test shows up in it.
    /// </summary>
    private static List<WorkerView> Crew => WorkerMgr.Instance.airplaneWorkerViewList;

    /// <summary>
    /// Level n opens the first n stands, the one after them can be unlocked and the rest stay
    /// locked: level 2 gives UUCLL. At level 5 no stand is left to offer, and without the airplane
    /// unlock not even the first one is.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "LLLLL")]
    [InlineData(true, 0, "CLLLL")]
    [InlineData(true, 2, "UUCLL")]
    [InlineData(true, 3, "UUUCL")]
    [InlineData(true, 5, "UUUUU")]
    public void Stands_follow_the_unlock_and_the_level_and_each_open_one_has_its_worker_from_the_start(bool unlocked, int level, string states)
    {
        using var world = Stands(unlocked, level);
        world.Host.RunFrame();
        Assert.Equal(states, States());
        var points = WorkerMgr.Instance.airPointList;
        foreach (var p in points)
        {
            // The work object stands there until the stand is open, while the button shows only on
            // the one stand that can be opened now.
            Assert.Equal(p.State != WorkAirPointState.Unlock, p.workGO!.ActiveSelf);
            Assert.Equal(p.State == WorkAirPointState.CanUnlock, p.UnlockUI!.ActiveSelf);
            // Index 0 is the free stand: it shows the teach object where the others show the ad
            // image, whatever state the stand is in.
            Assert.Equal(p.Index == 0, p.teachGO!.ActiveSelf);
            Assert.Equal(p.Index != 0, p.imgAD!.SceneObject.ActiveSelf);
        }
        Assert.Equal(0f, points[0].txtDes!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
        // A restart brings the workers back at their stands, without the spawn effect.
        var n = unlocked ? level : 0;
        Assert.Equal(n, Crew.Count);
        for (int i = 0; i < Crew.Count; i++)
        {
            Assert.IsType<WorkerAirPlaneView>(Crew[i]);
            Assert.True(Crew[i].IsOnlyBuildAirplane);
            // Worker i belongs to stand i, so both lists must keep the same order. Only X and Z
            // come from the stand; the worker is put at height 0.
            Assert.Equal(new Vector3(points[i].Trans.Position.X, 0f, points[i].Trans.Position.Z), Crew[i].Trans.Position);
            Assert.False(Crew[i].ps!.IsPlaying);
        }
        Assert.Empty(world.Errors);
    }

    /// <summary>The screen rectangle of a stand's unlock button.</summary>
    private static Rect ButtonBounds(WorkerAirPointView stand)
    {
        var node = stand.btnUnlock!.SceneObject;
        // The walk goes on to the top without stopping at the first hit, so root ends as the
        // outermost canvas. Its camera is the one that projects the button, so a button outside a
        // canvas would fail here.
        Canvas? root = null;
        for (var t = node.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        return UiSystem.QuadOf(node.GetComponent<RectTransform>()!, UiSystem.Get(node.World!).CameraOf(root!)!).Bounds;
    }

    [Fact]
    public void The_unlock_opens_the_first_stand_whose_free_button_brings_a_worker_and_the_airplane_hint()
    {
        using var world = Stands(false, 0);
        // The world has already booted with 0, so both the saved and the live count are moved to
        // 4. The message then adds 1 and reaches 5, the count that Stands uses for an unlocked
        // airplane.
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 4);
        world.Planes.AirUnlockCount = 4;
        Send.SendMsg(SendType.TryAddUnlockAirPart, 1);
        Assert.Equal("CLLLL", States());
        // The camera shows the stands after the unlock show.
        Assert.True(world.Host.RunUntil(() => !AirPlaneViewMgr.Instance.IsTipAirplane && !CameraMgr.Instance.isTeach && !AirPlaneViewMgr.Instance.lockGO!.ActiveSelf, 2400));
        // The teach flag is awaited a second time after 1.1 s, so a camera move that starts within
        // that pause is also over before the buttons are measured.
        world.Host.RunFor(1.1f);
        Assert.True(world.Host.RunUntil(() => !CameraMgr.Instance.isTeach, 2400));
        // Logging starts only now, which keeps messages of the unlock show out of the list
        // compared after the tap.
        var bus = new BusLog(SendType.TryAddAirPlaneWorkerLevel, SendType.ShowAirplaneBuildTip);
        var stand = WorkerMgr.Instance.airPointList[0];
        // At the workers' view every stand's button is whole on the screen.
        var screen = world.Host.World.Service<ScreenSettings>();
        Assert.All(WorkerMgr.Instance.airPointList, p =>
        {
            var b = ButtonBounds(p);
            Assert.True(b.X >= 0f && b.Y >= 0f && b.XMax <= screen.HeadlessWidth && b.YMax <= screen.HeadlessHeight, $"stand {p.Index}: {b}");
        });
        BuildWidgetTests.Tap(world.Host, stand.btnUnlock!.SceneObject);
        // The order counts as well: the level is raised before the build hint is asked for.
        Assert.Equal(new[] { SendType.TryAddAirPlaneWorkerLevel, SendType.ShowAirplaneBuildTip }, bus.Types);
        // The live level, the saved level and the stands must agree, and opening the first stand
        // makes the second one available.
        Assert.Equal((1, 1, "UCLLL"), (WorkerMgr.Instance.AirplaneWorkLevel, LocalSave.GetInt(WorkerMgr.AIRPLANE_WORKER_LEVEL, 0), States()));
        Assert.Single(Crew);
        // A worker hired during play does get the spawn effect, unlike those brought back by a
        // restart.
        Assert.True(Crew[0].ps!.IsPlaying);
        Assert.True(WorkerMgr.Instance.airPointList[1].imgAD!.SceneObject.ActiveSelf);

        // The labels follow the language.
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        // This label was made before the switch, so the check shows that existing labels are
        // rewritten.
        Assert.Equal("Freischalten", WorkerMgr.Instance.airPointList[1].txtDes!.Value);

        // A stand that cannot be unlocked ignores its button.
        bus.Clear();
        // With the stands at UCLLL, index 2 is still locked and its button hidden, so the handler
        // is called directly instead of through a tap.
        WorkerMgr.Instance.airPointList[2].OnBtnUnlockClick();
        Assert.Empty(bus.Types);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The carrying states are folded into their plain ones, RunCarray into Run and IdleCarray into
    /// Idle, before they reach the body or the wheels.
    /// </summary>
    [Fact]
    public void The_wheels_roll_and_stop_with_the_body_which_never_takes_a_carrying_pose()
    {
        using var world = Stands(true, 1);
        var w = (WorkerAirPlaneView)Crew[0];
        Assert.Equal(2, w.wheelAnimList.Count);
        Assert.NotNull(w.carriageProxy);
        string Wheels() => string.Join(",", w.wheelAnimList.Select(a => a.State!.Name));

        w.SetAnimState(WorkerAnimState.RunCarray);
        Assert.Equal((WorkerAnimState.Run, "Run,Run"), (w.animState, Wheels()));
        // The same state again touches no wheel.
        foreach (var a in w.wheelAnimList) a.Play("Idle");
        // The wheels were set to Idle behind the worker's back, so a replay of Run would show.
        // They stay Idle because the worker is already in Run.
        w.SetAnimState(WorkerAnimState.Run);
        Assert.Equal("Idle,Idle", Wheels());
        w.SetAnimState(WorkerAnimState.IdleCarray);
        Assert.Equal((WorkerAnimState.Idle, "Idle,Idle"), (w.animState, Wheels()));
        Assert.Equal("Idle", w.anim!.State!.Name);
        w.SetAnimState(WorkerAnimState.Run);
        Assert.Equal(("Run", "Run,Run"), (w.anim.State.Name, Wheels()));
    }

    /// <summary>The worker holds the fuselage job at the airplane's stand with `carried` pieces of its material counted as `counted`.</summary>
    private static (WorkerAirPlaneView Worker, AirPlanePartData Part) AtTheAirplane(VehicleWorld world, int carried, int counted)
    {
        // With everything up to 1000 finished, 1001 is the part under construction and the job the
        // worker picks up.
        AirplaneSiteTests.FinishUpTo(world, 1000);
        var w = (WorkerAirPlaneView)Crew[0];
        var part = world.Plane(1001);
        Assert.True(w.TryGetTask());
        // The agent is switched off so that navigation cannot move the worker away from the
        // position set by hand.
        w.agent!.Enabled = false;
        w.Trans.Position = AirPlaneView.StandPos;
        var task = w.Task!;
        var type = task.BuildTaskData.CurrencyType;
        for (int i = 0; i < carried; i++) w.FlyCurrencyToPlayer(w.Trans, w.GetCarryPart(type), type, null);
        task.SetTargetCurrencyType(type);
        // The counted target is set apart from the load on purpose, so a test can make the two
        // disagree.
        task.TargetCount = counted;
        // Submit comes last, since entering it starts the delivery, which needs the load, the type
        // and the count in place.
        w.SetState(WorkerState.Submit);
        return (w, part);
    }

    /// <summary>
    /// The rows cover a load that matches the count, one that falls short of it and an empty one.
    /// With 2 carried and 5 counted, 2 pieces land and the worker must not wait for the other 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 5)]
    [InlineData(0, 4)]
    public void A_delivery_lands_what_is_carried_and_ends_when_the_last_flight_lands(int carried, int counted)
    {
        using var world = Stands(true, 1);
        var (w, part) = AtTheAirplane(world, carried, counted);
        // Summed over all materials beforehand, so the difference is exactly what this delivery
        // added.
        var before = part.BuildDataDic.Values.Sum(d => d.BuildCount);
        Assert.True(world.Host.RunUntil(() => w.State != WorkerState.Submit, 240), "the worker waits for flights that never left");
        Assert.Equal(carried, part.BuildDataDic.Values.Sum(d => d.BuildCount) - before);
        Assert.Equal(carried, w.Task!.CarrayCount);
        Assert.False(w.IsWaitAddComplete);
        // The worker goes back to walking with its task still held, even after delivering nothing.
        Assert.Equal(WorkerState.Walk, w.State);
        Assert.DoesNotContain("Fly To originGO is null!", world.Game.AllErrors);
    }

    [Fact]
    public void Feeding_a_machine_clears_the_wait_once_the_last_item_lands()
    {
        using var world = Stands(true, 1);
        AirplaneSiteTests.FinishUpTo(world, 1000);
        var part = world.Plane(1001);
        // The metal is in, so the job asks for pressed pieces: the worker feeds the press with metal.
        for (int i = 0; i < part.BuildDataDic[EnumCurrencyType.Metal].CostCount; i++) part.AddCurrency(EnumCurrencyType.Metal, 1);
        var w = (WorkerAirPlaneView)Crew[0];
        Assert.True(w.TryGetTask());
        w.agent!.Enabled = false;
        var task = w.Task!;
        Assert.Equal(EnumCurrencyType.MetalPiece, task.BuildTaskData.CurrencyType);
        var press = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPieceDevice)!;
        // The target is set by hand because the worker was never walked to the press.
        task.TargetFacility = press;
        // The press may already hold metal, so the result is measured against this stock.
        var stock = press.ResCount;
        for (int i = 0; i < 3; i++) w.FlyCurrencyToPlayer(w.Trans, w.GetCarryPart(EnumCurrencyType.Metal), EnumCurrencyType.Metal, null);
        task.SetTargetCurrencyType(EnumCurrencyType.Metal);
        // Again more is counted than carried, 6 against 3, so a wait based on the count would not
        // end.
        task.TargetCount = 6;
        w.SetState(WorkerState.Submit);
        world.Host.RunFor(0.8f);
        // After 0.8 s the feed is still under way, which proves that the wait was really entered
        // before its end is checked.
        Assert.True(w.IsWaitAddComplete);
        Assert.True(world.Host.RunUntil(() => !w.IsWaitAddComplete, 120), "the feed never ended its wait");
        Assert.Equal(stock + 3, press.ResCount);
        Assert.Equal(0, w.GetCarrayCount());
        Assert.DoesNotContain("Fly To originGO is null!", world.Game.AllErrors);
    }

    [Fact]
    public void Without_an_airplane_site_a_loaded_worker_goes_home_instead_of_standing_still()
    {
        using var world = Stands(true, 1);
        var (w, _) = AtTheAirplane(world, 2, 2);
        // The running delivery is stopped first, so that it cannot use up the load or change the
        // state before the site is taken away.
        CoDelegator.StopCoroutineEx(w.CoSumit);
        AirPlaneViewMgr.Instance.AirPlaneView = null;
        w.WalkToPartTask();
        // The load is dropped at once, not on arrival, and Idle is queued as the state to follow
        // the walk.
        Assert.Equal((WorkerState.Walk, WorkerState.Idle, 0), (w.State, w.NextState, w.GetCarrayCount()));
        Assert.Null(w.Task);
        // The job's reservation must go too, or it would stay taken by a worker who has left it.
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
    }

    /// <summary>End to end: two open stands, nobody else hauling; the airplane is finished, parked, and the next one begins.</summary>
    [Fact]
    public void Two_airplane_workers_alone_build_an_airplane_and_Next_parks_it()
    {
        // A table with a single small part keeps the build short enough for two workers to finish
        // within the frame limit.
        using var world = Stands(true, 2, AirplaneSiteTests.OnePart(0, metal: 5));
        Assert.Equal(2, Crew.Count);
        AirplaneSiteTests.FinishUpTo(world, 1000, partCount: 1);
        var part = world.Plane(1001);
        Assert.True(world.Host.RunUntil(() => part.State == BuildingState.BuildOver, 60 * 240), "the airplane workers did not finish the part");
        // The ordinary workers all remain in None, so the part can only have been built by the
        // airplane crew.
        Assert.DoesNotContain(WorkerMgr.Instance.itemViewList, v => v.State != WorkerState.None);
        world.StartPlay();
        Assert.True(world.Host.RunUntil(() => GameOverWindow.Instance?.hasOpen == true, 600), "no reveal");
        Dialogs.Press(world.Host, GameOverWindow.Instance!, GameOverWindow.Instance!.btnClose!.SceneObject);
        Assert.NotNull(AirPlaneViewMgr.Instance.MoveViewGO);
        // Both conditions are needed: the flying airplane is gone and the camera has returned.
        Assert.True(world.Host.RunUntil(() => AirPlaneViewMgr.Instance.MoveViewGO == null && CameraMgr.Instance.isBack, 60 * 60), "the flight never ended");
        Assert.Equal(ItemState.Use, AirPlaneParkViewMgr.Instance.viewDic[1].State);
        Assert.True(world.Host.RunUntil(() => Crew.All(c => c.State == WorkerState.Idle), 60 * 60), "the workers did not go home");
        world.TapPlane(1001);
        // The same part id now belongs to the second airplane, which shows that the site has moved
        // on.
        Assert.Equal("AirPlane2(Clone)", AirPlaneViewMgr.Instance.AirPlaneView!.ItemGO.Name);
        Assert.Empty(world.Errors);
    }
}
