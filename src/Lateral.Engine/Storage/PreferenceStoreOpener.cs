using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lateral.Engine;

/// <summary>
/// Opens the player's preference file, <c>prefs.db</c> in the data folder, and never lets a bad folder or
/// file stop the game: an unusable folder or a file held by another running copy gives a memory-only
/// store for this run; a corrupt file is moved aside (never deleted) and a fresh one started.
/// Each problem is reported as one line through the log callback.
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
        try
        {
            return new SqlitePreferenceStore(path);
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
            log($"Cannot write preferences in the data folder '{folder}' ({OneLine(e.Message)}); progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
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
            log($"The preferences file '{path}' is unreadable ({reason}) and could not be moved aside ({OneLine(e.Message)}); progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
        }

        try
        {
            var fresh = new SqlitePreferenceStore(path);
            log($"The preferences file '{path}' is unreadable ({reason}); moved it to '{brokenPath}' and started with default settings.");
            return fresh;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log($"The preferences file '{path}' is unreadable ({reason}); moved it to '{brokenPath}', but a new one could not be made in '{folder}' ({OneLine(e.Message)}); progress is kept in memory only for this run.");
            return new MemoryPreferenceStore();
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
