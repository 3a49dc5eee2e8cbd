/*
 * Checks the static helpers of ToolMgr: turning a point about a centre, finding the scroll
 * position that brings a row to the top, and reading colour texts. The rotation and the
 * plain-number scroll cases call the helper directly. The scroll view case builds a small UI tree
 * on a headless host, and the colour cases create a game without starting it, to read the errors
 * logged.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public class ToolMgrTests
{
    /// <summary>
    /// Only the offset from the centre is turned. In the third row the offset in x is 2, half a
    /// turn makes it -2, and 1 - 2 gives -1, while y becomes the centre's 7.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, Vector3> Rotations => new()
    {
        // The axis that is not turned takes the centre's value.
        { new(1, 5, 0), Vector3.Zero, 90, true, new(0, 0, 1) },
        { new(1, 0, 5), Vector3.Zero, 90, false, new(0, 1, 0) },
        { new(3, 0, 2), new(1, 7, 2), 180, true, new(-1, 7, 2) },
        { new(1, 0, 0), Vector3.Zero, -45, true, new(0.70710677f, 0, -0.70710677f) },
        { new(2, 3, 4), new(2, 3, 4), 33, false, new(2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void GetRotPos_turns_a_point_about_a_centre(Vector3 pos, Vector3 center, float angle, bool yAxis, Vector3 expected)
    {
        var got = ToolMgr.GetRotPos(pos, center, angle, yAxis);
        // Sine and cosine in floats rarely land exactly on 0 or 1, so the distance is compared
        // with a tolerance.
        Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"expected {expected}, got {got}");
    }

    [Fact]
    public void ScrollToElement_on_a_scroll_view_puts_it_at_the_top_first()
    {
        using var host = new HeadlessHost(openStore: false);
        var root = UiRoot.Create();
        var panel = root.Transform.Find("NormalPanel")!;
        RectTransform Node(string name, Transform parent, float height, float y)
        {
            var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(400, height);
            rt.AnchoredPosition = new Vector2(0, y);
            return rt;
        }
        var view = Node("View", panel, 400, 0);
        var content = Node("Content", view.Transform, 1200, 0);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        var row = Node("Row", content.Transform, 100, -400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        host.RunFrame();
        // Starts at the bottom, so the final value of 1 proves the call moved the view to the top.
        // The 0.5 is only returned, not applied.
        scroll.VerticalNormalizedPosition = 0;
        // 400 of the 800 units the content can scroll.
        Assert.Equal(0.5f, ToolMgr.ScrollToElement(scroll, row), 4);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// The result is 1 minus the distance between row and content, divided by content height less
    /// viewport height, and kept within 0 and 1. For -350 and -150 that is 1 - 200 / 400 = 0.5; 900
    /// / 400 ends at 0. Content no taller than the viewport gives 1.
    /// </summary>
    [Theory]
    [InlineData(-300, 0, 400, 800, 1f)]
    [InlineData(-300, 0, 800, 800, 1f)]
    [InlineData(0, 0, 1200, 800, 1f)]
    [InlineData(-200, 0, 1200, 800, 0.5f)]
    [InlineData(-350, -150, 1200, 800, 0.5f)]
    [InlineData(200, 0, 1200, 800, 0.5f)]
    [InlineData(-900, 0, 1200, 800, 0f)]
    public void ScrollToElement_brings_a_row_to_the_top_and_never_divides_by_nothing(
        float target, float content, float contentHeight, float viewportHeight, float expected)
    {
        var got = ToolMgr.ScrollToElement(target, content, contentHeight, viewportHeight);
        Assert.True(float.IsFinite(got));
        Assert.Equal(expected, got, 5);
    }

    /// <summary>
    /// Short forms double each digit, so 8 becomes 88, which is 136, and 4 becomes 44, which is 68.
    /// Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#CE61FFFF", 206 / 255f, 97 / 255f, 1f, 1f)]
    [InlineData("#457bff80", 69 / 255f, 123 / 255f, 1f, 128 / 255f)]
    [InlineData("#0F8", 0f, 1f, 136 / 255f, 1f)]
    [InlineData("#0F84", 0f, 1f, 136 / 255f, 68 / 255f)]
    public void HexToColor_reads_html_colour_texts(string hex, float r, float g, float b, float a)
    {
        using var game = new GameBoot(boot: false);
        var c = ToolMgr.HexToColor(hex);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A }, new FloatNear());
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// A missing hash sign, five digits, letters beyond F and an empty text each give a clear
    /// colour and exactly one error.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#")]
    [InlineData("")]
    public void HexToColor_reports_a_text_it_cannot_read(string hex)
    {
        using var game = new GameBoot(boot: false);
        Assert.Equal(Color.Clear, ToolMgr.HexToColor(hex));
        Assert.Equal("Hex " + hex + " To Color Failed!", Assert.Single(game.Errors));
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
