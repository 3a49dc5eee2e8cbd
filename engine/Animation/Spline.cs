using System.Numerics;

namespace Engine;

/// <summary>A road: straight legs through points given in the object's own space, measured by length.</summary>
public sealed class Spline : Component
{
    public List<Vector3> Points = new();

    /// <summary>World length from the start (0) to the end (1).</summary>
    public float CalculateLength(float from = 0f, float to = 1f)
    {
        var total = Length;
        return total * (Math.Clamp(to, 0f, 1f) - Math.Clamp(from, 0f, 1f));
    }

    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Points.Count; i++) sum += Vector3.Distance(World(i - 1), World(i));
            return sum;
        }
    }

    private Vector3 World(int i) => Transform.TransformPoint(Points[i]);

    /// <summary>The world point and the direction of travel at a distance from the start (clamped to the road).</summary>
    public (Vector3 Position, Vector3 Direction) Evaluate(float distance)
    {
        if (Points.Count == 0) return (Transform.Position, Vector3.UnitZ);
        if (Points.Count == 1) return (World(0), Vector3.UnitZ);
        var left = Math.Max(distance, 0f);
        for (int i = 1; i < Points.Count; i++)
        {
            var a = World(i - 1);
            var b = World(i);
            var d = Vector3.Distance(a, b);
            if (d <= 0f) continue;
            var dir = (b - a) / d;
            if (left <= d || i == Points.Count - 1) return (a + dir * Math.Min(left, d), dir);
            left -= d;
        }
        return (World(Points.Count - 1), Vector3.UnitZ);
    }
}

/// <summary>
/// Keeps an object on a spline at a distance from its start, facing along the road. With a speed it drives
/// itself; with speed 0 every move comes from SetDistance. Raises Ended once when it reaches the end.
/// </summary>
public sealed class SplineFollower : Component
{
    private Spline? spline;
    private float length;
    private bool ended;

    public float Speed { get; set; }
    public float Distance { get; private set; }
    public event Action? Ended;

    public Spline? Spline
    {
        get => spline;
        set
        {
            spline = value;
            length = value?.Length ?? 0f;
            Distance = 0;
            ended = false;
        }
    }

    /// <summary>The travelled share of the road, 0 to 1 (0 without a road).</summary>
    public float Percent => spline == null ? 0f : length <= 0f ? 1f : Math.Clamp(Distance / length, 0f, 1f);

    public void SetDistance(float distance)
    {
        if (spline == null) return;
        length = spline.Length;
        Distance = Math.Clamp(distance, 0f, length);
        var (pos, dir) = spline.Evaluate(Distance);
        var flat = new Vector3(dir.X, 0, dir.Z);
        var rotation = flat.LengthSquared() > 1e-8f ? MathUtil.LookRotation(flat, Vector3.UnitY) : Transform.Rotation;
        Transform.SetPositionAndRotation(pos, rotation);
        if (Percent >= 1f && !ended)
        {
            ended = true;
            Ended?.Invoke();
        }
        else if (Percent < 1f) ended = false;
    }

    protected override void Update()
    {
        if (Speed != 0f && spline != null && !ended) SetDistance(Distance + Speed * Time.DeltaTime);
    }
}
