using System.Text.RegularExpressions;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private IPreferenceStore Open() => PreferenceStoreOpener.Open(_dir, _log.Add);

    private string[] BrokenFiles() => Directory.GetFiles(_dir, "prefs.db.broken-*");

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void IntsAndStringsShareOneKeySpace(string kind)
    {
        var store = kind == "sqlite" ? Open() : new MemoryPreferenceStore();
        using var _ = store as IDisposable;
        Assert.Equal(kind == "sqlite" ? typeof(SqlitePreferenceStore) : typeof(MemoryPreferenceStore), store.GetType());

        Assert.False(store.HasKey("level"));
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.Equal("none", store.GetString("level", "none"));

        store.SetInt("level", 3);
        Assert.True(store.HasKey("level"));
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal("none", store.GetString("level", "none"));

        store.SetString("level", "three");
        Assert.Equal("three", store.GetString("level"));
        Assert.Equal(-1, store.GetInt("level", -1));

        store.SetInt("level", 4);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("", store.GetString("level"));

        store.DeleteKey("level");
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
        store.DeleteKey("never-set");
        Assert.Empty(_log);
    }

    [Fact]
    public void ValuesSurviveReopening()
    {
        using (var store = (SqlitePreferenceStore)Open())
        {
            store.SetInt("unlocked", 12);
            store.SetInt("negative", int.MinValue);
            store.SetString("name", "Ada; DROP TABLE prefs; --'\"");
            store.SetString("emoji", "✓ 水");
            store.SetInt("volume", 5);
            store.SetInt("volume", 8);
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
        Assert.Equal(bytes, File.ReadAllBytes(broken));
        var line = Assert.Single(_log);
        Assert.Contains(DbPath, line);
        Assert.Contains(broken, line);
        Assert.Contains("not a database", line);

        using var reopened = (SqlitePreferenceStore)Open();
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Single(_log);
    }

    [Fact]
    public void MovingAsideNeverOverwritesAnEarlierBrokenFile()
    {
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
        using var first = (SqlitePreferenceStore)Open();
        first.SetInt("level", 5);

        var second = Open();

        Assert.IsType<MemoryPreferenceStore>(second);
        var line = Assert.Single(_log);
        Assert.Contains(DbPath, line);
        Assert.Contains("memory", line);
        Assert.Empty(BrokenFiles());
        second.SetInt("level", 99);

        first.SetInt("stars", 3);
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

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
