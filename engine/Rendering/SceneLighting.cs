using System.Numerics;

namespace Engine;

/// <summary>
/// The scene's one directional light and its ambient (a world service: <c>world.Service&lt;SceneLighting&gt;()</c>).
/// The default key light comes from the upper left of the game camera's view (rotation 30, 45, 0), so the
/// three visible faces of a box read as three values: top brightest, left middle, right darkest.
/// </summary>
public sealed class SceneLighting
{
    private Vector3 direction = Vector3.Normalize(new Vector3(0.55f, -1f, 0.2f));

    /// <summary>The way the light travels (from the light towards the scene), normalised.</summary>
    public Vector3 Direction
    {
        get => direction;
        set => direction = value.LengthSquared() < 1e-12f ? direction : Vector3.Normalize(value);
    }

    /// <summary>Key light colour, warm white.</summary>
    public Color Color { get; set; } = new(1f, 0xF4 / 255f, 0xE0 / 255f);
    /// <summary>Strength of the key light.</summary>
    public float Intensity { get; set; } = 0.75f;
    /// <summary>Ambient colour, cool grey-blue, and its strength: a face turned away from the light shows this much.</summary>
    public Color AmbientColor { get; set; } = new(0x7A / 255f, 0x8A / 255f, 0xA6 / 255f);
    public float AmbientStrength { get; set; } = 0.75f;

    /// <summary>The lit colour of a surface with the given normal (what the shader computes, for tests and the CPU path).</summary>
    public Color Shade(Color albedo, Vector3 normal)
    {
        var n = normal.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(normal);
        var diffuse = MathF.Max(0f, Vector3.Dot(n, -direction)) * Intensity;
        float Channel(float a, float light, float amb) => MathUtil.Clamp01(a * (amb * AmbientStrength + light * diffuse));
        return new Color(Channel(albedo.R, Color.R, AmbientColor.R), Channel(albedo.G, Color.G, AmbientColor.G), Channel(albedo.B, Color.B, AmbientColor.B), albedo.A);
    }
}
