using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Scene objects that come and go are reused, never destroyed: one list of free instances per instance
/// name (template name + "(Clone)"), handed out in the order they were given back.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    public const string CloneSuffix = "(Clone)";
    private readonly Dictionary<string, string> cloneKeys = new();

    public readonly Dictionary<string, List<SceneObject>> poolDic = new();
    public readonly Dictionary<string, SceneObject> GODic = new();
    // Every free instance, so an object given back twice is caught before two users share it.
    private readonly HashSet<SceneObject> free = new(ReferenceEqualityComparer.Instance);
    private Transform? poolTrans;

    public Transform? PoolTrans => poolTrans;
    public Transform? GetTrans() => poolTrans;

    public void Init()
    {
        var root = new SceneObject("Pool") { KeepAcrossLoads = true };
        poolTrans = root.Transform;
    }

    public SceneObject? Get(string path, object prefabName, bool isResetPos) => GetGO(path, prefabName, poolTrans, isResetPos);
    public SceneObject? Get(object prefabName, Transform? parentTrans, bool isResetPos) => GetGO(null, prefabName, parentTrans, isResetPos);
    public SceneObject? Get(object prefabName, bool isResetPos) => GetGO(null, prefabName, poolTrans, isResetPos);
    public SceneObject? Get(string path, object prefabName, Transform? parentTrans, bool isResetPos) => GetGO(path, prefabName, parentTrans, isResetPos);

    /// <summary>The name a copy of the template gets, made once per name: pieces are copied every few frames.</summary>
    public string CloneName(string name)
    {
        if (!cloneKeys.TryGetValue(name, out var key)) cloneKeys[name] = key = name + CloneSuffix;
        return key;
    }

    public SceneObject? GetGO(string? path, object prefabName, Transform? parentTrans, bool isResetPos)
    {
        var name = prefabName.ToString() ?? "";
        var key = CloneName(name);
        SceneObject? instance = null;
        if (poolDic.TryGetValue(key, out var list))
        {
            // A free object left under a parent that was destroyed since went with it: never hand it out.
            while (instance == null && list.Count > 0)
            {
                var next = list[0];
                list.RemoveAt(0);
                free.Remove(next);
                if (next.IsAlive()) instance = next;
            }
        }
        if (instance != null)
        {
            instance.Transform.SetParent(parentTrans, true);
        }
        else if (GODic.TryGetValue(name, out var cached))
        {
            instance = SceneObject.Instantiate(cached, parentTrans);
        }
        else
        {
            // Cached by name alone: the first folder to load a name serves it from then on.
            var template = LocalAssetMgr.Instance.Load_Prefab(path == null ? name : path + "/" + name);
            if (template == null) return null;
            GODic[name] = template;
            instance = SceneObject.Instantiate(template, parentTrans);
        }
        instance.Name = key;
        if (isResetPos)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
        }
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Gives an object back under its current name; it waits hidden. A second give-back is ignored.</summary>
    public SceneObject Recycle(SceneObject o, bool isResetParent)
    {
        if (!free.Add(o))
        {
            Log.Warning("ObjectPool.Recycle: " + o.Name + " is already back in the pool; ignored");
            return o;
        }
        if (!poolDic.TryGetValue(o.Name, out var list)) poolDic[o.Name] = list = new List<SceneObject>();
        list.Add(o);
        if (isResetParent) o.Transform.SetParent(poolTrans, true);
        o.SetActive(false);
        return o;
    }
}
