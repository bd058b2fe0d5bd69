using System.Buffers.Binary;
using Lateral.Engine;
using SkiaSharp;

namespace Lateral.Desktop;

/// <summary>
/// The application icon, drawn from the game's own art (<see cref="SvgPath"/>): set on the window when it
/// opens, and written as the files a release needs — PNGs for Linux, an .ico for Windows and an .icns for
/// macOS — by <c>lateral icons DIR</c>.
/// </summary>
internal static class AppIcon
{
    public const string SvgPath = "Art/common/app_icon.svg";
    /// <summary>The side of the SVG in its own units.</summary>
    private const float SvgSize = 512f;

    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>The .icns entry types and their pixel sizes (PNG-coded entries, read by macOS 10.7 and later).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>The icon as RGBA rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] RgbaTopDown(ArtLoader art, int size)
    {
        var texture = art.LoadTexture(SvgPath, size / SvgSize);
        var rgba = texture.Rgba8;
        int w = texture.Width, h = texture.Height, row = w * 4;
        var top = new byte[size * size * 4];
        // The texture keeps row 0 at the bottom; it may be a pixel larger than asked where the size rounds up.
        for (int y = 0; y < Math.Min(size, h); y++)
            rgba.Slice((h - 1 - y) * row, Math.Min(size, w) * 4).CopyTo(top.AsSpan(y * size * 4));
        return top;
    }

    public static byte[] Png(ArtLoader art, int size)
    {
        var pixels = RgbaTopDown(art, size);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        pixels.CopyTo(bitmap.GetPixelSpan());
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An .ico holding PNG images (what Windows Vista and later read), smallest first.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        ms.Write(head);
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns: the "icns" header with the file's length, then typed, length-prefixed PNG entries.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var ms = new MemoryStream();
        Header(ms, "icns", 8 + entries.Sum(e => 8 + e.Png.Length));
        foreach (var (type, png) in entries)
        {
            Header(ms, type, 8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();

        static void Header(Stream s, string type, int length)
        {
            Span<byte> head = stackalloc byte[8];
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)length);
            s.Write(head);
        }
    }

    /// <summary>Sets the icon on the open window, in a few sizes for the title bar and the task switcher.</summary>
    public static unsafe void SetOnWindow(ArtLoader art)
    {
        // A macOS window shows its bundle's icon.
        if (OperatingSystem.IsMacOS()) return;
        int[] sizes = { 32, 64, 128 };
        byte[][] pixels;
        try { pixels = sizes.Select(s => RgbaTopDown(art, s)).ToArray(); }
        catch (ArtException) { return; }
        fixed (byte* a = pixels[0], b = pixels[1], c = pixels[2])
        {
            var images = stackalloc Raylib_cs.Image[3];
            byte*[] data = { a, b, c };
            for (int i = 0; i < 3; i++)
                images[i] = new Raylib_cs.Image { Data = data[i], Width = sizes[i], Height = sizes[i], Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            // GLFW copies the pixels, so they need to live only for the call.
            Raylib_cs.Raylib.SetWindowIcons(images, 3);
        }
    }

    /// <summary>Writes icon-N.png for every PNG size, lateral.ico and lateral.icns into <paramref name="dir"/>.</summary>
    public static int Write(string contentDir, string dir, TextWriter output)
    {
        var art = new ArtLoader(contentDir);
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        byte[] PngOf(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = Png(art, size);
        foreach (var size in PngSizes) File.WriteAllBytes(Path.Combine(dir, $"icon-{size}.png"), PngOf(size));
        File.WriteAllBytes(Path.Combine(dir, "lateral.ico"), Ico(IcoSizes.Select(s => (s, PngOf(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "lateral.icns"), Icns(IcnsEntries.Select(e => (e.Type, PngOf(e.Size))).ToList()));
        output.WriteLine($"icons written to {dir}");
        return 0;
    }
}
