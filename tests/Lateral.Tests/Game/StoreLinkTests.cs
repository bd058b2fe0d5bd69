/*
 * Checks that StoreLink.Build joins a store page address and an app identifier into an https link,
 * or returns null.
 */
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class StoreLinkTests
{
    /// <summary>
    /// An address that already has a query gets &amp;id= in place of ?id=. Escaping keeps "a
    /// b&amp;c=d#e" a single value.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details", "com.lateral.puzzle", "https://play.google.com/store/apps/details?id=com.lateral.puzzle")]
    [InlineData("https://store.example/details?hl=en", "com.lateral.puzzle", "https://store.example/details?hl=en&id=com.lateral.puzzle")]
    [InlineData("https://store.example/details", "a b&c=d#e", "https://store.example/details?id=a%20b%26c%3Dd%23e")]
    [InlineData("http://store.example/details", "com.lateral.puzzle", null)]
    [InlineData("file:///etc/passwd", "x", null)]
    [InlineData("javascript:alert(1)", "x", null)]
    [InlineData("", "x", null)]
    public void TheLinkIsHttpsWithTheEscapedIdentifier(string detailsUrl, string appId, string? expected) =>
        Assert.Equal(expected, StoreLink.Build(detailsUrl, appId));
}
