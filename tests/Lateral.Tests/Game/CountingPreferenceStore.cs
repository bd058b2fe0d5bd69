/*
 * Passes each call on to an in-memory store and notes the key first, so a test can run some code
 * and then ask which preferences it touched.
 */
using Lateral.Engine;

namespace Lateral.Tests.Game;

/// <summary>An in-memory preference store that remembers which keys were read and written.</summary>
public sealed class CountingPreferenceStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    /// <summary>
    /// A set, so reading a key twice leaves one entry, while the list of writes keeps repeats and
    /// their order.
    /// </summary>
    public HashSet<string> Read { get; } = new();
    public List<string> Written { get; } = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        Read.Add(key);
        return _inner.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        Written.Add(key);
        _inner.SetInt(key, value);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Read.Add(key);
        return _inner.GetString(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        Written.Add(key);
        _inner.SetString(key, value);
    }

    /// <summary>
    /// Asking whether a key exists counts as reading it, even when it is absent.
    /// </summary>
    public bool HasKey(string key)
    {
        Read.Add(key);
        return _inner.HasKey(key);
    }

    /// <summary>
    /// Deleting leaves no entry in either collection.
    /// </summary>
    public void DeleteKey(string key) => _inner.DeleteKey(key);
}
