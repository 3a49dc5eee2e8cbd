/*
 * Drives particle emitters through a simulated clock and checks their counts, states and
 * appearance. Each test opens a headless host before it creates scene objects, starts an emitter
 * with Play and then lets time pass with RunFor. Except for the template test, the emitters come
 * from one helper whose round numbers let the expected counts be worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// One second of emission at 10 a second plus a burst of 5 gives 15 particles, each living 2
    /// seconds; tests override what they need before Play.
    /// </summary>
    private static ParticleSystem Emitter(string name = "fx", Transform? parent = null)
    {
        var ps = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.StartLifetime = 2f;
        ps.Burst = 5;
        ps.RateOverTime = 10;
        return ps;
    }

    [Fact]
    public void An_emitter_bursts_emits_for_its_duration_and_ends_when_its_last_particle_dies()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        Assert.False(ps.IsPlaying);

        ps.Play();
        // No time has passed yet, so Play itself must release the burst.
        Assert.Equal(5, ps.Particles.Count);
        host.RunFor(1f);
        Assert.False(ps.IsEmitting);
        Assert.Equal(15, ps.Particles.Count);

        host.RunFor(1f);
        Assert.Equal(15, ps.Particles.Count);
        Assert.True(ps.IsPlaying);
        // Particles born near second 1 die near second 3; the extra 0.05 s carries the clock past
        // that last death.
        host.RunFor(1.05f);
        Assert.Empty(ps.Particles);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Size_and_colour_follow_the_particle_through_its_life()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 0;
        ps.SizeVariation = 0;
        ps.StartSize = 2f;
        ps.EndSizeScale = 0.5f;
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.EndColor = new Color(0, 0, 1, 0);
        ps.Play();

        host.RunFor(1f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Life01, 2);
        // The end size is 2 x 0.5 = 1, so halfway through life the size is 1.5.
        Assert.Equal(1.5f, ps.SizeOf(p), 2);
        var c = ps.ColorOf(p);
        Assert.Equal((0.5f, 0f, 0.5f, 0.5f), (MathF.Round(c.R, 2), c.G, MathF.Round(c.B, 2), MathF.Round(c.A, 2)));
    }

    [Fact]
    public void Particles_stay_where_they_were_born_and_stop_clears_children_too()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.StartSpeed = 0;
        ps.RateOverTime = 0;
        var child = Emitter("spark", ps.Transform);
        ps.Transform.Position = new Vector3(3, 0, 3);
        ps.Play();
        // Moving the emitter after the burst shows that particle positions are in world space.
        ps.Transform.Position = new Vector3(-10, 0, 0);
        host.RunFor(0.5f);

        Assert.All(ps.Particles, p => Assert.Equal(new Vector3(3, 0, 3), p.Position));
        Assert.True(child.IsPlaying);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void A_hidden_emitter_is_not_advanced_and_copies_own_their_particles()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("fx");
        var t = template.AddComponent<ParticleSystem>();
        t.Burst = 3;
        t.RateOverTime = 0;
        var a = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.Play();
        Assert.Empty(b.Particles);

        a.SceneObject.SetActive(false);
        // Five seconds outlast the default lifetime, as the final assertion shows, so the
        // surviving 3 prove that hidden time does not count.
        host.RunFor(5f);
        Assert.Equal(3, a.Particles.Count);
        a.SceneObject.SetActive(true);
        host.RunFor(5f);
        Assert.Empty(a.Particles);
    }
}
