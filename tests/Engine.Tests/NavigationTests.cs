/*
 * Checks path finding on a NavSurface and the walking of agents over it. A surface is described by
 * named floor rectangles and obstacles, and only after Build is it queried for paths, nearest
 * points and areas. Lay rebuilds one surface in place so that it can be compared with a new one of
 * the same layout. The last test puts a surface into a headless world and lets two agents walk on
 * it frame by frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class NavigationTests
{
    // A 20 x 10 floor with a 4 x 4 machine in the middle.
    private static NavSurface Floor()
    {
        var s = new NavSurface(0.5f, 0.3f);
        s.AddRect("Ground", 0, 0, 20, 10);
        s.AddObstacleRect(8, 3, 12, 7);
        // Called after the floor and the obstacle are in, so that both are part of what gets
        // queried.
        s.Build();
        return s;
    }

    [Fact]
    public void A_path_goes_round_a_machine_in_few_straight_legs_that_never_cross_it()
    {
        var s = Floor();
        var corners = new List<Vector3>();
        // The straight line at z = 5 runs through the machine, which covers z 3 to 7, so the path
        // has to bend.
        Assert.True(s.CalculatePath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), corners));
        Assert.Equal(new Vector3(2, 0, 5), corners[0]);
        Assert.Equal(new Vector3(18, 0, 5), corners[^1]);
        // Start, at least one bend and end make three corners. The upper bound fails a path that
        // follows the grid in many small steps.
        Assert.InRange(corners.Count, 3, 6);
        for (int i = 1; i < corners.Count; i++) Assert.True(s.LineWalkable(corners[i - 1], corners[i]), $"leg {i} crosses the machine");
        // Sampled along the legs, no point lies inside the footprint.
        for (int i = 1; i < corners.Count; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                // Checked against the plain numbers of the footprint, so it does not rely on the
                // surface's own idea of what is walkable.
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.False(p.X > 8 && p.X < 12 && p.Z > 3 && p.Z < 7, $"{p} is inside the machine");
            }
    }

    [Theory]
    [InlineData(10f, 5f, 3f, true, 2.3f)]    // inside the machine: to its nearest edge, grown by the agent radius
    [InlineData(10f, 5f, 1f, false, 0f)]     // the edge is further than allowed
    [InlineData(-2f, 5f, 3f, true, 2f)]      // off the floor's west edge
    [InlineData(5f, 5f, 0.1f, true, 0f)]     // already on the floor: the point itself
    public void SamplePosition_finds_the_nearest_floor_point_within_the_distance(float x, float z, float max, bool found, float distance)
    {
        var s = Floor();
        Assert.Equal(found, s.SamplePosition(new Vector3(x, 0, z), out var hit, max, "Ground"));
        if (!found) return;
        // The centre of the machine is 2 from each edge, and the agent radius of 0.3 makes that
        // 2.3. The margin is wider upwards, so a point somewhat beyond the exact edge is accepted.
        Assert.InRange(hit.Distance, distance - 0.05f, distance + 0.3f);
        Assert.True(s.IsWalkable(hit.Position));
        Assert.Equal(0f, hit.Position.Y);
    }

    // Floors and machines of one build: the layout the surface is rebuilt from.
    private static void Lay(NavSurface s, string layout)
    {
        // Empties the surface first, so a second call on the same one starts from nothing instead
        // of adding to the old layout.
        s.Clear();
        // The same rectangles as in the first layout but with Road added before Ground, so only
        // the order of the areas differs.
        if (layout == "areas swapped") s.AddRect("Road", 0, 12, 20, 14);
        s.AddRect("Ground", 0, 0, 20, 10);
        if (layout == "floor moved") s.AddRect("Road", 0, 11, 20, 14);
        else if (layout != "areas swapped") s.AddRect("Road", 0, 12, 20, 14);
        if (layout == "floor grown") s.AddRect("Ground", 20, 0, 30, 10);
        // Layouts that change only the floors fall to the default and keep the first layout's
        // machine.
        switch (layout)
        {
            case "machine moved": s.AddObstacleRect(2, 2, 5, 6); break;
            case "machine added": s.AddObstacleRect(8, 3, 12, 7); s.AddObstacleRect(14, 1, 16, 9); break;
            case "no machine": break;
            default: s.AddObstacleRect(8, 3, 12, 7); break;
        }
        s.Build();
    }

    [Theory]
    [InlineData("machine moved")]
    [InlineData("machine added")]
    [InlineData("no machine")]
    [InlineData("floor moved")]
    [InlineData("areas swapped")]
    [InlineData("floor grown")]
    public void A_surface_rebuilt_in_place_is_the_surface_built_afresh(string layout)
    {
        var rebuilt = new NavSurface(0.5f, 0.3f);
        Lay(rebuilt, "first");
        // A path first, so the rebuild also starts after searches of its own.
        Assert.True(rebuilt.CalculatePath(new Vector3(1, 0, 5), new Vector3(19, 0, 5), new List<Vector3>(), rebuilt.AreaIndex("Ground")));
        // The same object laid out a second time; anything left over from the first build or its
        // search would show in the comparison below.
        Lay(rebuilt, layout);
        var fresh = new NavSurface(0.5f, 0.3f);
        Lay(fresh, layout);
        // The range reaches one unit beyond the largest floors, x to 30 and z to 14, so leftovers
        // outside the new layout are found too.
        for (float x = -1f; x <= 31f; x += 0.25f)
            for (float z = -1f; z <= 15f; z += 0.25f)
                Assert.True(fresh.AreaAt(new Vector3(x, 0, z)) == rebuilt.AreaAt(new Vector3(x, 0, z)), $"({x}, {z}) differs");
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var ground = fresh.AreaIndex("Ground");
        // The results are compared with each other, not with true. The index comes from the fresh
        // surface and is used on both, so the rebuilt one has to number its areas the same way.
        Assert.Equal(fresh.CalculatePath(new Vector3(1, 0, 5), new Vector3(19, 0, 5), a, ground), rebuilt.CalculatePath(new Vector3(1, 0, 5), new Vector3(19, 0, 5), b, ground));
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The point lies on the floor and the distance is ample, so only the area name can make this
    /// fail.
    /// </summary>
    [Fact]
    public void An_unknown_area_finds_nothing() => Assert.False(Floor().SamplePosition(new Vector3(5, 0, 5), out _, 5f, "Water"));

    [Fact]
    public void Two_agents_walking_at_each_other_pass_and_both_arrive()
    {
        using var host = new HeadlessHost(openStore: false);
        var nav = Navigation.For(host.World);
        var s = new NavSurface();
        // The agents start on the same line, z = 2, and head straight for each other, with two
        // units of floor on either side for stepping aside.
        s.AddRect("Ground", 0, 0, 20, 4);
        s.Build();
        nav.Surface = s;
        NavMeshAgent Agent(string name, Vector3 at, int priority)
        {
            var go = new SceneObject(name);
            go.Transform.Position = at;
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 3f;
            a.AvoidancePriority = priority;
            return a;
        }
        var a = Agent("a", new Vector3(2, 0, 2), 10);
        var b = Agent("b", new Vector3(18, 0, 2), 11);
        Assert.True(a.SetDestination(new Vector3(18, 0, 2)));
        Assert.True(b.SetDestination(new Vector3(2, 0, 2)));
        var closest = float.MaxValue;
        // 16 units at speed 3 take about 5.3 seconds; at sixty frames a second this loop lasts
        // ten, which leaves time for going round each other.
        for (int i = 0; i < 60 * 10; i++)
        {
            host.RunFrame();
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            // Measured only while both are more than 3 units short of their goals, which covers
            // the stretch where they meet.
            if (pa.X < 15 && pb.X > 5) closest = MathF.Min(closest, Vector3.Distance(pa, pb));
            Assert.True(s.IsWalkable(pa) && s.IsWalkable(pb));
        }
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(18, 0, 2)) < 0.2f, "a did not arrive: " + a.Transform.Position);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(2, 0, 2)) < 0.2f, "b did not arrive: " + b.Transform.Position);
        Assert.True(closest > 0.45f, "they walked through each other: " + closest);
    }
}
