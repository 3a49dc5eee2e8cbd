/*
 * Checks how pooled scene objects are lent out, taken back and lent again, on a game world created
 * without its normal boot. Each test builds a Fixture, which registers a small Truck template and
 * initialises the pool, then calls Get and Recycle and looks at identity, parent, activity and
 * placement. The effect test goes through ParticleMgr instead and lets the host's simulated time
 * bring the object back. The pool is reached through a static instance, so the Fixture has to be
 * set up before the first Get, and it is disposed when its test ends.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public class ObjectPoolTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly GameBoot Game = new(boot: false);

        public Fixture()
        {
            Boot.RegisterResources(Game.World);
            var truck = SceneObject.CreateTemplate("Truck");
            // The height of 1 separates the template's own offset from the parent's position:
            // under a holder at (10, 0, 10) a new copy stands at (10, 1, 10).
            truck.Transform.LocalPosition = new Vector3(0, 1, 0);
            new SceneObject("Cab", truck.Transform);
            Game.World.Resources.RegisterValue("Prefab/Env/Truck", truck);
            ObjectPool.Instance.Init();
        }

        public ObjectPool Pool => ObjectPool.Instance;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Instances_are_named_after_the_template_and_reused_in_the_order_given_back()
    {
        using var f = new Fixture();
        var a = f.Pool.Get("Env", "Truck", false)!;
        var b = f.Pool.Get("Env", "Truck", false)!;

        Assert.NotSame(a, b);
        Assert.All(new[] { a, b }, o =>
        {
            Assert.Equal("Truck(Clone)", o.Name);
            Assert.Same(f.Pool.PoolTrans, o.Transform.Parent);
            Assert.True(o.ActiveSelf);
            Assert.NotNull(o.Transform.Find("Cab"));
        });

        f.Pool.Recycle(a, true);
        f.Pool.Recycle(b, true);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        // Free objects come out first in, first out: a went back before b, so a is lent first.
        // With both out again, the third Get has to make a new copy.
        Assert.Same(a, f.Pool.Get("Env", "Truck", false));
        Assert.Same(b, f.Pool.Get("Env", "Truck", false));
        var c = f.Pool.Get("Env", "Truck", false)!;
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void Placement_is_kept_through_the_pool_unless_a_reset_is_asked_for()
    {
        using var f = new Fixture();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 10);

        var fresh = f.Pool.Get("Env", "Truck", holder.Transform, false)!;
        Assert.Equal(new Vector3(10, 1, 10), fresh.Transform.Position);

        fresh.Transform.Position = new Vector3(3, 4, 5);
        fresh.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        f.Pool.Recycle(fresh, true);
        Assert.Same(f.Pool.PoolTrans, fresh.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), fresh.Transform.Position);

        var kept = f.Pool.Get("Env", "Truck", holder.Transform, false)!;
        Assert.Same(holder.Transform, kept.Transform.Parent);
        // Without a reset the world position survives the change of parent: under the holder at
        // (10, 0, 10), the point (3, 4, 5) becomes a local (-7, 4, -5).
        Assert.Equal(new Vector3(3, 4, 5), kept.Transform.Position);

        f.Pool.Recycle(kept, true);
        var reset = f.Pool.Get("Env", "Truck", holder.Transform, true)!;
        // A reset sets the local position to zero, not to the template's (0, 1, 0), so the object
        // lands exactly on the holder.
        Assert.Equal(Vector3.Zero, reset.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, reset.Transform.LocalRotation);
    }

    [Fact]
    public void A_second_give_back_is_ignored_so_no_object_serves_two_users()
    {
        using var f = new Fixture();
        var a = f.Pool.Get("Env", "Truck", false)!;
        f.Pool.Recycle(a, true);
        f.Pool.Recycle(a, true);

        Assert.Contains(f.Game.Host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("already back in the pool"));
        // If the second Recycle had queued the object again, both of these calls would return a.
        var first = f.Pool.Get("Env", "Truck", false);
        var second = f.Pool.Get("Env", "Truck", false);
        Assert.Same(a, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_free_object_destroyed_with_its_parent_is_never_handed_out_again()
    {
        using var f = new Fixture();
        var holder = new SceneObject("Holder");
        var a = f.Pool.Get("Env", "Truck", holder.Transform, false)!;
        var b = f.Pool.Get("Env", "Truck", false)!;
        // Left under the holder, a is destroyed with it although it was given back ahead of b. The
        // first Get below must therefore pass over the dead entry to reach b, and the second must
        // make a new copy.
        f.Pool.Recycle(a, isResetParent: false);
        f.Pool.Recycle(b, isResetParent: true);
        SceneObject.Destroy(holder);
        f.Game.Host.RunFrame();

        Assert.Same(b, f.Pool.Get("Env", "Truck", false));
        var fresh = f.Pool.Get("Env", "Truck", false)!;
        Assert.True(fresh.IsAlive());
        Assert.NotSame(a, fresh);
    }

    [Fact]
    public void A_template_that_cannot_be_loaded_gives_nothing_and_is_tried_again_later()
    {
        using var f = new Fixture();
        Assert.Null(f.Pool.Get("Env", "Crane", false));
        Assert.Equal("Failed Load_UIPrefab from Prefab/Env/Crane", Assert.Single(f.Game.Errors));

        // The failed load is not remembered: once a template stands under the same path, the same
        // Get succeeds.
        f.Game.World.Resources.RegisterValue("Prefab/Env/Crane", SceneObject.CreateTemplate("Crane"));
        Assert.Equal("Crane(Clone)", f.Pool.Get("Env", "Crane", false)!.Name);
    }

    [Theory]
    [InlineData(ParticleType.Effect_buildcar)]
    [InlineData(ParticleType.SmokeLock)]
    [InlineData(ParticleType.AirPlane)]
    public void An_effect_goes_back_after_its_duration_and_lifetime_and_replays_from_the_start(ParticleType type)
    {
        using var f = new Fixture();
        var spawn = new Vector3(4, 0.5f, -2);
        var effect = ParticleMgr.Instance.CreateParticle(type, spawn)!;
        var ps = effect.GetComponent<ParticleSystem>()!;

        Assert.Equal(type + "(Clone)", effect.Name);
        Assert.Equal(spawn, effect.Transform.Position);
        Assert.True(ps.IsPlaying);
        // A particle emitted at the very end of Duration still lives for StartLifetime, so only
        // the sum of both leaves nothing on screen to cut off.
        var life = ps.Duration + ps.StartLifetime;
        Assert.InRange(life, 0.3f, 4f);

        // The two runs bracket the moment of return: with a life of 2 s, the effect is checked at
        // 1.95 s and again at 2.05 s.
        f.Game.Host.RunFor(life - 0.05f);
        Assert.True(effect.ActiveSelf);
        f.Game.Host.RunFor(0.1f);
        Assert.False(effect.ActiveSelf);
        Assert.Same(ObjectPool.Instance.PoolTrans, effect.Transform.Parent);
        Assert.Empty(ps.Particles);

        var again = ParticleMgr.Instance.CreateParticle(type, Vector3.Zero);
        Assert.Same(effect, again);
        Assert.True(ps.IsEmitting);
        Assert.Equal(0, ps.Elapsed);
        // Reuse must not add another RecycleParticle, or the components would pile up with each
        // replay.
        Assert.Single(effect.GetComponents<RecycleParticle>());
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void No_effect_is_made_for_none()
    {
        using var f = new Fixture();
        Assert.Null(ParticleMgr.Instance.CreateParticle(ParticleType.None, Vector3.Zero));
        Assert.Empty(f.Game.Errors);
    }
}
