/*
 * Checks how TextLayout.Wrap splits text into lines, with a measure that makes each character 10
 * wide so that the expected breaks can be counted by hand.
 */
using Lateral.Desktop;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class TextLayoutTests
{
    private static List<string> Wrap(string text, float width, bool wrap = true)
    {
        var lines = new List<string>();
        TextLayout.Wrap(text, wrap, width, _ => 10f, lines);
        return lines;
    }

    [Fact]
    public void BreaksAtTheLastSpaceThatFits()
    {
        // "hello world" has 11 characters, so it measures 110 and exactly fills the first width;
        // at 100 it must break at the space.
        Assert.Equal(new[] { "hello world", "foo bar" }, Wrap("hello world foo bar", 110));
        Assert.Equal(new[] { "hello", "world" }, Wrap("hello world", 100));
    }

    [Fact]
    public void NewlinesAlwaysBreakAndSpacesDoNotStartALine()
    {
        Assert.Equal(new[] { "one", "two three" }, Wrap("one\ntwo three", 1000));
        Assert.Equal(new[] { "aaaa", "bbbb" }, Wrap("aaaa    bbbb", 60));
        Assert.Equal(new[] { "a", "", "b" }, Wrap("a\n\nb", 100));
    }

    [Fact]
    public void WordWiderThanTheLineIsSplit()
    {
        // With no space to break at, 40 / 10 gives four characters a line and the rest goes last.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, Wrap("abcdefghij", 40));
    }

    [Fact]
    public void WithoutWrapOnlyNewlinesBreak()
    {
        Assert.Equal(new[] { "a long line that overflows", "next" }, Wrap("a long line that overflows\nnext", 50, wrap: false));
    }
}
