/*
 * Checks the two byte-level steps between a Texture and its upload: TextureCache.CopyForUpload
 * turns the rows over and premultiplies alpha, and a texture built with a maker can drop its
 * pixels and have them made again.
 */
using Lateral.Desktop;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class TextureUploadTests
{
    [Fact]
    public void RowsTurnTopDownAndAlphaIsPremultiplied()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));       // bottom left
        texture.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));    // top right
        texture.SetPixel(0, 1, new Color(0.2f, 0.4f, 1, 0)); // top left, invisible

        var upload = new byte[16];
        // Texture row 0 is the bottom one, so bytes 0 to 7 of the upload hold row 1 and bytes 8 to
        // 15 hold row 0.
        TextureCache.CopyForUpload(texture.Width, texture.Height, texture.Rgba8, upload);

        Assert.Equal(new byte[] { 0, 0, 0, 0 }, upload[0..4]);
        // White at alpha 0.5 gives 0.5 · 255 = 127.5 in all four channels, rounded up to 128.
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, upload[4..8]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, upload[8..12]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, upload[12..16]);
    }

    [Fact]
    public void ArtLetGoOfIsMadeAgainOnlyWhenReadAndOnlyOnce()
    {
        int made = 0;
        var pixels = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var texture = new Texture(2, 1, () => { made++; return (byte[])pixels.Clone(); });
        Assert.Equal(pixels, texture.Rgba8.ToArray());
        Assert.True(texture.DropPixels());
        // Dropping again still succeeds, and must not run the maker: the count stays at 1 until
        // the next read.
        Assert.True(texture.DropPixels());
        Assert.Equal(1, made);
        Assert.Equal(pixels, texture.Rgba8.ToArray());
        Assert.Equal(pixels, texture.Rgba8.ToArray());
        Assert.Equal(2, made);

        // A maker that gives the wrong number of bytes is a fault, not a picture.
        var wrong = new Texture(2, 2, () => new byte[4]) { Name = "wrong" };
        Assert.Throws<InvalidOperationException>(() => wrong.GetPixel(0, 0));
    }
}
