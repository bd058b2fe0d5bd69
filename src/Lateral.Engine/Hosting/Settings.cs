using System.Globalization;

namespace Lateral.Engine;

/// <summary>
/// String settings by "Section:Key": the content's settings.json, then the data folder's settings.json,
/// then <c>--set Key=Value</c>, each overriding the one before.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public void Set(string key, string value) => _values[key] = value;

    public bool Contains(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => defaultValue,
        };
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        return _values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Reads a JSON object, flattening nested objects into "Outer:Inner" keys. A missing file adds nothing;
    /// a malformed one adds nothing and throws <see cref="TemplateException"/> naming <paramref name="shownName"/> and the line.
    /// </summary>
    public void LoadFile(string path, string shownName)
    {
        if (!File.Exists(path)) return;
        var node = ContentRoot.ParseJson(shownName, File.ReadAllText(path));
        if (node.Kind != JKind.Object)
            throw new TemplateException(new[] { new TemplateProblem(shownName, node.Line, "", "", "the settings must be a JSON object") });
        Flatten(node, "");
    }

    private void Flatten(JNode node, string prefix)
    {
        foreach (var (k, v) in node.Members)
        {
            var key = prefix.Length == 0 ? k : prefix + ":" + k;
            switch (v.Kind)
            {
                case JKind.Object: Flatten(v, key); break;
                case JKind.String: _values[key] = v.String; break;
                case JKind.Bool: _values[key] = v.Bool ? "true" : "false"; break;
                case JKind.Number: _values[key] = v.Number.ToString(CultureInfo.InvariantCulture); break;
                case JKind.Null: _values.Remove(key); break;
            }
        }
    }

    /// <summary>Applies "Key=Value".</summary>
    public bool TryApply(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0) return false;
        _values[assignment[..eq].Trim()] = assignment[(eq + 1)..];
        return true;
    }
}
