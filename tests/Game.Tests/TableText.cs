using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Small inline tables for the loader and the services that read records.</summary>
public static class TableText
{
    /// <summary>A table text: a first line of comments, then the given lines, joined with line feeds.</summary>
    public static string Lines(params string[] lines) => string.Join("\n", lines);

    /// <summary>Loads a table text into a record map of the current world and returns the error lines it logged.</summary>
    public static List<string> Load<TKey, TValue>(OrderedDictionary<TKey, TValue> map, string text)
        where TKey : notnull where TValue : RefBase, new()
    {
        var log = World.Current.LogCapture;
        var before = log.Count;
        var rows = D2TableMgr.LoadTableByText(D2TableMgr.TableName<TValue>(), text, 2, 3);
        D2TableMgr.LoadByTable(map, rows);
        return log.Skip(before).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    }

    /// <summary>Tab-separated cells of one line.</summary>
    public static string Row(params object[] cells) => string.Join("\t", cells);
}
