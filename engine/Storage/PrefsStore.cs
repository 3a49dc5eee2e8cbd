using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The preferences store: per key one int, float or text. Reads come from memory; the writes of a frame are
/// committed together at the end of the frame (WAL, synchronous NORMAL), and Save commits at once with a
/// full sync. A damaged file is moved aside, never overwritten; a row that cannot be
/// read is left out; a file that cannot be written leaves the run with its saves in memory.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, Text = 2 }

    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Value?> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;
    private SqliteConnection? connection;
    // The frame commit binds and steps prepared statements itself: the command layer makes objects for every
    // row it writes (a reader, boxed values), and this runs every frame something was saved.
    private Statements? statements;
    private byte[] utf8 = new byte[256];
    private Checkpointer? checkpointer;
    private int commitsSinceCheckpoint;
    private int lockWaitSeconds = DefaultLockWaitSeconds;

    /// <summary>Frame commits between two checkpoints of the write-ahead log (off the main thread).</summary>
    internal const int CommitsPerCheckpoint = 120;

    private PrefsStore(string? path) { FilePath = path; }

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved on open, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    public int Count => values.Count;
    public bool HasPendingWrites => pendingDeleteAll || pending.Count > 0;

    /// <summary>A store that is never written to disk.</summary>
    public static PrefsStore InMemory() => new(null);

    public static PrefsStore Open(string path) => Open(path, DefaultLockWaitSeconds);

    /// <summary>How long opening waits for another program's lock on the file (SQLite's default).</summary>
    private const int DefaultLockWaitSeconds = 30;

    internal static PrefsStore Open(string path, int lockWaitSeconds)
    {
        var store = new PrefsStore(path) { lockWaitSeconds = lockWaitSeconds };
        if (store.UnusablePlace() is { } problem)
        {
            Log.Error(problem + "; this run keeps its saves in memory only.");
            return store;
        }
        try
        {
            store.OpenFile();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            store.CloseConnection();
            store.values.Clear();
            if (!File.Exists(path))
            {
                Log.Error($"The preferences store {path} cannot be created ({ex.Message}); this run keeps its saves in memory only.");
                return store;
            }
            if (ex is SqliteException { SqliteErrorCode: SQLITE_READONLY or SQLITE_CANTOPEN })
            {
                // A read-only folder or file system: SQLite cannot make the log's index beside the file, which
                // is not damaged for that. Read it as it stands, and move nothing.
                if (store.ReadWithoutWriting()) store.ReportReadOnly();
                else Log.Error($"The preferences store {path} cannot be opened ({ex.Message}); this run keeps its saves in memory only.");
                return store;
            }
            // Only a file that is there and damaged goes aside: a lock, a full disk or an I/O error says nothing about its contents.
            if (!IsDamage(ex))
            {
                Log.Error($"The preferences store {path} cannot be opened ({ex.Message}); nothing was moved; this run keeps its saves in memory only.");
                return store;
            }
            if (!store.TryMoveAside(ex)) return store;
            try
            {
                store.OpenFile();
            }
            catch (Exception again) when (again is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                store.CloseConnection();
                store.values.Clear();
                Log.Error($"The preferences store {path} cannot be created ({again.Message}); this run keeps its saves in memory only.");
            }
        }
        return store;
    }

    /// <summary>Why the store cannot live at its path at all (a folder in its place, a folder that cannot be made), or null.</summary>
    private string? UnusablePlace()
    {
        if (Directory.Exists(FilePath)) return $"The preferences store {FilePath} is a folder, not a file; nothing was moved";
        var dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir)) return null;
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The folder {dir} of the preferences store cannot be used ({ex.Message})";
        }
    }

    private void OpenFile()
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = lockWaitSeconds }.ToString());
        connection.Open();
        // SQLite opens a file it may not write read-only; the first write says so.
        var readOnly = false;
        try { Exec("PRAGMA journal_mode=WAL;"); }
        catch (SqliteException ex) when (ex.SqliteErrorCode == SQLITE_READONLY) { readOnly = true; }
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("integrity check answered " + (result ?? "nothing"));
        }
        if (!readOnly) Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        if (!readOnly || TableExists()) ReadRows();
        // A file marked read-only (by its permissions or its own header) is known only once a page was read.
        if (readOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            CloseConnection();
            ReportReadOnly();
            return;
        }
        // No frame commit may run a checkpoint with its fsyncs: they run on their own thread, and at Save.
        Exec("PRAGMA wal_autocheckpoint=0;");
        statements = new Statements(connection.Handle!);
        // The commit's own steps wait for another program's lock as the command layer's did, instead of failing.
        raw.sqlite3_busy_timeout(connection.Handle!, lockWaitSeconds * 1000);
        checkpointer = new Checkpointer(FilePath!);
    }

    private const int SQLITE_ERROR = 1;
    private const int SQLITE_READONLY = 8;
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_CANTOPEN = 14;
    private const int SQLITE_NOTADB = 26;

    /// <summary>Whether the open failed on the file's contents: not a database, damaged pages, a failed check, or a schema the store's statements do not fit.</summary>
    private static bool IsDamage(Exception ex) =>
        ex is InvalidDataException || ex is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB or SQLITE_ERROR };

    private void ReportReadOnly()
    {
        Log.Error($"The preferences store {FilePath} is read-only; this run keeps its saves in memory only.");
    }

    /// <summary>Reads the rows of a file that may be neither written nor given a log index; false (and no rows) when even that fails.</summary>
    private bool ReadWithoutWriting()
    {
        string? copy = null;
        try
        {
            var source = Path.GetFullPath(FilePath!);
            if (File.Exists(source + "-wal"))
            {
                // immutable=1 reads the main file alone and would miss the commits still in the log: a private copy of both replays them.
                copy = Path.Combine(Path.GetTempPath(), "ff-store-read-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(copy);
                var db = Path.Combine(copy, "store.db");
                File.Copy(source, db);
                File.Copy(source + "-wal", db + "-wal");
                connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
            }
            else
            {
                var uri = new Uri(source).AbsoluteUri + "?immutable=1";
                connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            }
            connection.Open();
            if (TableExists()) ReadRows();
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            return false;
        }
        finally
        {
            CloseConnection();
            if (copy != null)
            {
                try { Directory.Delete(copy, true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private bool TableExists()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>Loads every row; a row that cannot be read is left out with one error line, the others are kept.</summary>
    private void ReadRows()
    {
        using var read = connection!.CreateCommand();
        read.CommandText = "SELECT key, kind, value, typeof(kind), typeof(value) FROM prefs;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.IsDBNull(0) ? null : reader.GetString(0);
            var kindType = reader.GetString(3);
            var valueType = reader.GetString(4);
            var kind = kindType == "integer" ? reader.GetInt64(1) : -1;
            string? problem = null;
            Value value = default;
            switch ((Kind)kind)
            {
                case Kind.Int when valueType == "integer":
                    value = new Value(Kind.Int, reader.GetInt64(2), 0, null);
                    break;
                case Kind.Float when valueType is "real" or "integer":
                    value = new Value(Kind.Float, 0, reader.GetDouble(2), null);
                    break;
                case Kind.Text when valueType == "text":
                    value = new Value(Kind.Text, 0, 0, reader.GetString(2));
                    break;
                case Kind.Int or Kind.Float or Kind.Text:
                    problem = valueType == "null" ? "its value is NULL" : $"its value is {valueType}, not {((Kind)kind).ToString().ToLowerInvariant()}";
                    break;
                default:
                    problem = "it has an unknown kind " + (reader.IsDBNull(1) ? "NULL" : reader.GetString(1));
                    break;
            }
            if (key == null) problem = "it has no key";
            if (problem != null)
            {
                Log.Error($"The preferences store {FilePath} has a row it cannot read under the key \"{key}\" ({problem}); the game goes on without that key.");
                continue;
            }
            values[key!] = value;
        }
    }

    /// <summary>Moves a file that cannot be read aside with its -wal and -shm; false (and the run stays in memory) when it cannot be moved.</summary>
    private bool TryMoveAside(Exception cause)
    {
        var stamp = World.CurrentOrNull?.WallClock.Now ?? DateTime.Now;
        var aside = $"{FilePath}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{n}";
        try
        {
            File.Move(FilePath!, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            MovedAsidePath = aside;
            Log.Error($"The preferences store {FilePath} could not be read ({cause.Message}); it was moved to {aside} and the game starts with an empty store.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences store {FilePath} could not be read ({cause.Message}) nor moved aside ({ex.Message}); this run keeps its saves in memory only.");
            return false;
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

    /// <summary>The int under the key as the file holds it (64 bits), for callers that check its range themselves.</summary>
    public long GetLong(string key, long defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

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
        try
        {
            WritePending();
        }
        catch (SqliteException ex)
        {
            // Said once; a store that failed a write would fail every frame after it.
            Log.Error($"The preferences store {FilePath} cannot be written ({ex.Message}); this run keeps its saves in memory only.");
            CloseConnection();
            pending.Clear();
            pendingDeleteAll = false;
            return;
        }
        if (++commitsSinceCheckpoint >= CommitsPerCheckpoint)
        {
            commitsSinceCheckpoint = 0;
            checkpointer?.Request();
        }
    }

    private void WritePending()
    {
        var db = connection!.Handle!;
        var st = statements!;
        Step(db, st.Begin);
        try
        {
            if (pendingDeleteAll) Step(db, st.DeleteAll);
            foreach (var (key, v) in pending)
            {
                if (v is not { } value)
                {
                    Check(db, raw.sqlite3_bind_text(st.Delete, 1, Utf8(key)));
                    Step(db, st.Delete);
                    continue;
                }
                Check(db, raw.sqlite3_bind_text(st.Upsert, 1, Utf8(key)));
                Check(db, raw.sqlite3_bind_int64(st.Upsert, 2, (long)value.Kind));
                Check(db, value.Kind switch
                {
                    Kind.Int => raw.sqlite3_bind_int64(st.Upsert, 3, value.I),
                    Kind.Float => raw.sqlite3_bind_double(st.Upsert, 3, value.F),
                    _ => raw.sqlite3_bind_text(st.Upsert, 3, Utf8(value.S!)),
                });
                Step(db, st.Upsert);
            }
            Step(db, st.Commit);
        }
        catch
        {
            // As a disposed transaction would: nothing of this frame stays half written.
            raw.sqlite3_reset(st.Rollback);
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_step(st.Rollback);
            raw.sqlite3_reset(st.Rollback);
            throw;
        }
        pending.Clear();
        pendingDeleteAll = false;
    }

    /// <summary>The text as UTF-8 in a buffer reused across rows (SQLite copies what is bound).</summary>
    private ReadOnlySpan<byte> Utf8(string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, utf8);
        return utf8.AsSpan(0, n);
    }

    private static void Step(sqlite3 db, sqlite3_stmt stmt)
    {
        var rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>The commit's statements, prepared once on the open connection.</summary>
    private sealed class Statements : IDisposable
    {
        public readonly sqlite3_stmt Begin, Commit, Rollback, DeleteAll, Upsert, Delete;

        public Statements(sqlite3 db)
        {
            Begin = Prepare(db, "BEGIN IMMEDIATE;");
            Commit = Prepare(db, "COMMIT;");
            Rollback = Prepare(db, "ROLLBACK;");
            DeleteAll = Prepare(db, "DELETE FROM prefs;");
            Upsert = Prepare(db, "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
            Delete = Prepare(db, "DELETE FROM prefs WHERE key = ?1;");
        }

        private static sqlite3_stmt Prepare(sqlite3 db, string sql)
        {
            Check(db, raw.sqlite3_prepare_v2(db, sql, out var stmt));
            return stmt;
        }

        public void Dispose()
        {
            foreach (var stmt in new[] { Begin, Commit, Rollback, DeleteAll, Upsert, Delete }) stmt?.Dispose();
        }
    }

    /// <summary>Commits now and makes everything committed so far durable (full sync).</summary>
    public void Save()
    {
        if (connection == null) { CommitFrame(); return; }
        Exec("PRAGMA synchronous=FULL;");
        try
        {
            CommitFrame();
            if (connection == null) return;
            // A checkpoint the thread is running would leave this one busy, and the frames after its start unsynced: wait for it.
            lock (checkpointer?.Gate ?? connection) Exec("PRAGMA wal_checkpoint(PASSIVE);");
            commitsSinceCheckpoint = 0;
        }
        finally
        {
            if (connection != null) Exec("PRAGMA synchronous=NORMAL;");
        }
    }

    private void CloseConnection()
    {
        checkpointer?.Dispose(); checkpointer = null;
        statements?.Dispose(); statements = null;
        connection?.Dispose(); connection = null;
    }

    public void Dispose()
    {
        // The checkpoint thread ends first; the last Save checkpoints on this thread.
        checkpointer?.Dispose();
        checkpointer = null;
        try { if (connection != null) Save(); }
        finally { CloseConnection(); }
    }

    /// <summary>
    /// Checkpoints the write-ahead log on a thread of its own with its own connection, so the main thread's
    /// commits never wait on the copy into the database and its fsyncs. A checkpoint that fails (busy, say)
    /// leaves the log to the next one or to Save.
    /// </summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly string path;
        private readonly AutoResetEvent wake = new(false);
        private Thread? thread;
        private volatile bool stopping;

        /// <summary>Held while this thread checkpoints.</summary>
        public object Gate { get; } = new();

        public Checkpointer(string path) { this.path = path; }

        /// <summary>Wakes the thread, which is started by the first request: a short run never needs it.</summary>
        public void Request()
        {
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "store checkpoint" };
                thread.Start();
            }
            wake.Set();
        }

        private void Run()
        {
            SqliteConnection? c = null;
            try
            {
                while (true)
                {
                    wake.WaitOne();
                    if (stopping) return;
                    try
                    {
                        if (c == null)
                        {
                            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
                            c.Open();
                        }
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                        lock (Gate) cmd.ExecuteNonQuery();
                    }
                    catch (SqliteException)
                    {
                        c?.Dispose();
                        c = null;
                    }
                }
            }
            finally
            {
                c?.Dispose();
            }
        }

        public void Dispose()
        {
            stopping = true;
            wake.Set();
            thread?.Join();
            wake.Dispose();
        }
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
