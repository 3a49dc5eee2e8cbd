using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// One car model at the build site: child k of the model holds the pieces of the car part at table
/// position k, shown as its units arrive; the paint job's pieces cover those of the doors, hood and roof.
/// </summary>
public sealed class CarView : VehicleSiteView
{
    public const int LAST_PART_ID = 8;
    public static readonly Vector3 StandPos = new(-8.28f, 0f, -1.22f);
    public static readonly Vector3 BuildUIOffset = new(3.9f, 6.5f, -4f);

    public CarPartData? CarPartData;
    public readonly Dictionary<int, List<SceneObject>> carPartDic = new();
    /// <summary>The pieces of children 5, 6 and 7 in that order: what the paint job replaces.</summary>
    public readonly List<SceneObject> beColorList = new();

    public CarView(SceneObject itemGO) : base(itemGO)
    {
        var children = Trans.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var pieces = new List<SceneObject>();
            foreach (var piece in children[k].Children) pieces.Add(piece.SceneObject);
            carPartDic[k] = pieces;
            if (k >= 5 && k <= 7) beColorList.AddRange(pieces);
        }
        Util.SetExpandActive(Trans.Find("Part9")?.SceneObject, true);
        InitBuildUI();
    }

    public override Vector3 GetStandPos(Vector3 pos) => StandPos;

    public Vector3 ResearchPos(Vector3 pos) => GetStandPos(pos);

    public override Vector3 GetBuildUIPos() => Trans.Position + BuildUIOffset;

    public override Vector3 GetSchedulePos() => GetBuildUIPos();

    public void SetData(CarPartData part)
    {
        CarPartData = part;
        Show(part);
    }

    public void ClearData()
    {
        CarPartData = null;
        Hide();
    }

    /// <summary>Piece i of n shows while i/n is below the part's progress.</summary>
    public static bool IsPieceShown(int i, int n, float progress) => (float)i / n < progress;

    /// <summary>Full redraw of every part by its own progress.</summary>
    public override void InitModle()
    {
        var k = 0;
        foreach (var part in CarMgr.Instance.CarPartDataList)
        {
            if (carPartDic.TryGetValue(k, out var pieces))
            {
                var progress = part.GetProgress();
                for (int i = 0; i < pieces.Count; i++)
                {
                    var shown = IsPieceShown(i, pieces.Count, progress);
                    Util.SetExpandActive(pieces[i], shown);
                    if (k == LAST_PART_ID && shown && i < beColorList.Count) Util.SetExpandActive(beColorList[i], false);
                }
            }
            k++;
        }
    }

    /// <summary>
    /// Redraws the current part after a delivery. Its last piece waits for the completion redraw; new
    /// pieces pop, except the paint job's, which replace the primer pieces in place.
    /// </summary>
    public void RefreshModle(bool isShowAnim)
    {
        var part = CarPartData;
        // The part's place in the model is its table row's Index column.
        if (part == null || !carPartDic.TryGetValue(part.GetPartIndex(), out var pieces)) return;
        var progress = part.GetProgress();
        var n = pieces.Count;
        for (int i = 0; i < n; i++)
        {
            var piece = pieces[i];
            var visible = i != n - 1 && IsPieceShown(i, n, progress);
            var newlyShown = visible && isShowAnim && !piece.ActiveSelf;
            piece.SetActive(visible);
            if (visible && part.GetPartIndex() == LAST_PART_ID)
            {
                if (i < beColorList.Count) Util.SetExpandActive(beColorList[i], false);
            }
            else if (newlyShown)
            {
                Pop(piece.Transform);
            }
        }
    }

    private static void Pop(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(s * 1.1f, 0.35f).OnComplete(() => t.TweenScale(s, 0.2f));
    }
}
