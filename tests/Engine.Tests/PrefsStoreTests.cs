/*
 * Checks a key-value store kept in an SQLite file: what reaches the disk and when, and what
 * survives locks, damage and killed processes. Values are set in memory, written by CommitFrame or
 * Save, and then read back through a separate connection or a reopened store. Some tests open the
 * store directly, others through a headless host on the same folder, which also collects the
 * reported errors. The crash tests run a writer in a child process and kill it, and the checkpoint
 * tests watch the size and bytes of the database file itself.
 */
using Engine;
using Microsoft.Data.Sqlite;
using Tests.Shared;

namespace Engine.Tests;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own and no test
    /// sees another's database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(dir, "prefs.db");

    public PrefsStoreTests()
    {
        Log.EchoToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, so the pools are emptied
        // before the folder is deleted. A folder that still cannot be removed is left behind
        // without failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What another reader of the file sees, bypassing the store's memory.</summary>
    private Dictionary<string, object> OnDisk()
    {
        var result = new Dictionary<string, object>();
        // Unpooled, so the handle is really closed on return and cannot affect later steps on the
        // file. Values come back as SQLite's own types: long for an integer, double for a float
        // and string for a text, which is why callers compare with 2000L and not 2000.
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetValue(1);
        return result;
    }

    [Fact]
    public void A_frame_commit_writes_every_kind_and_makes_no_objects_per_row()
    {
        const int rows = 300;
        var keys = Enumerable.Range(0, rows).Select(i => "key_" + i).ToArray();
        // Longer than the commit's first text buffer, and not ASCII.
        var longText = string.Concat(Enumerable.Repeat("Grüße 工厂 ", 40));
        // Only every third text is stored, where i % 3 is 2: key 2 is the empty one, key 5 a short
        // one, and key 14 a long one since 14 is also a multiple of 7. The long text has 360
        // characters but 600 bytes in UTF-8, so a buffer sized by characters would be too small.
        var texts = Enumerable.Range(0, rows).Select(i => i == 2 ? "" : i % 7 == 0 ? longText + i : "text " + i).ToArray();
        using var store = PrefsStore.Open(DbPath);
        void Write(int round)
        {
            for (int i = 0; i < rows; i++)
            {
                switch (i % 3)
                {
                    case 0: store.SetInt(keys[i], round * 1000 + i); break;
                    case 1: store.SetFloat(keys[i], round + i * 0.5f); break;
                    default: store.SetString(keys[i], texts[i]); break;
                }
            }
        }
        // The first round is a warm-up: it creates the rows, and whatever the store builds once is
        // built outside the measurement.
        Write(1);
        store.CommitFrame();
        Write(2);
        store.DeleteKey(keys[1]);
        var before = GC.GetAllocatedBytesForCurrentThread();
        store.CommitFrame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 2048 bytes over 300 rows is under 7 bytes a row, less than the smallest .NET object, so
        // even one object per row would fail. The counter covers this thread only.
        Assert.True(bytes < 2048, $"{bytes} B for a commit of {rows} rows");

        var disk = OnDisk();
        Assert.Equal(rows - 1, disk.Count);
        Assert.False(disk.ContainsKey(keys[1]));
        // Round 2 must have replaced round 1: key 0 holds 2 x 1000 + 0, and key 4 holds 2 + 4 x
        // 0.5 = 4.
        Assert.Equal(2000L, disk[keys[0]]);
        Assert.Equal(2 + 4 * 0.5, (double)disk[keys[4]], 5);
        Assert.Equal(texts[14], disk[keys[14]]);
        Assert.Equal(texts[5], disk[keys[5]]);
        // An empty text stays a text, not a missing value.
        Assert.Equal("", disk[keys[2]]);
    }

    [Fact]
    public void A_frame_commit_waits_for_another_programs_short_write_lock_instead_of_giving_up()
    {
        using var host = new HeadlessHost(dir);
        var store = host.World.Prefs!;
        store.SetInt("a", 1);
        store.CommitFrame();
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var lockIt = other.CreateCommand())
        {
            // BEGIN IMMEDIATE takes the write lock at once, and it is held before the releasing
            // thread starts, so the next frame commit runs into it.
            lockIt.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs VALUES ('theirs', 0, 7);";
            lockIt.ExecuteNonQuery();
        }
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            using var commit = other.CreateCommand();
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        });
        release.Start();
        store.SetInt("a", 2);
        store.CommitFrame();
        // The other connection is used by one thread at a time: the join ends the releasing
        // thread's use of it. The write after it shows that the store still commits once it has
        // had to wait.
        release.Join();
        store.SetInt("a", 3);
        store.CommitFrame();

        Assert.Empty(host.Errors);
        var disk = OnDisk();
        Assert.Equal(3L, disk["a"]);
        Assert.Equal(7L, disk["theirs"]);
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_a_reopen()
    {
        // The block disposes the first store before the second opens, so the values below can come
        // only from the file.
        using (var store = PrefsStore.Open(DbPath))
        {
            store.SetInt("i", 42);
            store.SetFloat("f", 0.25f);
            store.SetString("s", "héllo\t{\"target\":[1]}");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.Save();
        }
        using var again = PrefsStore.Open(DbPath);
        Assert.Equal(42, again.GetInt("i"));
        Assert.Equal(0.25f, again.GetFloat("f"));
        Assert.Equal("héllo\t{\"target\":[1]}", again.GetString("s"));
        Assert.False(again.HasKey("gone"));
        // Reading a key as another kind gives the default.
        Assert.Equal(7, again.GetInt("s", 7));
        Assert.Equal("d", again.GetString("i", "d"));
        // Not even an integer is converted to a float: the kind must match exactly, or the
        // caller's default comes back.
        Assert.Equal(-1f, again.GetFloat("i", -1f));
        again.DeleteAll();
        again.Save();
        Assert.Empty(OnDisk());
    }

    [Fact]
    public void A_frames_writes_reach_the_file_at_the_end_of_the_frame_and_Save_writes_at_once()
    {
        using var host = new HeadlessHost(dir);
        var store = host.World.Prefs!;
        store.SetInt("a", 1);
        // The query itself succeeds, so the table already exists once the host is up; only the row
        // is missing until the frame ends.
        Assert.False(OnDisk().ContainsKey("a"));
        host.RunFrame();
        Assert.Equal(1L, OnDisk()["a"]);
        store.SetInt("b", 2);
        store.Save();
        Assert.Equal(2L, OnDisk()["b"]);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_reported_and_replaced_by_an_empty_store()
    {
        // Plain text lacks the header of an SQLite file, so opening it as a database fails. The
        // old bytes must survive unchanged under the new name, so that a user's data can still be
        // examined.
        File.WriteAllText(DbPath, "this is not a database, just some bytes that happen to be here");
        using var host = new HeadlessHost(dir);
        var store = host.World.Prefs!;
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.MovedAsidePath);
        Assert.StartsWith(DbPath + ".damaged-", store.MovedAsidePath);
        Assert.Equal("this is not a database, just some bytes that happen to be here", File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(host.Errors, e => e.Message.Contains("moved to"));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1L, OnDisk()["fresh"]);
    }

    [Fact]
    public void A_store_another_program_holds_locked_is_left_in_place_and_the_run_stays_in_memory()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var create = c.CreateCommand();
            create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO prefs VALUES ('kept', 0, 41);";
            create.ExecuteNonQuery();
        }
        // The host is here to collect errors only; it must not open the store itself, since the
        // test opens it below with a short lock wait.
        using var host = new HeadlessHost(dir, openStore: false);
        using (var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            holder.Open();
            // The transaction stays open, with a row written, while the store tries to open the
            // file, so the store meets a lock and not damage. The one-second wait keeps the test
            // short.
            using var tx = holder.BeginTransaction();
            using (var write = holder.CreateCommand())
            {
                write.CommandText = "INSERT INTO prefs VALUES ('holder', 0, 1);";
                write.ExecuteNonQuery();
            }
            using var store = PrefsStore.Open(DbPath, lockWaitSeconds: 1);
            Assert.Null(store.MovedAsidePath);
            var error = Assert.Single(host.Errors).Message;
            Assert.Contains("nothing was moved; this run keeps its saves in memory only.", error);
            store.SetInt("fresh", 1);
            store.Save();
            tx.Commit();
        }
        // The database must be the only file in the folder: no copy moved aside and no leftover
        // log. The old row is intact, and the value saved during the run never reached the disk.
        Assert.Equal(Directory.GetFiles(dir).Select(Path.GetFileName), [GameHost.StoreFileName]);
        var disk = OnDisk();
        Assert.Equal(41L, disk["kept"]);
        Assert.False(disk.ContainsKey("fresh"));
    }

    [Fact]
    public void A_store_read_without_a_log_index_still_reads_the_commits_in_its_log()
    {
        // Killed before its first checkpoint, the writer leaves every commit in the log.
        using (var child = new ChildRun(Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll"), [DbPath]))
        {
            Assert.True(child.WaitForLine("committed 40"), "the writer stopped: " + child.Output);
            child.Signal(ChildRun.SIGKILL);
            Assert.NotNull(child.WaitForExit());
        }
        // A log index that cannot be made (as in a read-only folder, which root cannot have): a link to nowhere.
        File.Delete(DbPath + "-shm");
        File.CreateSymbolicLink(DbPath + "-shm", Path.Combine(dir, "missing", "shm"));
        // Database and log are compared byte for byte at the end, so reading the commits must not
        // fold the log into the database or change either file.
        var before = File.ReadAllBytes(DbPath).Concat(File.ReadAllBytes(DbPath + "-wal")).ToArray();

        using var host = new HeadlessHost(dir);
        var store = host.World.Prefs!;
        Assert.Contains("is read-only; this run keeps its saves in memory only.", Assert.Single(host.Errors).Message);
        // The writer keeps running between printing its line and being killed, so the last frame
        // may be later than 40 but not earlier.
        Assert.True(int.Parse(store.GetString("last", "0")) >= 40, "the commits in the log were not read");
        Assert.Equal(40, store.GetInt("k40_0"));
        Assert.Equal(before, File.ReadAllBytes(DbPath).Concat(File.ReadAllBytes(DbPath + "-wal")));
    }

    [Fact]
    public void A_process_killed_mid_stream_leaves_every_committed_frame_readable()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        // The last round runs through two checkpoints of the store's own thread.
        foreach (var lastCommitted in new[] { 40, 77, 114, 2 * PrefsStore.CommitsPerCheckpoint + 17 })
        {
            using (var child = new ChildRun(writer, [DbPath]))
            {
                Assert.True(child.WaitForLine($"committed {lastCommitted}"), "the writer stopped: " + child.Output);
                child.Signal(ChildRun.SIGKILL); // no handlers, no flush
                Assert.NotNull(child.WaitForExit());
            }

            using var store = PrefsStore.Open(DbPath);
            Assert.Null(store.MovedAsidePath);
            var last = int.Parse(store.GetString("last", "0"));
            Assert.True(last >= lastCommitted, $"frame {lastCommitted} was committed but the store holds only {last}");
            for (var n = 1; n <= last; n++)
                for (var j = 0; j < 5; j++)
                    Assert.Equal(n, store.GetInt($"k{n}_{j}", -1));
            // A frame is all or nothing.
            Assert.False(store.HasKey($"k{last + 1}_0"));
            // The next round's writer must start from no database, so the file goes together with
            // its log and log index; a log left behind would belong to a database that is gone.
            SqliteConnection.ClearAllPools();
            File.Delete(DbPath);
            File.Delete(DbPath + "-wal");
            File.Delete(DbPath + "-shm");
        }
    }

    [Fact]
    public void Frame_commits_never_checkpoint_the_log_and_a_thread_of_its_own_does()
    {
        using var store = PrefsStore.Open(DbPath);
        // Each frame writes 40 texts of 1,000 characters, about 40 KB, so 4,000,000 bytes take up
        // to some 100 frames. A much smaller CommitsPerCheckpoint would need a lower threshold in
        // the last assertion.
        var page = new string('x', 1000);
        void Frame(int n)
        {
            for (var j = 0; j < 40; j++) store.SetString($"f{n}_{j}", page);
            store.CommitFrame();
        }
        // Some 4 MB of log: far past the 1,000 pages at which SQLite would checkpoint inside a commit.
        for (var n = 1; n < PrefsStore.CommitsPerCheckpoint; n++) Frame(n);
        Assert.True(new FileInfo(DbPath).Length <= 8192, "a frame commit copied the log into the database");

        // This commit completes the count and sets off the checkpoint. The copying happens on
        // another thread, so the test polls the file's length instead of expecting it to have
        // grown on return.
        Frame(PrefsStore.CommitsPerCheckpoint);
        Assert.True(SpinWait.SpinUntil(() => new FileInfo(DbPath).Length > 4_000_000, TimeSpan.FromSeconds(20)), "no checkpoint ran");
    }

    [Fact]
    public void Save_during_a_background_checkpoint_still_brings_every_commit_into_the_file()
    {
        using var store = PrefsStore.Open(DbPath);
        var page = new string('x', 1000);
        for (var n = 1; n <= PrefsStore.CommitsPerCheckpoint; n++)
        {
            for (var j = 0; j < 40; j++) store.SetString($"f{n}_{j}", page);
            store.CommitFrame();
        }
        // The thread is copying some 4 MB of log; a frame commits after its start, then Save.
        Assert.True(SpinWait.SpinUntil(() => new FileInfo(DbPath).Length > 8192, TimeSpan.FromSeconds(20)), "no checkpoint ran");
        store.SetString("after", "marker-after-the-background-checkpoint");
        store.CommitFrame();
        store.Save();
        // The raw bytes are searched because an SQL query would also read the log and find the
        // marker there. The marker is short enough to lie in one piece within a page.
        var file = File.ReadAllBytes(DbPath);
        Assert.True(file.AsSpan().IndexOf("marker-after-the-background-checkpoint"u8) >= 0, "Save returned with a commit only in the log");
    }

    /// <summary>
    /// A missing or relative XDG_DATA_HOME falls back to .local/share under the home folder. The
    /// application's name is appended in both cases, whereas an override is used exactly as given.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/u", null, "/home/u/.local/share/factory-floor")]
    [InlineData("/x/data", "/home/u", null, "/x/data/factory-floor")]
    [InlineData("relative", "/home/u", null, "/home/u/.local/share/factory-floor")]
    [InlineData("/x/data", "/home/u", "/tmp/mine", "/tmp/mine")]
    public void The_data_folder_follows_XDG_and_the_override(string? xdg, string home, string? over, string expected)
    {
        // Environment variables belong to the whole process, so both are put back even when the
        // assertion fails; setting one to null removes it.
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, DataFolder.Resolve("factory-floor", over));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
