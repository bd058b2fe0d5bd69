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
}
