/*
 * Checks the status a navigation agent reports from idle to arrival or failure, and how an
 * animator takes a controller built in code. Each test makes its own host, and `using` disposes it
 * at the end.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>An agent says whether it is walking, has arrived, or found no way; a controller set at run time lists its clips.</summary>
public sealed class AgentStatusTests
{
    [Fact]
    public void An_agent_reports_walking_then_arrived_and_no_path_to_an_unreachable_point()
    {
        using var host = new HeadlessHost(openStore: false);
        var s = new NavSurface();
        s.AddRect("Road", 0, 0, 20, 4);
        // The patches span x 0 to 20 and 40 to 60, and the gap between them is what makes the
        // later destination unreachable.
        s.AddRect("Road", 40, 0, 60, 4);
        s.Build();
        Navigation.For(host.World).Surface = s;
        var go = new SceneObject("car");
        go.Transform.Position = new Vector3(2, 0, 2);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.AreaName = "Road";
        agent.Speed = 10f;
        Assert.Equal(NavAgentStatus.Idle, agent.Status);

        Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.Equal(NavAgentStatus.Walking, agent.Status);
        // The walk is 16 units at speed 10, so it needs a little over 1.6 s; the 600 only stops a
        // stuck agent from hanging the test.
        Assert.True(host.RunUntil(() => agent.Status == NavAgentStatus.Arrived, 600));
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(18, 0, 2)) < 0.2f);

        // The far patch is not joined to this one.
        Assert.False(agent.SetDestination(new Vector3(50, 0, 2)));
        // The refused request replaces Arrived with NoPath, which stays until ResetPath.
        Assert.Equal(NavAgentStatus.NoPath, agent.Status);
        agent.ResetPath();
        Assert.Equal(NavAgentStatus.Idle, agent.Status);
    }

    [Fact]
    public void A_controller_given_at_run_time_lists_its_clips_and_the_animator_plays_them()
    {
        using var host = new HeadlessHost(openStore: false);
        var c = new AnimatorController("arm");
        c.AddState("Idle", 1f);
        c.AddState("car01_Frame", 1.2f, (t, p) => t.LocalPosition = new Vector3(p, 0, 0));
        c.AddState("car01_FrameF", 1.2f);
        var go = new SceneObject("arm");
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        Assert.Equal(new[] { "Idle", "car01_Frame", "car01_FrameF" }, c.AnimationClips.Select(s => s.Name));
        // Setting the controller enters the first state added, with no frame run.
        Assert.Equal("Idle", anim.State!.Name);
        anim.Play("car01_Frame", 0, 0.5f);
        // The pose writes normalised time into X, so 0.5 shows that Play posed the object at once.
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 4);
    }
}
