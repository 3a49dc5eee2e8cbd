using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>Thrown by a cell reader when the row being read cannot become a record.</summary>
public sealed class RefRowException(string message) : Exception(message);

/// <summary>
/// One row of a game table. A record class names its key column and reads its columns with the typed cell
/// readers below; bad cells are logged and give defaults, and the readers that cannot go on fail the row.
/// Tables are data files, so every number is read with the invariant culture.
/// </summary>
public abstract class RefBase
{
    /// <summary>The row being read; set by LoadByLine and cleared right after it. One per thread, as tests load side by side.</summary>
    [ThreadStatic] public static Dictionary<string, string>? lineValue;

    /// <summary>The number of the row given to LoadByLine; only used in messages.</summary>
    public int line;

    public virtual string GetFirstKeyName() => "refbase";

    public virtual void LoadByLine(Dictionary<string, string> row, int _line)
    {
        lineValue = row;
        line = _line;
    }

    public void ClearData() => lineValue = null;

    protected int GetInt(string key)
    {
        if (!TryCell(key, out var cell)) return 0;
        return int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    protected float GetFloat(string key)
    {
        if (!TryCell(key, out var cell)) return 0f;
        return float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
    }

    protected bool GetBool(string key)
    {
        if (!TryCell(key, out var cell)) return false;
        if (cell.Length == 0) return false;
        if (string.Equals(cell, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase)) return false;
        Log.Error(CellError(key, cell));
        return false;
    }

    protected string GetString(string key) => TryCell(key, out var cell) ? cell : "";

    /// <summary>An empty cell gives the member of value 0; a column missing from the header fails the row.</summary>
    protected T GetEnum<T>(string key) where T : struct, Enum
    {
        if (!HasColumn(key, out var cell)) throw new RefRowException(CellError(key, ""));
        if (cell.Length == 0) return default;
        if (TryParseEnum<T>(cell, out var value)) return value;
        Log.Error($"字段名{key}:填写错误 {typeof(T).Name}枚举不存在{cell}这个值, 将返回一个默认值");
        return default;
    }

    /// <summary>A ";" list; empty pieces count (as 0 or the empty text). A piece that does not parse fails the row.</summary>
    protected List<T> GetList<T>(string key)
    {
        var list = new List<T>();
        if (!TryCell(key, out var cell) || cell.Length == 0) return list;
        foreach (var piece in cell.Split(';'))
        {
            var value = ParseValue(piece, typeof(T));
            if (value == null) throw new RefRowException(CellError(key, cell));
            list.Add((T)value);
        }
        return list;
    }

    /// <summary>One list piece read by type; null when it does not parse or the type is not one a table holds.</summary>
    public static object? ParseValue(string _value, Type type)
    {
        if (_value.Length == 0) return type == typeof(string) ? "" : Activator.CreateInstance(type);
        var text = _value.Trim();
        try
        {
            if (type.IsEnum)
            {
                if (TryParseEnum(type, text, out var member)) return member;
                throw new FormatException($"{type.Name} has no member {text}");
            }
            if (type == typeof(string)) return text;
            if (type == typeof(float)) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(int)) return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return bool.Parse(text);
            if (type == typeof(long)) return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return null;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error($"ParseValue type:{type.Name}, value:{text}, failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A member by name, letter case ignored, or by the decimal number of a member. Comma lists and numbers
    /// that name no member are refused, so a cell can never hold a combined or undefined value.
    /// </summary>
    internal static bool TryParseEnum(Type type, string text, out object value)
    {
        value = Activator.CreateInstance(type)!;
        if (text.Length == 0) return false;
        if (IsDecimal(text))
        {
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return false;
            var candidate = Enum.ToObject(type, number);
            if (!Enum.IsDefined(type, candidate)) return false;
            value = candidate;
            return true;
        }
        foreach (var name in Enum.GetNames(type))
        {
            if (!string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse(type, name);
            return true;
        }
        return false;
    }

    internal static bool TryParseEnum<T>(string text, out T value) where T : struct, Enum
    {
        var ok = TryParseEnum(typeof(T), text, out var boxed);
        value = (T)boxed;
        return ok;
    }

    private static bool IsDecimal(string text)
    {
        var start = text[0] is '-' or '+' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    /// <summary>
    /// Cuts two lists that pair by position to the shorter one, with an error line, so that no later index
    /// read on either list can fail.
    /// </summary>
    protected void PairLists<TA, TB>(List<TA> a, string aName, List<TB> b, string bName)
    {
        if (a.Count == b.Count) return;
        Log.Error($"表\"{GetType().Name}\"：第{line}行{aName}与{bName}的个数不一致: {a.Count} / {b.Count}, 取较短的 {Math.Min(a.Count, b.Count)} 个");
        var n = Math.Min(a.Count, b.Count);
        if (a.Count > n) a.RemoveRange(n, a.Count - n);
        if (b.Count > n) b.RemoveRange(n, b.Count - n);
    }

    /// <summary>The record under an int key; a miss logs "error", the class name, " key:" and the id.</summary>
    protected static TValue? Lookup<TValue>(OrderedDictionary<int, TValue> map, int id) where TValue : RefBase
    {
        if (map.TryGetValue(id, out var record)) return record;
        Log.Error("error " + typeof(TValue).Name + " key:" + id.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private bool HasColumn(string key, out string cell)
    {
        if (lineValue != null && lineValue.TryGetValue(key, out var found))
        {
            cell = found;
            return true;
        }
        cell = "";
        return false;
    }

    /// <summary>The cell of the column; a column missing from the header logs the cell error.</summary>
    private bool TryCell(string key, out string cell)
    {
        if (HasColumn(key, out cell)) return true;
        Log.Error(CellError(key, ""));
        return false;
    }

    private string CellError(string key, string cell) => $"表\"{GetType().Name}\"：第{line}行第{key}列数据填写错误: {cell}";
}
