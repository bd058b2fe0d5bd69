namespace Lateral.Engine;

/// <summary>
/// Small persistent key/value settings (progress, volume, options). Ints and strings share one key
/// space: setting an int on a key that held a string replaces it, and reading a key as the other kind
/// gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
