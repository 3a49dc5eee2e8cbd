using System.Numerics;
using Raylib_cs;

namespace Engine;

public sealed partial class RaylibRenderer
{
    // The UI's small drawn sprites share a few atlas pages, plain white among them, so panels, icons and
    // badges draw in long runs: on software GL a texture switch costs about as much as the run it starts.
    private const int AtlasPageSize = 1024, AtlasLargest = 256, AtlasPad = 2;

    /// <summary>A UI texture and where a sprite's unit square lies in it.</summary>
    private readonly record struct AtlasSpot(uint Texture, Vector2 Origin, Vector2 Size)
    {
        public Vector2 Map(Vector2 uv) => Origin + uv * Size;
    }

    private readonly ShelfPacker atlasPacker = new(AtlasPageSize);
    private readonly List<uint> atlasPages = new();
    private readonly Dictionary<Sprite, AtlasSpot> atlased = new();
    private AtlasSpot? white;

    /// <summary>The UI's texture for a sprite (none: plain white). Sprites from files and large ones keep their own.</summary>
    private AtlasSpot UiTexture(Sprite? sprite)
    {
        if (sprite == null)
        {
            if (white is { } w) return w;
            var block = new byte[4 * 4 * 4];
            Array.Fill(block, (byte)255);
            // Every uv lands on the block's middle, as every uv of a 1 x 1 white texture is white.
            var spot = Pack(block, 4, 4) is { } s ? s with { Origin = s.Map(new Vector2(0.5f)), Size = Vector2.Zero } : new AtlasSpot(Rlgl.GetTextureIdDefault(), Vector2.Zero, Vector2.One);
            white = spot;
            return spot;
        }
        if (atlased.TryGetValue(sprite, out var found)) return found;
        var packed = sprite.Pixels != null && sprite.Width <= AtlasLargest && sprite.Height <= AtlasLargest && sprite.Pixels.Length >= sprite.Width * sprite.Height * 4
            ? Pack(sprite.Pixels, sprite.Width, sprite.Height)
            : null;
        found = packed ?? new AtlasSpot(TextureOf(sprite), Vector2.Zero, Vector2.One);
        atlased[sprite] = found;
        return found;
    }

    /// <summary>Copies the pixels into a page with their edges repeated round them, so filtering never reads a neighbour.</summary>
    private unsafe AtlasSpot? Pack(byte[] pixels, int w, int h)
    {
        int pw = w + 2 * AtlasPad, ph = h + 2 * AtlasPad;
        if (!atlasPacker.Place(pw, ph, out var page, out var x, out var y)) return null;
        while (atlasPages.Count <= page)
        {
            // Left unfilled: filtering never reads past a sprite's repeated edge.
            var id = Rlgl.LoadTexture(null, AtlasPageSize, AtlasPageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return null;
            var tex = new Texture2D { Id = id, Width = AtlasPageSize, Height = AtlasPageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            atlasPages.Add(id);
        }
        var padded = new byte[pw * ph * 4];
        for (int py = 0; py < ph; py++)
        {
            var from = Math.Clamp(py - AtlasPad, 0, h - 1) * w * 4;
            var to = py * pw * 4;
            Buffer.BlockCopy(pixels, from, padded, to + AtlasPad * 4, w * 4);
            for (int k = 0; k < AtlasPad; k++)
            {
                Buffer.BlockCopy(pixels, from, padded, to + k * 4, 4);
                Buffer.BlockCopy(pixels, from + (w - 1) * 4, padded, to + (AtlasPad + w + k) * 4, 4);
            }
        }
        fixed (byte* p = padded) Rlgl.UpdateTexture(atlasPages[page], x, y, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        return new AtlasSpot(atlasPages[page], new Vector2(x + AtlasPad, y + AtlasPad) / AtlasPageSize, new Vector2(w, h) / AtlasPageSize);
    }

    private void UnloadAtlas()
    {
        foreach (var id in atlasPages) Rlgl.UnloadTexture(id);
        atlasPages.Clear();
        atlased.Clear();
        white = null;
    }
}
