/*
 * Pins the order in which FontLocator.Find chooses a regular and a bold font: the configured file,
 * then the shipped folder, then the system list. Existence is asked through a predicate, here the
 * Contains of a set of paths, so each test decides which fonts are there.
 */
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class FontLocatorTests
{
    [Fact]
    public void ConfiguredFontWinsAndBringsItsBoldSibling()
    {
        var files = new HashSet<string> { "/fonts/Mine.ttf", "/fonts/Mine-Bold.ttf", FontLocator.SystemFonts[0].Regular };
        Assert.Equal(("/fonts/Mine.ttf", "/fonts/Mine-Bold.ttf"), FontLocator.Find("/fonts/Mine.ttf", "", files.Contains));
        // An explicitly configured bold beats the sibling, which is still in the set.
        Assert.Equal(("/fonts/Mine.ttf", "/fonts/Other.otf"), FontLocator.Find("/fonts/Mine.ttf", "/fonts/Other.otf", new HashSet<string>(files) { "/fonts/Other.otf" }.Contains));
    }

    [Fact]
    public void MissingOrUnloadableConfiguredFontFallsBackToTheSystemList()
    {
        // Entries before this one are left out of the set, so the search has to walk past missing
        // fonts.
        var (regular, bold) = FontLocator.SystemFonts[4];
        var files = new HashSet<string> { regular, bold, "/fonts/Mine.ttc" };
        Assert.Equal((regular, bold), FontLocator.Find("/fonts/Gone.ttf", "", files.Contains));
        // The .ttc file exists and is still passed over, so existence alone is not enough.
        Assert.Equal((regular, bold), FontLocator.Find("/fonts/Mine.ttc", "", files.Contains));
        Assert.Equal((regular, (string?)null), FontLocator.Find("", "", new HashSet<string> { regular }.Contains));
        Assert.Equal(((string?)null, (string?)null), FontLocator.Find(null, null, _ => false));
    }

    [Fact]
    public void TheShippedFaceComesBeforeSystemFontsButAfterTheConfiguredOne()
    {
        var shipped = Path.Combine("/app", "fonts");
        var (regular, bold) = (Path.Combine(shipped, FontLocator.ShippedFont.Regular), Path.Combine(shipped, FontLocator.ShippedFont.Bold));
        var files = new HashSet<string> { regular, bold, FontLocator.SystemFonts[0].Regular, "/fonts/Mine.ttf" };
        Assert.Equal((regular, bold), FontLocator.Find(null, null, files.Contains, shipped));
        Assert.Equal((regular, bold), FontLocator.Find("/fonts/Gone.ttf", null, files.Contains, shipped));
        // A configured font without a bold gets null, not the shipped bold.
        Assert.Equal(("/fonts/Mine.ttf", (string?)null), FontLocator.Find("/fonts/Mine.ttf", null, files.Contains, shipped));
        Assert.Equal((FontLocator.SystemFonts[0].Regular, (string?)null), FontLocator.Find(null, null, files.Contains, "/elsewhere"));
    }
}
