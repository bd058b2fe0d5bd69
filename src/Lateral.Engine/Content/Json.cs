using System.Globalization;
using System.Text;

namespace Lateral.Engine;

/// <summary>Small JSON writing helpers shared by the trace and the analytics stand-ins.</summary>
public static class Json
{
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    public static void WriteValue(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case float f: sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case IEnumerable<(string, string)> pairs:
                sb.Append('[');
                bool first = true;
                foreach (var (a, b) in pairs)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append('[');
                    WriteString(sb, a);
                    sb.Append(',');
                    WriteString(sb, b);
                    sb.Append(']');
                }
                sb.Append(']');
                break;
            default: WriteString(sb, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }
}

/// <summary>
/// One JSON object on one line, its fields written in order: the one writer of the trace's and the
/// analytics files' lines. Reused line after line; not safe for two threads at once.
/// </summary>
public sealed class JsonLine
{
    private readonly StringBuilder _sb = new();
    private bool _empty;

    /// <summary>Starts a new line, forgetting the last one.</summary>
    public JsonLine Begin()
    {
        _sb.Clear();
        _sb.Append('{');
        _empty = true;
        return this;
    }

    /// <summary>A field whose value is written as <see cref="Json.WriteValue"/> writes it.</summary>
    public JsonLine Field(string key, object? value)
    {
        Key(key);
        Json.WriteValue(_sb, value);
        return this;
    }

    /// <summary>A field whose value is a number already formatted as JSON.</summary>
    public JsonLine Number(string key, string formatted)
    {
        Key(key);
        _sb.Append(formatted);
        return this;
    }

    /// <summary>Closes the object and returns the line, without a line break.</summary>
    public string End()
    {
        _sb.Append('}');
        return _sb.ToString();
    }

    private void Key(string key)
    {
        if (!_empty) _sb.Append(',');
        _empty = false;
        Json.WriteString(_sb, key);
        _sb.Append(':');
    }
}
