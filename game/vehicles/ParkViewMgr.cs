/*
 * Keeps track of which parking slot holds which car and brings the parked cars back after a
 * restart. InitList makes one ParkPosView per child, and each reads its saved level and fetches
 * the matching model from the pool. For a newly finished car, GetPosView picks a slot, SetData
 * then records the car in it, and ShowTire and HideTire bracket the drive.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The car park: one slot per child of "Env"/"CarParkPos", rebuilt from the saves at start.</summary>
public sealed class ParkViewMgr : Singleton<ParkViewMgr>
{
    public readonly List<ParkPosView> viewList = new();
    public Transform? PartRootTR;

    public void Init() => InitList();

    public void InitList()
    {
        PartRootTR = ObjectPool.Instance.Get("Env", "CarParkPos", false)?.Transform;
        if (PartRootTR == null) return;
        var children = PartRootTR.Children;
        // The child's position becomes the slot's index and so part of its save key; reordering
        // the children would move saved cars to other slots.
        for (int i = 0; i < children.Count; i++) viewList.Add(new ParkPosView(children[i].SceneObject, i));
    }

    public void InitMsg() { }
    public void ClearMsg() { }
    public void Clear() { }

    /// <summary>The last free slot; with none free a random slot gives up its car. Null for a park without slots.</summary>
    public ParkPosView? GetPosView()
    {
        ParkPosView? free = null;
        foreach (var view in viewList)
            if (view.State == ItemState.None) free = view;
        if (free != null) return free;
        if (viewList.Count == 0) return null;
        var slot = viewList[Rng.Current.Range(0, viewList.Count)];
        // Recycle empties the slot and its save but leaves State alone, so State is set
        // separately. The caller gets an empty slot and has to fill it with SetData.
        slot.Recycle();
        slot.State = ItemState.None;
        return slot;
    }
}

/// <summary>One parking slot and the car level it holds (saved per slot).</summary>
public sealed class ParkPosView
{
    public const string SAVE_KEY = "PARK_POS_KEY";

    public SceneObject ItemGO;
    public Transform Trans;
    /// <summary>
    /// Not saved: it starts as None, and the constructor sets Use only once a car model is in
    /// place.
    /// </summary>
    public ItemState State;
    public int index;
    public SceneObject? CarGO;
    public readonly List<WheelProxy> tireList = new();
    private int m_saveCarIndex = -1;

    public int SaveCarIndex
    {
        get => m_saveCarIndex;
        set
        {
            m_saveCarIndex = value;
            LocalSave.SetInt(GetSaveKey(SAVE_KEY), value);
        }
    }

    public ParkPosView(SceneObject itemGO, int index)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        this.index = index;
        // Written to the field, not the property, so loading does not save the value straight
        // back. A slot with no entry gets -1, the same value Recycle stores.
        m_saveCarIndex = LocalSave.GetInt(GetSaveKey(SAVE_KEY), -1);
        // A level below 1 names no model: the slot stays free.
        if (m_saveCarIndex < 1) return;
        var car = ObjectPool.Instance.Get("CarPark", "carPark" + GetRealCarLevel().ToString(CultureInfo.InvariantCulture), false);
        if (car == null) return;
        car.Transform.Position = Trans.Position;
        // The same rule as for a driven car: a slot at z 12 gives yaw 90, one at z 6 gives -90.
        car.Transform.LocalEulerAngles = new Vector3(0f, CarViewMgr.YawFor(Trans.Position.Z), 0f);
        CarGO = car;
        State = ItemState.Use;
    }

    /// <summary>
    /// Called before the drive begins, so level and slot are taken at once. After a restart in
    /// mid-drive the constructor puts the car straight into its slot.
    /// </summary>
    public void SetData(SceneObject car, int carIndex)
    {
        SaveCarIndex = carIndex;
        CarGO = car;
        // Drops the wheels of the slot's previous car, so ShowTire and HideTire reach only the new
        // one's.
        tireList.Clear();
        var tires = car.Transform.Find("Part2");
        if (tires != null) tireList.AddRange(tires.SceneObject.GetComponentsInChildren<WheelProxy>(true));
        else Log.Error(car.Name + " Tire ERROR");
        State = ItemState.Use;
    }

    public void ShowTire()
    {
        foreach (var tire in tireList) tire.IsRotate = true;
    }

    public void HideTire()
    {
        foreach (var tire in tireList) tire.IsRotate = false;
    }

    public void Recycle()
    {
        // Without a car nothing is changed, not even the saved level.
        if (CarGO == null) return;
        ObjectPool.Instance.Recycle(CarGO, false);
        CarGO = null;
        SaveCarIndex = -1;
    }

    public void ClearData()
    {
        Recycle();
        State = ItemState.None;
    }

    /// <summary>
    /// Slot 3 saves its level under "PARK_POS_KEY_3".
    /// </summary>
    public string GetSaveKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, index);

    public int GetRealCarLevel() => VehicleBuilder<CarMgr, CarPartData>.ModelOf(SaveCarIndex, CarMgr.MAX_CAR_COUNT);
}
