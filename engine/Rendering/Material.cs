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
        Texture = Texture, TextureOffset = TextureOffset, TextureScale = TextureScale, transparent = transparent,
    };

    public override string ToString() => Name;
}

/// <summary>Small textures drawn in code for materials: belt stripes, tiles. Each call makes a new sprite; keep and share it.</summary>
public static class GeneratedTextures
{
    /// <summary>
    /// Bands that follow each other along u, alternating two colours: on a box, across the top of its local
    /// x, so a belt laid along x scrolls them by its offset's x.
    /// </summary>
    public static Sprite Stripes(string name, Color a, Color b, int stripes = 4, int size = 32) =>
        Make(name, size, (x, y) => (x * stripes * 2 / size) % 2 == 0 ? a : b);

    /// <summary>A checkerboard of cells by cells squares.</summary>
    public static Sprite Checker(string name, Color a, Color b, int cells = 4, int size = 32) =>
        Make(name, size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);

    private static Sprite Make(string name, int size, Func<int, int, Color> colour)
    {
        size = Math.Clamp(size, 2, 1024);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = colour(x, y);
                var i = (y * size + x) * 4;
                pixels[i] = Byte(c.R); pixels[i + 1] = Byte(c.G); pixels[i + 2] = Byte(c.B); pixels[i + 3] = Byte(c.A);
            }
        return new Sprite(name, size, size) { Pixels = pixels };
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
