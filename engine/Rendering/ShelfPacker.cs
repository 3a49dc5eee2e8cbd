namespace Engine;

/// <summary>
/// Places rectangles on square pages in shelves: a rectangle goes on the first shelf it fits, in height
/// and in what is left of its width, else on a new shelf, else on a new page. The UI's small sprites share
/// pages this way, so their quads need no texture switch.
/// </summary>
public sealed class ShelfPacker
{
    private readonly record struct Shelf(int Page, int Y, int Height);

    private readonly List<Shelf> shelves = new();
    private readonly List<int> used = new();   // each shelf's width taken
    private readonly List<int> pageTops = new();

    public ShelfPacker(int pageSize) { PageSize = pageSize; }

    public int PageSize { get; }
    public int Pages => pageTops.Count;

    /// <summary>Where a w x h rectangle goes; false when it is larger than a page.</summary>
    public bool Place(int w, int h, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return false;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf takes rectangles up to its height, and not much lower, so little goes to waste.
            if (h > s.Height || h < s.Height / 2 || used[i] + w > PageSize) continue;
            page = s.Page;
            x = used[i];
            y = s.Y;
            used[i] += w;
            return true;
        }
        page = pageTops.Count - 1;
        if (page < 0 || pageTops[page] + h > PageSize)
        {
            pageTops.Add(0);
            page = pageTops.Count - 1;
        }
        y = pageTops[page];
        pageTops[page] += h;
        shelves.Add(new Shelf(page, y, h));
        used.Add(w);
        x = 0;
        return true;
    }
}
