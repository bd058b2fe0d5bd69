using Microsoft.Data.Sqlite;

namespace Lateral.Engine;

/// <summary>
/// Preferences in a SQLite file. The file is checked (SQLite's quick check) and the whole table read
/// into memory at open; every set or delete is written through and committed (rollback journal,
/// synchronous=FULL) before the call returns. The file is held with an exclusive lock while the store is
/// open, so a second running copy of the game cannot open it. A write that fails (a full disk, a file
/// gone read-only) never reaches the caller: it is logged once, the file keeps what it held, and the
/// store keeps every later change in memory only for the rest of the run. Safe to use from several threads.
/// </summary>
/// <remarks>
/// The constructor throws <see cref="SqliteException"/> when the file is locked, corrupt, not SQLite or
/// not writable, and <see cref="InvalidDataException"/> when it is SQLite but damaged or its preference
/// table has a layout this game does not know. <see cref="PreferenceStoreOpener"/> sorts those cases out.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const long KindInt = 1;
    private const long KindString = 2;
    private const int SqliteError = 1;

    private readonly MemoryPreferenceStore _cache = new();
    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Action<string>? _log;
    private bool _disposed;
    private bool _writesFailed;

    /// <param name="log">Receives the one line said when a write fails.</param>
    public SqlitePreferenceStore(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open, and locked, after Dispose.
            Pooling = false,
            // How long to wait for a lock held by someone else before giving up.
            DefaultTimeout = 1,
        }.ToString();

        _connection = new SqliteConnection(connectionString);
        SqliteCommand? upsert = null, delete = null;
        try
        {
            _connection.Open();
            Execute("PRAGMA locking_mode=EXCLUSIVE;");
            // A file cut short or damaged on disk opens without complaint and then misbehaves (keys
            // stored twice), so it is checked before anything is read or written.
            var damage = QuickCheck(_connection);
            if (damage != null) throw new InvalidDataException($"the file is damaged ({damage})");
            Execute("PRAGMA journal_mode=DELETE;");
            Execute("PRAGMA synchronous=FULL;");

            // Take the exclusive lock now, and prove the file is writable, with a real write.
            Execute("BEGIN EXCLUSIVE;");
            try
            {
                Execute("""
                    CREATE TABLE IF NOT EXISTS prefs (
                        key TEXT PRIMARY KEY NOT NULL,
                        kind INTEGER NOT NULL,
                        int_value INTEGER,
                        text_value TEXT
                    );
                    """);
                Execute("PRAGMA user_version=1;");
                try
                {
                    LoadCache();
                    upsert = Prepare("""
                        INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)
                        ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value;
                        """, "$key", "$kind", "$int", "$text");
                    delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
                {
                    throw new InvalidDataException($"the prefs table has an unexpected layout ({e.Message})", e);
                }
                Execute("COMMIT;");
            }
            catch
            {
                TryExecute("ROLLBACK;");
                throw;
            }
        }
        catch
        {
            upsert?.Dispose();
            delete?.Dispose();
            _connection.Dispose();
            throw;
        }
        _upsert = upsert;
        _delete = delete;
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Whether a write has failed, so changes since then live in memory only.</summary>
    public bool WritesFailed
    {
        get { lock (_gate) return _writesFailed; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposed();
        return _cache.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfDisposed();
        return _cache.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return _cache.HasKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.Holds(key, value)) return;
            Write(key, KindInt, value, DBNull.Value);
            _cache.SetInt(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.Holds(key, value)) return;
            Write(key, KindString, DBNull.Value, value);
            _cache.SetString(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_cache.HasKey(key)) return;
            _delete.Parameters["$key"].Value = key;
            Run(_delete);
            _cache.DeleteKey(key);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    // Autocommit: the statement is its own transaction, committed and synced before it returns.
    private void Write(string key, long kind, object intValue, object textValue)
    {
        _upsert.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = kind;
        _upsert.Parameters["$int"].Value = intValue;
        _upsert.Parameters["$text"].Value = textValue;
        Run(_upsert);
    }

    /// <summary>
    /// Runs a write unless an earlier one failed. A failure rolls the statement back (the file keeps its
    /// last committed state), is said once, and turns the store to memory only for the rest of the run:
    /// later writes could land beside the lost one and leave the file a mix of two moments.
    /// </summary>
    private void Run(SqliteCommand write)
    {
        if (_writesFailed) return;
        try
        {
            write.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _writesFailed = true;
            _log?.Invoke($"Cannot save preferences to '{Path}' ({e.Message.ReplaceLineEndings(" ").Trim()}); what was saved before stays saved, and this run's changes are kept in memory only.");
        }
    }

    /// <summary>Limits the file to its current size plus <paramref name="extraPages"/> pages, as a nearly full disk would (for tests).</summary>
    internal void LimitGrowthForTests(int extraPages)
    {
        lock (_gate)
        {
            using var count = _connection.CreateCommand();
            count.CommandText = "PRAGMA page_count;";
            var pages = Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            Execute($"PRAGMA max_page_count={pages + extraPages};");
        }
    }

    /// <summary>The first problem SQLite's quick check finds, or null when the file is sound.</summary>
    private static string? QuickCheck(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(1);";
        var result = Convert.ToString(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return result == "ok" ? null : (result ?? "no answer").ReplaceLineEndings(" ").Trim();
    }

    /// <summary>
    /// Reads what can still be read from a preference file without writing to it or its folder: every
    /// row up to the first damaged page, ints and strings by kind, in the table's order. Throws
    /// <see cref="SqliteException"/> when not even the table can be found.
    /// </summary>
    internal static List<KeyValuePair<string, object>> ReadReadable(string path, out bool complete)
    {
        var rows = new List<KeyValuePair<string, object>>();
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = System.IO.Path.GetFullPath(path),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM prefs;";
        using var reader = select.ExecuteReader();
        complete = false;
        try
        {
            while (reader.Read())
                if (TryReadRow(reader, out var key, out var value)) rows.Add(new(key, value));
            complete = true;
        }
        catch (SqliteException)
        {
            // Rows past a damaged page are lost; the ones before it are kept.
        }
        return rows;
    }

    /// <summary>Puts a value read by <see cref="ReadReadable"/> into a store.</summary>
    internal static void Put(IPreferenceStore store, string key, object value)
    {
        if (value is int i) store.SetInt(key, i);
        else store.SetString(key, (string)value);
    }

    private static bool TryReadRow(SqliteDataReader reader, out string key, out object value)
    {
        key = "";
        value = 0;
        if (reader.IsDBNull(0) || reader.IsDBNull(1)) return false;
        key = reader.GetString(0);
        // Rows of a kind this version does not know are skipped and left alone in the file.
        switch (reader.GetInt64(1))
        {
            case KindInt when !reader.IsDBNull(2):
                var number = reader.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue) return false;
                value = (int)number;
                return true;
            case KindString when !reader.IsDBNull(3):
                value = reader.GetString(3);
                return true;
            default:
                return false;
        }
    }

    private void LoadCache()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM prefs;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
            if (TryReadRow(reader, out var key, out var value)) Put(_cache, key, value);
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        try
        {
            command.CommandText = sql;
            foreach (var name in parameterNames) command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
            command.Prepare();
            return command;
        }
        catch
        {
            command.Dispose();
            throw;
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void TryExecute(string sql)
    {
        try { Execute(sql); }
        catch (SqliteException) { }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
