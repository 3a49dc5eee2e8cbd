/*
 * Shows a resource point's stock by switching numbered pile pieces on and off. RefreshCount sets
 * the whole pile from the record, while HideToWoker takes off the top piece by itself. A truck
 * enters through AddTruck, which starts CoAddRes: pieces fly over one by one, then the record
 * takes the load, the label pops up and the truck is sent out. These paths share curShowIndex,
 * which marks the top of the pile, and isAdd, which holds the truck until its last piece is down.
 * OnUpdate runs the clock that hides the label.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// A resource point: the stock as a pile that grows and shrinks with it, one level part per level, and the
/// unloading of a truck piece by piece with a stock label that pops up for a few seconds.
/// </summary>
public class FacilityPointlView : FacilityView
{
    public FacilityPointData? PointData;
    public readonly List<SceneObject> levelPartList = new();
    /// <summary>
    /// Pile pieces keyed from 0 without gaps, across the level parts. RefreshCount relies on the
    /// sorted order to finish on the highest piece shown.
    /// </summary>
    public readonly SortedDictionary<int, SceneObject> resDic = new();
    /// <summary>
    /// One past the key of the top piece, so that piece is found at curShowIndex - 1.
    /// </summary>
    protected int curShowIndex;
    public WorldText? txtResoures;
    public Animator? animResources;
    public Transform? ResourceDes;
    public bool showResource;
    public float curResourceTime;
    public readonly float hideTime = 3f;
    public Tween? showTW;
    public Tween? hideTW;
    public TruckView? truckView;
    public Transform? PoductSpwnTR;
    /// <summary>
    /// True while a truck's load is still being delivered; CoAddRes waits for it to turn false.
    /// </summary>
    public bool isAdd;

    public FacilityPointlView(SceneObject itemGO) : base(itemGO)
    {
        var unlock = Trans.Find("Unlock");
        var n = 0;
        if (unlock != null)
        {
            foreach (var part in unlock.Children)
            {
                levelPartList.Add(part.SceneObject);
                var effect = Effect(part.SceneObject, "Effect_Upgrade");
                // Stopped here and listed with the base class's upgrade effects, so that
                // CoDelayEffect plays it when a build ends.
                if (effect != null)
                {
                    effect.Stop();
                    upgradeEffectList.Add(effect);
                }
                // The running number carries over from part to part: parts with 20 and 30 pieces
                // get keys 0 to 19 and 20 to 49.
                n = InitDic(part.Find("Production"), n);
            }
        }
        var text = Trans.Find("ResourceDes/TextNumber");
        txtResoures = text?.SceneObject.GetComponent<WorldText>();
        animResources = text?.SceneObject.GetComponent<Animator>();
        ResourceDes = Trans.Find("ResourceDes");
    }

    /// <summary>Numbers the pile pieces under one level part on from n; returns the next number.</summary>
    public int InitDic(Transform? production, int n)
    {
        if (production == null) return n;
        foreach (var piece in production.Children) resDic[n++] = piece.SceneObject;
        return n;
    }

    public int CurShowIndex { get => curShowIndex; set => curShowIndex = value; }

    public void ResetCount() { }

    public override void SetData(FacilityData facilityData)
    {
        base.SetData(facilityData);
        // Null when the record is of another type; CoAddRes then ends at once and no truck load is
        // delivered.
        PointData = facilityData as FacilityPointData;
        facilityData.EndProductEvent += OnEndProductEvent;
        RefreshCount();
        txtResoures?.SceneObject.SetActive(false);
    }

    public override void ClearData()
    {
        curShowIndex = -1;
        if (FacilityData != null) FacilityData.EndProductEvent -= OnEndProductEvent;
        base.ClearData();
    }

    public override void RefreshLevel()
    {
        var level = FacilityData?.Level ?? 0;
        // One part more than the level is shown: level 0 shows the first part, level 2 the first
        // three.
        for (int i = 0; i < levelPartList.Count; i++) levelPartList[i].SetActive(i < level + 1);
        Send.SendMsg(SendType.CheckTargetPoint, Send.Empty);
    }

    public override void RefreshCount()
    {
        if (FacilityData == null) return;
        var count = FacilityData.ResCount;
        foreach (var (n, piece) in resDic)
        {
            // Keys start at 0, so a stock of 5 shows pieces 0 to 4 and leaves curShowIndex at 5.
            var show = n < count;
            piece.SetActive(show);
            if (show) curShowIndex = n + 1;
        }
        curShowIndex = Math.Min(curShowIndex, FacilityData.MaxResCount);
    }

    public void OnEndProductEvent()
    {
        if (FacilityData == null || FacilityData.ResCount >= FacilityData.MaxResCount) return;
        HideToWoker();
        // With a stock of 0 the full refresh is skipped, and the single piece just hidden is the
        // whole change.
        if (FacilityData.ResCount >= 1) RefreshCount();
    }

    public void HideToWoker()
    {
        if (curShowIndex == 0) return;
        if (resDic.TryGetValue(curShowIndex - 1, out var piece)) piece.SetActive(false);
        curShowIndex--;
    }

    /// <summary>
    /// Gives the top piece of the pile as the place where a worker's load starts, or the point
    /// itself when there is no such piece, so the result is not null.
    /// </summary>
    public override Transform GetFlyToWorkerTR()
    {
        if (curShowIndex != 0 && FacilityData is { ResCount: > 0 } && resDic.TryGetValue(curShowIndex - 1, out var piece)) return piece.Transform;
        return Trans;
    }

    public override void OnUpdate() => UpdateResourceDes();

    public void ShowResourcesDes()
    {
        if (FacilityData == null || ResourceDes == null) return;
        showResource = true;
        ResourceDes.LocalScale = Vector3.Zero;
        txtResoures?.SceneObject.SetActive(true);
        // A hide tween still running must be killed, or its completion would switch the label off
        // just after it was shown.
        hideTW?.Kill(false);
        hideTW = null;
        if (showTW == null)
        {
            showTW = ResourceDes.TweenScale(Vector3.One, 0.3f);
            showTW.OnComplete(() => showTW = null);
        }
        if (txtResoures != null)
            txtResoures.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", FacilityData.ResCount, FacilityData.MaxResCount);
        if (animResources == null) return;
        // The opposite trigger is cleared first, because a trigger that has not been consumed
        // stays set and could fire later.
        if (FacilityData.ResCount >= FacilityData.MaxResCount)
        {
            animResources.ResetTrigger("Idle");
            animResources.SetTrigger("Show");
        }
        else
        {
            animResources.ResetTrigger("Show");
            animResources.SetTrigger("Idle");
        }
    }

    public void UpdateResourceDes()
    {
        if (!showResource) return;
        curResourceTime += Time.DeltaTime;
        if (curResourceTime < hideTime) return;
        // The label has been up for hideTime. The text object stays active while it shrinks and is
        // switched off when the tween completes.
        showResource = false;
        curResourceTime = 0;
        showTW?.Kill(false);
        showTW = null;
        if (hideTW != null || ResourceDes == null) return;
        hideTW = ResourceDes.TweenScale(Vector3.Zero, 0.3f);
        hideTW.OnComplete(() =>
        {
            hideTW = null;
            txtResoures?.SceneObject.SetActive(false);
        });
    }

    public SceneObject? GetProductClone()
    {
        if (PointData == null)
        {
            Log.Error("PointData is null!");
            return null;
        }
        var piece = GetProduct();
        if (piece == null) return null;
        // Pieces start at the truck's "Pos" child, which AddTruck sets; before the first truck
        // they would start at the point itself.
        piece.Transform.Position = PoductSpwnTR?.Position ?? Trans.Position;
        piece.Transform.LocalEulerAngles = PointData.RefData.ProductionType == EnumCurrencyType.Glass ? new Vector3(-75, 0, 0) : Vector3.Zero;
        return piece;
    }

    public void AddTruck(TruckView truck)
    {
        truckView = truck;
        // The truck and its spawn point are set before the coroutine starts, because CoAddRes
        // reads both.
        PoductSpwnTR = truck.Trans.Find("Pos") ?? truck.Trans;
        CoDelegator.Coroutine(CoAddRes());
    }

    private IEnumerator CoAddRes()
    {
        if (PointData == null) yield break;
        // A load is a quarter of the maximum, rounded down: 50 gives 12, and a maximum below 4
        // gives 0, which skips the loop.
        var addCount = PointData.MaxResCount / 4;
        var first = PointData.ResCount;
        var count = first + addCount;
        // Nothing to fly (a load of 0) must not hold the truck for ever.
        isAdd = addCount > 0;
        // Spreads a large load over about 2.5 seconds and leaves at most 0.1 second between
        // pieces: 100 pieces go 0.025 apart, 12 pieces 0.1 apart.
        var inter = addCount > 0 ? Math.Min(2.5f / addCount, 0.1f) : 0f;
        for (int i = first; i < count; i++)
        {
            // The completion callback runs later, when i has moved on, so each flight needs its
            // own copy.
            var index = i;
            // Picks the pile piece to fly to. With a maximum of 40 and a pile of 45, index 42
            // lands on piece 39; an index that has no pile piece lands on piece 0.
            var targetIndex = resDic.ContainsKey(index) ? (index < PointData.MaxResCount ? index : PointData.MaxResCount - 1) : 0;
            resDic.TryGetValue(targetIndex, out var target);
            var piece = GetProductClone();
            if (piece == null || target == null)
            {
                // A piece that cannot be made or has nowhere to land counts as landed.
                if (piece != null) ObjectPool.Instance.Recycle(piece, false);
                if (index >= count - 1) isAdd = false;
            }
            else
            {
                piece.Transform.TweenMove(target.Transform.Position, 0.3f).OnComplete(() =>
                {
                    // The flying piece goes back to the pool and the pile's own piece appears in
                    // its place.
                    ObjectPool.Instance.Recycle(piece, false);
                    target.SetActive(true);
                    if (index >= count - 1) isAdd = false;
                });
            }
            yield return Wait.Seconds(inter);
        }
        while (isAdd) yield return null;
        // The record gets the load after the last landing. RefreshCount then redraws the pile from
        // the record, which also settles stock changes made during the unloading.
        PointData.ResetCount(addCount);
        ShowResourcesDes();
        RefreshCount();
        var truck = truckView;
        // Cleared before the message goes out, so that a truck arriving in response is not
        // overwritten.
        truckView = null;
        if (truck != null) Send.SendMsg(SendType.MoveTruckOut, truck);
    }
}

/// <summary>The metal depot: no site burst, dust or built-model effect of its own; its level parts carry them.</summary>
public sealed class FacilityMetalPointView : FacilityPointlView
{
    public FacilityMetalPointView(SceneObject itemGO) : base(itemGO) { }

    /// <summary>
    /// The base constructor calls this, so being empty it leaves addBuildEffect null, and
    /// PlayCurrencyEffect then plays nothing.
    /// </summary>
    public override void InitData() { }
}

/// <summary>The glass depot, like the metal one.</summary>
public sealed class FacilityGlassPointView : FacilityPointlView
{
    public FacilityGlassPointView(SceneObject itemGO) : base(itemGO) { }

    /// <summary>
    /// Empty for the same reason: upgradeEffectList then holds just the effects that the point's
    /// constructor found in the level parts.
    /// </summary>
    public override void InitData() { }
}
