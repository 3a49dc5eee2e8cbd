using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>A build site in the scene: where workers stand and where the widget and the queue strip sit.</summary>
public class IBuild
{
    public SceneObject ItemGO;
    public Transform Trans;
    /// <summary>The build shown at the site; set by the deriving view.</summary>
    public IBuildData? BuildData;

    public IBuild(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
    }

    public virtual void AddCurrency(EnumCurrencyType type, int count) { }

    /// <summary>A point 1.5 from the site, towards the worker and turned by up to 90 degrees either way, so workers spread round it.</summary>
    public virtual Vector3 GetStandPos(Vector3 pos)
    {
        var site = Trans.Position;
        var towards = pos - site;
        var d = towards.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(towards);
        var angle = Rng.Current.Range(-90f, 90f) * MathF.PI / 180f;
        var turned = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
        return site + 1.5f * turned;
    }

    public virtual Vector3 GetBuildUIPos() => Vector3.Zero;

    public virtual Vector3 GetSchedulePos() => Vector3.Zero;
}
