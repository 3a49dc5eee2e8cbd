/*
 * Counts the pixels of two images whose grey levels differ by more than a threshold, and calls it
 * a match when a large enough share agrees. The same pass paints a diff image, which reaches disk
 * only when the match fails. A missing reference or a size difference ends early with similarity 0
 * and no diff.
 */
using Raylib_cs;

namespace Engine;

/// <summary>The outcome of comparing a screenshot with its reference.</summary>
public sealed record ScreenshotComparison(bool Matches, double Similarity, string Message, string? DiffPath);

/// <summary>
/// Compares two PNG files tolerantly: grey levels, a per-pixel threshold and a share of pixels that must
/// agree. Software rendering differs a little between machines, so exact equality would be noise.
/// </summary>
public static class ScreenshotComparer
{
    public static ScreenshotComparison Compare(string actualPath, string referencePath, string diffPath,
        int pixelThreshold = 24, double minSimilarity = 0.995)
    {
        if (!File.Exists(referencePath)) return new(false, 0, "no reference image at " + referencePath, null);
        var actual = Raylib.LoadImage(actualPath);
        var reference = Raylib.LoadImage(referencePath);
        try
        {
            if (actual.Width != reference.Width || actual.Height != reference.Height)
                return new(false, 0, $"size {actual.Width}x{actual.Height} differs from the reference {reference.Width}x{reference.Height}", null);
            var diff = Raylib.GenImageColor(actual.Width, actual.Height, Raylib_cs.Color.Black);
            long bad = 0, total = (long)actual.Width * actual.Height;
            for (int y = 0; y < actual.Height; y++)
            {
                for (int x = 0; x < actual.Width; x++)
                {
                    var a = Grey(Raylib.GetImageColor(actual, x, y));
                    var r = Grey(Raylib.GetImageColor(reference, x, y));
                    var off = Math.Abs(a - r) > pixelThreshold;
                    if (off) bad++;
                    // A third of the actual grey, at most 85, keeps the picture dark so the red
                    // pixels stand out.
                    var g = (byte)(a / 3);
                    Raylib.ImageDrawPixel(ref diff, x, y, off ? new Raylib_cs.Color(255, 0, 0, 255) : new Raylib_cs.Color(g, g, g, (byte)255));
                }
            }
            // In a 100 x 100 image with the default limit, 49 bad pixels give 0.9951 and pass; 51
            // give 0.9949 and fail.
            var similarity = 1.0 - (double)bad / total;
            var ok = similarity >= minSimilarity;
            string? written = null;
            if (!ok)
            {
                // A bare file name has no directory part until it is made a full path.
                var dir = Path.GetDirectoryName(Path.GetFullPath(diffPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(diff, diffPath)) written = diffPath;
            }
            Raylib.UnloadImage(diff);
            var message = $"similarity {similarity:P2} (needs {minSimilarity:P2}); {bad} of {total} pixels differ by more than {pixelThreshold}"
                + (written != null ? "; diff image at " + written : "");
            return new(ok, similarity, message, written);
        }
        finally
        {
            // Raylib's images are unmanaged memory, so the early return on a size difference must
            // pass here too.
            Raylib.UnloadImage(actual);
            Raylib.UnloadImage(reference);
        }
    }

    /// <summary>
    /// The weights sum to 1, so results stay within 0 to 255; pure red gives 76 and pure blue 29.
    /// Alpha is ignored.
    /// </summary>
    private static int Grey(Raylib_cs.Color c) => (int)Math.Round(0.299 * c.R + 0.587 * c.G + 0.114 * c.B);
}
