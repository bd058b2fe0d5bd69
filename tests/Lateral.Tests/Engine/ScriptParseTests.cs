/*
 * Pins down what Script.Parse does with script text, with no host or world involved. Two theories
 * feed it one faulty line and read the ScriptException it throws: its Line, its ExitCode of 2, and
 * a message made of script name, line number and reason. The last test takes the good path and
 * flattens the parsed Lines to strings. The bell command, declared in the tests, shows that Parse
 * also takes commands handed in by the caller and runs their own argument check.
 */
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class ScriptParseTests
{
    [Theory]
    [InlineData("wait 1\nbounce 2 3\n", 2, "unknown command \"bounce\"")]
    [InlineData("# warm up\n\nwait soon\n", 3, "SECONDS must be a number")]
    [InlineData("tap 1 2\ntap 1 north\n", 2, "\"north\" is not a number")]
    [InlineData("frames 2.5\n", 1, "N must be a whole number")]
    [InlineData("wait 1\ntap-ui\n", 2, "usage: tap-ui NAME")]
    [InlineData("pref Presses many\n", 1, "INT must be a whole number")]
    public void A_parse_error_names_the_line_and_exits_with_2(string text, int line, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("broken.solution", text, Array.Empty<ScriptCommandSpec>()));

        Assert.Equal(2, e.ExitCode);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"broken.solution:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Every command's argument rules, with the whole message each breach gives.</summary>
    [Theory]
    [InlineData("wait", "usage: wait SECONDS")]
    [InlineData("wait 1 2", "usage: wait SECONDS")]
    [InlineData("wait -1", "SECONDS must be a number from 0 to 3600 (an hour) (usage: wait SECONDS)")]
    [InlineData("wait NaN", "SECONDS must be a number from 0 to 3600 (an hour) (usage: wait SECONDS)")]
    [InlineData("frames 180001", "N must be a whole number from 0 to 180000 (an hour) (usage: frames N)")]
    [InlineData("frames -1", "N must be a whole number from 0 to 180000 (an hour) (usage: frames N)")]
    [InlineData("down 1", "usage: down X Y")]
    [InlineData("down 1 y", "\"y\" is not a number (usage: down X Y)")]
    [InlineData("move 1 2 3 4", "usage: move X Y [SECONDS]")]
    [InlineData("move 1 x 5000", "\"x\" is not a number (usage: move X Y [SECONDS])")]
    [InlineData("move 1 2 -1", "SECONDS must be a number from 0 to 3600 (an hour) (usage: move X Y [SECONDS])")]
    [InlineData("up now", "usage: up")]
    [InlineData("tap 1", "usage: tap X Y")]
    [InlineData("drag 0 0 1 1", "usage: drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 0 0 1 1 4000", "SECONDS must be a number from 0 to 3600 (an hour) (usage: drag X1 Y1 X2 Y2 SECONDS)")]
    [InlineData("drag 0 0 z 1 4000", "\"z\" is not a number (usage: drag X1 Y1 X2 Y2 SECONDS)")]
    [InlineData("pinch 0 0 -1 1 4000", "distances must be at least 0 (usage: pinch X Y D0 D1 SECONDS)")]
    [InlineData("pinch 0 0 1 -1 1", "distances must be at least 0 (usage: pinch X Y D0 D1 SECONDS)")]
    [InlineData("pinch 0 0 1 1 -1", "SECONDS must be a number from 0 to 3600 (an hour) (usage: pinch X Y D0 D1 SECONDS)")]
    [InlineData("tap-ui a b", "usage: tap-ui NAME")]
    [InlineData("type", "usage: type TEXT")]
    [InlineData("pref K", "usage: pref KEY INT")]
    [InlineData("pref K 1.5", "INT must be a whole number (usage: pref KEY INT)")]
    [InlineData("screenshot", "usage: screenshot FILE")]
    [InlineData("screenshot a b", "usage: screenshot FILE")]
    [InlineData("quit now", "usage: quit")]
    [InlineData("pause 1", "usage: pause")]
    [InlineData("resume 1", "usage: resume")]
    [InlineData("key", "usage: key NAME")]
    [InlineData("key Banana", "unknown key \"Banana\" (usage: key NAME)")]
    [InlineData("bell loud", "bell wants on or off")]
    [InlineData("typewriter", "unknown command \"typewriter\"")]
    [InlineData("wa\u0001it 1", "not a script line (is this a text file?): \"wa\\x01it 1\"")]
    public void Each_command_checks_its_arguments_with_its_own_message(string line, string reason)
    {
        // The check returns null to accept the arguments, or a message to refuse them. That
        // message is used as it stands, so "bell loud" gets no usage suffix, unlike "key Banana".
        var bell = new ScriptCommandSpec("bell", a => a is ["on"] or ["off"] ? null : "bell wants on or off", (_, _) => { });
        var e = Assert.Throws<ScriptException>(() => Script.Parse("s", "frames 1\n" + line + "\n", new[] { bell }));
        Assert.Equal("s:2: " + reason, e.Message);
        Assert.Equal(2, e.ExitCode);
    }

    [Fact]
    public void Good_lines_keep_their_arguments_and_type_keeps_its_spaces()
    {
        var bell = new ScriptCommandSpec("bell", a => a is ["on"] or ["off"] ? null : "bell wants on or off", (_, _) => { });
        var script = Script.Parse("s", "wait 0.5\nmove 1 2\nmove 1 2 0.5 # slowly\ntype  two  words \nkey enter\nbell on\nquit\n", new[] { bell });
        // The rest of a type line is one argument: its outer spaces go, but the double space
        // inside stays. Split at spaces, it would show as two||words here. quit has no arguments,
        // so its string ends in the separating space.
        Assert.Equal(
            new[] { "1 wait 0.5", "2 move 1|2", "3 move 1|2|0.5", "4 type two  words", "5 key enter", "6 bell on", "7 quit " },
            script.Lines.Select(l => $"{l.Number} {l.Command} {string.Join('|', l.Args)}"));
    }
}
