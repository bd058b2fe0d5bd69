using Microsoft.Data.Sqlite;

namespace Lateral.Engine;

/// <summary>
/// Preferences in a SQLite file. The whole table is read into memory at open; every set or delete is
/// written through and committed (rollback journal, synchronous=FULL) before the call returns. The file
/// is held with an exclusive lock while the store is open, so a second running copy of the game cannot
/// open it. Safe to use from several threads.
/// </summary>
/// <remarks>
/// The constructor throws <see cref="SqliteException"/> when the file is locked, corrupt, not SQLite or
/// not writable, and <see cref="InvalidDataException"/> when it is SQLite but its preference table has
/// a layout this game does not know. <see cref="PreferenceStoreOpener"/> sorts those cases out.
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
    private bool _disposed;

    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);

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
            _delete.ExecuteNonQuery();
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
        _upsert.ExecuteNonQuery();
    }

    private void LoadCache()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM prefs;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
            var key = reader.GetString(0);
            // Rows of a kind this version does not know are skipped and left alone in the file.
            switch (reader.GetInt64(1))
            {
                case KindInt when !reader.IsDBNull(2):
                    var number = reader.GetInt64(2);
                    if (number is >= int.MinValue and <= int.MaxValue) _cache.SetInt(key, (int)number);
                    break;
                case KindString when !reader.IsDBNull(3):
                    _cache.SetString(key, reader.GetString(3));
                    break;
            }
        }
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
