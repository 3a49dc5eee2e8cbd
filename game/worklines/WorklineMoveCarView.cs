using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

public enum WorklineMoveCarState
{
    None = 0,
    MoveToColor = 1,
    WaitColorComplete = 2,
    MoveToHide = 3,
}

/// <summary>
/// A finished car: shows up at point 2 unpainted, rolls into the paint booth, leaves painted and drives the
/// car road to the exit, where it vanishes and waits in the line's free list for the next car.
/// </summary>
public sealed class WorklineMoveCarView
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineView worklineView;
    public readonly int CarID;
    public WorklineMoveCarState State;
    public SceneObject? CarGO;
    public SceneObject? carColor;
    public readonly List<SceneObject> carUnColor = new();
    public readonly List<WheelProxy> animWheelList = new();
    public Tween? moveTW;
    public readonly NavMeshAgent? navMeshAgent;

    public WorklineMoveCarView(int carID, SceneObject itemGO, WorklineView view)
    {
        CarID = carID;
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineView = view;
        navMeshAgent = itemGO.GetComponent<NavMeshAgent>();
        InitCar();
    }

    public void InitCar()
    {
        CarGO = LocalAssetMgr.Instance.Load_Prefab("CarPark/carPark" + CarID.ToString(CultureInfo.InvariantCulture)) is { } template
            ? SceneObject.Instantiate(template, Trans)
            : null;
        if (CarGO == null) return;
        var obstacle = CarGO.GetComponent<NavObstacle>();
        if (obstacle != null) obstacle.Enabled = false;
        CarGO.Transform.SetParent(Trans, false);
        CarGO.Transform.LocalPosition = Vector3.Zero;
        CarGO.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        carColor = CarGO.Transform.Find("Part9")?.SceneObject;
        foreach (var child in CarGO.Transform.Children)
            if (child.SceneObject.Name is "Part6" or "Part7" or "Part8") carUnColor.Add(child.SceneObject);
        var wheels = CarGO.Transform.Find("Part2");
        if (wheels != null)
            foreach (var w in wheels.Children)
                if (w.SceneObject.GetComponent<WheelProxy>() is { } proxy) animWheelList.Add(proxy);
    }

    public void SetData()
    {
        if (worklineView.CarPoint2 != null) Trans.Position = worklineView.CarPoint2.Position;
        Trans.LocalEulerAngles = new Vector3(0, 180, 0);
        State = WorklineMoveCarState.MoveToColor;
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        SetColor(false);
        SetAnim(false);
        ItemGO.SetActive(true);
        MoveCarColor();
    }

    public void SetColor(bool show)
    {
        carColor?.SetActive(show);
        foreach (var o in carUnColor) o.SetActive(!show);
    }

    /// <summary>Drives into the booth, or waits at point 2 in turn while the booth is taken.</summary>
    public void MoveCarColor()
    {
        if (worklineView.BoothTaken(this))
        {
            worklineView.boothQueue.Add(this);
            return;
        }
        DriveToBooth();
    }

    public void DriveToBooth()
    {
        worklineView.showConveyor = true;
        var target = worklineView.CarColorPoint?.Position ?? Trans.Position;
        moveTW = Trans.TweenMove(target, MathF.Abs(target.Z - Trans.Position.Z) / worklineView.MoveSpeed).SetEase(Ease.Linear).OnComplete(() =>
        {
            State = WorklineMoveCarState.WaitColorComplete;
            worklineView.showConveyor = false;
            moveTW = null;
            worklineView.EquipColorAnim(this);
        });
    }

    public void MoveCarToHide()
    {
        moveTW?.Kill(false);
        worklineView.showConveyor = true;
        var target = worklineView.CarMovePoint?.Position ?? Trans.Position;
        moveTW = Trans.TweenMove(target, MathF.Abs(target.Z - Trans.Position.Z) / worklineView.MoveSpeed).SetEase(Ease.Linear).OnComplete(() =>
        {
            worklineView.showConveyor = false;
            SetAnim(true);
            State = WorklineMoveCarState.MoveToHide;
            moveTW = null;
            var exit = BattleMgr.Instance.WorklineOutPoint;
            if (navMeshAgent == null || exit == null) return;
            navMeshAgent.Enabled = true;
            navMeshAgent.Warp(Trans.Position);
            navMeshAgent.SetDestination(exit.Position);
        });
    }

    public void SetAnim(bool show)
    {
        foreach (var w in animWheelList) w.IsRotate = show;
    }

    /// <summary>At the exit (or with nowhere left to drive) the car vanishes and goes back to the free list.</summary>
    public void OnUpdate()
    {
        if (State != WorklineMoveCarState.MoveToHide) return;
        var exit = BattleMgr.Instance.WorklineOutPoint;
        var arrived = exit == null || Trans.Position.X + 5f >= exit.Position.X;
        var stuck = navMeshAgent == null || navMeshAgent.Status is NavAgentStatus.Arrived or NavAgentStatus.NoPath;
        if (arrived || stuck) ClearData();
    }

    public void ClearData()
    {
        State = WorklineMoveCarState.None;
        moveTW?.Kill(false);
        moveTW = null;
        if (navMeshAgent != null)
        {
            navMeshAgent.ResetPath();
            navMeshAgent.Enabled = false;
        }
        // Stopped wheels, so a reused car does not start its next run with them turning.
        SetAnim(false);
        ItemGO.SetActive(false);
        worklineView.RemoveMoveCarView(this);
    }

    public void AddCarGold() { }
}

/// <summary>The finished cars' road from the lines to their exit, an area of its own apart from the yard.</summary>
public static class LineCarRoad
{
    public const string Area = "CarRoad";
    public const float X0 = 14f, Z0 = -17f, X1 = 175f, Z1 = -9f;
}

/// <summary>A spray or painted part of a paint booth: shows the colour of its line.</summary>
public sealed class PaintColorProxy : Component
{
    public List<Color> paint2Color = new();
    public bool isPaint;
    public MeshRenderer? mr;
    public ParticleSystem? ps1, ps2;

    protected override void Awake() => Find();

    private void Find()
    {
        if (isPaint) mr ??= GetComponent<MeshRenderer>();
        else
        {
            ps1 ??= GetComponent<ParticleSystem>();
            ps2 ??= Util.GetChildControl<ParticleSystem>(SceneObject, "Effect");
        }
    }

    public void SetColor(int carID)
    {
        var index = carID - 1;
        if (index < 0 || index >= paint2Color.Count)
        {
            Log.Error("Color Index Error " + carID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Find();
        var color = paint2Color[index];
        if (isPaint)
        {
            if (mr != null) mr.Material.Color = color;
            return;
        }
        if (ps1 != null) ps1.StartColor = color;
        if (ps2 != null) ps2.StartColor = color;
    }
}

/// <summary>The gold a paid piece brought, floating up over it and back to the pool when done.</summary>
public sealed class CoinGoldProxy : Component
{
    public const float FloatTime = 1f;
    public const float FloatHeight = 1.2f;
    public WorldText? txtGold;
    public double lastGold;
    private Action? recycle;

    protected override void Awake() => txtGold ??= Util.GetChildControl<WorldText>(SceneObject, "Text (TMP)");

    public void SetText(double gold)
    {
        txtGold ??= Util.GetChildControl<WorldText>(SceneObject, "Text (TMP)");
        if (gold == lastGold) return;
        lastGold = gold;
        var v = gold;
        var n = 0;
        while (v >= 1000)
        {
            v /= 1000;
            n++;
        }
        if (txtGold != null) txtGold.Text = "+" + v.ToString("0", CultureInfo.InvariantCulture) + ToolMgr.GetUnit(n);
    }

    /// <summary>Floats up from where it stands, then goes back to the pool.</summary>
    public void Play()
    {
        var p = Transform.Position;
        Transform.TweenMove(p + new Vector3(0, FloatHeight, 0), FloatTime).SetEase(Ease.OutQuad).OnComplete(recycle ??= Recycle).Pooled();
    }

    public void Recycle() => ObjectPool.Instance.Recycle(SceneObject, true);
}
