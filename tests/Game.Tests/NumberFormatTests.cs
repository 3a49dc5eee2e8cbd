/*
 * Checks how large numbers are shortened for display and how AnimText shows them while it counts.
 * The constructor starts a host and loads a small units table into the shared RefUnits.cacheMap,
 * which the ToolMgr calls read for their suffixes. The host also collects the errors the tests
 * look at and runs the frames that move the label. xUnit builds a new instance per test, so a test
 * may change the table.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.TableText;

namespace Game.Tests;

public sealed class NumberFormatTests : IDisposable
{
    private readonly HeadlessHost host;

    public NumberFormatTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
        // Five rows: the notation uses the first four; the last is never shown.
        Load(RefUnits.cacheMap, Lines("types", "UnitsID\tPart", Row(0, "K"), Row(1, "M"), Row(2, "B"), Row(3, "T"), Row(4, "Q")));
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("ACNum", 0d, 3, "0")]
    [InlineData("ACNum", 999d, 3, "999")]
    [InlineData("ACNum", 999.6d, 3, "1000")]
    [InlineData("ACNum", 1000d, 3, "1.00K")]
    [InlineData("ACNum", 999999d, 3, "1000.00K")]
    [InlineData("ACNum", 1234567d, 3, "1.23M")]
    [InlineData("ACNum", 12345d, 4, "12.35K")]
    [InlineData("ACNum", 9999d, 4, "9999")]
    [InlineData("ACNum", 1e12, 3, "1.00T")]
    [InlineData("ACNum", 999e12, 3, "999.00T")]
    [InlineData("ACNum", 1e15, 3, "1.00")]
    [InlineData("ACNum", -5000d, 3, "-5000")]
    [InlineData("ACNum", double.NaN, 3, "0")]
    [InlineData("ACNum", double.PositiveInfinity, 3, "179.77")]
    [InlineData("ACNum", double.NegativeInfinity, 3, "-179.77")]
    [InlineData("ACNum", double.MaxValue, 3, "179.77")]
    [InlineData("ACNumToRound", 999d, 3, "999")]
    [InlineData("ACNumToRound", 999.6d, 3, "1000")]
    [InlineData("ACNumToRound", 1500d, 3, "2K")]
    [InlineData("ACNumToRound", 1499d, 3, "1K")]
    [InlineData("ACNumToRound", 2.5e9, 3, "3B")]
    [InlineData("ACNumToRound", 1e15, 3, "1")]
    [InlineData("ACNumToRound", double.NaN, 3, "0")]
    [InlineData("ACNumToRound", double.PositiveInfinity, 3, "180")]
    public void Large_numbers_shorten_with_the_units_table(string form, double num, int unitCount, string expected)
    {
        // The suffix is chosen before rounding: 999999 is 999.999 thousand and shows as 1000.00K,
        // not 1.00M. A unitCount of 4 keeps 9999 whole and shortens 12345. Infinity shows like
        // double.MaxValue, whose leading part is 179.77 with no suffix for that power.
        var text = form == "ACNum" ? ToolMgr.ACNum(num, false, unitCount) : ToolMgr.ACNumToRound(num, unitCount);
        Assert.Equal(expected, text);
        if (form == "ACNum")
        {
            // The form written into a buffer (for labels that count) says the same; a buffer too small says so.
            Span<char> buffer = stackalloc char[32];
            Assert.True(ToolMgr.TryWriteACNum(num, false, unitCount, buffer, out var written));
            Assert.Equal(expected, buffer[..written].ToString());
            // One character less than the text needs must be refused; for "0" that is an empty
            // buffer.
            Assert.False(ToolMgr.TryWriteACNum(num, false, unitCount, buffer[..(expected.Length - 1)], out _));
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_counting_label_shows_each_frames_number_and_makes_a_new_string_only_when_the_text_changes()
    {
        var label = new SceneObject("label").AddComponent<AnimText>();
        label.SetHeadStr("+");
        label.SetEndStr(" gold");
        label.SetTarget(1500);
        Assert.Equal("+1.50K gold", label.Value);
        // The first target appeared at once; with skipAnim off the next one is reached over
        // several frames.
        label.skipAnim = false;
        label.SetTarget(1_600_000);
        var shown = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            Assert.Equal("+" + ToolMgr.ACNum(label.curValue, false, 3) + " gold", label.Value);
            // Strings are compared by reference, so an equal text built anew would be added again
            // and make the distinct count below too small.
            if (shown.Count == 0 || !ReferenceEquals(shown[^1], label.Value)) shown.Add(label.Value);
        }
        Assert.Equal("+1.60M gold", label.Value);
        // Every new string says something new: an unchanged text keeps its string.
        Assert.Equal(shown.Count, shown.Distinct().Count());
        var last = label.Value;
        label.Texthandle();
        Assert.Same(last, label.Value);
    }

    [Fact]
    public void The_decimal_form_keeps_one_decimal_below_the_limit()
    {
        Assert.Equal("12.3", ToolMgr.ACNum(12.34, true, 3));
        // From 1000 on, the short form has two decimals even when the decimal form is asked for.
        Assert.Equal("1.50K", ToolMgr.ACNum(1500, true, 3));
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(4, "T")]
    [InlineData(5, "")]
    [InlineData(6, "")]
    public void A_suffix_is_the_row_before_its_power_and_the_last_row_is_never_used(int units, string expected)
    {
        // Power 1 reads row 0 (K) and power 4 reads row 3 (T). Power 5 would reach row 4, yet
        // gives no suffix.
        Assert.Equal(expected, ToolMgr.GetUnit(units));
    }

    [Fact]
    public void A_missing_units_row_shows_no_suffix_and_is_reported()
    {
        // One million is power 2 and needs row 1, so the number is still shown, without its M.
        RefUnits.cacheMap.Remove(1);
        Assert.Equal("1.00", ToolMgr.ACNum(2e6 / 2, false, 3));
        Assert.Equal("error RefUnits key:1", Assert.Single(host.Errors).Message);
    }
}
