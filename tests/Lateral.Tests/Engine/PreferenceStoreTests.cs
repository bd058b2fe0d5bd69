/*
 * Tests the saved preferences through PreferenceStoreOpener, which returns a SQLite store when the
 * file can be used and a memory store when it cannot. Each test has its own folder and collects
 * the opener's messages in _log, so an empty log means a clean open and a single line means one
 * reported fault. Most tests write, dispose the store and open it again, because only a second
 * open shows what reached the disk. The fault tests also compare raw file bytes to prove that no
 * saved data was overwritten.
 */
using System.Text.RegularExpressions;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Not created here: opening a store has to create it, and tests that plant a file create it
    /// first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // The memory case never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private IPreferenceStore Open() => PreferenceStoreOpener.Open(_dir, _log.Add);

    /// <summary>
    /// The pattern also matches names with a counter after the time stamp. The folder must exist,
    /// or GetFiles throws.
    /// </summary>
    private string[] BrokenFiles() => Directory.GetFiles(_dir, "prefs.db.broken-*");

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void IntsAndStringsShareOneKeySpace(string kind)
    {
        var store = kind == "sqlite" ? Open() : new MemoryPreferenceStore();
        // The variable may be null for a store that is not disposable, which using accepts.
        using var _ = store as IDisposable;
        Assert.Equal(kind == "sqlite" ? typeof(SqlitePreferenceStore) : typeof(MemoryPreferenceStore), store.GetType());

        Assert.False(store.HasKey("level"));
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.Equal("none", store.GetString("level", "none"));

        store.SetInt("level", 3);
        Assert.True(store.HasKey("level"));
        Assert.Equal(3, store.GetInt("level"));
        // A key holds one value of one type. Reading it as the other type gives the caller's
        // default, not a conversion such as "3".
        Assert.Equal("none", store.GetString("level", "none"));

        store.SetString("level", "three");
        Assert.Equal("three", store.GetString("level"));
        Assert.Equal(-1, store.GetInt("level", -1));

        // Setting an int over a string drops the string, just as the string dropped the int
        // before.
        store.SetInt("level", 4);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("", store.GetString("level"));

        store.DeleteKey("level");
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
        // Deleting a key that does not exist is allowed and logs nothing.
        store.DeleteKey("never-set");
        Assert.Empty(_log);
    }

    [Fact]
    public void ValuesSurviveReopening()
    {
        // The block disposes the store before the second open; while it is held, another open
        // would get a memory store.
        using (var store = (SqlitePreferenceStore)Open())
        {
            store.SetInt("unlocked", 12);
            store.SetInt("negative", int.MinValue);
            // Quotes and SQL text must come back unchanged, which would fail if values were pasted
            // into the statement.
            store.SetString("name", "Ada; DROP TABLE prefs; --'\"");
            store.SetString("emoji", "✓ 水");
            store.SetInt("volume", 5);
            store.SetInt("volume", 8);
            // The change of type has to reach the disk as well, leaving no int behind to be read
            // after reopening.
            store.SetInt("switches", 1);
            store.SetString("switches", "on");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
        }

        using (var store = (SqlitePreferenceStore)Open())
        {
            Assert.Equal(12, store.GetInt("unlocked"));
            Assert.Equal(int.MinValue, store.GetInt("negative"));
            Assert.Equal("Ada; DROP TABLE prefs; --'\"", store.GetString("name"));
            Assert.Equal("✓ 水", store.GetString("emoji"));
            Assert.Equal(8, store.GetInt("volume"));
            Assert.Equal("on", store.GetString("switches"));
            Assert.Equal(-1, store.GetInt("switches", -1));
            Assert.False(store.HasKey("gone"));
        }
        Assert.Empty(_log);
        Assert.Empty(BrokenFiles());
    }

    [Theory]
    [InlineData("random")]
    [InlineData("text")]
    public void CorruptFileIsMovedAsideAndAFreshStoreStarts(string content)
    {
        Directory.CreateDirectory(_dir);
        var bytes = content == "random" ? RandomBytes(4096) : "volume=8\nlevel=3\n"u8.ToArray();
        File.WriteAllBytes(DbPath, bytes);

        using (var store = (SqlitePreferenceStore)Open())
        {
            Assert.False(store.HasKey("level"));
            store.SetInt("level", 2);
        }

        var broken = Assert.Single(BrokenFiles());
        Assert.Matches(@"prefs\.db\.broken-\d{8}-\d{6}$", broken);
        // The damaged file is kept byte for byte, so anything in it can still be recovered by
        // hand.
        Assert.Equal(bytes, File.ReadAllBytes(broken));
        var line = Assert.Single(_log);
        Assert.Contains(DbPath, line);
        Assert.Contains(broken, line);
        Assert.Contains("not a database", line);

        // The replacement opens without a new log line, so it is a sound database and not another
        // broken file.
        using var reopened = (SqlitePreferenceStore)Open();
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Single(_log);
    }

    [Fact]
    public void MovingAsideNeverOverwritesAnEarlierBrokenFile()
    {
        // The fixed clock produces the same stamp as the planted name and so forces a collision,
        // which the newcomer settles by taking the suffix -1.
        var stamp = new DateTime(2024, 1, 2, 3, 4, 5);
        Directory.CreateDirectory(_dir);
        var earlier = DbPath + ".broken-20240102-030405";
        File.WriteAllText(earlier, "earlier");
        File.WriteAllText(DbPath, "later");

        using (var store = PreferenceStoreOpener.Open(_dir, _log.Add, () => stamp) as IDisposable)
            Assert.IsType<SqlitePreferenceStore>(store);

        Assert.Equal("earlier", File.ReadAllText(earlier));
        Assert.Equal("later", File.ReadAllText(earlier + "-1"));
        Assert.Equal(2, BrokenFiles().Length);
        Assert.Single(_log);
    }

    [Fact]
    public void FileHeldByAnotherCopyIsLeftAloneAndMemoryIsUsed()
    {
        // Stays open while the second store is opened, which is what makes the file unavailable.
        using var first = (SqlitePreferenceStore)Open();
        first.SetInt("level", 5);

        var second = Open();

        Assert.IsType<MemoryPreferenceStore>(second);
        var line = Assert.Single(_log);
        Assert.Contains(DbPath, line);
        Assert.Contains("memory", line);
        Assert.Empty(BrokenFiles());
        // Goes to memory only: after reopening, the level is still the first store's 5.
        second.SetInt("level", 99);

        first.SetInt("stars", 3);
        // Releases the file for the reopening. The using disposes the store once more at the end,
        // so Dispose has to stand a second call.
        first.Dispose();
        using var reopened = (SqlitePreferenceStore)Open();
        Assert.Equal(5, reopened.GetInt("level"));
        Assert.Equal(3, reopened.GetInt("stars"));
    }

    [Fact]
    public void UnusableDataFolderGivesAMemoryStore()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // A folder cannot be created beneath a regular file, so this path fails whatever rights
        // the user has.
        var dataDir = Path.Combine(file, "sub");

        var store = PreferenceStoreOpener.Open(dataDir, _log.Add);

        Assert.IsType<MemoryPreferenceStore>(store);
        var line = Assert.Single(_log);
        Assert.Contains(dataDir, line);
        Assert.Contains("memory only", line);
        store.SetString("name", "Ada");
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// A saved file meets a fault: a disk that fills during the run, a folder and file that cannot be
    /// written, a file cut inside its last page. The saved progress is always shown, the game goes on
    /// with its changes in memory, one line says what happened, and nothing saved is lost.
    /// </summary>
    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only")]
    [InlineData("cut short")]
    public void SavedProgressSurvivesAStoreFault(string fault)
    {
        // About as many keys as the game keeps: three pages, the last one the key index.
        using (var saving = (SqlitePreferenceStore)Open())
        {
            saving.SetInt("MaxLevel", 7);
            saving.SetString("name", "Ada");
            for (int i = 0; i < 12; i++) saving.SetInt($"key{i:00}", i);
        }
        var saved = File.ReadAllBytes(DbPath);
        // Guards the premise of the cut. With pages of 4096 bytes, 10,000 bytes keep two whole
        // pages (8192) and 1808 bytes of the third.
        Assert.True(saved.Length > 10_000);
        if (fault == "cut short") File.WriteAllBytes(DbPath, saved[..10_000]);

        // Locked only after the progress is saved, and before the store under test opens.
        using var readOnly = fault == "read-only" ? new ReadOnlyFolder(_dir, DbPath) : null;
        var store = Open();
        try
        {
            // Set after opening, so the store starts normally and meets the fault in the middle of
            // the run.
            if (fault == "full disk") ((SqlitePreferenceStore)store).LimitGrowthForTests(0);
            Assert.Equal(7, store.GetInt("MaxLevel"));
            Assert.Equal("Ada", store.GetString("name"));

            store.SetString("big", new string('x', 64 * 1024)); // needs pages the disk no longer has
            store.SetInt("MaxLevel", 8);
            store.DeleteKey("name");
            // From here the changes must be readable in every case, whether they live in the file
            // or only in memory.
            Assert.Equal(8, store.GetInt("MaxLevel"));
            Assert.Equal(64 * 1024, store.GetString("big").Length);
            Assert.False(store.HasKey("name"));
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
        // Compared while the lock is still on, so it shows what the store itself left behind.
        if (fault == "read-only") Assert.Equal(saved, File.ReadAllBytes(DbPath));
        // Write access has to return before the file is reopened and the folder deleted. The using
        // repeats this at the end, which only sets the same state again.
        readOnly?.Dispose();

        var line = Assert.Single(_log);
        Assert.Contains(DbPath, line);
        using var reopened = (SqlitePreferenceStore)Open();
        switch (fault)
        {
            case "full disk":
                Assert.Contains("disk is full", line);
                Assert.Contains("memory only", line);
                // The file holds what was saved before the disk filled, and nothing after.
                Assert.Equal(7, reopened.GetInt("MaxLevel"));
                Assert.Equal("Ada", reopened.GetString("name"));
                Assert.False(reopened.HasKey("big"));
                break;
            case "read-only":
                Assert.Contains("saved progress is shown", line);
                // The 8 was kept in memory only, so the file still says 7.
                Assert.Equal(7, reopened.GetInt("MaxLevel"));
                break;
            case "cut short":
                var broken = Assert.Single(BrokenFiles());
                Assert.Equal(saved[..10_000], File.ReadAllBytes(broken));
                // The rescued rows go into a new, writable file, so here the later change to 8 is
                // saved too.
                Assert.Contains("carried", line);
                // The rows that could be read came along once each, and the new file is sound.
                Assert.Equal(8, reopened.GetInt("MaxLevel"));
                Assert.Equal(11, reopened.GetInt("key11"));
                // Lets go of the file so that DuplicateKeys can open it with its own connection.
                reopened.Dispose();
                Assert.Equal(0, DuplicateKeys(DbPath));
                break;
        }
        // Reopening after the fault must not report anything further.
        Assert.Single(_log);
    }

    /// <summary>
    /// Counts the keys that have more than one row, so 0 means every key is unique. It asks the
    /// file directly because the store's getters return one value and would hide a duplicate.
    /// Pooling is off so that the file is closed on return and the folder can be deleted.
    /// </summary>
    private static long DuplicateKeys(string db)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM (SELECT key FROM prefs GROUP BY key HAVING COUNT(*) > 1);";
        return (long)q.ExecuteScalar()!;
    }

    /// <summary>
    /// Makes a folder and its file unwritable for the test's life: by permissions, or, for root (whom
    /// permissions do not stop), by the immutable attribute.
    /// </summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string[] _paths;
        private readonly bool _root = Environment.UserName == "root";

        public ReadOnlyFolder(string dir, string file)
        {
            _paths = [file, dir];
            foreach (var p in _paths) Set(p, on: true);
        }

        public void Dispose()
        {
            foreach (var p in _paths.Reverse()) Set(p, on: false);
        }

        private void Set(string path, bool on)
        {
            if (OperatingSystem.IsWindows())
            {
                // The folder is not a file, so on Windows only the database file is made
                // read-only.
                if (File.Exists(path)) File.SetAttributes(path, on ? FileAttributes.ReadOnly : FileAttributes.Normal);
                return;
            }
            if (!_root)
            {
                // The execute bit stays on because a folder without it cannot be entered, and the
                // saved file must remain readable.
                File.SetUnixFileMode(path, on
                    ? UnixFileMode.UserRead | UnixFileMode.UserExecute
                    : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                return;
            }
            using var chattr = System.Diagnostics.Process.Start("chattr", [on ? "+i" : "-i", path]);
            chattr.WaitForExit();
            // Without this the test would go on with a writable folder and no fault to meet.
            if (chattr.ExitCode != 0) throw new InvalidOperationException($"chattr could not make {path} read-only");
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
