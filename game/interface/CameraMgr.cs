using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Drives the one orthographic game camera: drag to pan inside bounds that widen with the unlocked lines,
/// pinch or wheel to zoom in steps, follow a vehicle to its parking slot and come back, and short guided
/// moves for the tutorial and the airplane unlock. isTeach and isBack tell the vehicle managers when the
/// camera is free for a reveal.
/// </summary>
public sealed class CameraMgr : Singleton<CameraMgr>
{
    public const float LIMIT_POS_LEFT = -90f;
    public const float BASELIMIT_RIGHT = 10f;
    public const float LIMIT_RIGHT_PER_LINE = 15f;
    public const float LIMIT_POS_DOWN = -115f;
    public const float LIMIT_POS_UP = -18f;
    public const float CAMERA_MIN_ORTHSIZE = 7.5f;
    public const float CAMERA_MAX_ORTHSIZE = 25f;
    public const float CAMERA_ORTHSIZE_SPEED = 2.5f;
    public const float CAMERA_CHANGE_TIME = 0.25f;
    /// <summary>Pointer travel in pixels below which a press does not pan (and two fingers count as still).</summary>
    public const float DRAG_THRESHOLD = 0.1f;
    /// <summary>Turns the screen's axes onto the ground seen at yaw 45.</summary>
    public const float DRAG_TURN = -45f;
    public const float PAN_HEIGHT = 21.1f;
    /// <summary>Units per second of the guided moves.</summary>
    public const float MOVE_SPEED = 30f;
    public const float CAR_BACK_TIME = 1.25f;
    public const float AIR_BACK_TIME = 0.7f;
    public const float TEACH_MOVE_TIME = 1.5f;
    /// <summary>Zoom steps after which the zoom hint of the tutorial ends.</summary>
    public const int ARROW_STEPS = 4;
    public const float NEAR_CLIP = -100f;

    public Transform? cameraTR;
    public bool isTeach;
    public bool isBack = true;
    /// <summary>Where the current press started, in pixels with y up.</summary>
    public Vector2 downPoint;
    public float moveMul = 30f;
    public Vector3 lastPos;
    public Vector3 targetPos;
    public Vector3 velocity;
    public float smoothTime = 0.2f;
    public bool isShowArrow;
    public float showArrowCount;
    public Camera? mianCamera;
    public Vector3 origionPos;
    public bool isFollorCar;
    public bool isFollorAirplane;
    public Tween? moveTW;
    public Device device;
    public Vector3 airPlaneUnlockPos = new(-35.9f, 0f, -79.7f);
    public Vector3 airPlanePos = new(-28f, 0f, -67.76f);
    public Vector3 workerAirPos = new(-50f, 0f, -67.76f);
    /// <summary>The two fingers as they were at the end of the last frame; null unless two were down.</summary>
    public Touch? lastTouch1;
    public Touch? lastTouch2;

    // Ids of last frame's touches: a touch whose id is new began this frame.
    private readonly List<int> touchIdsBefore = new();

    private static InputState Input => World.Current.Service<InputState>();

    public void Init()
    {
        device = DeviceClass.OfScreen();
        mianCamera = Camera.Main;
        cameraTR = mianCamera?.Transform;
        if (mianCamera == null || cameraTR == null)
        {
            Log.Error("CameraMgr.Init: no main camera");
        }
        else
        {
            origionPos = cameraTR.Position;
            mianCamera.OrthographicSize = StartSize(device);
            targetPos = cameraTR.Position;
            mianCamera.NearClip = NEAR_CLIP;
        }
        InitMsg();
    }

    public static float StartSize(Device device) => device == Device.PhoneX ? 15.5f : 13f;

    /// <summary>Recomputes the device class only; the zoom stays.</summary>
    public void GetDeviceType() => device = DeviceClass.OfScreen();

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.ShowArrowTip, OnShowArrowTip);
        Send.RegisterMsg(SendType.FollowCarCamera, OnFollowCar);
        Send.RegisterMsg(SendType.FollowAirCamera, OnFollowAirCamera);
        Send.RegisterMsg(SendType.MoveBackCamera, OnMoveBack);
        Send.RegisterMsg(SendType.ShowWorklineTeach, OnShowWorklineTeach);
        Send.RegisterMsg(SendType.MoveCameraToAirplane, OnMoveCameraToAirplane);
        Send.RegisterMsg(SendType.MoveCameraToUnlockAirplane, OnMoveCameraToUnlockAirplane);
        Send.RegisterMsg(SendType.MoveCameraToWorkerAirplane, OnMoveCameraToWorkerAirplane);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.ShowArrowTip, OnShowArrowTip);
        Send.UnregisterMsg(SendType.FollowCarCamera, OnFollowCar);
        Send.UnregisterMsg(SendType.FollowAirCamera, OnFollowAirCamera);
        Send.UnregisterMsg(SendType.MoveBackCamera, OnMoveBack);
        Send.UnregisterMsg(SendType.ShowWorklineTeach, OnShowWorklineTeach);
        Send.UnregisterMsg(SendType.MoveCameraToAirplane, OnMoveCameraToAirplane);
        Send.UnregisterMsg(SendType.MoveCameraToUnlockAirplane, OnMoveCameraToUnlockAirplane);
        Send.UnregisterMsg(SendType.MoveCameraToWorkerAirplane, OnMoveCameraToWorkerAirplane);
    }

    public void Clear() => ClearMsg();

    private void OnShowArrowTip(object[] _)
    {
        showArrowCount = 0;
        isShowArrow = true;
    }

    private void OnFollowCar(object[] _)
    {
        isBack = false;
        isFollorCar = true;
    }

    private void OnFollowAirCamera(object[] _)
    {
        isBack = false;
        isFollorAirplane = true;
    }

    /// <summary>The return after a follow: home for a car, the airplane site for an airplane; nothing for a vehicle not followed.</summary>
    private void OnMoveBack(object[] objs)
    {
        if (cameraTR == null || objs.Length == 0) return;
        var type = objs[0] switch
        {
            AssemblyType a => a,
            int i => (AssemblyType)i,
            _ => (AssemblyType)(-1),
        };
        switch (type)
        {
            case AssemblyType.Car:
                if (!isFollorCar) return;
                isFollorCar = false;
                StopMoveTween();
                targetPos = origionPos;
                cameraTR.TweenMove(origionPos, CAR_BACK_TIME).SetEase(Ease.Linear).OnComplete(() => isBack = true);
                break;
            case AssemblyType.Airplane:
                if (!isFollorAirplane) return;
                isFollorAirplane = false;
                StopMoveTween();
                targetPos.X = airPlanePos.X;
                targetPos.Z = airPlanePos.Z;
                cameraTR.TweenMove(new Vector3(airPlanePos.X, targetPos.Y, airPlanePos.Z), AIR_BACK_TIME).SetEase(Ease.Linear)
                    .OnComplete(() => isBack = true);
                break;
        }
    }

    /// <summary>The tutorial move to the next line to unlock; its end also ends the car follow that led to it.</summary>
    private void OnShowWorklineTeach(object[] _)
    {
        if (cameraTR == null) return;
        var point = WorklineViewMgr.Instance.GetWorklineTeachPos();
        isTeach = true;
        targetPos = new Vector3(point.X, origionPos.Y, point.Z);
        moveTW = cameraTR.TweenMove(targetPos, TEACH_MOVE_TIME).SetEase(Ease.Linear).OnComplete(() =>
        {
            moveTW = null;
            isFollorCar = false;
            isTeach = false;
            isBack = true;
        });
    }

    private void OnMoveCameraToAirplane(object[] objs)
    {
        var time = objs.Length > 0 && objs[0] is IConvertible c ? c.ToSingle(System.Globalization.CultureInfo.InvariantCulture) : 0f;
        MoveAnim(time, airPlanePos, null);
    }

    private void OnMoveCameraToUnlockAirplane(object[] _) =>
        MoveAnim(GetMoveTime(airPlaneUnlockPos), airPlaneUnlockPos, () => Send.SendMsg(SendType.RefreshAirplaneUnlock, Send.Empty));

    private void OnMoveCameraToWorkerAirplane(object[] _) => MoveAnim(GetMoveTime(workerAirPos), workerAirPos, null);

    /// <summary>Seconds a guided move from where the camera is to the point takes.</summary>
    public float GetMoveTime(Vector3 pos) => cameraTR == null ? 0f : Vector3.Distance(cameraTR.Position, pos) / MOVE_SPEED;

    /// <summary>How long the airplane's parking waits before it flies: the camera's move time to the airplane site.</summary>
    public float GetAirUnlockTime() => GetMoveTime(airPlanePos);

    /// <summary>A guided move to the point at the home height; input is off until it ends.</summary>
    public void MoveAnim(float time, Vector3 pos, Action? action)
    {
        if (cameraTR == null) return;
        StopMoveTween();
        isTeach = true;
        var point = new Vector3(pos.X, origionPos.Y, pos.Z);
        targetPos = point;
        moveTW = cameraTR.TweenMove(point, time).SetEase(Ease.Linear).OnComplete(() =>
        {
            moveTW = null;
            isTeach = false;
            isBack = true;
            action?.Invoke();
        });
    }

    /// <summary>
    /// Stops the running guided move. A move that does not reach its end still ends: input comes back, else
    /// isTeach would stay set and block every later reveal.
    /// </summary>
    private void StopMoveTween()
    {
        if (moveTW == null) return;
        moveTW.Kill();
        moveTW = null;
        isTeach = false;
    }

    public float GetLimitRight() => BASELIMIT_RIGHT + LIMIT_RIGHT_PER_LINE * WorklineMgr.Instance.m_currentUnlockID;

    /// <summary>Where the camera stands while a model is followed: its home offset to the build site, kept.</summary>
    private Vector3 SyncPos(Vector3 model)
    {
        var spawn = CarViewMgr.CarSpawnPos;
        return new Vector3(model.X + origionPos.X - spawn.X, origionPos.Y, model.Z + origionPos.Z - spawn.Z);
    }

    public Vector3 GetSyncPos() => CarViewMgr.Instance.MoveCarGO is { } car && car.IsAlive() ? SyncPos(car.Transform.Position) : origionPos;

    public Vector3 GetAirPlaneSyncPos() =>
        AirPlaneViewMgr.Instance.MoveViewGO is { } air && air.IsAlive() ? SyncPos(air.Transform.Position) : origionPos;

    /// <summary>After all the frame's ticks: follow a parking vehicle, else apply the player's drag and zoom.</summary>
    public void OnLateUpdate()
    {
        var input = Input;
        // A guided move stopped from outside (its camera gone, its tween killed) has ended too.
        if (moveTW != null && !moveTW.IsActive)
        {
            moveTW = null;
            isTeach = false;
        }
        if (BattleMgr.Instance.state == BattleState.Game)
        {
            var controlled = true;
            var car = CarViewMgr.Instance.MoveCarGO;
            if (car.IsAlive() && !isFollorAirplane)
            {
                FollowStep(car!, isFollorCar);
                controlled = false;
            }
            var air = AirPlaneViewMgr.Instance.MoveViewGO;
            if (air.IsAlive() && !isFollorCar)
            {
                FollowStep(air!, isFollorAirplane);
                controlled = false;
            }
            if (!isTeach) UpdateContrl(input, controlled);
        }
        RememberTouches(input.Touches);
    }

    private void FollowStep(SceneObject model, bool following)
    {
        if (!following || cameraTR == null) return;
        StopMoveTween();
        var pos = SyncPos(model.Transform.Position);
        if (Vector3.DistanceSquared(cameraTR.Position, pos) >= 1e-10f) cameraTR.Position = pos;
    }

    /// <summary>The input step: off while a dialog is open over the HUD's two windows.</summary>
    private void UpdateContrl(InputState input, bool isController)
    {
        if (WindowMgr.Instance.openList.Count > 2) return;
        var touches = input.Touches;
        var pressed = input.PointerPressed || (touches.Count > 0 && Began(touches[0]));
        if (pressed)
        {
            downPoint = PrimaryPosition(input);
            lastPos = targetPos;
        }
        PinchStep(touches);
        ScaleViewPC(input.Wheel);
        if (isController) PanStep(input);
    }

    /// <summary>The primary pointer (first touch, else the mouse) in pixels with y up, as the pan formulas take it.</summary>
    private static Vector2 PrimaryPosition(InputState input)
    {
        var p = input.Touches.Count > 0 ? input.Touches[0].Position : input.PointerPosition;
        return new Vector2(p.X, Camera.ScreenHeight - p.Y);
    }

    private static bool PrimaryHeld(InputState input) => input.PointerHeld || input.Touches.Count > 0;

    private bool Began(Touch t) => !touchIdsBefore.Contains(t.Id);

    /// <summary>
    /// One zoom step per frame in which the two fingers' distance changed since the last frame: closer zooms
    /// out, farther zooms in. A new pair (a finger down or up) only sets the reference; still fingers do nothing.
    /// </summary>
    private void PinchStep(IReadOnlyList<Touch> touches)
    {
        if (touches.Count < 2) return;
        var t0 = touches[0];
        var t1 = touches[1];
        if (lastTouch1 is not { } old1 || lastTouch2 is not { } old2) return;
        if (Began(t0) || Began(t1) || old1.Id != t0.Id || old2.Id != t1.Id) return;
        var before = Vector2.Distance(old1.Position, old2.Position);
        var now = Vector2.Distance(t0.Position, t1.Position);
        if (MathF.Abs(before - now) < DRAG_THRESHOLD) return;
        ChangeOrthSize(before - now > 0);
    }

    private void RememberTouches(IReadOnlyList<Touch> touches)
    {
        touchIdsBefore.Clear();
        for (int i = 0; i < touches.Count; i++) touchIdsBefore.Add(touches[i].Id);
        if (touches.Count >= 2)
        {
            lastTouch1 = touches[0];
            lastTouch2 = touches[1];
        }
        else
        {
            lastTouch1 = null;
            lastTouch2 = null;
        }
    }

    /// <summary>The desktop's zoom: one step per frame the wheel moves; towards the user zooms out.</summary>
    public void ScaleViewPC(float wheel)
    {
        if (wheel < 0f) ChangeOrthSize(true);
        else if (wheel > 0f) ChangeOrthSize(false);
    }

    /// <summary>One zoom step (add zooms out), tweened; counts towards the end of the zoom hint.</summary>
    public void ChangeOrthSize(bool add)
    {
        if (!mianCamera.IsAlive()) return;
        var size = mianCamera!.OrthographicSize + (add ? CAMERA_ORTHSIZE_SPEED : -CAMERA_ORTHSIZE_SPEED);
        if (isShowArrow)
        {
            showArrowCount += 1;
            if (size >= CAMERA_MAX_ORTHSIZE || showArrowCount >= ARROW_STEPS)
            {
                isShowArrow = false;
                Send.SendMsg(SendType.HideArrowTip, Send.Empty);
            }
        }
        mianCamera.TweenOrthoSize(Math.Clamp(size, CAMERA_MIN_ORTHSIZE, CAMERA_MAX_ORTHSIZE), CAMERA_CHANGE_TIME);
    }

    private void PanStep(InputState input)
    {
        if (PrimaryHeld(input))
        {
            if (input.Touches.Count > 1) return;
            var p = PrimaryPosition(input);
            if (Vector2.Distance(p, downPoint) >= DRAG_THRESHOLD && mianCamera != null)
            {
                var d = p - downPoint;
                var s = moveMul * mianCamera.OrthographicSize / CAMERA_MAX_ORTHSIZE;
                var offset = new Vector3(-d.X / Camera.ScreenWidth * s, 0f, -d.Y / Camera.ScreenHeight * s);
                targetPos = lastPos + ToolMgr.GetRotPos(offset, Vector3.Zero, DRAG_TURN, true);
                targetPos.X = Math.Clamp(targetPos.X, LIMIT_POS_LEFT, Math.Max(LIMIT_POS_LEFT, GetLimitRight()));
                targetPos.Z = Math.Clamp(targetPos.Z, LIMIT_POS_DOWN, LIMIT_POS_UP);
            }
        }
        if (cameraTR == null || !mianCamera.IsAlive()) return;
        targetPos.Y = PAN_HEIGHT;
        cameraTR.Position = SmoothDamp(cameraTR.Position, targetPos, ref velocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>Critically damped approach to a target (no speed limit); never overshoots it.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
