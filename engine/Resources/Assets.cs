using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>A colour from 0xRRGGBB, as the palette is written.</summary>
    public static Color FromRgb(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

/// <summary>A 2D image for the UI: a file under the assets folder, or pixels drawn in code.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, string? filePath = null)
    {
        Name = name; Width = width; Height = height; FilePath = filePath;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? FilePath { get; }
    /// <summary>RGBA8 pixels for sprites made in code; null when the sprite is a file.</summary>
    public byte[]? Pixels { get; init; }
    public Vector2 Size => new(Width, Height);
    public override string ToString() => Name;
}

/// <summary>A sound: a file under the assets folder.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string filePath, float length)
    {
        Name = name; FilePath = filePath; Length = length;
    }

    public string Name { get; }
    public string FilePath { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public override string ToString() => Name;
}
