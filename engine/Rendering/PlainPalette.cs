using System.Numerics;

namespace Engine;

/// <summary>
/// One texel for each plain (untextured) material in a batch, so a batch can merge members of many colours
/// and still draw in one call: each member's uvs point at its material's texel, and the batch is drawn with
/// this texture and a white colour. A texel follows its material's colour every frame, so a recolour needs
/// no rebuild, as with a batch of one material.
/// </summary>
internal sealed class PlainPalette
{
    public const int DefaultSide = 64;

    private readonly Material?[] bySlot;
    private readonly int[] users;
    private readonly Dictionary<Material, int> slots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private int high;

    public PlainPalette(int side = DefaultSide)
    {
        Side = side;
        bySlot = new Material?[side * side];
        users = new int[side * side];
        Pixels = new byte[side * side * 4];
    }

    public int Side { get; }
    /// <summary>RGBA bytes, row by row, as raylib turns a colour into bytes.</summary>
    public byte[] Pixels { get; }
    /// <summary>Goes up whenever a texel changes, so an upload knows it is out of date.</summary>
    public int Version { get; private set; }
    public int SlotsInUse => slots.Count;

    /// <summary>The material's texel, taken for one more member; false when every texel belongs to another material.</summary>
    public bool TryTake(Material m, out int slot)
    {
        if (!slots.TryGetValue(m, out slot))
        {
            if (free.Count > 0) slot = free.Pop();
            else if (high < bySlot.Length) slot = high++;
            else { slot = -1; return false; }
            slots.Add(m, slot);
            bySlot[slot] = m;
            Write(slot, m.Color, force: true);
        }
        users[slot]++;
        return true;
    }

    /// <summary>A member gone: the texel is free for another material once no member uses it.</summary>
    public void Release(int slot)
    {
        if (--users[slot] > 0) return;
        slots.Remove(bySlot[slot]!);
        bySlot[slot] = null;
        free.Push(slot);
    }

    /// <summary>The middle of the slot's texel, where sampling gives its colour exactly.</summary>
    public Vector2 Uv(int slot) => new((slot % Side + 0.5f) / Side, (slot / Side + 0.5f) / Side);

    /// <summary>The colour the texel under the uv holds.</summary>
    public Color ColorAt(Vector2 uv)
    {
        var i = ((int)(uv.Y * Side) * Side + (int)(uv.X * Side)) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Brings every texel in use up to its material's colour as it is now.</summary>
    public void Refresh()
    {
        for (int s = 0; s < high; s++)
            if (bySlot[s] is { } m) Write(s, m.Color, force: false);
    }

    private void Write(int slot, Color c, bool force)
    {
        var i = slot * 4;
        byte r = Byte(c.R), g = Byte(c.G), b = Byte(c.B), a = Byte(c.A);
        if (Pixels[i] == r && Pixels[i + 1] == g && Pixels[i + 2] == b && Pixels[i + 3] == a && !force) return;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        Version++;
    }

    /// <summary>The same rounding as a single draw's colour, so a merged member looks exactly as it would alone.</summary>
    internal static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
