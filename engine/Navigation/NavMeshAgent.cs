using System.Numerics;

namespace Engine;

/// <summary>Where an agent stands with its last destination.</summary>
public enum NavAgentStatus
{
    Idle,
    Walking,
    Arrived,
    NoPath,
}

/// <summary>
/// A character that walks the world's navigation surface: it plans a smoothed path to its destination, steers
/// along it with its speed, acceleration and turn rate, and keeps apart from other agents. Moved by the
/// navigation system after the tweens of each frame.
/// </summary>
public sealed class NavMeshAgent : Component
{
    internal readonly List<Vector3> corners = new();
    internal int cornerIndex;
    internal Vector3 velocity;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 720f;
    public float StoppingDistance { get; set; }
    /// <summary>0 is the most important: an agent gives way to those with a lower number.</summary>
    public int AvoidancePriority { get; set; } = 50;
    public float Radius { get; set; } = 0.3f;
    public string AreaName { get; set; } = "Ground";
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    /// <summary>Walking after a planned destination; Arrived at its end; NoPath when the surface had no way there.</summary>
    public NavAgentStatus Status { get; internal set; }
    public bool HasPath => cornerIndex < corners.Count;

    /// <summary>Floor distance still to walk along the path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Transform.Position;
            var d = Flat(corners[cornerIndex] - p).Length();
            for (int i = cornerIndex + 1; i < corners.Count; i++) d += Flat(corners[i] - corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Plans a path from where the agent stands; false (and no path) when the surface has no way there.</summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = Navigation.For(World.Current);
        Destination = target;
        IsStopped = false;
        var from = Transform.Position;
        var surface = nav.Surface;
        var area = surface.AreaIndex(AreaName);
        corners.Clear();
        cornerIndex = 0;
        if (!surface.IsWalkable(from, area) && surface.SamplePosition(from, out var onSurface, 5f, area)) from = onSurface.Position;
        Status = NavAgentStatus.NoPath;
        if (!surface.IsWalkable(target, area))
        {
            if (!surface.SamplePosition(target, out var end, 5f, area)) return false;
            target = end.Position;
        }
        if (!surface.CalculatePath(from, target, corners, area)) return false;
        Status = NavAgentStatus.Walking;
        // The first corner is where the agent stands.
        cornerIndex = corners.Count > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        Status = NavAgentStatus.Idle;
        corners.Clear();
        cornerIndex = 0;
        velocity = Vector3.Zero;
    }

    /// <summary>Stops walking; the path is kept until a new destination or ResetPath.</summary>
    public void Stop()
    {
        IsStopped = true;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent somewhere at once, forgetting its path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    /// <summary>Where the agent is simulated to be; setting it moves the agent there at once.</summary>
    public Vector3 NextPosition
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected override void OnEnable() => Navigation.For(World.Current).Add(this);

    protected override void OnDisable()
    {
        velocity = Vector3.Zero;
        Navigation.For(World.Current).Remove(this);
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
