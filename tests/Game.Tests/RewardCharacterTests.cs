/*
 * Drives the two reward characters, the extra worker and the hired manager, through whole visits
 * in a headless game: walking in, waiting, being tapped, working or strolling, and leaving. Each
 * test starts a Boosts fixture, calls UntilShown so both characters exist, and usually waits until
 * both stand idle before acting. The Worker and Manager properties read WorkerMgr's singleton on
 * each use, so they follow whichever game the current fixture started. Two times matter: frames
 * run by the host move the characters, while advancing the fixture's clock by 120 seconds ends a
 * running boost.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class RewardCharacterTests
{
    /// <summary>
    /// The null-forgiving mark only silences the compiler: using a member while WorkerMgr holds no
    /// view throws, so tests call UntilShown first.
    /// </summary>
    private static WorkerRewardView Worker => WorkerMgr.Instance.rewardWorker!;

    private static ManagerRewardView Manager => WorkerMgr.Instance.rewardManager!;

    /// <summary>
    /// Leaves out Y, so a difference in height between a character and its marker can't fail a
    /// distance check.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>A press and release on a character where the main camera shows it.</summary>
    private static void TapWorld(HeadlessHost host, SceneObject character)
    {
        // Aims at the collider's centre, not the object's origin, which could lie at the edge of
        // the box. Adding Center without rotation or scale holds only while those don't shift the
        // centre.
        var box = character.GetComponent<BoxCollider>()!;
        var p = Camera.Main!.WorldToScreenPoint(character.Transform.Position + box.Center);
        host.Input.PointerPosition = new Vector2(p.X, p.Y);
        // Press and release each get their own frame, because input set and cleared between two
        // frames would never be seen as down.
        host.Input.PointerDown = true;
        host.RunFrame();
        host.Input.PointerDown = false;
        host.RunFrame();
    }

    /// <summary>Every facility built once, with a full stock, so an upgrade can start at any time.</summary>
    private static Boosts Busy() => new(() =>
    {
        // Both ends of the range are included. The keys must match the save format exactly, or the
        // game would start as if nothing were built.
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 60);
        }
    });

    private static void WaitBothIdle(Boosts b) =>
        Assert.True(b.Host.RunUntil(() => Worker.State == WorkerState.Idle && Manager.State == WorkerState.Idle, 60 * 20), "the characters did not arrive");

    [Fact]
    public void Both_characters_walk_in_from_their_gates_and_wait_at_their_show_points()
    {
        using var b = new Boosts();
        // Checked before UntilShown, so that the False further down proves a change and not a
        // constant.
        Assert.True(WorkerMgr.Instance.IsRewardWorkerHide());
        b.UntilShown();
        // Half a unit of slack allows for the steps taken between the characters appearing and
        // this check.
        Assert.True(Flat(Worker.Trans.Position, WorkerMgr.rewardSpawnPos) < 0.5f);
        Assert.True(Flat(Manager.Trans.Position, WorkerMgr.rewardSpawnPos2) < 0.5f);
        Assert.True(Worker.speakGO!.ActiveSelf && Manager.lightEffect!.ActiveSelf);
        Assert.False(WorkerMgr.Instance.IsRewardWorkerHide());
        WaitBothIdle(b);
        // Idle is only a state; the extra half second lets positions and animation settle before
        // they are measured.
        b.Host.RunFor(0.5f);
        Assert.True(Flat(Worker.Trans.Position, WorkerMgr.showPos) < 0.4f);
        Assert.True(Flat(Manager.Trans.Position, Manager.showPos) < 0.4f);
        Assert.True(Worker.speakGO.ActiveSelf && Manager.lightEffect.ActiveSelf);
        Assert.Equal(WorkerAnimState.Idle, Manager.animState);
        Assert.Empty(b.Game.Errors);
    }

    public static TheoryData<AdType> Characters => new() { AdType.Manager, AdType.CarWorker };

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_tap_on_a_waiting_character_opens_its_offer_with_two_windows_open_but_not_with_three(AdType type)
    {
        using var b = new Boosts();
        b.UntilShown();
        WaitBothIdle(b);
        var model = type == AdType.Manager ? Manager.ItemGO : Worker.ItemGO;
        // The tip raises the count to three, which shows that two windows were already open. The
        // tap is tried at three, then again once the tip has closed by itself and the count is
        // back at two.
        MsgTipWindow.ShowTip("Queue Max");
        Assert.Equal(3, WindowMgr.Instance.openList.Count);
        TapWorld(b.Host, model);
        // Comparing with true also covers a window that was never created: a null Instance gives
        // null, which isn't true.
        Assert.False(AdsWindow.Instance?.hasOpen == true);
        Assert.True(b.Host.RunUntil(() => WindowMgr.Instance.openList.Count == 2, 60 * 5));
        b.Host.RunFor(0.5f);
        TapWorld(b.Host, model);
        Assert.True(Offers.Window.hasOpen);
        Assert.Equal(type, Offers.Window.curRewardType);
        Offers.Take(b.Host);
        Assert.Equal(ADRewardState.InUse, Boosts.Info(type).state);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void The_hired_manager_strolls_every_3_s_of_standing_and_walks_back_out_when_the_boost_ends()
    {
        using var b = new Boosts();
        b.UntilShown();
        WaitBothIdle(b);
        var stoodAt = 0f;
        // Registered before Claim, since the message sent on use marks the moment the manager
        // starts to stand; a later listener would leave stoodAt at 0.
        Send.RegisterMsg(SendType.AdRewardUse, _ => stoodAt = Time.TimeSinceStart);
        b.Claim(AdType.Manager);
        Assert.Equal(WorkerState.Idle, Manager.State);
        Assert.Equal(WorkerAnimState.Hire, Manager.animState);
        Assert.False(Manager.lightEffect!.ActiveSelf);
        var points = BattleMgr.Instance.RandomPosList.Select(t => t.Position).ToList();
        Assert.NotEmpty(points);
        for (int stroll = 0; stroll < 2; stroll++)
        {
            Assert.True(b.Host.RunUntil(() => Manager.State == WorkerState.Walk, 60 * 5));
            // Both values are rounded to one decimal, so a start a frame or so late still counts
            // as 3.0 s.
            Assert.Equal(3f, Time.TimeSinceStart - stoodAt, 1);
            Assert.Contains(points, p => Flat(p, Manager.targetPos) < 1e-3f);
            Assert.True(b.Host.RunUntil(() => Manager.State == WorkerState.Idle, 60 * 20));
            // The next wait is measured from arrival, not from the previous start, so the length
            // of the walk doesn't enter the 3 s.
            stoodAt = Time.TimeSinceStart;
            Assert.Equal(WorkerAnimState.Talk, Manager.animState);
        }
        // Moves only the wall clock. The single frame after it is where the game notices that the
        // boost has run out.
        b.Clock.Advance(TimeSpan.FromSeconds(120));
        b.Host.RunFrame();
        Assert.Equal(ADRewardState.Ready, Boosts.Info(AdType.Manager).state);
        Assert.Equal(WorkerState.Walk, Manager.State);
        // State None means the walk out is over; only then are the position at the gate and the
        // hidden model checked.
        Assert.True(b.Host.RunUntil(() => Manager.State == WorkerState.None, 60 * 30));
        Assert.True(Flat(Manager.Trans.Position, WorkerMgr.rewardSpawnPos2) < 0.4f);
        Assert.False(Manager.ItemGO.ActiveSelf);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void The_extra_worker_hauls_while_its_offer_runs_and_an_end_mid_job_lets_it_deliver_then_leave()
    {
        using var b = Busy();
        b.UntilShown();
        WaitBothIdle(b);
        Assert.Null(Worker.Task);
        // Three idle seconds without a task show that the worker takes no work before its offer is
        // claimed.
        b.Host.RunFor(3f);
        Assert.Null(Worker.Task);
        // The built cutter asked for a rating; the player says no.
        WindowMgr.Instance.CloseWindow<RateWindow>();
        b.Host.RunFor(0.5f);
        b.Claim(AdType.CarWorker);
        Assert.False(Worker.speakGO!.ActiveSelf);
        // An upgrade starts now, with more to haul than the crew takes in one go.
        Assert.Contains(Enum.GetValues<FacilityType>(), t => FacilityMgr.Instance.GetFacilityData(t) is { } f && f.IsCanBuild() && f.StartBuild(false));
        // Waits for a load in hand and a walk under way, so that the boost ends in the middle of a
        // delivery. The upgrade above was started by the predicate itself, which tries facility
        // types in turn until StartBuild succeeds.
        Assert.True(b.Host.RunUntil(() => Worker.GetCarrayCount() > 0 && Worker.State == WorkerState.Walk, 60 * 60), "the extra worker took no load");
        var job = Worker.Task!;
        var site = FacilityMgr.Instance.GetFacilityDataByID(job.BuildTaskData.BuildIndex)!;
        // Sums what has reached the site so far; a higher sum at the end proves that the carried
        // load arrived.
        var before = site.BuildDataDic.Values.Sum(d => d.BuildCount);

        b.Clock.Advance(TimeSpan.FromSeconds(120));
        b.Host.RunFrame();
        Assert.Equal(ADRewardState.Ready, Boosts.Info(AdType.CarWorker).state);
        Assert.True(Worker.ReadyRecycle);
        // Gathers the tasks seen on each frame until the worker is gone. One entry means it
        // finished the job in hand and took no other, though the upgrade still had more to haul.
        var jobs = new HashSet<WorkerTask>();
        Assert.True(b.Host.RunUntil(() =>
        {
            if (Worker.Task != null) jobs.Add(Worker.Task);
            return Worker.State == WorkerState.None;
        }, 60 * 90), "the extra worker did not leave");
        Assert.True(site.BuildDataDic.Values.Sum(d => d.BuildCount) > before, "the load was not delivered");
        Assert.Single(jobs);
        Assert.True(Flat(Worker.Trans.Position, WorkerMgr.rewardSpawnPos) < 0.4f);
        Assert.False(Worker.ItemGO.ActiveSelf);
        Assert.True(WorkerMgr.Instance.IsRewardWorkerHide());
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void An_offer_ending_while_its_worker_walks_in_lets_it_arrive_then_leave_and_the_next_showing_reuses_it_from_its_spawn()
    {
        using var b = new Boosts();
        b.UntilShown();
        // Kept to check later that the second showing uses this same object.
        var first = Worker;
        var info = Boosts.Info(AdType.CarWorker);
        // One second is short enough that the worker is still on its way in when the offer is
        // hidden.
        b.Host.RunFor(1f);
        info.Hide();
        Assert.Equal(WorkerState.Walk, Worker.State);
        // Holds the smallest distance to the show point over the whole walk. The end position
        // alone couldn't tell a worker that arrived and left from one that turned back early.
        var closest = float.MaxValue;
        Assert.True(b.Host.RunUntil(() =>
        {
            closest = Math.Min(closest, Flat(Worker.Trans.Position, WorkerMgr.showPos));
            // Returns before the timer check, because the timer may start running once the worker
            // is gone.
            if (Worker.State == WorkerState.None) return true;
            // The offer's timer stands still while its worker is about.
            Assert.Equal(0f, info.curTime);
            return false;
        }, 60 * 30));
        Assert.True(closest < 0.4f, "it turned back before its show point");
        Assert.True(Flat(Worker.Trans.Position, WorkerMgr.rewardSpawnPos) < 0.4f);

        // 59.9 s and then 0.2 s more bracket a wait of 60 s: still Ready just before it, Show just
        // after.
        b.Host.RunFor(59.9f);
        Assert.Equal(ADRewardState.Ready, info.state);
        b.Host.RunFor(0.2f);
        Assert.Equal(ADRewardState.Show, info.state);
        Assert.Same(first, Worker);
        Assert.True(Worker.ItemGO.ActiveSelf && Worker.speakGO!.ActiveSelf);
        // A reused view must be put back at its gate; the wider 0.5 allows for the first steps of
        // the new walk.
        Assert.True(Flat(Worker.Trans.Position, WorkerMgr.rewardSpawnPos) < 0.5f);
        Assert.Equal(WorkerState.Walk, Worker.State);
        Assert.Empty(b.Game.Errors);
    }
}
