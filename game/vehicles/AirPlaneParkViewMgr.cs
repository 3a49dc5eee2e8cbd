using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The airplane park: one slot per model under "Env"/"AirplaneParkPos", and the flight path "Env"/"AirplanePath".</summary>
public sealed class AirPlaneParkViewMgr : Singleton<AirPlaneParkViewMgr>
{
    public Vector3[] pathArr = Array.Empty<Vector3>();
    public Transform? PartRootTR;
    /// <summary>Keyed by model number: child i of the root is slot i + 1.</summary>
    public readonly Dictionary<int, AirPlaneParkPosView> viewDic = new();

    public void Init() => InitList();

    public void InitList()
    {
        var path = ObjectPool.Instance.Get("Env", "AirplanePath", false)?.Transform;
        if (path != null) pathArr = path.Children.Select(c => c.Position).ToArray();
        PartRootTR = ObjectPool.Instance.Get("Env", "AirplaneParkPos", false)?.Transform;
        if (PartRootTR == null) return;
        var children = PartRootTR.Children;
        for (int i = 0; i < children.Count; i++) viewDic[i + 1] = new AirPlaneParkPosView(children[i].SceneObject, i);
    }

    /// <summary>The slot of a model, emptied first: an airplane of the same model parked there goes back to the pool.</summary>
    public AirPlaneParkPosView? GetPosView(int id)
    {
        if (!viewDic.TryGetValue(id, out var view))
        {
            Log.Error("AirPlaneParkPosView is null: " + id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (view.State == ItemState.Use)
        {
            view.Recycle();
            view.State = ItemState.None;
        }
        return view;
    }

    public Vector3[] GetPath() => pathArr;

    public void InitMsg() { }
    public void Clear() { }
    public void ClearMsg() { }
}

/// <summary>One airplane parking slot and the level of the airplane standing in it (saved per slot).</summary>
public sealed class AirPlaneParkPosView
{
    public const string SAVE_KEY = "AIRPLANE_PARK_POS_KEY";

    public SceneObject ItemGO;
    public Transform Trans;
    public ItemState State;
    public int index;
    public SceneObject? parkGO;
    public Animator? anim;
    public ParticleSystem? ps;
    public SceneObject? braceGO;
    private int m_saveIndex = -1;

    public int SaveIndex
    {
        get => m_saveIndex;
        set
        {
            m_saveIndex = value;
            LocalSave.SetInt(GetSaveKey(SAVE_KEY), value);
        }
    }

    /// <summary>A saved airplane is put back as its build model, turned to 180 degrees, brace hidden; nothing plays.</summary>
    public AirPlaneParkPosView(SceneObject itemGO, int index)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        this.index = index;
        m_saveIndex = LocalSave.GetInt(GetSaveKey(SAVE_KEY), -1);
        if (m_saveIndex == -1)
        {
            State = ItemState.None;
            return;
        }
        // A level below 1 names no model; the slot stays empty.
        if (m_saveIndex < 1)
        {
            Log.Warning("AirPlaneParkPosView " + GetSaveKey(SAVE_KEY) + " holds no airplane: " + m_saveIndex.ToString(CultureInfo.InvariantCulture));
            State = ItemState.None;
            return;
        }
        var go = ObjectPool.Instance.Get("AirPlane", AirPlaneViewMgr.ViewName(GetRealCarLevel()), false);
        if (go == null) return;
        parkGO = go;
        go.Transform.Position = Trans.Position;
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        State = ItemState.Use;
        InitAnim(go, false);
    }

    public void SetData(SceneObject carGO, int _carIndex)
    {
        SaveIndex = _carIndex;
        parkGO = carGO;
        InitAnim(carGO, true);
        State = ItemState.Use;
    }

    public void InitAnim(SceneObject airGO, bool hide)
    {
        anim = airGO.GetComponent<Animator>();
        ps = Util.GetChildControl<ParticleSystem>(airGO, "AirPlane");
        braceGO = airGO.Transform.Find("Brace")?.SceneObject;
        Util.SetExpandActive(braceGO, hide);
    }

    public void ShowAnim()
    {
        anim?.SetTrigger("Show");
        ps?.Play();
    }

    public void Recycle()
    {
        if (parkGO == null) return;
        ObjectPool.Instance.Recycle(parkGO, false);
        parkGO = null;
        SaveIndex = -1;
    }

    public void ClearData()
    {
        Recycle();
        State = ItemState.None;
    }

    public string GetSaveKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, index);

    public int GetRealCarLevel() => VehicleBuilder<AirPlaneMgr, AirPlanePartData>.ModelOf(SaveIndex, AirPlaneMgr.MAX_AIRPLANE_COUNT);
}
