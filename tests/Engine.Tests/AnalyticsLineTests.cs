/*
 * Compares the JSON line written for an analytics event with System.Text.Json output for the same
 * values, then with a fixed literal. The comparison is on the exact string, so escaping, key order
 * and time format all count.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public sealed class AnalyticsLineTests
{
    public static TheoryData<string, string, Dictionary<string, string?>?> Events => new()
    {
        { "", "", null },
        { "design", "CompleteCar:3", new() { ["value"] = "3.5" } },
        // What the default escaping touches: quotes, controls, markup characters, non-ASCII, a lone surrogate.
        { "event", "a \"quoted\"\\ name\n\t<b>&'+`", new() { ["sdk"] = null, ["<key>"] = "é ü 漢字 😀", ["\u0001"] = "\ud800" } },
        { "ad:Show:RewardedVideo", "\u2028\u2029\u00a0", new() },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_line_has_the_bytes_the_serializer_wrote_for_the_same_event(string kind, string name, Dictionary<string, string?>? properties)
    {
        // The 9 extra ticks fill the last of the seven fraction digits of the "o" format, giving
        // .6780009, so a writer that stops at milliseconds fails.
        var e = new AnalyticsEvent(new DateTime(2026, 1, 5, 13, 4, 5, 678, DateTimeKind.Utc).AddTicks(9), "product-analytics", kind, name, properties);
        // Nothing is removed from this dictionary, so it is written in the order filled here, and
        // that order is part of what is compared.
        var serialized = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = e.UtcTime.ToString("o", CultureInfo.InvariantCulture),
            ["service"] = e.Service,
            ["kind"] = e.Kind,
            ["name"] = e.Name,
            ["properties"] = e.Properties,
        });
        Assert.Equal(serialized, AnalyticsRecorder.JsonLine(e));
    }

    [Fact]
    public void A_line_reads_back_as_the_event()
    {
        var e = new AnalyticsEvent(new DateTime(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc), "attribution", "custom", "level_Total_Count", null);
        // Whole seconds still print seven zeros, and null properties are written as null, not left
        // out.
        Assert.Equal("""{"time":"2026-01-05T00:00:00.0000000Z","service":"attribution","kind":"custom","name":"level_Total_Count","properties":null}""", AnalyticsRecorder.JsonLine(e));
    }
}
