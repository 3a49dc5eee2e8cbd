using System.Numerics;

namespace Engine;

/// <summary>
/// Surface look of a mesh: a colour (its alpha makes it transparent), an optional texture drawn in code
/// (stripes on a belt) with an offset and scale that a moving surface animates. Materials are assets: many
/// renderers share one, and a renderer that changes its own look works on its own copy
/// (<see cref="MeshRenderer.Material"/>). Register shared ones by path with
/// <c>world.Resources.RegisterValue("Material/Name", material)</c>.
/// </summary>
public sealed class Material
{
    private static int nextId;
    private bool? transparent;

    /// <summary>Groups draws of one material together in the queue.</summary>
    internal int SortId { get; } = Interlocked.Increment(ref nextId);

    public Material(Color color) : this("Material", color) { }
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>A texture multiplied with the colour; null draws the plain colour.</summary>
    public Sprite? Texture { get; set; }
    /// <summary>Shift of the texture in uv units; it wraps, so a belt scrolls by adding to it every frame.</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Repeats of the texture across the mesh's uv square.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn without light (signs, glowing bits).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn in the transparent pass: set explicitly, or when the colour's alpha is below 1.</summary>
    public bool Transparent
    {
        get => transparent ?? Color.A < 0.999f;
        set => transparent = value;
    }

    /// <summary>The renderer this material is the own copy of (see MeshRenderer.Material); null for shared ones.</summary>
    internal MeshRenderer? CopyOwner { get; set; }

    /// <summary>A fresh copy with the same look (texture shared, as textures are assets).</summary>
    public Material Clone() => new(Name, Color)
    {
        Texture = Texture, TextureOffset = TextureOffset, TextureScale = TextureScale, Unlit = Unlit, transparent = transparent,
    };

    public override string ToString() => Name;
}
