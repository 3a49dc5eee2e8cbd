using System.Numerics;

namespace Engine;

/// <summary>Moves the texture offset of registered materials every frame (belts, the sped-up machine look).</summary>
public sealed class TextureScroller : IFrameSystem
{
    private readonly List<(Material Material, Vector2 Speed)> materials = new();

    public int Order => 300;

    public static TextureScroller For(World world) => world.FrameSystem(static _ => new TextureScroller());

    /// <summary>Scrolls the material by speed uv units a second (replacing an earlier speed).</summary>
    public void Add(Material material, Vector2 speed)
    {
        Remove(material);
        materials.Add((material, speed));
    }

    public void Remove(Material material) => materials.RemoveAll(m => ReferenceEquals(m.Material, material));

    public void Advance(FrameTiming timing)
    {
        foreach (var (material, speed) in materials)
        {
            var o = material.TextureOffset + speed * timing.DeltaTime;
            // The texture wraps, so keeping the offset small loses no motion and no precision.
            material.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        }
    }
}
