using System.Globalization;

namespace FactoryFloor;

public static partial class ToolMgr
{
    /// <summary>
    /// The short form of a number: below the limit (1000 for unitCount 3, else 10^unitCount) as it is,
    /// otherwise divided by 1000 until below the limit, with two decimals and the suffix of that power.
    /// </summary>
    public static string ACNum(double num, bool getFloat, int unitCount)
    {
        if (!double.IsFinite(num)) return ACNumNonFinite(num, getFloat, unitCount);
        var limit = Limit(unitCount);
        if (num < limit) return num.ToString(getFloat ? "#0.0" : "#0", CultureInfo.InvariantCulture);
        var n = Shorten(ref num, limit);
        return num.ToString("#0.00", CultureInfo.InvariantCulture) + GetUnit(n);
    }

    // Apart, so the closure is made only for the rare number that needs it, not on every call.
    private static string ACNumNonFinite(double num, bool getFloat, int unitCount) => NonFinite(num, v => ACNum(v, getFloat, unitCount));

    /// <summary>ACNum written into a buffer, for a label that only wants a new string when its text changes; false when it does not fit.</summary>
    public static bool TryWriteACNum(double num, bool getFloat, int unitCount, Span<char> into, out int written)
    {
        written = 0;
        if (!double.IsFinite(num))
        {
            var text = ACNum(num, getFloat, unitCount);
            if (!text.AsSpan().TryCopyTo(into)) return false;
            written = text.Length;
            return true;
        }
        var limit = Limit(unitCount);
        if (num < limit) return num.TryFormat(into, out written, getFloat ? "#0.0" : "#0", CultureInfo.InvariantCulture);
        var n = Shorten(ref num, limit);
        if (!num.TryFormat(into, out written, "#0.00", CultureInfo.InvariantCulture)) return false;
        var unit = GetUnit(n);
        if (!unit.AsSpan().TryCopyTo(into[written..])) return false;
        written += unit.Length;
        return true;
    }

    /// <summary>The short form without decimals.</summary>
    public static string ACNumToRound(double num, int unitCount)
    {
        if (!double.IsFinite(num)) return ACNumToRoundNonFinite(num, unitCount);
        var n = Shorten(ref num, Limit(unitCount));
        return num.ToString("0", CultureInfo.InvariantCulture) + GetUnit(n);
    }

    private static string ACNumToRoundNonFinite(double num, int unitCount) => NonFinite(num, v => ACNumToRound(v, unitCount));

    /// <summary>
    /// The suffix for a number divided Units times by 1000: the row Units - 1. The bound is the row count
    /// less one, so the table's last row is never used.
    /// </summary>
    public static string GetUnit(int Units)
    {
        if (Units <= 0 || Units >= RefUnits.cacheMap.Count) return "";
        return RefUnits.GetRef(Units - 1)?.Part ?? "";
    }

    private static double Limit(int unitCount) => unitCount == 3 ? 1000 : Math.Pow(10, unitCount);

    private static int Shorten(ref double num, double limit)
    {
        var n = 0;
        while (num >= limit)
        {
            num /= 1000;
            n++;
        }
        return n;
    }

    /// <summary>Dividing NaN or infinity never gets below the limit: NaN shows 0, infinity the largest number there is.</summary>
    private static string NonFinite(double num, Func<double, string> format)
    {
        if (double.IsNaN(num)) return "0";
        return num > 0 ? format(double.MaxValue) : "-" + format(double.MaxValue);
    }
}
