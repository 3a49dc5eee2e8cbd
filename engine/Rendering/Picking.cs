using System.Numerics;

namespace Engine;

/// <summary>Makes a world object tappable and hittable by rays.</summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>A box of the given size around the centre, in the object's local space (rotation and scale apply).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return null;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        // The local parameter equals the world one: the direction was mapped by the same affine transform.
        return MathF.Max(tMin, 0);
    }
}

/// <summary>A sphere around the centre; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var scale = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var c = Transform.TransformPoint(Center);
        var dir = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, dir);
        var cc = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - cc;
        if (disc < 0) return null;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0) t = -b + sq;
        if (t < 0) return null;
        return t / ray.Direction.Length();
    }
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);

/// <summary>Receives a tap on the object's collider: press and release on it, not a drag, not through the UI.</summary>
public interface IWorldTapHandler
{
    void OnWorldTap();
}

public static class Picking
{
    /// <summary>The nearest active collider the ray hits.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var world = World.CurrentOrNull;
        if (world == null) return false;
        var colliders = world.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Intersect(ray);
            if (t is float d && d < best)
            {
                best = d;
                hit = new RaycastHit(c, d, ray.GetPoint(d));
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>The nearest collider under a screen point, seen through the main camera.</summary>
    public static bool ScreenRaycast(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        return cam != null && Raycast(cam.ScreenPointToRay(screen), out hit);
    }
}
