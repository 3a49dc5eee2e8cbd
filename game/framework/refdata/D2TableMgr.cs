using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Reads the tab-separated game tables: line 2 holds the column names, rows start at line 3, each row is
/// keyed by its first cell, and each row becomes one record keyed by its class's key column.
/// </summary>
public static class D2TableMgr
{
    /// <summary>Start of the duplicate-row error line.</summary>
    public const string DuplicateKeyText = "表中存在重复的键";

    /// <summary>The error line of a table the boot loaded without a single record.</summary>
    public const string EmptyTableText = "{0}表没有数据行,文件为空或不完整";

    /// <summary>The error line of a table whose file stops inside its last line.</summary>
    public const string CutShortTableText = "{0}表的文件不完整,最后一行被截断";

    /// <summary>The rows of a table resource; a missing resource gives no rows.</summary>
    public static OrderedDictionary<string, Dictionary<string, string>> LoadTable(TextAsset? asset, string tableName, int fieldLine, int contentLine) =>
        asset == null ? new() : LoadTableByText(tableName, asset.Text, fieldLine, contentLine);

    /// <summary>
    /// Splits the text into rows of column name to cell, in text order. Empty lines are dropped before
    /// counting; blank ones keep their number and are skipped.
    /// </summary>
    public static OrderedDictionary<string, Dictionary<string, string>> LoadTableByText(string tableName, string tableText, int fieldLine, int contentLine)
    {
        var rows = new OrderedDictionary<string, Dictionary<string, string>>();
        // A byte-order mark would stick to the first column name and hide that column.
        if (tableText.Length > 0 && tableText[0] == '\uFEFF') tableText = tableText[1..];
        string[]? header = null;
        var n = 0;
        foreach (var text in tableText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            n++;
            if (string.IsNullOrWhiteSpace(text)) continue;
            if (n == fieldLine)
            {
                header = text.Split('\t').Select(c => c.Trim()).ToArray();
                continue;
            }
            if (n < contentLine) continue;
            if (header == null)
            {
                Log.Error($"ParseTable fieldCnt null(fieldLine: {fieldLine}), name: {tableName}");
                return rows;
            }
            var cells = text.Split('\t');
            if (cells.Length <= 1 && cells.Length < header.Length)
            {
                Log.Error($"这是一个空行,表:{tableName} , 行:{n}");
                continue;
            }
            var row = new Dictionary<string, string>(header.Length);
            for (int i = 0; i < header.Length; i++)
                row[header[i]] = i < cells.Length ? cells[i].Trim() : "";
            var rowKey = cells[0];
            if (!rows.TryAdd(rowKey, row))
                Log.Error($"{DuplicateKeyText} {tableName} : 键:{rowKey} , 行:{n}");
        }
        return rows;
    }

    /// <summary>Turns the rows into records; a row that fails is logged and skipped.</summary>
    public static bool LoadByTable<TKey, TValue>(OrderedDictionary<TKey, TValue> _table, OrderedDictionary<string, Dictionary<string, string>> rows)
        where TKey : notnull where TValue : RefBase, new()
    {
        var tableName = TableName<TValue>();
        var line = 3;
        foreach (var row in rows.Values)
        {
            try
            {
                LoadGenericLineBySelf(_table, row, line);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
                Log.Error($"{tableName}表第{line}行解析错误 字段填写错误或是枚举不存在或是存在空行");
            }
            line++;
        }
        Log.Info($"LoadTable:<{tableName}> end !!! cnt:{_table.Count}");
        return true;
    }

    /// <summary>One row into one record, stored under its key; an existing record of that key is replaced.</summary>
    public static void LoadGenericLineBySelf<TKey, TValue>(OrderedDictionary<TKey, TValue> _table, Dictionary<string, string> row, int _line)
        where TKey : notnull where TValue : RefBase, new()
    {
        var record = new TValue();
        var keyName = record.GetFirstKeyName();
        row.TryGetValue(keyName, out var cell);
        var key = ToKey<TKey>(cell, keyName, typeof(TValue).Name, _line);
        try
        {
            record.LoadByLine(row, _line);
        }
        finally
        {
            record.ClearData();
        }
        _table[key] = record;
    }

    /// <summary>The resource name of a record class: its name without "Ref", in lower case.</summary>
    public static string TableName<TValue>() => typeof(TValue).Name[3..].ToLowerInvariant();

    private static TKey ToKey<TKey>(string? cell, string keyName, string className, int line)
    {
        if (typeof(TKey) == typeof(int))
        {
            int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id);
            return (TKey)(object)id;
        }
        if (typeof(TKey) == typeof(string))
        {
            if (cell == null) throw new RefRowException($"表\"{className}\"：第{line}行没有键列{keyName}");
            return (TKey)(object)cell;
        }
        throw new NotSupportedException("Table keys are int or string, not " + typeof(TKey).Name);
    }
}
