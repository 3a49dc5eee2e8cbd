namespace Engine;

/// <summary>
/// Regroups a stretch of 2D primitives by texture without changing the picture: a primitive joins the last
/// run of its texture when it overlaps nothing drawn since, so every pair that shares a pixel keeps its
/// order. Software GL pays about as much for a texture switch as for a whole run, and text, icons and plain
/// panels interleave all through the UI. Indices are the order the primitives were added in.
/// </summary>
public sealed class TextureRuns
{
    /// <summary>How many runs back a primitive looks for its texture.</summary>
    public const int Lookback = 24;

    private struct Run
    {
        public uint Texture;
        public float MinX, MinY, MaxX, MaxY;
        public int Head, Tail;
    }

    private Run[] runs = new Run[64];
    private int[] next = new int[256];
    private int count;

    public int RunCount { get; private set; }

    /// <summary>Adds the next primitive, by its texture and the box of the pixels it may touch.</summary>
    public void Add(uint texture, float minX, float minY, float maxX, float maxY)
    {
        var index = count++;
        if (index == next.Length) Array.Resize(ref next, next.Length * 2);
        next[index] = -1;
        var stop = Math.Max(0, RunCount - Lookback);
        for (int r = RunCount - 1; r >= stop; r--)
        {
            ref var run = ref runs[r];
            if (run.Texture == texture)
            {
                next[run.Tail] = index;
                run.Tail = index;
                run.MinX = MathF.Min(run.MinX, minX);
                run.MinY = MathF.Min(run.MinY, minY);
                run.MaxX = MathF.Max(run.MaxX, maxX);
                run.MaxY = MathF.Max(run.MaxY, maxY);
                return;
            }
            // Touching counts: the edge pixels of both may be the same ones.
            if (minX <= run.MaxX && maxX >= run.MinX && minY <= run.MaxY && maxY >= run.MinY) break;
        }
        if (RunCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[RunCount++] = new Run { Texture = texture, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY, Head = index, Tail = index };
    }

    /// <summary>The texture of a run, in drawing order.</summary>
    public uint TextureOf(int run) => runs[run].Texture;

    /// <summary>The first primitive of a run; <see cref="After"/> gives the rest, then -1.</summary>
    public int First(int run) => runs[run].Head;

    public int After(int index) => next[index];

    public void Clear()
    {
        count = 0;
        RunCount = 0;
    }
}
