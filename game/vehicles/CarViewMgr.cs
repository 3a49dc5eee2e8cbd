using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The car build site: one view per car model, the current one showing the car under construction, and
/// the drive of a finished car to its parking slot (two legs moved here once per frame).
/// </summary>
public sealed class CarViewMgr : Singleton<CarViewMgr>
{
    /// <summary>Where cars are built; the camera keeps its home offset to this point while it follows.</summary>
    public static readonly Vector3 CarSpawnPos = new(-8.28f, 0f, 1.18f);
    public static readonly Vector3 ParticleOffset = new(0f, 0.5f, 0f);
    public const float FirstLegTime = 6f;
    public const float SecondLegTime = 1f;
    public const float TurnTime = 0.3f;
    /// <summary>The car park's rows lie either side of this z; cars face away from it.</summary>
    public const float ParkRowZ = 9f;

    public readonly Dictionary<string, CarView> carViewDic = new();
    /// <summary>The finished car on its way to its parking slot; null otherwise.</summary>
    public SceneObject? MoveCarGO;
    public CarView? CarView;
    public Vector3 startPos;
    public Vector3 targetPos;
    public float curTime;
    public float moveTime = 3f;
    public bool isMoveCar;
    public Action? moveAction;

    public void Init()
    {
        InitData();
        InitMsg();
    }

    /// <summary>After a restart the last part started or finished, in table order, is shown.</summary>
    public void InitData()
    {
        CarPartData? shown = null;
        foreach (var part in CarMgr.Instance.CarPartDataDic.Values)
            if (part.State is BuildingState.Building or BuildingState.BuildOver) shown = part;
        if (shown != null) CreateView(shown);
    }

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.MoveCarToParking, OnMoveCarToParking);
        Send.RegisterMsg(SendType.BuildCarTargetChange, OnBuildCarTargetChange);
        Send.RegisterMsg(SendType.CarpartDataCountChange, OnCarpartDataCountChange);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.MoveCarToParking, OnMoveCarToParking);
        Send.UnregisterMsg(SendType.BuildCarTargetChange, OnBuildCarTargetChange);
        Send.UnregisterMsg(SendType.CarpartDataCountChange, OnCarpartDataCountChange);
    }

    public void Clear() => ClearMsg();

    public void OnUpdate() => UpdateMoveCar();

    public static string ViewName(int model) => "Car" + model.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void CreateView(CarPartData part)
    {
        var name = ViewName(CarMgr.Instance.Model);
        if (!carViewDic.TryGetValue(name, out var view))
        {
            var go = ObjectPool.Instance.Get("Car", name, false);
            if (go == null) return;
            view = new CarView(go);
            carViewDic[name] = view;
        }
        view.SetData(part);
        CarView = view;
    }

    private void OnBuildCarTargetChange(object[] args)
    {
        if (args.Length > 0 && args[0] is CarPartData part) CreateView(part);
    }

    private void OnCarpartDataCountChange(object[] _)
    {
        var view = CarView;
        if (view == null) return;
        if (view.BuildUI?.BuildData != null) view.BuildUI.RefreshCurrency();
        view.RefreshModle(true);
        // The part reset after a finished car sends a count for every material; the empty site shows no sparkle.
        if (view.CarPartData != null) ParticleMgr.Instance.CreateParticle(ParticleType.Effect_buildcar, view.Trans.Position + ParticleOffset);
    }

    public void RecycleCar()
    {
        CarView?.ClearData();
        CarView = null;
    }

    /// <summary>Nothing starts it: the wait for the airplane tip, kept for the site's later use.</summary>
    public System.Collections.IEnumerator DelayShowTip()
    {
        while (AirPlaneViewMgr.Instance.IsTipAirplane) yield return null;
    }

    /// <summary>Moves the driven car along the current leg; the leg's action may start the next one.</summary>
    public void UpdateMoveCar()
    {
        if (!isMoveCar || MoveCarGO == null) return;
        curTime += Time.DeltaTime;
        var t = moveTime <= 0f ? 1f : Math.Clamp(curTime / moveTime, 0f, 1f);
        MoveCarGO.Transform.Position = startPos + (targetPos - startPos) * t;
        if (curTime < moveTime) return;
        isMoveCar = false;
        curTime = 0f;
        moveAction?.Invoke();
    }

    /// <summary>The finished car leaves the site: a parked-car model drives to a slot, the camera following.</summary>
    private void OnMoveCarToParking(object[] args)
    {
        var view = CarView;
        if (view == null)
        {
            Log.Error("CarView is null!");
            return;
        }
        var level = (int)args[0];
        var model = (int)args[1];
        var car = ObjectPool.Instance.Get("CarPark", "carPark" + model.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        if (car == null)
        {
            view.ClearData();
            return;
        }
        car.Transform.Position = view.Trans.Position;
        car.Transform.Rotation = view.Trans.Rotation;
        MoveCarGO = car;
        var slot = ParkViewMgr.Instance.GetPosView();
        if (slot == null)
        {
            // A car park without slots: the car goes back to the pool and parks nowhere.
            Log.Error("CarPark has no slot!");
            ObjectPool.Instance.Recycle(car, true);
            AbortDrive();
            view.ClearData();
            return;
        }
        slot.SetData(car, level);
        Send.SendMsg(SendType.FollowCarCamera, Send.Empty);
        MoveCarToParking(slot);
        view.ClearData();
    }

    /// <summary>First leg: straight along x to the slot's x, wheels spinning.</summary>
    public void MoveCarToParking(ParkPosView? slot)
    {
        if (slot == null || MoveCarGO == null)
        {
            AbortDrive();
            return;
        }
        startPos = MoveCarGO.Transform.Position;
        targetPos = new Vector3(slot.Trans.Position.X, startPos.Y, startPos.Z);
        moveTime = FirstLegTime;
        curTime = 0f;
        moveAction = () => CarPark(slot);
        isMoveCar = true;
        slot.ShowTire();
    }

    /// <summary>Second leg: a quarter turn towards the slot's row and the slide onto it.</summary>
    public void CarPark(ParkPosView? movePark)
    {
        if (movePark == null || MoveCarGO == null)
        {
            Log.Error("movePark is null!");
            AbortDrive();
            return;
        }
        MoveCarGO.Transform.TweenRotate(new Vector3(0f, YawFor(movePark.Trans.Position.Z), 0f), TurnTime);
        startPos = MoveCarGO.Transform.Position;
        targetPos = movePark.Trans.Position;
        moveTime = SecondLegTime;
        curTime = 0f;
        moveAction = () => FinishPark(movePark);
        isMoveCar = true;
    }

    /// <summary>Yaw of a parked car: the rows face away from each other across z 9.</summary>
    public static float YawFor(float slotZ) => slotZ >= ParkRowZ ? 90f : -90f;

    private void FinishPark(ParkPosView slot)
    {
        slot.HideTire();
        if (WorklineMgr.Instance.IsAllUnlcok())
        {
            Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Car);
        }
        else
        {
            TeachMgr.Instance.AddTeachLevel();
            if (!AirPlaneViewMgr.Instance.IsTipAirplane) Send.SendMsg(SendType.ShowWorklineTeach, Send.Empty);
        }
        MoveCarGO = null;
        moveAction = null;
        isMoveCar = false;
    }

    /// <summary>A drive that cannot go on: the camera goes home and nothing is followed any more.</summary>
    private void AbortDrive()
    {
        Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Car);
        MoveCarGO = null;
        moveAction = null;
        isMoveCar = false;
        curTime = 0f;
    }
}
