/*
 * Feeds the script and JSON parsers input at and beyond their limits and checks that they refuse
 * it with a precise message. Script errors must carry exit code 2, and parse errors name the line
 * at fault, while input exactly on a limit still parses. The temporary folder is needed only for
 * the oversized file, but each test case gets and removes its own.
 */
using System.Text;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

/// <summary>What the parsers do with input far outside what a person writes: huge durations, huge or binary files, huge objects.</summary>
public sealed class InputLimitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-limits-" + Guid.NewGuid().ToString("N"));

    public InputLimitTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// No extra command specs are passed, so the cases use only commands the parser knows by
    /// itself.
    /// </summary>
    private static ScriptException ParseFails(string text) =>
        Assert.Throws<ScriptException>(() => Script.Parse("long.script", text, Array.Empty<ScriptCommandSpec>()));

    [Theory]
    [InlineData("wait 1e30", 1)]
    [InlineData("wait 3600.5", 1)]
    [InlineData("frames 2147483647", 1)]
    [InlineData("frames 180001", 1)]
    [InlineData("tap 0 0\nmove 1 2 1e9", 2)]
    [InlineData("drag 0 0 1 1 4000", 1)]
    [InlineData("\n# slow\npinch 0 1 1 2 86400", 3)]
    public void AnyDurationOverAnHourIsAParseErrorNamingItsLine(string text, int line)
    {
        var e = ParseFails(text);
        Assert.Equal(2, e.ExitCode);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"long.script:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("an hour", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnHourIsStillAllowed()
    {
        // The limit is inclusive and applies to each command, not to the script: these five add up
        // to five hours.
        var script = Script.Parse("hour.script", "wait 3600\nframes 180000\ndrag 0 0 1 1 3600\nmove 1 1 3600\npinch 0 0 1 2 3600", Array.Empty<ScriptCommandSpec>());
        Assert.Equal(5, script.Lines.Count);
    }

    [Theory]
    [InlineData("binary")]
    [InlineData("long word")]
    [InlineData("long number")]
    public void ALineShownInAMessageIsEscapedAndCutTo80Characters(string kind)
    {
        var bytes = new byte[4000];
        new Random(7).NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] is (byte)'\n' or (byte)'#') bytes[i] = 0; // one long line, no comment
        bytes[0] = (byte)'w';
        // Decoding random bytes as UTF-8 turns invalid sequences into U+FFFD, which the message
        // may not contain either.
        string text = kind switch
        {
            "binary" => Encoding.UTF8.GetString(bytes),
            "long word" => new string('z', 5000) + "\u001b[2J",
            _ => "tap 1 " + new string('9', 300) + "x\u0007",
        };
        var e = ParseFails(text);

        var shown = e.Message[e.Message.IndexOf('"')..];
        // The quoted text: at most 80 characters between the quotes, none of them a control character.
        var quoted = shown[1..shown.LastIndexOf('"')];
        Assert.InRange(quoted.Length, 1, 80);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\uFFFD');
        if (kind == "binary") Assert.Contains("not a script line", e.Message, StringComparison.Ordinal);
        // The ellipsis stands inside the quotes, so it counts towards the 80 characters.
        Assert.EndsWith("…", quoted, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptsOver16MbAreRefusedBeforeTheyAreRead()
    {
        var file = Path.Combine(_dir, "huge.script");
        // SetLength makes the file one byte too long without writing 16 MB, and the using closes
        // it before Load opens it.
        using (var f = File.Create(file)) f.SetLength(Script.MaxBytes + 1);

        var e = Assert.Throws<ScriptException>(() => Script.Load(file, Array.Empty<ScriptCommandSpec>()));

        Assert.Equal(2, e.ExitCode);
        Assert.Contains("at most 16 MB", e.Message, StringComparison.Ordinal);
        Assert.StartsWith(file, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnObjectOfManyKeysParsesAndADuplicateIsStillCaughtWithItsLine()
    {
        // Comparing each key with all earlier ones would take about 45 billion steps (300,000
        // squared, halved), so a quadratic duplicate check would show as a very slow test.
        const int keys = 300_000;
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < keys; i++) sb.Append("\"k").Append(i).Append("\": ").Append(i).Append(",\n");
        var wellFormed = sb.ToString() + "\"last\": 1\n}";

        var node = JNode.Parse(wellFormed);
        Assert.Equal(keys + 1, node.Members.Count);

        var duplicated = sb.ToString() + "\"k17\": 1\n}";
        var e = Assert.Throws<FormatException>(() => JNode.Parse(duplicated));
        Assert.Equal($"line {keys + 2}: \"k17\" appears twice", e.Message);
    }
}
