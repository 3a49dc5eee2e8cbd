using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>One queued request for a piece: the line (which is also the car model) and the piece's index.</summary>
public readonly record struct WaitProductPartData(int CarID, int PartIndex, WorklineView WorklineView);

/// <summary>
/// The part machine: every 3 s it asks the running lines which pieces their cars need next, queues the
/// requests per line and, each queue under its own 1.5 s cool-down, sends one piece copy along the parts
/// conveyor. It also moves the material items on the feed line, which are decoration only.
/// </summary>
public sealed class ProductMachineMgr : Singleton<ProductMachineMgr>
{
    public static readonly Vector3 TemplateCarPos = new(9.34f, 0.42f, 13.51f);

    public int SID;
    public SceneObject? CarPartPool;
    public ProductMachineView? productMachineView;
    public readonly List<MaterialLineView> waitMaterialLineList = new();
    public readonly Dictionary<int, MaterialLineView> useMaterialLineDic = new();
    public readonly Dictionary<int, ProductCarPartView> ProductCarPartDic = new();
    public readonly Dictionary<int, Dictionary<string, List<SceneObject>>> poolDic = new();
    public readonly List<WorklineCarPartView> WaitCarPartList = new();
    public readonly List<WorklineCarPartView> UseCarPartList = new();
    public readonly OrderedDictionary<int, List<WaitProductPartData>> waitProductDataDic = new();
    /// <summary>The spawn cool-down of each queue, by line: one line's queue never holds back another's.</summary>
    public readonly Dictionary<int, float> curProductTime = new();
    public float productColdTime = 1.5f;
    // Every object waiting in poolDic, so one object is never pooled twice.
    private readonly HashSet<SceneObject> pooled = new(ReferenceEqualityComparer.Instance);
    private readonly List<MaterialLineView> materialSnapshot = new();
    private readonly List<WorklineCarPartView> partSnapshot = new();

    public void Init()
    {
        CarPartPool = new SceneObject("CarPartPool");
        InitData();
        InitMsg();
    }

    public void Clear() => ClearMsg();

    private void InitData()
    {
        var machine = LocalAssetMgr.Instance.Load_Prefab("Factory/ProductMachine");
        if (machine != null) productMachineView = new ProductMachineView(SceneObject.Instantiate(machine));
        for (int id = 1; id <= WorklineMgr.MAX_LINE_COUNT; id++)
        {
            var template = LocalAssetMgr.Instance.Load_Prefab("Car/car" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (template == null) continue;
            var model = SceneObject.Instantiate(template, CarPartPool!.Transform);
            model.Transform.Position = TemplateCarPos;
            model.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            model.Transform.LocalScale = Vector3.One;
            var view = new ProductCarPartView(model, id);
            ProductCarPartDic[id] = view;
            // Cars of lines saved as running were built before the templates existed.
            if (WorklineViewMgr.Instance.worklineViewDic.TryGetValue(id, out var line))
                foreach (var car in line.EquipCarList) car.CheckPieces(view);
        }
    }

    private void InitMsg()
    {
        Send.RegisterMsg(SendType.TryAddLineMaterial, OnTryAddLineMaterial);
        Send.RegisterMsg(SendType.TryAddWorklinePart, OnTryAddWorklinePart);
    }

    private void ClearMsg()
    {
        Send.UnregisterMsg(SendType.TryAddLineMaterial, OnTryAddLineMaterial);
        Send.UnregisterMsg(SendType.TryAddWorklinePart, OnTryAddWorklinePart);
    }

    public void OnUpdate()
    {
        productMachineView?.OnUpdate();
        UpdateMaterialLine();
        UpdateCarPartLine();
        UpdateProductCarPart();
    }

    private void OnTryAddWorklinePart(object[] _) => AddRequirePart();

    private void OnTryAddLineMaterial(object[] args)
    {
        if (args.Length >= 2 && args[0] is SceneObject item && args[1] is EnumCurrencyType type) AddLineMaterial(item, type);
    }

    /// <summary>Queues the next piece indices of every car that can take pieces, on every running line.</summary>
    public void AddRequirePart()
    {
        foreach (var line in WorklineViewMgr.Instance.worklineViewDic.Values)
        {
            if (line.worklineInfo.State != WorklineState.Unlock) continue;
            var n = line.waitPowList.Count / 2;
            if (n == 0) n = 1;
            foreach (var car in line.EquipCarList)
            {
                if (!car.IsCanEqip()) continue;
                for (int i = 0; i < n; i++)
                {
                    Queue(line.WorklineID).Add(new WaitProductPartData(line.WorklineID, car.PartIndex + i, line));
                    // The car's last index is queued: nothing further for this car, the others still ask.
                    if (car.PartIndex + i + 1 >= car.GetMaxCount()) break;
                }
            }
        }
    }

    private List<WaitProductPartData> Queue(int id)
    {
        if (!waitProductDataDic.TryGetValue(id, out var list))
        {
            list = new List<WaitProductPartData>();
            waitProductDataDic[id] = list;
        }
        return list;
    }

    /// <summary>Each non-empty queue counts its own cool-down; when it runs out, the queue spawns one piece.</summary>
    public void UpdateProductCarPart()
    {
        if (waitProductDataDic.Count == 0) return;
        foreach (var (id, queue) in waitProductDataDic)
        {
            if (queue.Count == 0) continue;
            var timer = curProductTime.GetValueOrDefault(id) + Time.DeltaTime;
            if (timer < productColdTime)
            {
                curProductTime[id] = timer;
                continue;
            }
            curProductTime[id] = 0f;
            var fallback = queue[0];
            WaitProductPartData? chosen = null;
            while (queue.Count > 0)
            {
                var request = queue[0];
                queue.RemoveAt(0);
                if (CanTakeSoon(request)) { chosen = request; break; }
            }
            var spawn = chosen ?? fallback;
            CreateWorklinePartView(spawn, GetCarPart(spawn.CarID, spawn.PartIndex));
        }
    }

    private static bool CanTakeSoon(WaitProductPartData request)
    {
        foreach (var car in request.WorklineView.EquipCarList)
        {
            if (!car.IsCanEqip()) continue;
            var ahead = request.PartIndex - car.currentCatchPartIndex;
            if (ahead >= 0 && ahead <= 4) return true;
        }
        return false;
    }

    /// <summary>A copy of piece partIndex of line carID's template car, from the pool when one waits there.</summary>
    public SceneObject? GetCarPart(int carID, int partIndex)
    {
        if (!ProductCarPartDic.TryGetValue(carID, out var car)) return null;
        var template = car.GetPart(partIndex);
        if (template == null) return null;
        var name = ObjectPool.Instance.CloneName(template.SceneObject.Name);
        var list = PoolOf(carID, name);
        SceneObject copy;
        if (list.Count > 0)
        {
            copy = list[0];
            list.RemoveAt(0);
            pooled.Remove(copy);
        }
        else
        {
            copy = SceneObject.Instantiate(template.SceneObject, template.Parent);
            copy.Transform.LocalPosition = template.LocalPosition;
            copy.Transform.LocalRotation = template.LocalRotation;
            copy.Transform.LocalScale = template.LocalScale;
        }
        copy.Name = name;
        copy.Transform.SetParent(template, true);
        return copy;
    }

    public void CreateWorklinePartView(WaitProductPartData data, SceneObject? partGO)
    {
        if (partGO == null) return;
        WorklineCarPartView view;
        if (WaitCarPartList.Count > 0)
        {
            view = WaitCarPartList[0];
            WaitCarPartList.RemoveAt(0);
        }
        else
        {
            view = new WorklineCarPartView();
        }
        UseCarPartList.Add(view);
        view.SetData(partGO, data, productMachineView?.outPoint);
    }

    public void RemoveWorklineCarPart(WorklineCarPartView view)
    {
        UseCarPartList.Remove(view);
        if (!WaitCarPartList.Contains(view)) WaitCarPartList.Add(view);
    }

    /// <summary>Puts a piece copy back in its line's pool, hidden under the pool object; a second give-back is ignored.</summary>
    public SceneObject RecycleCarPart(int carID, SceneObject o)
    {
        if (!pooled.Add(o)) return o;
        PoolOf(carID, o.Name).Add(o);
        o.Transform.SetParent(CarPartPool?.Transform, true);
        o.SetActive(false);
        return o;
    }

    private List<SceneObject> PoolOf(int carID, string name)
    {
        if (!poolDic.TryGetValue(carID, out var byName))
        {
            byName = new Dictionary<string, List<SceneObject>>();
            poolDic[carID] = byName;
        }
        if (!byName.TryGetValue(name, out var list))
        {
            list = new List<SceneObject>();
            byName[name] = list;
        }
        return list;
    }

    /// <summary>How many piece copies wait in the pools (for checks that nothing leaks).</summary>
    public int PooledCount => pooled.Count;

    public void UpdateCarPartLine()
    {
        // A part cleared during the step leaves the active list: step a snapshot.
        partSnapshot.Clear();
        partSnapshot.AddRange(UseCarPartList);
        for (int i = 0; i < partSnapshot.Count; i++) partSnapshot[i].OnUpdate();
    }

    public void AddLineMaterial(SceneObject itemGO, EnumCurrencyType currencyType)
    {
        MaterialLineView view;
        if (waitMaterialLineList.Count > 0)
        {
            view = waitMaterialLineList[0];
            waitMaterialLineList.RemoveAt(0);
        }
        else
        {
            view = new MaterialLineView(SID);
            SID = SID == int.MaxValue ? 0 : SID + 1;
        }
        view.SetData(itemGO, currencyType);
        useMaterialLineDic[view.SID] = view;
    }

    public void RemoveLineMaterial(MaterialLineView view)
    {
        if (!useMaterialLineDic.Remove(view.SID)) return;
        view.ClearData();
        waitMaterialLineList.Add(view);
    }

    private void UpdateMaterialLine()
    {
        if (useMaterialLineDic.Count == 0) return;
        materialSnapshot.Clear();
        materialSnapshot.AddRange(useMaterialLineDic.Values);
        for (int i = 0; i < materialSnapshot.Count; i++) materialSnapshot[i].OnUpdate();
    }
}

/// <summary>The machine in the scene and its request timer.</summary>
public sealed class ProductMachineView
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly Transform? outPoint;
    public float produtTime = 3f;
    public float currentTime = 3f;

    public ProductMachineView(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        outPoint = Trans.Find("OutPoint");
    }

    public void SetData() { }

    public void ClearData() { }

    public void OnUpdate()
    {
        if (WorklineMgr.Instance.UnlockID == 0) return;
        currentTime += Time.DeltaTime;
        if (currentTime < produtTime) return;
        currentTime = 0f;
        Send.SendMsg(SendType.TryAddWorklinePart, Send.Empty);
    }
}

/// <summary>A line's hidden template car: its pieces, grandchildren of the model, the see-through body left out.</summary>
public sealed class ProductCarPartView
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly int CarID;
    public readonly List<Transform> partList = new();

    public ProductCarPartView(SceneObject itemGO, int carID)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        CarID = carID;
        itemGO.SetActive(false);
        CollectPieces(Trans, partList);
    }

    /// <summary>A car model's pieces in order, the grandchildren of the model; the see-through body is hidden and left out.</summary>
    public static void CollectPieces(Transform car, List<Transform> pieces)
    {
        foreach (var child in car.Children)
        {
            if (child.SceneObject.Name.Contains("Part9"))
            {
                Util.SetExpandActive(child.SceneObject, false);
                continue;
            }
            foreach (var piece in child.Children) pieces.Add(piece);
        }
    }

    public Transform? GetPart(int partID)
    {
        if (partList.Count == 0) return null;
        return partID >= 0 && partID < partList.Count ? partList[partID] : partList[0];
    }
}

public enum WorklineCarPartState
{
    None = 0,
    Move = 1,
    WaitCatch = 2,
    Catched = 3,
    MoveToRecycle = 4,
}

/// <summary>One piece copy riding the parts conveyor towards its line.</summary>
public sealed class WorklineCarPartView
{
    public SceneObject? ItemGO;
    public Transform? Trans;
    public WorklineView? WorklineView;
    public int PartIndex;
    public int CarID = -1;
    public WorklineCarPartState State;
    public Vector3 moveDir = new(1f, 0f, 0f);
    public float speed = 6f;
    public float offsetDis = 5.7f;
    public float hidePos = 158f;
    public Quaternion originAngle;
    public Vector3 movePos;
    /// <summary>The claw sent for this piece, until it grabs it: the conveyor never clears a piece a claw is coming for.</summary>
    public PowView? claimedBy;

    public void SetData(SceneObject itemGO, WaitProductPartData data, Transform? parent)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        WorklineView = data.WorklineView;
        PartIndex = data.PartIndex;
        CarID = data.CarID;
        claimedBy = null;
        Trans.SetParent(parent, true);
        Trans.LocalPosition = Vector3.Zero;
        movePos = Trans.Position;
        originAngle = Trans.Rotation;
        State = WorklineCarPartState.Move;
        if (itemGO.Tag == "CarWheelR") Trans.LocalEulerAngles += new Vector3(0, 180, 0);
        itemGO.SetActive(true);
    }

    private bool OnConveyor => State is WorklineCarPartState.Move or WorklineCarPartState.WaitCatch or WorklineCarPartState.MoveToRecycle;

    public void OnUpdate()
    {
        if (Trans == null || WorklineView == null || !OnConveyor) return;
        movePos += moveDir * (speed * Time.DeltaTime);
        Trans.Position = movePos;
        var d = WorklineView.Trans.Position.X - movePos.X;
        if (State == WorklineCarPartState.WaitCatch && d <= 0f && claimedBy == null) State = WorklineCarPartState.MoveToRecycle;
        else if (State == WorklineCarPartState.Move && d > 0f && d <= offsetDis)
            State = WorklineView.MoveToCatch(this) ? WorklineCarPartState.WaitCatch : WorklineCarPartState.MoveToRecycle;
        if (movePos.X >= hidePos && claimedBy == null) ClearData();
    }

    /// <summary>The claw's grip: only the claw sent for this piece takes it, and only while it rides the conveyor.</summary>
    public bool BeCatch(Transform catchTR, PowView? by = null)
    {
        if (Trans == null || !OnConveyor) return false;
        if (by != null && claimedBy != by) return false;
        State = WorklineCarPartState.Catched;
        claimedBy = null;
        Trans.SetParent(catchTR, true);
        var local = Trans.LocalPosition;
        Trans.LocalPosition = new Vector3(0f, local.Y, 0f);
        return true;
    }

    /// <summary>Back to the pools; a second call does nothing.</summary>
    public void ClearData()
    {
        if (ItemGO == null || Trans == null)
        {
            State = WorklineCarPartState.None;
            return;
        }
        ProductMachineMgr.Instance.RecycleCarPart(CarID, ItemGO);
        Trans.Rotation = originAngle;
        ItemGO = null;
        Trans = null;
        WorklineView = null;
        claimedBy = null;
        CarID = -1;
        State = WorklineCarPartState.None;
        ProductMachineMgr.Instance.RemoveWorklineCarPart(this);
    }

    public void Recycle() => ClearData();
}

/// <summary>One material item riding the feed line into the part machine.</summary>
public sealed class MaterialLineView
{
    public SceneObject? ItemGO;
    public Transform? Trans;
    public EnumCurrencyType CurrencyType;
    public Vector3 moveDir = new(1f, 0f, 0f);
    public float speed = 4f;
    public readonly int SID;
    public Vector3 movePos;
    public const float EndX = 7f;

    public MaterialLineView(int sid) { SID = sid; }

    public void SetData(SceneObject itemGO, EnumCurrencyType currencyType)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        CurrencyType = currencyType;
        movePos = Trans.Position;
    }

    public void OnUpdate()
    {
        if (CurrencyType == EnumCurrencyType.None || !ItemGO.IsAlive() || Trans == null) return;
        movePos += moveDir * (speed * Time.DeltaTime);
        Trans.Position = movePos;
        if (movePos.X >= EndX) ProductMachineMgr.Instance.RemoveLineMaterial(this);
    }

    public void ClearData()
    {
        if (ItemGO != null) ObjectPool.Instance.Recycle(ItemGO, false);
        ItemGO = null;
        Trans = null;
        CurrencyType = EnumCurrencyType.None;
    }
}
