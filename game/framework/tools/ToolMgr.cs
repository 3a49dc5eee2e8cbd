using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>Stateless helpers: point rotation, list scrolling, colour texts and the rating prompt.</summary>
public static partial class ToolMgr
{
    /// <summary>
    /// pos1 turned by angle degrees about centerPos: in the ground plane (about y) when yAxis, else in the
    /// x-y plane. The axis that is not turned takes the centre's value, not pos1's.
    /// </summary>
    public static Vector3 GetRotPos(Vector3 pos1, Vector3 centerPos, float angle, bool yAxis)
    {
        var rad = angle * 0.017453292f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var dx = pos1.X - centerPos.X;
        if (yAxis)
        {
            var dz = pos1.Z - centerPos.Z;
            return new Vector3(centerPos.X + dx * cos - dz * sin, centerPos.Y, centerPos.Z + dx * sin + dz * cos);
        }
        var dy = pos1.Y - centerPos.Y;
        return new Vector3(centerPos.X + dx * cos - dy * sin, centerPos.Y + dx * sin + dy * cos, centerPos.Z);
    }

    /// <summary>Puts the list at its top and answers the vertical position that brings the target row to the top.</summary>
    public static float ScrollToElement(ScrollRect scrollRect, RectTransform targetElement)
    {
        scrollRect.VerticalNormalizedPosition = 1f;
        var content = scrollRect.Content;
        var viewport = scrollRect.Viewport ?? scrollRect.GetComponent<RectTransform>();
        if (content == null || viewport == null) return 1f;
        return ScrollToElement(targetElement.AnchoredPosition.Y, content.AnchoredPosition.Y, content.Size.Y, viewport.Size.Y);
    }

    /// <summary>
    /// The vertical normalised scroll position (1 = top) that brings a row to the top of the viewport, from
    /// the anchored heights of the row and the content and the heights of content and viewport. A content
    /// that is not taller than its viewport cannot scroll: 1.
    /// </summary>
    public static float ScrollToElement(float targetAnchoredY, float contentAnchoredY, float contentHeight, float viewportHeight)
    {
        var scrollable = contentHeight - viewportHeight;
        if (!(scrollable > 0)) return 1f;
        var g = MathF.Abs(targetAnchoredY - contentAnchoredY) / scrollable;
        return 1f - MathF.Min(g, 1f);
    }

    /// <summary>"#RGB", "#RRGGBB", "#RGBA" or "#RRGGBBAA"; anything else logs and gives clear black.</summary>
    public static Color HexToColor(string hex)
    {
        if (TryParseHtmlColor(hex, out var color)) return color;
        Log.Error("Hex " + hex + " To Color Failed!");
        return Color.Clear;
    }

    /// <summary>The store's rating prompt lives in a phone plugin; the desktop has none, so only the log line remains.</summary>
    public static void ShowRate()
    {
        Log.Info("Show Rate");
    }

    private static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.Clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        var shortForm = digits.Length <= 4;
        var count = shortForm ? digits.Length : digits.Length / 2;
        Span<float> parts = stackalloc float[4] { 1f, 1f, 1f, 1f };
        for (int i = 0; i < count; i++)
        {
            int value = shortForm
                ? HexDigit(digits[i]) * 17
                : HexDigit(digits[2 * i]) * 16 + HexDigit(digits[2 * i + 1]);
            parts[i] = value / 255f;
        }
        color = new Color(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => c - 'A' + 10,
    };
}
