using System.Globalization;

namespace Engine;

/// <summary>The game's command line: --data-dir DIR, --headless, --frames N, --screenshot FILE, --seed N.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>Run this many frames and exit; 0 runs until the window closes (or, headless, forever).</summary>
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public int? Seed { get; set; }
    /// <summary>The window draws as fast as it can, without vertical sync or a frame-rate cap (benchmarks); not a command-line option.</summary>
    public bool Uncapped { get; set; }
    public List<string> Problems { get; } = new();

    /// <summary>Frames run before a screenshot when no --frames is given.</summary>
    public const int DefaultScreenshotFrames = 300;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Problems.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0) o.Frames = f;
                    else o.Problems.Add("--frames takes a whole number of frames");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.Seed = s;
                    else o.Problems.Add("--seed takes a whole number");
                    break;
                default: o.Problems.Add("unknown option " + a); break;
            }
        }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = DefaultScreenshotFrames;
        return o;
    }

    public const string Usage = "options: --data-dir DIR  --headless  --frames N  --screenshot FILE  --seed N";
}
