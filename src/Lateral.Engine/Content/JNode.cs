/*
 * Turns JSON text into a tree of nodes that know their 1-based source line. Parse records where
 * each line begins in the UTF-8 bytes, then hands one forward-only reader to ReadValue, which
 * recurses through arrays and objects. Syntax errors leave as a FormatException whose message
 * starts "line N: ", a form that ContentRoot.ParseJson splits back into line and text, so keep the
 * two in step.
 */
using System.Text;
using System.Text.Json;

namespace Lateral.Engine;

public enum JKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>A parsed JSON value that remembers the line it started on, for error messages.</summary>
public sealed class JNode
{
    /// <summary>
    /// Decides which of the value properties means anything; the others keep their defaults (false,
    /// 0, "", empty lists).
    /// </summary>
    public JKind Kind { get; private init; }
    public int Line { get; private init; }
    public bool Bool { get; private init; }
    public double Number { get; private init; }
    public string String { get; private init; } = "";
    public List<JNode> Items { get; } = new();
    /// <summary>Object members in written order.</summary>
    public List<KeyValuePair<string, JNode>> Members { get; } = new();

    /// <summary>
    /// Gives null for a missing key and on any node that is not an object, while a member written
    /// as null comes back as a node of kind Null.
    /// </summary>
    public JNode? this[string key]
    {
        get
        {
            foreach (var kv in Members)
                if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    /// <summary>
    /// Allows for rounding error: 2.9999999999 passes and 2.5 does not. Round before casting to an
    /// integer, since a plain cast would make the former 2.
    /// </summary>
    public bool IsIntegral => Kind == JKind.Number && Math.Abs(Number - Math.Round(Number)) < 1e-9;

    public override string ToString() => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => Bool ? "true" : "false",
        JKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JKind.String => "\"" + String + "\"",
        JKind.Array => "array",
        _ => "object",
    };

    /// <summary>Parses JSON with comments and trailing commas allowed. Throws <see cref="FormatException"/> with the line.</summary>
    public static JNode Parse(string text)
    {
        // The reader reports byte offsets, so line starts are counted in bytes too; character
        // positions would drift after any non-ASCII text.
        var bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) throw new FormatException("line 1: the file is empty");
            var node = ReadValue(ref reader, lineStarts);
            // Reading once more makes the reader look past the first value, so trailing text is
            // rejected instead of ignored.
            if (reader.Read()) throw new FormatException($"line {LineOf(lineStarts, reader.TokenStartIndex)}: unexpected text after the end");
            return node;
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero.
            throw new FormatException($"line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// Cuts off the position that the JSON reader appends, whose zero-based line would contradict
    /// the prefix added by Parse.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }

    private static int LineOf(List<int> starts, long offset)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last. The reader is a
    /// struct, so without ref the caller's position would not advance.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader r, List<int> starts)
    {
        int line = LineOf(starts, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return new JNode { Kind = JKind.Null, Line = line };
            case JsonTokenType.True: return new JNode { Kind = JKind.Bool, Bool = true, Line = line };
            case JsonTokenType.False: return new JNode { Kind = JKind.Bool, Bool = false, Line = line };
            case JsonTokenType.Number: return new JNode { Kind = JKind.Number, Number = r.GetDouble(), Line = line };
            case JsonTokenType.String: return new JNode { Kind = JKind.String, String = r.GetString() ?? "", Line = line };
            case JsonTokenType.StartArray:
            {
                var node = new JNode { Kind = JKind.Array, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref r, starts));
                return node;
            }
            case JsonTokenType.StartObject:
            {
                var node = new JNode { Kind = JKind.Object, Line = line };
                // A set, not a scan of the earlier members: a reply of many keys stays linear.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = r.GetString() ?? "";
                    int keyLine = LineOf(starts, r.TokenStartIndex);
                    // Keys are compared after unescaping, and the error gives the line of the
                    // second one.
                    if (!seen.Add(key)) throw new FormatException($"line {keyLine}: \"{key}\" appears twice");
                    r.Read();
                    node.Members.Add(new(key, ReadValue(ref r, starts)));
                }
                return node;
            }
            default:
                throw new FormatException($"line {line}: unexpected {r.TokenType}");
        }
    }
}
