/*
 * Keeps a machine's model in step with its production record through the events that SetData
 * subscribes to. A start event resets the clock and sets isCreating, and OnUpdate turns that clock
 * into a position in the working clip. An end event stops the clip and sends a piece flying to the
 * pile. Pieces join productList when they land, and GetCurrencyToStorage hands them out again from
 * its end. ClearData undoes the subscriptions while the record is still known.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// A material machine: its working animation follows the production timer, finished pieces fly onto its
/// output pile and wait there for a worker, and its level sign and sped-up look are drawn.
/// </summary>
public sealed class FacilityNormalView : FacilityView
{
    /// <summary>
    /// Pieces lying on the pile, in order of arrival. A piece still in flight is missing here, so
    /// the list can be shorter than the record's ProductCount.
    /// </summary>
    public readonly List<SceneObject> productList = new();
    /// <summary>
    /// Made on the first flight and reused by later ones, so a flight needs no new delegate. It
    /// captures this view to reach productList.
    /// </summary>
    private Action<Transform, int>? landed;
    public Animator? createAnim;
    public bool isCreating;
    public float curAnimTime;
    public Transform? startPoint;
    public WorldText? txtLevel;
    public MeshRenderer? skinMR;
    public SceneObject? addSpeedEffect;

    public FacilityNormalView(SceneObject itemGO) : base(itemGO)
    {
        // The base constructor has already set Build2 by now. Each missing child leaves its field
        // null, and the methods test for that before use.
        createAnim = Build2?.Transform.Find("Root/AnimRoot")?.SceneObject.GetComponent<Animator>();
        var production = Trans.Find("Production");
        startPoint = production != null && production.ChildCount > 0 ? production.GetChild(0) : null;
        txtLevel = Build2?.Transform.Find("Plane/txtLv")?.SceneObject.GetComponent<WorldText>();
        skinMR = Build2?.Transform.Find("Root/AnimRoot/skin")?.SceneObject.GetComponent<MeshRenderer>();
        addSpeedEffect = Trans.Find("Effect_AddSpeed")?.SceneObject;
    }

    public override void SetData(FacilityData facilityData)
    {
        curAnimTime = 0;
        isCreating = false;
        // Must come before the steps below: it sets FacilityData, and without that RefreshStorage
        // and SetLevelText return without doing anything.
        base.SetData(facilityData);
        RefreshStorage();
        SetLevelText();
        facilityData.StartProductEvent += OnStartProductEvent;
        facilityData.EndProductEvent += OnEndProductEvent;
        facilityData.EndLineProductEvent += OnMachineEndLineProductEvent;
        facilityData.LevelChangeEvent += OnLevelChangeEvent;
        RefreshSkin();
    }

    public override void ClearData()
    {
        // Unsubscribing has to come before base.ClearData, which sets FacilityData to null and so
        // loses the object holding the handlers.
        if (FacilityData != null)
        {
            FacilityData.StartProductEvent -= OnStartProductEvent;
            FacilityData.EndProductEvent -= OnEndProductEvent;
            FacilityData.EndLineProductEvent -= OnMachineEndLineProductEvent;
            FacilityData.LevelChangeEvent -= OnLevelChangeEvent;
        }
        base.ClearData();
    }

    private void SetLevelText()
    {
        if (txtLevel != null && FacilityData != null) txtLevel.Text = BuildUI.LevelText(FacilityData.Level);
    }

    public override void OnUpdate()
    {
        if (FacilityData == null || !FacilityData.IsUnlock() || !isCreating) return;
        // The production timer runs at the game's speed factor too, so the clip ends as the cycle does.
        curAnimTime += Time.DeltaTime * FacilityData.CreateSpeed * FacilityData.GetSpeed();
        // The clip position is the elapsed share of the cycle: with a CreateTime of 4 and a clock
        // of 3 it is 0.75.
        createAnim?.Play("working", 0, curAnimTime / FacilityData.RefData.CreateTime);
    }

    public override void RefreshSkin()
    {
        addSpeedEffect?.SetActive(true);
        // FacilityViewMgr.Init loads this material before it makes views. If it is null, the model
        // keeps the material it came with.
        var mat = FacilityViewMgr.Instance.facilityNormalPlusMat;
        if (skinMR != null && mat != null) skinMR.SharedMaterial = mat;
    }

    public override void ShowBuildEffect() => ShowLevelSign(txtLevel, false);

    public override void HideBuildEffect() => ShowLevelSign(txtLevel, true);

    public void OnStartProductEvent()
    {
        curAnimTime = 0;
        isCreating = true;
    }

    public void OnEndProductEvent()
    {
        StopWorking();
        FlyCurrencyToStorage();
    }

    /// <summary>
    /// The base view handles the same event and flies the piece to the conveyor, so here the clip
    /// just stops and the pile stays as it is.
    /// </summary>
    public void OnMachineEndLineProductEvent() => StopWorking();

    public void OnLevelChangeEvent() => SetLevelText();

    private void StopWorking()
    {
        curAnimTime = 0;
        isCreating = false;
        createAnim?.Play("idle", 0, 0);
    }

    /// <summary>Slot k (from 1) of the output pile; pieces past the grid's capacity share the last slot.</summary>
    public Vector3 GetFlyTargetPos(int k)
    {
        var origin = startPoint?.Position ?? Trans.Position;
        var p = productionProxy;
        // Without a grid the pieces share one spot.
        if (p == null) return origin;
        var xCount = Math.Max(p.xCount, 1);
        // Turns k into an index from 0, capped at the last slot. With xCount 3, maxCount 12 and
        // ZCount 1, k = 5 gives i = 4, so column 1 and row 1; k = 20 gives i = 11, so column 2 and
        // row 3.
        var i = Math.Min(k, Math.Max(p.maxCount, 1)) - 1;
        var column = i % xCount;
        var row = i / xCount;
        var depth = p.ZCount == 1 ? 0 : i % Math.Max(p.ZCount, 1);
        return origin + new Vector3(p.x * column, p.y * row, p.z * depth);
    }

    private SceneObject? NewPilePiece(Vector3 at)
    {
        var piece = GetProduct();
        if (piece == null) return null;
        piece.Transform.Position = at;
        if (startPoint != null)
        {
            piece.Transform.LocalScale = startPoint.LocalScale;
            piece.Transform.Rotation = startPoint.Rotation;
        }
        return piece;
    }

    public void RefreshStorage()
    {
        if (FacilityData == null) return;
        for (int k = 1; k <= FacilityData.ProductCount; k++)
        {
            // Filling slots upwards from 1 puts the highest slot last in productList, where
            // GetCurrencyToStorage takes from first.
            var piece = NewPilePiece(GetFlyTargetPos(k));
            if (piece != null) productList.Add(piece);
        }
    }

    public void FlyCurrencyToStorage()
    {
        if (FacilityData == null) return;
        // Aims at slot ProductCount, so the record must already have counted the new piece when it
        // raises the event.
        var target = GetFlyTargetPos(FacilityData.ProductCount);
        var s = Trans.Position;
        var piece = NewPilePiece(s);
        if (piece == null) return;
        // The flight bends through a point halfway across and at 2.5 times the target's height:
        // from x 0 to a target at x 4, height 1, that is x 2, height 2.5.
        var mid = new Vector3((s.X + target.X) / 2f, 2.5f * target.Y, (s.Z + target.Z) / 2f);
        // Until it has landed the piece cannot be collected.
        piece.Transform.Fly(mid, target, 0.25f, landed ??= (t, _) => productList.Add(t.SceneObject));
    }

    public override Transform? GetCurrencyToStorage()
    {
        // A piece in flight is not listed yet, so this can return null while ProductCount is above
        // 0.
        if (productList.Count == 0 || FacilityData == null) return null;
        var piece = productList[^1];
        productList.RemoveAt(productList.Count - 1);
        // List and record go down together; the piece then belongs to the caller, as this view
        // keeps no reference to it.
        FacilityData.ProductCount -= 1;
        return piece.Transform;
    }
}
