/*
 * Checks two drawing helpers without drawing anything. TextureRuns is fed boxes through Add, and
 * Order reads back the sequence it would draw them in; that sequence is held against hand-written
 * cases and, for random boxes, against the rule that overlapping boxes of different textures keep
 * their order. ShelfPacker is fed random sizes, and each place it gives is compared with those
 * given before.
 */
using Engine;

namespace Engine.Tests;

/// <summary>
/// The UI's primitives are regrouped by texture without changing the picture, and its small sprites share
/// atlas pages without overlapping.
/// </summary>
public sealed class UiRunTests
{
    public readonly record struct Box(uint Texture, float X, float Y, float W, float H)
    {
        /// <summary>
        /// Edges count, so a box from 0 to 10 overlaps one that starts at 10.
        /// </summary>
        public bool Overlaps(Box o) => X <= o.X + o.W && X + W >= o.X && Y <= o.Y + o.H && Y + H >= o.Y;
    }

    /// <summary>
    /// A run is a chain of box indexes: First gives its head, After the next one, and a negative
    /// index ends it.
    /// </summary>
    private static List<int> Order(TextureRuns runs, out List<uint> textures)
    {
        var order = new List<int>();
        textures = new List<uint>();
        for (int r = 0; r < runs.RunCount; r++)
        {
            textures.Add(runs.TextureOf(r));
            for (int i = runs.First(r); i >= 0; i = runs.After(i)) order.Add(i);
        }
        return order;
    }

    private static TextureRuns Add(IEnumerable<Box> boxes)
    {
        var runs = new TextureRuns();
        // Runs take left, top, right and bottom, so sizes become edges here. A box is known
        // afterwards by its position in the order of adding.
        foreach (var b in boxes) runs.Add(b.Texture, b.X, b.Y, b.X + b.W, b.Y + b.H);
        return runs;
    }

    /// <summary>Text (texture 1) over panels (texture 2): boxes, and the runs they must make.</summary>
    public static TheoryData<string, Box[], uint[], int[]> Cases => new()
    {
        // Three buttons side by side, each a panel with its label: all panels, then all labels.
        { "apart", [new(2, 0, 0, 10, 10), new(1, 2, 2, 5, 5), new(2, 20, 0, 10, 10), new(1, 22, 2, 5, 5), new(2, 40, 0, 10, 10), new(1, 42, 2, 5, 5)],
            [2, 1], [0, 2, 4, 1, 3, 5] },
        // A label under a panel drawn over it stays under it.
        { "covered", [new(1, 0, 0, 10, 10), new(2, 0, 0, 10, 10), new(1, 2, 2, 4, 4)], [1, 2, 1], [0, 1, 2] },
        // Touching edges count as overlapping.
        { "touching", [new(1, 0, 0, 10, 10), new(2, 10, 0, 10, 10), new(1, 20, 0, 5, 5)], [1, 2, 1], [0, 1, 2] },
        { "one texture", [new(3, 0, 0, 1, 1), new(3, 0, 0, 1, 1)], [3], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Primitives_join_an_earlier_run_of_their_texture_only_past_what_they_do_not_overlap(string name, Box[] boxes, uint[] textures, int[] order)
    {
        var got = Order(Add(boxes), out var runTextures);
        Assert.True(order.SequenceEqual(got), $"{name}: drawn {string.Join(",", got)}");
        Assert.Equal(textures, runTextures);
    }

    [Fact]
    public void Every_overlapping_pair_keeps_its_order_and_runs_are_fewer_than_switches()
    {
        // The fixed seed gives the same boxes on each run, so a failing trial can be repeated.
        var random = new Random(7);
        for (int trial = 0; trial < 50; trial++)
        {
            var boxes = Enumerable.Range(0, 300).Select(_ => new Box((uint)random.Next(1, 5), random.Next(0, 500), random.Next(0, 900), random.Next(1, 60), random.Next(1, 40))).ToArray();
            var runs = Add(boxes);
            var order = Order(runs, out _);
            // Sorted, the drawn indexes must be 0 to 299: no box is lost or drawn twice. This
            // Order is LINQ's, not the helper above.
            Assert.Equal(Enumerable.Range(0, boxes.Length), order.Order());
            // The inverse of the drawing order: for the order 0, 2, 1, box 2 has place 1.
            var place = new int[boxes.Length];
            for (int k = 0; k < order.Count; k++) place[order[k]] = k;
            for (int a = 0; a < boxes.Length; a++)
                for (int b = a + 1; b < boxes.Length; b++)
                    if (boxes[a].Texture != boxes[b].Texture && boxes[a].Overlaps(boxes[b]))
                        Assert.True(place[a] < place[b], $"trial {trial}: {a} and {b} overlap and swapped");
            // The number of runs if the boxes were drawn as added, one more than the texture
            // changes between neighbours: textures 2, 1, 2, 1 give 4.
            var switches = 1 + boxes.Zip(boxes.Skip(1)).Count(p => p.First.Texture != p.Second.Texture);
            Assert.True(runs.RunCount < switches, $"{runs.RunCount} runs for {switches} switches");
        }
    }

    [Fact]
    public void Packed_sprites_stay_on_their_page_apart_and_too_large_ones_are_refused()
    {
        var packer = new ShelfPacker(256);
        var random = new Random(3);
        var placed = new List<(int Page, int X, int Y, int W, int H)>();
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 90), h = random.Next(1, 90);
            Assert.True(packer.Place(w, h, out var page, out var x, out var y));
            // The upper bound keeps the right edge within the page: a sprite 90 wide could start
            // at 166 at most.
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            // Here touching edges are allowed, unlike in Box.Overlaps, and sprites on different
            // pages may have the same coordinates.
            foreach (var p in placed)
                Assert.False(p.Page == page && x < p.X + p.W && x + w > p.X && y < p.Y + p.H && y + h > p.Y, $"{w}x{h} at {x},{y} on {page} overlaps one before");
            placed.Add((page, x, y, w, h));
        }
        // Sizes average 45 by 45, so 400 sprites need about 810,000 pixels, far more than the
        // 65,536 of one page.
        Assert.True(packer.Pages > 1);
        // One more than the page side is refused, and so is a width of zero.
        Assert.False(packer.Place(257, 10, out _, out _, out _));
        Assert.False(packer.Place(0, 10, out _, out _, out _));
    }
}
