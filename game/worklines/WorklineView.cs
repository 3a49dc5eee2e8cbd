/*
 * Runs one production line in the scene, from the lookup of its objects to the frame update of its
 * belt, arms and departing cars. RefreshState maps the saved state to what is visible and builds
 * the two assembly cars when the line is first shown running. MoveToCatch then pairs a conveyor
 * part with a waiting claw and a car, AddPart offers a placed piece to the arms, and a finished
 * arm job comes back through PartPutComplete and AddCoin. Completed cars leave through
 * AddMoveCarView and share one paint booth, guarded by currentMoveCar and boothQueue and advanced
 * by animation events. OnUpdate must be called each frame for clips, cars and belt to move.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// One production line in the scene: its platform, claws and two assembly cars, its floating unlock button,
/// shown according to the line's state; it routes a conveyor part to a claw and a put part to the arms.
/// </summary>
public sealed class WorklineView
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineInfo worklineInfo;
    public Transform? CarPoint1, CarPoint2, CarColorPoint, CarMovePoint;
    public Transform? TeachPosTR;
    public WorklineEquipCarView? equipCarPoint1, equipCarPoint2;
    public readonly List<WorklineEquipCarView> EquipCarList = new();
    public bool showConveyor;
    public float MoveSpeed;
    public float conveyorSpeed;
    public Transform? Root;
    public Button? btnUnlock;
    public Text? txtUnlockCost;
    public Transform? Platfrom;
    public SceneObject? BuildUIGO;
    public SceneObject? powTemplate;
    public Transform? powParent;
    public Transform? coinTR;
    public Transform? tipTR;
    public WorldText? txtOrder;
    public MeshRenderer? conveyorMR;
    public ParticleSystem? coinEffect;
    public ParticleSystem? unlockEffect;
    /// <summary>
    /// Holds each claw created, at work or not, while waitPowList holds the ones standing in the
    /// queue; a claw on a job is in the first list alone.
    /// </summary>
    public readonly List<PowView> powViewList = new();
    public readonly List<PowView> waitPowList = new();
    public readonly List<Vector3> powPointsList = new();
    /// <summary>
    /// Cars on their way out, updated each frame; RemoveMoveCarView moves a finished one to
    /// waitMoveCarList, from which AddMoveCarView takes it again.
    /// </summary>
    public readonly List<WorklineMoveCarView> useMoveCarList = new();
    public readonly List<WorklineMoveCarView> waitMoveCarList = new();
    public readonly List<PaintColorProxy> paintColroProxyList = new();
    /// <summary>
    /// The position in this list is the arm ID: arms find their right-hand partner at ArmID + 1,
    /// and unlock calls address arms by it.
    /// </summary>
    public readonly List<WorklineRobotArmView> robotArmViewList = new();
    /// <summary>
    /// The car that holds the paint booth, or null while the booth is free.
    /// </summary>
    public WorklineMoveCarView? currentMoveCar;
    /// <summary>Cars that reached the booth while it was busy, in arrival order.</summary>
    public readonly List<WorklineMoveCarView> boothQueue = new();
    public Animator? animPaint;
    public AnimCallBack? paintAnimCallBack;
    public WorklineUIProxy? worklineUIProxy;
    public WorklineUpgradeUIProxy? upgradeUIProxy;
    private Material? conveyorMat;

    public WorklineView(SceneObject itemGO, WorklineInfo info, Vector3 position)
    {
        MoveSpeed = 15f;
        // In texture repeats per second: at 0.6 the belt pattern comes round about every 1.67
        // seconds.
        conveyorSpeed = 0.6f;
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineInfo = info;
        // Placed before anything else is read, because the claw points and each arm's home
        // position are stored below as world positions and would not follow a later move.
        Trans.Position = position;

        Root = Trans.Find("Root");
        Platfrom = Trans.Find("Root/Platform");
        BuildUIGO = Trans.Find("Root/BuildUI")?.SceneObject;
        btnUnlock = Util.GetChildControl<Button>(BuildUIGO, "btnUnlock");
        txtUnlockCost = Util.GetChildControl<Text>(BuildUIGO, "btnUnlock/icon/Text");
        powParent = Platfrom?.Find("Paws");
        powTemplate = Platfrom?.Find("Paws/Paw")?.SceneObject;
        // The scene's own claw is just the pattern that CreatePow copies, so it stays hidden.
        powTemplate?.SetActive(false);
        tipTR = Trans.Find("Root/Tip");
        TeachPosTR = Trans.Find("TeachPos");
        if (Trans.Find("Root/LineUI")?.SceneObject is { } lineUI) worklineUIProxy = new WorklineUIProxy(lineUI, info);
        if (Trans.Find("Root/LineUpgradeUI")?.SceneObject is { } upgradeUI) upgradeUIProxy = new WorklineUpgradeUIProxy(upgradeUI, info);

        CarPoint1 = Trans.Find("Root/CarPoint");
        CarPoint2 = Trans.Find("Root/CarPoint2");
        CarColorPoint = Trans.Find("Root/CarColorPoint");
        CarMovePoint = Trans.Find("Root/CarMovePoint");
        coinTR = Trans.Find("Root/CoinPos");
        coinEffect = Util.GetChildControl<ParticleSystem>(coinTR?.SceneObject, "Effect_money");
        unlockEffect = Util.GetChildControl<ParticleSystem>(ItemGO, "Root/Effect_line");
        txtOrder = Util.GetChildControl<WorldText>(ItemGO, "Root/Platform/txtOrder");
        conveyorMR = Util.GetChildControl<MeshRenderer>(ItemGO, "Root/Platform/road/conveyor");
        animPaint = Util.GetChildControl<Animator>(ItemGO, "Root/Platform/PaintPoint/Paint");
        paintAnimCallBack = animPaint?.GetComponent<AnimCallBack>();
        if (animPaint != null) paintColroProxyList.AddRange(animPaint.SceneObject.GetComponentsInChildren<PaintColorProxy>());
        foreach (var proxy in paintColroProxyList) proxy.SetColor(info.WorklineID);

        // Filled before the CreatePow calls below, since each new claw is handed this list.
        var points = Platfrom?.Find("PawPoints");
        if (points != null)
            foreach (var p in points.Children) powPointsList.Add(p.Position);

        // Each line scrolls a belt material of its own.
        if (conveyorMR?.SharedMaterial != null)
        {
            conveyorMat = conveyorMR.SharedMaterial.Clone();
            conveyorMR.SharedMaterial = conveyorMat;
        }

        // The paint animation reports its progress by name through this event; without it no car
        // would be coloured or released from the booth.
        if (paintAnimCallBack != null) paintAnimCallBack.animCallBackEvent += OnAnimCallBack;
        tipTR?.SceneObject.SetActive(false);
        btnUnlock?.OnClick.AddListener(OnBtnUnlockClick);
        if (txtOrder != null) txtOrder.Text = info.WorklineID.ToString("00", CultureInfo.InvariantCulture);

        // Rebuilds the claws already granted, without their effect. Template, parent and points
        // must be set by now, or CreatePow returns without adding one.
        for (int i = 0; i < info.BoostLevel; i++) CreatePow(false);

        var arms = Platfrom?.Find("RobotArms");
        if (arms != null)
        {
            // Child order in the scene fixes the arm ID, and with it the side (odd is right), the
            // save key, the unlock level and the assembly point. Reordering these children would
            // attach saved unlocks to other arms.
            var children = arms.Children.ToList();
            for (int i = 0; i < children.Count; i++)
            {
                var arm = new WorklineRobotArmView(children[i].SceneObject, info.WorklineID, this, i);
                robotArmViewList.Add(arm);
                arm.SetData();
            }
        }
    }

    public int WorklineID => worklineInfo.WorklineID;

    public void RefreshState()
    {
        switch (worklineInfo.State)
        {
            case WorklineState.Lock:
                Root?.SceneObject.SetActive(false);
                tipTR?.SceneObject.SetActive(false);
                break;
            case WorklineState.WaitUnlock:
                if (worklineInfo.IsFreeCost()) Util.SetText(txtUnlockCost, "Free");
                else if (txtUnlockCost != null) txtUnlockCost.Value = ToolMgr.ACNum(worklineInfo.GetUnlockCost(), false, 3);
                // A line that may not be offered yet is hidden just as a locked one is, although
                // its state is already WaitUnlock.
                if (worklineInfo.IsCanShowUnlock())
                {
                    // Root is about to be shown, so the parts of a running line beneath it are
                    // switched off first and the unlock button remains.
                    worklineUIProxy?.ItemGO.SetActive(false);
                    upgradeUIProxy?.ItemGO.SetActive(false);
                    Platfrom?.SceneObject.SetActive(false);
                    BuildUIGO?.SetActive(true);
                    Root?.SceneObject.SetActive(true);
                    // The hint belongs to the first line alone, and only once the car level key
                    // has reached 2.
                    tipTR?.SceneObject.SetActive(WorklineID == 1 && CarMgr.Instance.CarLevelKey >= 2);
                }
                else
                {
                    Root?.SceneObject.SetActive(false);
                    tipTR?.SceneObject.SetActive(false);
                }
                break;
            case WorklineState.Unlock:
                tipTR?.SceneObject.SetActive(false);
                // RefreshState may run many times; the count check keeps it from adding a second
                // pair of cars.
                if (EquipCarList.Count == 0) InitEquipCar();
                worklineUIProxy?.Refresh();
                worklineUIProxy?.ItemGO.SetActive(true);
                upgradeUIProxy?.Refresh();
                upgradeUIProxy?.ItemGO.SetActive(true);
                Platfrom?.SceneObject.SetActive(true);
                BuildUIGO?.SetActive(false);
                Root?.SceneObject.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Only ever turns the hint on; RefreshState turns it off.
    /// </summary>
    public void ShowTip()
    {
        if (worklineInfo.State == WorklineState.WaitUnlock && WorklineID == 1 && WorklineMgr.Instance.IsCanShowTip())
            tipTR?.SceneObject.SetActive(true);
    }

    public void OnBtnUnlockClick()
    {
        // The gold test decides whether the window opens; nothing is spent here.
        if (CurrencyMgr.Instance.Gold >= worklineInfo.GetUnlockCost() && worklineInfo.State != WorklineState.Unlock)
        {
            WindowMgr.Instance.OpenWindow<WorklineWindow>();
            WorklineWindow.Instance?.SetData(worklineInfo);
        }
        else
        {
            MsgTipWindow.ShowTip("Not Enough Gold!");
        }
    }

    private void InitEquipCar()
    {
        var name = "car" + WorklineID.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 2; i++)
        {
            var go = ObjectPool.Instance.Get("Car", name, false);
            if (go == null || CarPoint1 == null) return;
            // Both cars hang on CarPoint1 and are told apart by their index, 0 or 1. The local
            // transform is then reset so that the pooled object sits exactly on the point.
            go.Transform.SetParent(CarPoint1, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalEulerAngles = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            var obstacle = go.GetComponent<NavObstacle>();
            if (obstacle != null) obstacle.Enabled = false;
            var car = new WorklineEquipCarView(WorklineID, i, go, this);
            car.SetData();
            EquipCarList.Add(car);
        }
        // Pieces are checked once both cars exist, and Check runs in a pass of its own after that.
        // A line without an entry in the dictionary skips the piece check but still gets Check.
        if (ProductMachineMgr.Instance.ProductCarPartDic.TryGetValue(WorklineID, out var template))
            foreach (var car in EquipCarList) car.CheckPieces(template);
        foreach (var car in EquipCarList) car.Check();
    }

    /// <summary>A new claw at the end of the queue; a granted boost shows it with its effect.</summary>
    public void CreatePow(bool isShowEffect)
    {
        if (powTemplate == null || powParent == null) return;
        // Read before the claw is added, so it is the new claw's own place: with two waiting, the
        // third gets index 2.
        var n = waitPowList.Count;
        var copy = SceneObject.Instantiate(powTemplate, powParent);
        copy.Transform.LocalPosition = powTemplate.Transform.LocalPosition;
        copy.Transform.LocalRotation = powTemplate.Transform.LocalRotation;
        var pow = new PowView(copy, this, powPointsList);
        pow.SetData(n, isShowEffect);
        waitPowList.Add(pow);
        powViewList.Add(pow);
        worklineUIProxy?.Refresh();
    }

    /// <summary>Sends the head claw for a part a car expects next; true when a claw is on its way.</summary>
    public bool MoveToCatch(WorklineCarPartView part)
    {
        PowView? pow = null;
        // The first claw ready to catch is not always at index 0, since claws ahead of it may
        // still be moving up.
        foreach (var p in waitPowList)
            if (p.PowState == PowState.WaitToCatch) { pow = p; break; }
        if (pow == null) return false;
        WorklineEquipCarView? target = null;
        // If both cars expect this part index, the earlier one in the list gets it.
        foreach (var car in EquipCarList)
            if (car.IsCanEqip() && car.currentCatchPartIndex == part.PartIndex) { target = car; break; }
        if (target == null) return false;
        pow.SetCatchPart(part, target);
        waitPowList.Remove(pow);
        // Advanced when the claw leaves, not when it delivers. A car expecting 4 expects 5 at
        // once, so a second part 4 sends no other claw for the same car, and part 5 can be caught
        // while 4 is still travelling.
        target.currentCatchPartIndex++;
        for (int i = 0; i < waitPowList.Count; i++)
        {
            // Closes the gap: after the head of three leaves, the other two get places 0 and 1.
            // Claws in other states keep their target, so a claw waiting to catch is not pulled
            // away.
            var p = waitPowList[i];
            if (p.PowState != PowState.Idle && p.PowState != PowState.MoveToIdle) continue;
            p.TargetIndex = i;
            p.SetState(PowState.MoveToIdle);
        }
        return true;
    }

    /// <summary>A claw back from its job joins the end of the queue.</summary>
    public void SetPowTargetIndex(PowView pow)
    {
        // The count before adding is the last free place. The claw must not be in the list
        // already, as nothing here checks for it; MoveToCatch took it out when the job began.
        pow.TargetIndex = waitPowList.Count;
        waitPowList.Add(pow);
    }

    /// <summary>Offers a piece just put on a car to the two arms of its point; true when an arm took or queued it.</summary>
    public bool AddPart(bool isPoint1, Transform part)
    {
        // Arms 0 and 1 serve the first point, arms 2 and 3 the second; the loop also stops at the
        // end of a shorter list.
        var first = isPoint1 ? 0 : 2;
        var taken = false;
        // The |= still calls ShowAnim after the left arm has accepted, which matters because some
        // pieces are worked by both arms of a pair.
        for (int i = first; i < first + 2 && i < robotArmViewList.Count; i++)
            taken |= robotArmViewList[i].ShowAnim(part);
        return taken;
    }

    /// <summary>An arm finished the piece of this name: a car waiting on it as its switch piece may go on.</summary>
    public void PartPutComplete(string partName)
    {
        // Matching is by object name, and a car in another state is left alone even if the name
        // fits.
        foreach (var car in EquipCarList)
            if (car.ToPart2Name != null && car.ToPart2Name == partName && car.State == EquipCarState.WaitToPoint2)
                car.isWaitToPart2 = false;
    }

    /// <summary>Pays one finished arm job: the coin burst and a gold text at the piece, and the line's gain.</summary>
    public void AddCoin(Vector3 pos)
    {
        // There is one burst object per line, moved to each payment, while the gold text comes
        // from the pool so that several can show at once.
        if (coinTR != null) coinTR.Position = pos;
        coinEffect?.Play();
        var coin = ObjectPool.Instance.Get("Particles", "coinCount", false);
        if (coin != null)
        {
            // Under the line at the piece's own place: a second payment this frame moves the burst, not this text.
            coin.Transform.SetParent(Trans, true);
            coin.Transform.Position = pos + new Vector3(0, 0.7f, 0);
            coin.Transform.LocalEulerAngles = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.One;
            var proxy = coin.GetComponent<CoinGoldProxy>();
            proxy?.SetText(worklineInfo.Gain);
            proxy?.Play();
        }
        // Stands outside the null check, so the line is paid even when the pool gives no text
        // object.
        worklineInfo.AddCoin();
    }

    public bool IsBindArmUnlock(int index) => index >= 0 && index < robotArmViewList.Count && robotArmViewList[index].IsUnlock;

    /// <summary>
    /// The way in from a watched ad: it ignores the arm's level, does nothing for an unknown ID,
    /// and Unlock returns early if the arm is already open.
    /// </summary>
    public void TryUnlockRobotArm(int armID)
    {
        if (armID >= 0 && armID < robotArmViewList.Count) robotArmViewList[armID].Unlock();
    }

    public void CheckRobotArmUnlock()
    {
        // Arm 1 opens at level 10 and arm 3 at level 20; the others have level 0 and so pass at
        // any level from 0 up.
        foreach (var arm in robotArmViewList)
            if (!arm.IsUnlock && arm.unlockLevel <= worklineInfo.Level) arm.Unlock();
    }

    /// <summary>A car whose last piece is in place leaves for the paint booth.</summary>
    public void AddMoveCarView()
    {
        WorklineMoveCarView? car = null;
        if (waitMoveCarList.Count > 0)
        {
            // A car that has finished its drive is reused before the pool is asked for another.
            car = waitMoveCarList[0];
            waitMoveCarList.RemoveAt(0);
        }
        else if (ObjectPool.Instance.Get("Env", "CarMove", Trans, false) is { } go)
        {
            car = new WorklineMoveCarView(worklineInfo.RefWorkline.ProductID, go, this);
        }
        if (car == null) return;
        car.SetData();
        useMoveCarList.Add(car);
    }

    public void RemoveMoveCarView(WorklineMoveCarView car)
    {
        // The car is cleared from each place that could still count it as using the booth; a
        // leftover entry would make BoothTaken answer true for the other cars.
        useMoveCarList.Remove(car);
        boothQueue.Remove(car);
        if (currentMoveCar == car) currentMoveCar = null;
        // The check keeps a car from being listed twice, which would let AddMoveCarView hand the
        // same object out for two departures.
        if (!waitMoveCarList.Contains(car)) waitMoveCarList.Add(car);
    }

    /// <summary>True while another car is in the booth, on its way there or waiting for it.</summary>
    public bool BoothTaken(WorklineMoveCarView car)
    {
        // Three cases count as taken: a car being painted, a car queued, and a car still driving
        // towards the booth, recognised by its state and a live tween. The asking car is left out
        // of each test.
        if (currentMoveCar != null && currentMoveCar != car) return true;
        foreach (var other in boothQueue)
            if (other != car) return true;
        foreach (var other in useMoveCarList)
            if (other != car && other.State == WorklineMoveCarState.MoveToColor && other.moveTW != null) return true;
        return false;
    }

    /// <summary>A car reached the booth: painted now when the booth is free, else after the cars before it.</summary>
    public void EquipColorAnim(WorklineMoveCarView car)
    {
        if (currentMoveCar != null && currentMoveCar != car)
        {
            // A car may report its arrival more than once and still keeps a single place in the
            // queue.
            if (!boothQueue.Contains(car)) boothQueue.Add(car);
            return;
        }
        // Claimed before the animation starts, because its "Paint" event colours whatever car is
        // current.
        currentMoveCar = car;
        animPaint?.SetTrigger("Show");
    }

    public void OnAnimCallBack(string name)
    {
        // These names must match the events set in the paint animation; any other name is ignored.
        switch (name)
        {
            case "Paint":
                currentMoveCar?.SetColor(true);
                break;
            case "PaintComplete":
                currentMoveCar?.MoveCarToHide();
                // Freed before the next car is sent, otherwise that car would find the booth
                // occupied on arrival and be queued again.
                currentMoveCar = null;
                animPaint?.SetTrigger("Idle");
                if (boothQueue.Count > 0)
                {
                    var next = boothQueue[0];
                    // Taken off the queue before it drives, so it does not hold up others as a
                    // waiting car while it is already on its way.
                    boothQueue.RemoveAt(0);
                    next.DriveToBooth();
                }
                break;
        }
    }

    /// <summary>
    /// Follows a level gain: the panel is redrawn, the effect plays, and arms whose level has now
    /// been reached open.
    /// </summary>
    public void ShowUpgradeEffect()
    {
        upgradeUIProxy?.Refresh();
        unlockEffect?.Play();
        CheckRobotArmUnlock();
    }

    public void RefreshUpgradeGoldUI() => upgradeUIProxy?.RefreshGold();

    /// <summary>
    /// One part can be asked for per claw in the queue, whatever that claw's state; claws on a job
    /// do not count.
    /// </summary>
    public int GetRequirePartCount() => waitPowList.Count;

    public float GetWorklineSpeed() => MoveSpeed;

    /// <summary>
    /// Sets a flag that OnUpdate reads; a stopped belt keeps its offset and resumes from there.
    /// </summary>
    public void SetConveyorAnim(bool show) => showConveyor = show;

    public string GetSaveKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, WorklineID);

    public void SetData()
    {
        RefreshState();
        ItemGO.SetActive(true);
    }

    public void ClearData() => ItemGO.SetActive(false);

    public void OnUpdate()
    {
        // An index loop, because a car that leaves the list during its own update would make a
        // foreach throw.
        for (int i = 0; i < useMoveCarList.Count; i++) useMoveCarList[i].OnUpdate();
        foreach (var arm in robotArmViewList) arm.OnUpdate();
        // Returns early while the belt stands still, so work needed every frame belongs above this
        // line.
        if (!showConveyor || conveyorMat == null) return;
        // The belt texture repeats every unit: wrap so the offset keeps its precision over long sessions.
        var y = conveyorMat.TextureOffset.Y - conveyorSpeed * Time.DeltaTime;
        // Floor also handles the step below zero: an offset of 0.01 less 0.03 gives -0.02, whose
        // floor is -1, so 0.98 is stored.
        conveyorMat.TextureOffset = new Vector2(conveyorMat.TextureOffset.X, y - MathF.Floor(y));
    }
}
