using System.Numerics;

namespace Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// An orthographic camera: it looks along its transform's forward (+z), y up. Screen points are window
/// pixels with y down, as the input reports them; the z of a screen point is the depth along forward.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>The camera the world is seen through (picking, world canvases, the 3D pass).</summary>
    public bool IsMain { get; set; }
    public Color BackgroundColor { get; set; } = new(0.46f, 0.57f, 0.67f);

    /// <summary>The first enabled main camera of the current world, in the order the cameras were enabled.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = World.CurrentOrNull?.TryService<CameraList>();
            if (cameras == null) return null;
            foreach (var c in cameras.Items)
                if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    protected override void OnEnable() => (SceneObject.World ?? World.Current).Service<CameraList>().Items.Add(this);
    protected override void OnDisable() => SceneObject.World?.TryService<CameraList>()?.Items.Remove(this);

    public static int ScreenWidth => Math.Max(Screen.Width, 1);
    public static int ScreenHeight => Math.Max(Screen.Height, 1);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * Math.Max(OrthographicSize, 1e-6f));

    public Vector3 WorldToScreenPoint(Vector3 world) => ScreenMapping().Map(world);

    /// <summary>What WorldToScreenPoint reads, read once for a pass that maps many points.</summary>
    internal ScreenMap ScreenMapping() =>
        new(Transform.Position, Quaternion.Inverse(Transform.Rotation), PixelsPerUnit, ScreenWidth / 2f, ScreenHeight / 2f);

    internal readonly struct ScreenMap(Vector3 position, Quaternion inverse, float pixelsPerUnit, float halfWidth, float halfHeight)
    {
        public Vector3 Map(Vector3 world)
        {
            var c = Vector3.Transform(world - position, inverse);
            return new Vector3(halfWidth + c.X * pixelsPerUnit, halfHeight - c.Y * pixelsPerUnit, c.Z);
        }
    }

    /// <summary>The world point under a screen point at the given depth (the z of the screen point).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var local = new Vector3((screen.X - ScreenWidth / 2f) / ppu, (ScreenHeight / 2f - screen.Y) / ppu, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray through a screen point, from the near plane along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        return new Ray(origin, Vector3.Normalize(Transform.Forward));
    }
}

/// <summary>The enabled cameras of a world (so finding the main camera does not walk every component).</summary>
public sealed class CameraList
{
    public List<Camera> Items { get; } = new();
}
