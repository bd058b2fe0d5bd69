/*
 * Wraps another preference store: reads pass straight through, while a set or delete runs on the
 * inner store first and is traced after it returns.
 */
namespace Lateral.Engine;

/// <summary>Writes a "pref" trace line for every write, then passes it on.</summary>
internal sealed class TracedPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore _inner;
    private readonly Trace _trace;

    public TracedPreferenceStore(IPreferenceStore inner, Trace trace)
    {
        _inner = inner;
        _trace = trace;
    }

    public IPreferenceStore Inner => _inner;

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        // If this throws, as the SQLite store does on a null key, no line is written.
        _inner.SetInt(key, value);
        _trace.Write("pref", ("key", key), ("value", value));
    }

    public void SetString(string key, string value)
    {
        _inner.SetString(key, value);
        _trace.Write("pref", ("key", key), ("value", value));
    }

    public void DeleteKey(string key)
    {
        _inner.DeleteKey(key);
        // A null value marks a delete, traced even when the key was absent.
        _trace.Write("pref", ("key", key), ("value", null));
    }
}
