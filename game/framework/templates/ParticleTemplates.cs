using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The one-shot effects: short, soft and small enough not to hide the factory.</summary>
internal static class ParticleTemplates
{
    /// <summary>A sparkle where a delivered unit lands on a build: a quick warm puff of glints.</summary>
    [Template("Prefab/Particles/Effect_buildcar")]
    private static SceneObject BuildCar()
    {
        var root = SceneObject.CreateTemplate(nameof(ParticleType.Effect_buildcar));
        var ps = root.AddComponent<ParticleSystem>();
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.6f;
        ps.Burst = 16;
        ps.RateOverTime = 0;
        ps.StartSpeed = 2.4f;
        ps.SpreadAngle = 70f;
        ps.ShapeRadius = 0.25f;
        ps.Gravity = new Vector3(0, -4f, 0);
        ps.Drag = 1.5f;
        ps.StartSize = 0.4f;
        ps.EndSizeScale = 0.2f;
        ps.StartColor = new Color(1f, 0.88f, 0.45f, 1f);
        ps.EndColor = new Color(1f, 0.55f, 0.15f, 0f);
        ps.Additive = true;
        return root;
    }

    /// <summary>Soft grey smoke rolling out as the airplane lock opens.</summary>
    [Template("Prefab/Particles/SmokeLock")]
    private static SceneObject SmokeLock()
    {
        var root = SceneObject.CreateTemplate(nameof(ParticleType.SmokeLock));
        var ps = root.AddComponent<ParticleSystem>();
        // It is created at the origin; the smoke rolls out at the airplane lock.
        ps.EmitterOffset = EnvTemplate.LockPos + new Vector3(0, 0.5f, 0);
        ps.Duration = 0.8f;
        ps.StartLifetime = 1.6f;
        ps.Burst = 16;
        ps.RateOverTime = 20;
        ps.StartSpeed = 1.6f;
        ps.SpreadAngle = 80f;
        ps.ShapeRadius = 1.2f;
        ps.Gravity = new Vector3(0, 0.6f, 0);
        ps.Drag = 1.2f;
        ps.StartSize = 1.4f;
        ps.EndSizeScale = 2.6f;
        ps.StartColor = new Color(0.86f, 0.87f, 0.9f, 0.75f);
        ps.EndColor = new Color(0.7f, 0.72f, 0.76f, 0f);
        return root;
    }

    /// <summary>A burst of bright confetti-like sparks with a warm glow for the airplane unlock.</summary>
    [Template("Prefab/Particles/AirPlane")]
    private static SceneObject AirPlane()
    {
        var root = SceneObject.CreateTemplate(nameof(ParticleType.AirPlane));
        // Placed at its own pose: the airplane lock.
        root.Transform.LocalPosition = EnvTemplate.LockPos;
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Duration = 1.2f;
        sparks.StartLifetime = 1.4f;
        sparks.Burst = 28;
        sparks.RateOverTime = 14;
        sparks.StartSpeed = 7f;
        sparks.SpreadAngle = 35f;
        sparks.ShapeRadius = 0.6f;
        sparks.Gravity = new Vector3(0, -7f, 0);
        sparks.Drag = 0.8f;
        sparks.StartSize = 0.45f;
        sparks.EndSizeScale = 0.3f;
        sparks.StartColor = new Color(1f, 0.95f, 0.6f, 0.85f);
        sparks.EndColor = new Color(0.35f, 0.75f, 1f, 0f);
        sparks.Additive = true;

        var glow = new SceneObject("Glow", root.Transform);
        var halo = glow.AddComponent<ParticleSystem>();
        halo.Duration = 0.6f;
        halo.StartLifetime = 1.0f;
        halo.Burst = 3;
        halo.RateOverTime = 2;
        halo.StartSpeed = 0.3f;
        halo.SpreadAngle = 180f;
        halo.ShapeRadius = 0.8f;
        halo.StartSize = 2.5f;
        halo.EndSizeScale = 2f;
        halo.StartColor = new Color(1f, 0.85f, 0.5f, 0.22f);
        halo.EndColor = new Color(1f, 0.7f, 0.3f, 0f);
        halo.Additive = true;
        return root;
    }
}
