using System.Numerics;

namespace Engine;

/// <summary>Something drawn in the 3D pass, inside the main camera's view. Register it with WorldDrawables.</summary>
public interface IWorldDrawable
{
    void Draw3D(Camera camera);
}

/// <summary>The 3D pass's list: the window host's renderer calls each in order inside the 3D mode.</summary>
public sealed class WorldDrawables
{
    private readonly List<IWorldDrawable> items = new();
    public IReadOnlyList<IWorldDrawable> Items => items;
    public void Add(IWorldDrawable d) { if (!items.Contains(d)) items.Add(d); }
    public void Remove(IWorldDrawable d) => items.Remove(d);
}

public readonly record struct OverlayLabel(Vector2 Position, string Text, float Size, Color Color, bool Bold);

/// <summary>
/// The immediate-mode overlay: labels asked for during a frame are drawn on top of everything at that
/// frame's end and then forgotten. Positions are window pixels (y down), sizes pixels.
/// </summary>
public static class Overlay
{
    public static void Label(Vector2 position, string text, float size = 20f, Color? color = null, bool bold = false) =>
        World.Current.Service<OverlayList>().Add(new OverlayLabel(position, text, size, color ?? Color.White, bold));
}

public sealed class OverlayList
{
    private readonly List<OverlayLabel> labels = new();
    private int frame = -1;
    public IReadOnlyList<OverlayLabel> Labels => labels;

    internal void Add(OverlayLabel label)
    {
        var now = World.Current.Timing.FrameCount;
        if (now != frame) { labels.Clear(); frame = now; }
        labels.Add(label);
    }

    /// <summary>The labels of the given frame (older ones are stale).</summary>
    public IReadOnlyList<OverlayLabel> For(int frameCount) => frameCount == frame ? labels : Array.Empty<OverlayLabel>();
}

/// <summary>From the game's left-handed, y-up space to raylib's right-handed one: z is negated.</summary>
public static class RaylibSpace
{
    public static Vector3 Position(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation mirrored through the z = 0 plane.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// A placement (row vectors, game space) as raylib takes it: mirrored through z = 0 on both sides, so it
    /// acts on mirrored points, and transposed into raylib's column order.
    /// </summary>
    public static Matrix4x4 Matrix(in Matrix4x4 placement)
    {
        var m = placement;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }
}
