using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The effect templates of the folder "Particles"; the member name is the template name.</summary>
public enum ParticleType
{
    None = 0,
    SmokeLock = 1,
    AirPlane = 2,
    Effect_buildcar = 3,
}

/// <summary>Plays one-shot effects from the pool; each goes back by itself once it has finished.</summary>
public sealed class ParticleMgr : Singleton<ParticleMgr>
{
    public const string Folder = "Particles";

    public void Init() { }

    /// <summary>An effect at a world position; None gives nothing.</summary>
    public SceneObject? CreateParticle(ParticleType type, Vector3 spawnPos)
    {
        if (type == ParticleType.None) return null;
        var obj = ObjectPool.Instance.GetGO(Folder, type, ObjectPool.Instance.PoolTrans, false);
        if (obj == null) return null;
        var recycle = obj.GetComponent<RecycleParticle>() ?? obj.AddComponent<RecycleParticle>();
        obj.Transform.Position = spawnPos;
        recycle.Play();
        return obj;
    }
}

/// <summary>Puts a pooled effect back once its emission and its last particles are over.</summary>
public sealed class RecycleParticle : Component
{
    public ParticleSystem? ps;
    private RoutineHandle? pending;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void OnEnable() => ps?.Stop();

    protected override void OnDisable() => ps?.Stop();

    public void Play()
    {
        if (ps == null) return;
        ps.Play();
        // A replay restarts the wait, so the earlier one cannot give the object back early.
        CoDelegator.StopCoroutineEx(pending);
        pending = CoDelegator.Coroutine(CoRecycle(ps.Duration + ps.StartLifetime));
    }

    private System.Collections.IEnumerator CoRecycle(float seconds)
    {
        yield return Wait.Seconds(seconds);
        pending = null;
        ObjectPool.Instance.Recycle(SceneObject, true);
    }
}
