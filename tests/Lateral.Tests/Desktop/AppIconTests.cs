/*
 * Writes the release icons into a temporary folder and reads the PNG, ICO and ICNS files back,
 * checking them against the size lists in AppIcon. The two container formats are walked by hand
 * from their byte layout, and PngSize checks each image inside them just as it does the loose
 * files.
 */
using System.Buffers.Binary;
using Lateral.Desktop;
using SkiaSharp;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class AppIconTests
{
    /// <summary>
    /// After the 8 signature bytes come the first chunk's length and type, 4 bytes each, so the
    /// width is at 16 and the height at 20, both big-endian.
    /// </summary>
    private static (int W, int H) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
    }

    [Fact]
    public void TheReleaseIconFilesHoldEverySizeTheirSystemsAskFor()
    {
        var dir = Directory.CreateTempSubdirectory("lateral-icons-");
        try
        {
            Assert.Equal(0, AppIcon.Write(TestPaths.Content, dir.FullName, TextWriter.Null));
            foreach (var size in AppIcon.PngSizes)
            {
                var png = File.ReadAllBytes(Path.Combine(dir.FullName, $"icon-{size}.png"));
                Assert.Equal((size, size), PngSize(png));
                // Drawn, not blank: the corners stay clear and the middle is opaque.
                using var bitmap = SKBitmap.Decode(png);
                Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
                Assert.Equal(255, bitmap.GetPixel(size / 2, size / 2).Alpha);
            }

            var ico = File.ReadAllBytes(Path.Combine(dir.FullName, "lateral.ico"));
            // An ICO file is little-endian: type 1 at byte 2 means icon, the image count is at
            // byte 4, and 16-byte entries follow from byte 6.
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.Equal(AppIcon.IcoSizes.Length, count);
            for (int i = 0; i < count; i++)
            {
                var entry = ico.AsSpan(6 + 16 * i, 16);
                // The width has one byte, so 256 does not fit and is stored as 0.
                int size = entry[0] == 0 ? 256 : entry[0];
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
                Assert.Equal(AppIcon.IcoSizes[i], size);
                Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            }

            var icns = File.ReadAllBytes(Path.Combine(dir.FullName, "lateral.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            // ICNS is big-endian, and the length in its header covers the whole file, header
            // included.
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            var seen = new List<(string, int)>();
            // An entry's length counts its own 8-byte header: a length of 108 means 100 bytes of
            // PNG, and the next entry begins 108 bytes on.
            for (int at = 8; at < icns.Length;)
            {
                var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                seen.Add((type, PngSize(icns.AsSpan(at + 8, length - 8)).W));
                at += length;
            }
            // Compares types, widths and order together.
            Assert.Equal(AppIcon.IcnsEntries, seen);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
