using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the live particles of the current world as camera-facing billboards. Call it inside the 3D pass
/// (between BeginMode3D and EndMode3D), after the opaque meshes, with the camera in Raylib's space.
/// </summary>
public static class ParticleDrawing
{
    private static Texture2D dot;
    private static bool hasDot;
    private static readonly List<(float dist, Vector3 pos, float size, Raylib_cs.Color tint)> blended = new();
    private static readonly List<(Vector3 pos, float size, Raylib_cs.Color tint)> added = new();

    public static void Draw(Camera3D camera)
    {
        var sim = World.CurrentOrNull?.TryService<ParticleSimulation>();
        if (sim == null || sim.Systems.Count == 0) return;
        blended.Clear();
        added.Clear();
        // Index loops: the lists come as interfaces, whose enumerators would be new objects every frame.
        var systems = sim.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled) continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                // World space is left-handed (z forward); Raylib's is right-handed.
                var pos = new Vector3(p.Position.X, p.Position.Y, -p.Position.Z);
                var size = ps.SizeOf(p);
                var tint = ToRaylib(ps.ColorOf(p));
                if (size <= 0 || tint.A == 0) continue;
                if (ps.Additive) added.Add((pos, size, tint));
                else blended.Add((Vector3.DistanceSquared(pos, camera.Position), pos, size, tint));
            }
        }
        if (blended.Count == 0 && added.Count == 0) return;
        EnsureDot();
        // Particles are seen through each other: test depth but do not write it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        blended.Sort((a, b) => b.dist.CompareTo(a.dist));
        foreach (var (_, pos, size, tint) in blended) Raylib.DrawBillboard(camera, dot, pos, size, tint);
        if (added.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var (pos, size, tint) in added) Raylib.DrawBillboard(camera, dot, pos, size, tint);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Frees the particle texture; call before the window closes.</summary>
    public static void Unload()
    {
        if (!hasDot) return;
        Raylib.UnloadTexture(dot);
        hasDot = false;
    }

    private static void EnsureDot()
    {
        if (hasDot) return;
        // A soft round dot: opaque in the middle, fading to nothing at the rim.
        const int size = 32;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathUtil.Clamp01(1f - r);
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
            }
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        hasDot = true;
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(
        (int)(MathUtil.Clamp01(c.R) * 255 + 0.5f), (int)(MathUtil.Clamp01(c.G) * 255 + 0.5f),
        (int)(MathUtil.Clamp01(c.B) * 255 + 0.5f), (int)(MathUtil.Clamp01(c.A) * 255 + 0.5f));
}
