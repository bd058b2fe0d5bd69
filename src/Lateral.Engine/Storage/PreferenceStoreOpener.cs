using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lateral.Engine;

/// <summary>
/// Opens the player's preference file, <c>prefs.db</c> in the data folder, and never lets a bad folder or
/// file stop the game: an unusable folder or a file held by another running copy gives a memory-only
/// store for this run; a file that cannot be written (a read-only folder, a full disk) is read as it is
/// and this run's changes stay in memory; a corrupt or damaged file is moved aside (never deleted) and a
/// fresh one started with the rows that could still be read. No empty file is left behind by a failed
/// attempt. Each problem is reported as one line through the log callback, which also receives the
/// store's own line if a later write fails.
/// </summary>
public static class PreferenceStoreOpener
{
    public const string FileName = "prefs.db";

    // Files SQLite may keep beside the database; moved along with a broken one so a stale journal
    // is never replayed into the fresh file.
    private static readonly string[] CompanionSuffixes = ["-journal", "-wal", "-shm"];

    public static IPreferenceStore Open(string dataDir, Action<string> log) => Open(dataDir, log, () => DateTime.Now);

    internal static IPreferenceStore Open(string dataDir, Action<string> log, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);

        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Cannot use the data folder '{dataDir}' ({OneLine(e.Message)}); progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
        }

        var path = Path.Combine(folder, FileName);
        bool existed = File.Exists(path);
        try
        {
            return new SqlitePreferenceStore(path, log);
        }
        catch (Exception e) when (IsLocked(e))
        {
            log($"The preferences file '{path}' is in use by another running copy of the game; progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
        }
        catch (Exception e) when (IsBroken(e))
        {
            return ReplaceBroken(folder, path, OneLine(e.Message), log, clock);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (!existed) RemoveEmptyLeftovers(path);
            else if (ReadAsItIs(path) is { } saved)
            {
                log($"The preferences file '{path}' cannot be written ({OneLine(e.Message)}); the saved progress is shown, and this run's changes are kept in memory only.");
                return saved;
            }
            log($"Cannot write preferences in the data folder '{folder}' ({OneLine(e.Message)}); progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
        }
    }

    /// <summary>The rows of a file that cannot be written, in a memory store; null when it cannot be read either.</summary>
    private static MemoryPreferenceStore? ReadAsItIs(string path)
    {
        try
        {
            var store = new MemoryPreferenceStore();
            foreach (var (key, value) in SqlitePreferenceStore.ReadReadable(path, out _)) SqlitePreferenceStore.Put(store, key, value);
            return store;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>The rows that can still be read from a damaged file; none when it cannot be read at all.</summary>
    private static List<KeyValuePair<string, object>> Salvage(string path)
    {
        try { return SqlitePreferenceStore.ReadReadable(path, out _); }
        catch (SqliteException) { return []; }
    }

    /// <summary>An attempt that made the file and then could not write it (a full disk) leaves no empty file behind.</summary>
    private static void RemoveEmptyLeftovers(string path)
    {
        foreach (var file in CompanionSuffixes.Select(s => path + s).Prepend(path))
        {
            try
            {
                var info = new FileInfo(file);
                if (info.Exists && info.Length == 0) info.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static IPreferenceStore ReplaceBroken(string folder, string path, string reason, Action<string> log, Func<DateTime> clock)
    {
        string brokenPath;
        try
        {
            brokenPath = MoveAside(path, clock());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"The preferences file '{path}' is unreadable ({reason}) and could not be moved aside ({OneLine(e.Message)}); what can still be read is used, and progress is kept in memory only for this run.");
            var memory = new MemoryPreferenceStore();
            foreach (var (key, value) in Salvage(path)) SqlitePreferenceStore.Put(memory, key, value);
            return memory;
        }

        try
        {
            var fresh = new SqlitePreferenceStore(path, log);
            var rows = Salvage(brokenPath);
            foreach (var (key, value) in rows) SqlitePreferenceStore.Put(fresh, key, value);
            log(rows.Count == 0
                ? $"The preferences file '{path}' is unreadable ({reason}); moved it to '{brokenPath}' and started with default settings."
                : $"The preferences file '{path}' is unreadable ({reason}); moved it to '{brokenPath}' and carried the {rows.Count} setting(s) that could still be read into a new file.");
            return fresh;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            RemoveEmptyLeftovers(path);
            log($"The preferences file '{path}' is unreadable ({reason}); moved it to '{brokenPath}', but a new one could not be made in '{folder}' ({OneLine(e.Message)}); what can still be read is used, and progress is kept in memory only for this run.");
            var memory = new MemoryPreferenceStore();
            foreach (var (key, value) in Salvage(brokenPath)) SqlitePreferenceStore.Put(memory, key, value);
            return memory;
        }
    }

    /// <summary>Renames the file to <c>prefs.db.broken-yyyyMMdd-HHmmss</c> (plus a counter if taken) and returns the new path.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stem = $"{path}.broken-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var attempt = 0; ; attempt++)
        {
            var target = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (Exists(target) || CompanionSuffixes.Any(s => Exists(target + s))) continue;
            try
            {
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (Exists(target) && attempt < 1000)
            {
                continue; // taken between the check and the move
            }
            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: false);
            }
            return target;
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static bool IsLocked(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    private static bool IsBroken(Exception e) =>
        e is InvalidDataException
        || e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
