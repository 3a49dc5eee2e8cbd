using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The preferences store: per key one int, float or text. Reads come from memory; the writes of a frame are
/// committed together at the end of the frame (WAL, synchronous NORMAL), and Save commits at once with a
/// full sync. A file that cannot be opened or read is moved aside, never overwritten.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, Text = 2 }

    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value?> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;

    private PrefsStore(string? path) { FilePath = path; }

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved on open, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    public int Count => values.Count;
    public bool HasPendingWrites => pendingDeleteAll || pending.Count > 0;

    /// <summary>A store that is never written to disk.</summary>
    public static PrefsStore InMemory() => new(null);

    public static PrefsStore Open(string path)
    {
        var store = new PrefsStore(path);
        try
        {
            store.OpenFile();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException)
        {
            store.CloseConnection();
            store.values.Clear();
            try
            {
                store.MoveAside(ex);
                store.OpenFile();
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                store.CloseConnection();
                Log.Error($"The preferences store {path} cannot be created ({again.Message}); this run keeps its saves in memory only.");
            }
        }
        return store;
    }

    private void OpenFile()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("integrity check answered " + (result ?? "nothing"));
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var kind = (Kind)reader.GetInt64(1);
                values[key] = kind switch
                {
                    Kind.Int => new Value(Kind.Int, reader.GetInt64(2), 0, null),
                    Kind.Float => new Value(Kind.Float, 0, reader.GetDouble(2), null),
                    Kind.Text => new Value(Kind.Text, 0, 0, reader.IsDBNull(2) ? "" : reader.GetString(2)),
                    _ => throw new InvalidDataException($"key {key} has an unknown kind {(long)kind}"),
                };
            }
        }
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$v", SqliteType.Blob);
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    private void MoveAside(Exception cause)
    {
        var stamp = World.CurrentOrNull?.WallClock.Now ?? DateTime.Now;
        var aside = $"{FilePath}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{n}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath!, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            MovedAsidePath = aside;
            Log.Error($"The preferences store {FilePath} could not be read ({cause.Message}); it was moved to {aside} and the game starts with an empty store.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences store {FilePath} could not be read ({cause.Message}) nor moved aside ({ex.Message}).");
            throw new IOException("cannot move the damaged store aside", ex);
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The int under the key; the default when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        pending[key] = null;
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        pendingDeleteAll = true;
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        pending[key] = value;
    }

    /// <summary>Writes what changed since the last commit in one transaction.</summary>
    public void CommitFrame()
    {
        if (!HasPendingWrites) return;
        if (connection == null) { pending.Clear(); pendingDeleteAll = false; return; }
        using var tx = connection.BeginTransaction();
        upsert!.Transaction = tx;
        delete!.Transaction = tx;
        if (pendingDeleteAll)
        {
            using var all = connection.CreateCommand();
            all.Transaction = tx;
            all.CommandText = "DELETE FROM prefs;";
            all.ExecuteNonQuery();
        }
        foreach (var (key, v) in pending)
        {
            if (v is not { } value)
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = (long)value.Kind;
            upsert.Parameters[2].SqliteType = value.Kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            upsert.Parameters[2].Value = value.Kind switch { Kind.Int => value.I, Kind.Float => value.F, _ => value.S! };
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
        pending.Clear();
        pendingDeleteAll = false;
    }

    /// <summary>Commits now and makes everything committed so far durable (full sync).</summary>
    public void Save()
    {
        if (connection == null) { CommitFrame(); return; }
        Exec("PRAGMA synchronous=FULL;");
        try
        {
            CommitFrame();
            Exec("PRAGMA wal_checkpoint(PASSIVE);");
        }
        finally
        {
            Exec("PRAGMA synchronous=NORMAL;");
        }
    }

    private void CloseConnection()
    {
        upsert?.Dispose(); upsert = null;
        delete?.Dispose(); delete = null;
        connection?.Dispose(); connection = null;
    }

    public void Dispose()
    {
        try { if (connection != null) Save(); }
        finally { CloseConnection(); }
    }
}

/// <summary>The folder where the game keeps its saves.</summary>
public static class DataFolder
{
    /// <summary>The override when given; else $XDG_DATA_HOME/game, else ~/.local/share/game.</summary>
    public static string Resolve(string gameFolder, string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(HomeFolder(), ".local", "share");
        return Path.Combine(baseDir, gameFolder);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrWhiteSpace(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}

/// <summary>The current world's preferences store.</summary>
public static class Prefs
{
    /// <summary>The store of the running world; a world started without one gets a store in memory.</summary>
    public static PrefsStore Store
    {
        get
        {
            var world = World.Current;
            return world.Prefs ??= PrefsStore.InMemory();
        }
    }
}
