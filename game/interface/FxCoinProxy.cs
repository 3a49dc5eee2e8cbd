using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// A pooled flying icon: it bursts a little way out from where a payout begins, then flies to the counter
/// it fills and goes back to the pool. The counter itself changes through its own message.
/// </summary>
public sealed class FxCoinProxy : Component
{
    public const string PoolFolder = "Particles";
    public const string PoolName = "FxFly";

    public Image? imgCoin;
    public Vector3 spawnPos;
    public Vector3 flyPos;
    public Vector3 targetPos;
    public Tween? tweener;
    public bool canCollect;
    public float speed = 5f;

    /// <summary>Sends count icons from start to final on the top UI layer.</summary>
    public static void Fly(Vector3 start, Vector3 final, int count, string iconStr)
    {
        var layer = UIRootTwoD.Instance.systemCanvas;
        for (int i = 0; i < count; i++)
        {
            var go = ObjectPool.Instance.Get(PoolFolder, PoolName, false);
            if (go == null) return;
            var fx = Util.AddMissingComponent<FxCoinProxy>(go);
            go.Transform.SetParent(layer, true);
            fx.SetData(iconStr);
            fx.Spawn(start, final, 0.75f, 1f);
        }
    }

    /// <summary>Reads a fly message: where it starts, how many icons and which icon.</summary>
    public static bool TryRead(object[] objs, out Vector3 start, out int count, out string icon)
    {
        (start, count, icon) = (default, 0, "");
        if (objs.Length < 3 || objs[0] is not Vector3 s || objs[1] is not int n || objs[2] is not string i) return false;
        (start, count, icon) = (s, n, i);
        return true;
    }

    public void SetData(string _iconStr)
    {
        // A pooled icon keeps its child: look it up once.
        imgCoin ??= Util.GetChildControl<Image>(SceneObject, "imgIcon");
        Util.SetSprite(imgCoin, _iconStr, ResItem.Atlas, false);
        canCollect = false;
        SceneObject.SetActive(true);
    }

    public void Spawn(Vector3 _spawnPos, Vector3 _targetPos, float _radius, float size)
    {
        Transform.Position = _spawnPos;
        spawnPos = _spawnPos;
        targetPos = _targetPos;
        Transform.LocalScale = new Vector3(size, size, size);
        var angle = Rng.Current.Range(0, 361) * MathF.PI / 180f;
        flyPos = new Vector3(spawnPos.X - _radius * MathF.Sin(angle), spawnPos.Y + _radius * MathF.Cos(angle), spawnPos.Z);
        tweener = Transform.TweenMove(flyPos, Vector3.Distance(spawnPos, flyPos) * 0.5f).OnComplete(() =>
        {
            canCollect = true;
            Collect();
        });
    }

    public void Collect()
    {
        if (!canCollect) return;
        canCollect = false;
        tweener?.Kill(false);
        tweener = Transform.TweenMove(targetPos, Vector3.Distance(Transform.Position, targetPos) / speed).OnComplete(ClearData);
    }

    public void ClearData()
    {
        tweener?.Kill(false);
        tweener = null;
        ObjectPool.Instance.Recycle(SceneObject, false);
    }

    public void PointerEnter(object data) => Collect();

    /// <summary>The flying icon: an image child "imgIcon" on the UI layer.</summary>
    [Template("Prefab/" + PoolFolder + "/" + PoolName)]
    public static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate(PoolName);
        root.Layer = 5;
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(64, 64);
        var icon = UiBuild.Node(root, "imgIcon", Vector2.Zero, new Vector2(64, 64));
        UiBuild.Image(icon, Color.White, false);
        return root;
    }
}
