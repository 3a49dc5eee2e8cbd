using System.Numerics;

namespace Engine;

/// <summary>
/// The world's navigation: its surface and the agents on it. Each frame every walking agent steers towards
/// its next corner, then agents that come too close push apart, the lower-priority one giving way, and no
/// move may leave the surface.
/// </summary>
public sealed class Navigation : IFrameSystem
{
    private readonly List<NavMeshAgent> agents = new();

    public int Order => 200;

    public NavSurface Surface { get; set; } = new();

    public static Navigation For(World world) => world.FrameSystem(static _ => new Navigation());

    /// <summary>The current world's surface.</summary>
    public static NavSurface CurrentSurface => For(World.Current).Surface;

    /// <summary>Nearest point of the current world's surface in that area within maxDistance.</summary>
    public static bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, string area) =>
        CurrentSurface.SamplePosition(point, out hit, maxDistance, area);

    internal void Add(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void Remove(NavMeshAgent a) => agents.Remove(a);

    public void Advance(FrameTiming timing)
    {
        var dt = timing.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < agents.Count; i++) Steer(agents[i], dt);
        Separate();
    }

    private void Steer(NavMeshAgent a, float dt)
    {
        if (a.IsStopped || !a.HasPath)
        {
            a.velocity = Vector3.Zero;
            return;
        }
        var t = a.Transform;
        var pos = t.Position;
        var left = dt;
        // A fast agent may pass several short legs in one frame.
        for (int guard = 0; guard < 8 && left > 0f && a.HasPath; guard++)
        {
            var corner = a.corners[a.cornerIndex];
            var to = NavMeshAgent.Flat(corner - pos);
            var dist = to.Length();
            var last = a.cornerIndex == a.corners.Count - 1;
            if (last && dist <= MathF.Max(a.StoppingDistance, 0.0001f))
            {
                if (a.StoppingDistance <= 0f) pos = new Vector3(corner.X, pos.Y, corner.Z);
                a.ResetPath();
                a.Status = NavAgentStatus.Arrived;
                break;
            }
            var dir = dist > 0f ? to / dist : Vector3.Zero;
            // Speed up by the acceleration, slow down in time to stop at the end.
            var speed = a.velocity.Length() + a.Acceleration * left;
            speed = MathF.Min(speed, a.Speed);
            if (last) speed = MathF.Min(speed, MathF.Max(MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, dist - a.StoppingDistance)), 0.5f));
            var step = speed * left;
            if (step >= dist && !last)
            {
                pos = new Vector3(corner.X, pos.Y, corner.Z);
                left -= speed > 0 ? dist / speed : left;
                a.cornerIndex++;
                a.velocity = dir * speed;
                continue;
            }
            if (step >= dist) step = dist;
            pos += dir * step;
            a.velocity = dir * speed;
            left = 0f;
        }
        var area = Surface.AreaIndex(a.AreaName);
        var start = t.Position;
        if (Surface.IsWalkable(start, area) && !Surface.IsWalkable(pos, area))
        {
            // Pushed off the planned line by another agent: never step into a footprint; plan again from here.
            MoveOnSurface(a, Surface, pos - start);
            a.SetDestination(a.Destination);
        }
        else t.Position = pos;
        Turn(a, dt);
    }

    private static void Turn(NavMeshAgent a, float dt)
    {
        var v = a.velocity;
        if (v.LengthSquared() < 1e-6f) return;
        var t = a.Transform;
        var want = MathF.Atan2(v.X, v.Z);
        var f = t.Forward;
        var have = MathF.Atan2(f.X, f.Z);
        var diff = want - have;
        while (diff > MathF.PI) diff -= 2f * MathF.PI;
        while (diff < -MathF.PI) diff += 2f * MathF.PI;
        var maxTurn = a.AngularSpeed * MathF.PI / 180f * dt;
        var yaw = have + Math.Clamp(diff, -maxTurn, maxTurn);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    // Each agent's position, read once per pass over the pairs and read again after any push (a push may move
    // an agent's children too): every pair used to read both positions through the transforms.
    private Vector3[] positions = Array.Empty<Vector3>();
    private bool[] positionKnown = Array.Empty<bool>();

    private Vector3 PositionOf(int i)
    {
        if (!positionKnown[i])
        {
            positions[i] = agents[i].Transform.Position;
            positionKnown[i] = true;
        }
        return positions[i];
    }

    private void Separate()
    {
        var surface = Surface;
        if (positions.Length < agents.Count)
        {
            positions = new Vector3[agents.Count * 2];
            positionKnown = new bool[agents.Count * 2];
        }
        Array.Clear(positionKnown);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            for (int j = i + 1; j < agents.Count; j++)
            {
                var b = agents[j];
                var pa = PositionOf(i);
                var pb = PositionOf(j);
                var d = NavMeshAgent.Flat(pb - pa);
                var want = a.Radius + b.Radius;
                var len = d.Length();
                if (len >= want) continue;
                // Agents settling at their destination take no part, so several can stand at one point.
                var aFree = Yields(a);
                var bFree = Yields(b);
                if (!aFree && !bFree) continue;
                var dir = len > 1e-4f ? d / len : new Vector3(1f, 0f, 0f);
                var overlap = want - len;
                float shareA = aFree ? 0.5f : 0f, shareB = bFree ? 0.5f : 0f;
                if (aFree && bFree && a.AvoidancePriority != b.AvoidancePriority)
                {
                    shareA = a.AvoidancePriority > b.AvoidancePriority ? 0.8f : 0.2f;
                    shareB = 1f - shareA;
                }
                else if (aFree != bFree)
                {
                    shareA = aFree ? 1f : 0f;
                    shareB = bFree ? 1f : 0f;
                }
                // Sideways as well as apart, so two agents meeting head on pass each other instead of stalling.
                var side = new Vector3(dir.Z, 0f, -dir.X);
                var headOn = Vector3.Dot(NavMeshAgent.Flat(a.velocity), NavMeshAgent.Flat(b.velocity)) < 0f;
                var pushA = -dir * overlap * shareA;
                var pushB = dir * overlap * shareB;
                if (headOn)
                {
                    pushA += side * overlap * shareA * 0.5f;
                    pushB -= side * overlap * shareB * 0.5f;
                }
                if (MoveOnSurface(a, surface, pushA) | MoveOnSurface(b, surface, pushB)) Array.Clear(positionKnown);
            }
        }
    }

    private static bool Yields(NavMeshAgent a) => !a.IsStopped && a.HasPath && a.RemainingDistance > 0.6f;

    /// <returns>Whether the agent was moved.</returns>
    private static bool MoveOnSurface(NavMeshAgent a, NavSurface surface, Vector3 push)
    {
        if (push.LengthSquared() < 1e-10f) return false;
        var t = a.Transform;
        var p = t.Position;
        var area = surface.AreaIndex(a.AreaName);
        // Slide along an obstacle's edge rather than into it.
        var full = p + push;
        if (surface.IsWalkable(full, area)) t.Position = full;
        else if (surface.IsWalkable(p + new Vector3(push.X, 0, 0), area)) t.Position = p + new Vector3(push.X, 0, 0);
        else if (surface.IsWalkable(p + new Vector3(0, 0, push.Z), area)) t.Position = p + new Vector3(0, 0, push.Z);
        else return false;
        return true;
    }
}
