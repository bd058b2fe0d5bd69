using Microsoft.Data.Sqlite;

namespace Lateral.Game;

/// <summary>
/// The analytics records waiting to be delivered, in a SQLite file of their own beside analytics.jsonl.
/// Each record is stored as the finished row (one JSON line with the install id and its sequence number)
/// and committed before <see cref="Add"/> returns, so a crash or a kill loses nothing recorded. Sequence
/// numbers come from the file and never repeat, even after delivered rows are removed. The outbox is
/// bounded: past <see cref="MaxRecords"/> records or <see cref="MaxBytes"/> bytes of rows the oldest are
/// dropped, with one log line saying how many. Safe to use from the main thread and the sender at once.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics-outbox.db";
    public const int DefaultMaxRecords = 100_000;
    public const long DefaultMaxBytes = 50L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insert;
    private readonly Action<string> _log;
    private long _nextSeq;
    private SqliteTransaction? _tx;
    private long _count;
    private long _bytes;
    private bool _disposed;

    private AnalyticsOutbox(SqliteConnection connection, int maxRecords, long maxBytes, Action<string> log, string? path)
    {
        _connection = connection;
        MaxRecords = maxRecords;
        MaxBytes = maxBytes;
        _log = log;
        Path = path;
        Execute("PRAGMA journal_mode=WAL;");
        // WAL with NORMAL: every commit is in the file before Add returns, so a killed process loses
        // nothing; only a power cut can take the last commits with it.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS records (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                line TEXT NOT NULL
            );
            """);
        Execute("PRAGMA user_version=1;");
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*), COALESCE(SUM(LENGTH(CAST(line AS BLOB))), 0) FROM records;";
            using var reader = cmd.ExecuteReader();
            reader.Read();
            _count = reader.GetInt64(0);
            _bytes = reader.GetInt64(1);
        }
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT seq FROM sqlite_sequence WHERE name = 'records';";
            _nextSeq = (cmd.ExecuteScalar() is long last ? last : 0) + 1;
        }
        _insert = _connection.CreateCommand();
        _insert.CommandText = "INSERT INTO records (seq, line) VALUES ($seq, $line);";
        _insert.Parameters.Add("$seq", SqliteType.Integer);
        _insert.Parameters.Add("$line", SqliteType.Text);
        _insert.Prepare();
        lock (_gate) TrimLocked(0);
    }

    /// <summary>The file, or null for an outbox in memory.</summary>
    public string? Path { get; }
    public int MaxRecords { get; }
    public long MaxBytes { get; }

    /// <summary>Records waiting.</summary>
    public long Count { get { lock (_gate) return _count; } }

    /// <summary>
    /// Opens the outbox in <paramref name="dataDir"/>. A file that is not a readable outbox is moved aside
    /// (kept, never deleted) and a new one is started whose sequence begins above any number the old one can
    /// have handed out; when no file can be written at all the outbox lives in memory for this run.
    /// </summary>
    public static AnalyticsOutbox Open(string? dataDir, Action<string> log, int maxRecords = DefaultMaxRecords, long maxBytes = DefaultMaxBytes)
    {
        if (dataDir == null) return InMemory(log, maxRecords, maxBytes);
        var path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            return OpenFile(path, log, maxRecords, maxBytes);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try
            {
                foreach (var suffix in new[] { "-wal", "-shm" })
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                File.Move(path, aside);
                log($"{path} cannot be read ({e.Message}); it was moved to {aside} and a new outbox is started");
                var fresh = OpenFile(path, log, maxRecords, maxBytes);
                // The old file's numbers are unknown: start from the clock, in microseconds, which stays above them.
                fresh.StartSequenceAt(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000);
                return fresh;
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log($"{path} cannot be used ({again.Message}); analytics waiting for delivery is kept in memory for this run");
                return InMemory(log, maxRecords, maxBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"{path} cannot be used ({e.Message}); analytics waiting for delivery is kept in memory for this run");
            return InMemory(log, maxRecords, maxBytes);
        }
    }

    private static AnalyticsOutbox OpenFile(string path, Action<string> log, int maxRecords, long maxBytes)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() is not "ok") throw new InvalidDataException("the file is damaged");
            }
            return new AnalyticsOutbox(connection, maxRecords, maxBytes, log, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static AnalyticsOutbox InMemory(Action<string> log, int maxRecords, long maxBytes)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        return new AnalyticsOutbox(connection, maxRecords, maxBytes, log, null);
    }

    private void StartSequenceAt(long first)
    {
        lock (_gate)
        {
            if (first <= _nextSeq) return;
            Execute($"INSERT OR REPLACE INTO sqlite_sequence (name, seq) VALUES ('records', {first - 1});");
            _nextSeq = first;
        }
    }

    /// <summary>Stores one record; <paramref name="makeLine"/> builds its row from the sequence number it gets.</summary>
    /// <returns>The record's sequence number.</returns>
    public long Add(Func<long, string> makeLine)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // An immediate transaction that reads the file's own last number: a second copy of the game on
            // the same data folder waits its turn and never hands out a number this one has used.
            _tx = _connection.BeginTransaction();
            try
            {
                long seq;
                using (var last = Command("SELECT seq FROM sqlite_sequence WHERE name = 'records';"))
                    seq = Math.Max(_nextSeq, (last.ExecuteScalar() is long n ? n : 0) + 1);
                var line = makeLine(seq);
                long size = System.Text.Encoding.UTF8.GetByteCount(line);
                TrimLocked(size);
                _insert.Transaction = _tx;
                _insert.Parameters["$seq"].Value = seq;
                _insert.Parameters["$line"].Value = line;
                _insert.ExecuteNonQuery();
                _tx.Commit();
                _nextSeq = seq + 1;
                _count++;
                _bytes += size;
                return seq;
            }
            finally
            {
                _tx.Dispose();
                _tx = null;
                _insert.Transaction = null;
            }
        }
    }

    /// <summary>The oldest waiting rows, at most <paramref name="max"/>, in order.</summary>
    public List<(long Seq, string Line)> Peek(int max)
    {
        var rows = new List<(long, string)>();
        lock (_gate)
        {
            if (_disposed) return rows;
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT seq, line FROM records ORDER BY seq LIMIT $max;";
            cmd.Parameters.AddWithValue("$max", max);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        return rows;
    }

    /// <summary>Removes the delivered rows, every row up to and including <paramref name="lastSeq"/>.</summary>
    public void RemoveThrough(long lastSeq)
    {
        lock (_gate)
        {
            if (_disposed) return;
            Delete(lastSeq);
        }
    }

    /// <summary>Drops the oldest rows until one more of <paramref name="incoming"/> bytes fits both bounds.</summary>
    private void TrimLocked(long incoming)
    {
        int extra = incoming > 0 ? 1 : 0;
        if (_count + extra <= MaxRecords && _bytes + incoming <= MaxBytes) return;
        // Drop a little more than needed, so a full outbox is not trimmed, and logged, on every record.
        long slackRecords = Math.Max(1, MaxRecords / 100);
        long slackBytes = Math.Max(incoming, MaxBytes / 100);
        long dropped = 0, freed = 0;
        using (var cmd = Command("SELECT seq, LENGTH(CAST(line AS BLOB)) FROM records ORDER BY seq;"))
        {
            using var reader = cmd.ExecuteReader();
            long lastSeq = -1;
            bool countOver = _count + extra > MaxRecords, bytesOver = _bytes + incoming > MaxBytes;
            while (reader.Read())
            {
                bool needCount = countOver && _count - dropped + extra > MaxRecords - slackRecords;
                bool needBytes = bytesOver && _bytes - freed + incoming > MaxBytes - slackBytes;
                if (!needCount && !needBytes) break;
                lastSeq = reader.GetInt64(0);
                freed += reader.GetInt64(1);
                dropped++;
            }
            reader.Close();
            if (lastSeq < 0) return;
            dropped = Delete(lastSeq);
        }
        _log($"the analytics outbox is full: dropped the {dropped} oldest records");
    }

    /// <summary>Deletes every row up to <paramref name="lastSeq"/> and keeps the count and size in step.</summary>
    /// <returns>How many rows went.</returns>
    private long Delete(long lastSeq)
    {
        using var cmd = Command("DELETE FROM records WHERE seq <= $seq RETURNING LENGTH(CAST(line AS BLOB));");
        cmd.Parameters.AddWithValue("$seq", lastSeq);
        long rows = 0, bytes = 0;
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
            {
                rows++;
                bytes += reader.GetInt64(0);
            }
        _count -= rows;
        _bytes -= bytes;
        return rows;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A command on the connection, inside the record's transaction when one is open.</summary>
    private SqliteCommand Command(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        return cmd;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _insert.Dispose();
            _connection.Dispose();
        }
    }
}
