using System.Collections;
using Engine;

namespace FactoryFloor;

/// <summary>Loads tables into record maps, each load as a waiting routine.</summary>
public abstract class BaseRefDataMgr<T> : Singleton<T> where T : BaseRefDataMgr<T>, new()
{
    /// <summary>Table loads started and not yet finished. Routines of one world run on its thread, hence one counter per thread.</summary>
    [ThreadStatic] public static int pendings;

    /// <summary>Loads the table of record class TValue into the map; ends once no load of this manager is pending.</summary>
    public IEnumerator Co_LoadGeneric<TKey, TValue>(OrderedDictionary<TKey, TValue> _table) where TKey : notnull where TValue : RefBase, new()
    {
        pendings++;
        var name = D2TableMgr.TableName<TValue>();
        LocalAssetMgr.Instance.Load_RefData(name, asset =>
        {
            try
            {
                var rows = D2TableMgr.LoadTable(asset, name, 2, 3);
                D2TableMgr.LoadByTable(_table, rows);
                // Every table the boot loads is one the game needs; a shipped file that is empty or cut short must not pass as loaded.
                if (asset != null && _table.Count == 0) Log.Error(string.Format(D2TableMgr.EmptyTableText, name));
                // Shipped tables end with a line feed; without one the file stopped inside its last line.
                else if (asset is { Text: { Length: > 0 } text } && text[^1] != '\n') Log.Error(string.Format(D2TableMgr.CutShortTableText, name));
            }
            finally
            {
                pendings--;
            }
        });
        while (pendings > 0) yield return null;
    }
}
