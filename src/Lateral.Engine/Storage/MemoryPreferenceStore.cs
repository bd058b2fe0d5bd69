namespace Lateral.Engine;

/// <summary>
/// Preferences kept only for the life of the process: for tests, for headless runs and as the fallback
/// when the data folder cannot be used. Safe to use from several threads.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Values are boxed ints or strings; the kind is the runtime type.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _values[key] = value;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
            _values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _values.Remove(key);
    }

    /// <summary>Whether <paramref name="key"/> already holds exactly this value (lets callers skip a write).</summary>
    internal bool Holds(string key, object value)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Equals(value);
    }
}
