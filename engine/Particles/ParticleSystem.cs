using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Size at birth; the emitter's size-over-life scales it.</summary>
    public float BaseSize;

    public readonly float Life01 => Lifetime <= 0 ? 1f : MathUtil.Clamp01(Age / Lifetime);
}

/// <summary>
/// A particle emitter: for Duration seconds after Play it emits a burst at once and then RateOverTime
/// particles a second; each lives StartLifetime seconds, grows or shrinks from StartSize to
/// StartSize * EndSizeScale and blends from StartColor to EndColor. Particles live in world space, so a
/// moving emitter leaves them behind. Simulated by ParticleSimulation; drawn by ParticleDrawing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private List<Particle> particles = new();
    // Frame steps are summed in double with a small tolerance, so 60 steps of 1/60 s make a full second.
    private const double Tolerance = 1e-6;
    private double elapsed;
    private double emitCarry;
    private bool emitting;

    public float Duration { get; set; } = 1f;
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Particles emitted at once when the system plays.</summary>
    public int Burst { get; set; }
    public float RateOverTime { get; set; } = 10f;
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Speed varies per particle by up to this share (0.3 = ±30%).</summary>
    public float SpeedVariation { get; set; } = 0.3f;
    public float StartSize { get; set; } = 0.3f;
    public float SizeVariation { get; set; } = 0.25f;
    public float EndSizeScale { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Local direction of emission and the half-angle of the cone around it (180 = all round).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>World offset of the emission point from the object, for effects spawned at a fixed point but meant elsewhere.</summary>
    public Vector3 EmitterOffset { get; set; }
    /// <summary>World acceleration (negative y falls).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 256;
    /// <summary>Drawn by adding light (sparks, glows) rather than by covering (smoke).</summary>
    public bool Additive { get; set; }

    public bool IsEmitting => emitting;
    public bool IsPlaying => emitting || particles.Count > 0;
    public float Elapsed => (float)elapsed;
    public IReadOnlyList<Particle> Particles => particles;

    protected override void Awake()
    {
        // A copy of a template must not share the template's list.
        particles = new List<Particle>();
        elapsed = 0; emitCarry = 0; emitting = false;
        ParticleSimulation.For(SceneObject.World ?? World.Current).Add(this);
    }

    protected override void OnDestroy() => (SceneObject.World ?? World.CurrentOrNull)?.TryService<ParticleSimulation>()?.Remove(this);

    /// <summary>Starts from the beginning, also for emitters on child objects.</summary>
    public void Play()
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>()) ps.Restart();
    }

    /// <summary>Stops emitting and removes every live particle, also on child objects.</summary>
    public void Stop()
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Clear();
    }

    private void Restart()
    {
        particles.Clear();
        elapsed = 0;
        emitCarry = 0;
        emitting = true;
        var sim = ParticleSimulation.For(World.Current);
        for (int i = 0; i < Burst; i++) Emit(sim.Random);
    }

    private void Clear()
    {
        particles.Clear();
        emitting = false;
        emitCarry = 0;
    }

    public float SizeOf(in Particle p) => p.BaseSize * MathUtil.Lerp(1f, EndSizeScale, p.Life01);
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    internal void Simulate(float dt, Rng random)
    {
        if (dt <= 0) return;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            if (Drag > 0) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!emitting) return;
        var step = Math.Min(dt, Math.Max(0.0, Duration - elapsed));
        elapsed += dt;
        emitCarry += RateOverTime * step;
        while (emitCarry >= 1.0 - Tolerance)
        {
            emitCarry -= 1.0;
            Emit(random);
        }
        if (elapsed >= Duration - Tolerance) emitting = false;
    }

    private void Emit(Rng random)
    {
        if (particles.Count >= MaxParticles) return;
        var dir = Transform.TransformDirection(RandomInCone(Direction, SpreadAngle, random));
        var offset = ShapeRadius > 0 ? RandomInSphere(random) * ShapeRadius : Vector3.Zero;
        var speed = StartSpeed * (1f + SpeedVariation * random.Range(-1f, 1f));
        particles.Add(new Particle
        {
            Position = Transform.Position + EmitterOffset + offset,
            Velocity = dir * speed,
            Age = 0,
            Lifetime = StartLifetime,
            BaseSize = StartSize * (1f + SizeVariation * random.Range(-1f, 1f)),
        });
    }

    private static Vector3 RandomInSphere(Rng random)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDeg, Rng random)
    {
        axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathUtil.Deg2Rad);
        var cos = MathUtil.Lerp(1f, cosMax, random.Value);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Range(0f, MathF.PI * 2f);
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }
}

/// <summary>Advances every emitter of a world in the animation phase, on game time.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly List<ParticleSystem> systems = new();

    private ParticleSimulation(int seed) { Random = new Rng(seed); }

    public int Order => 400;

    /// <summary>The particles' own random source, so effects never shift the game's random sequence.</summary>
    public Rng Random { get; }

    public IReadOnlyList<ParticleSystem> Systems => systems;

    public static ParticleSimulation For(World world) => world.FrameSystem(static w => new ParticleSimulation(unchecked(w.Random.Seed * 31 + 7)));

    internal void Add(ParticleSystem ps)
    {
        if (!systems.Contains(ps)) systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps) => systems.Remove(ps);

    public void Advance(FrameTiming timing)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsActiveAndEnabled) continue;
            ps.Simulate(timing.DeltaTime, Random);
        }
    }
}
