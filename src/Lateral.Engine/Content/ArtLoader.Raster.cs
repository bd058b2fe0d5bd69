using SkiaSharp;
using Svg.Skia;

namespace Lateral.Engine;

/// <summary>Rasterising SVG art into textures, and the head start on the rasteriser's first use.</summary>
public sealed partial class ArtLoader
{
    /// <summary>
    /// Starts, on a worker thread, what the first picture of a run costs the most: loading the rasteriser's
    /// native library and preparing the SVG parser's code. A program calls it first thing, so that work
    /// overlaps opening the window instead of delaying the first frame.
    /// </summary>
    public static Task WarmUp()
    {
        lock (s_warmUpGate) return s_warmUp ??= Task.Run(WarmUpNow);
    }

    private static readonly object s_warmUpGate = new();
    private static Task? s_warmUp;

    private static void WarmUpNow()
    {
        const string tiny = """<svg xmlns="http://www.w3.org/2000/svg" width="2" height="2"><rect width="2" height="2" fill="#fff"/></svg>""";
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(tiny));
            var picture = svg.Load(stream);
            if (picture == null) return;
            using var bitmap = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            canvas.DrawPicture(picture);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real load reports any problem.
        }
    }

    private static Texture Rasterise(string relativePath, string fullPath, float resolution, bool readable, bool drawNow)
    {
        // The parser's first use is not shared with a warm-up still under way.
        Task? warming;
        lock (s_warmUpGate) warming = s_warmUp;
        warming?.Wait();
        if (!File.Exists(fullPath)) throw new ArtException(relativePath, "no such file in the content folder");

        // The rasteriser reads only the document itself: no outside files, stylesheets or servers.
        byte[] document;
        using (var source = SvgSource.Open(relativePath, fullPath))
        {
            var copy = new MemoryStream();
            source.CopyTo(copy);
            document = copy.ToArray();
        }
        using var svg = new SKSvg();
        var picture = Parse(relativePath, svg, document);
        if (svg.SourceDocument is null) throw new ArtException(relativePath, "not a valid SVG");
        if (!HasSize(svg.SourceDocument)) throw new ArtException(relativePath, "the SVG has no size (set width and height, or a viewBox)");

        var bounds = picture.CullRect;
        var width = (int)Math.Ceiling(bounds.Width * resolution);
        var height = (int)Math.Ceiling(bounds.Height * resolution);
        if (bounds.Width <= 0 || bounds.Height <= 0 || width <= 0 || height <= 0) throw new ArtException(relativePath, "the SVG has an empty size");
        if (width > MaxTextureSize || height > MaxTextureSize)
            throw new ArtException(relativePath, $"{width}×{height} pixels is larger than {MaxTextureSize}×{MaxTextureSize}");

        // Shared art can be drawn again from the document it came from, so a window may let go of its pixels
        // once the GPU holds them; a picture the game edits keeps its own.
        var texture = readable
            ? new Texture(width, height) { Name = relativePath, Readable = true }
            : new Texture(width, height, () => Redraw(relativePath, document, resolution, width, height)) { Name = relativePath };
        if (readable || drawNow) Draw(picture, resolution, width, height, texture.FillTopDown);
        texture.Apply();
        return texture;
    }

    private static SKPicture Parse(string relativePath, SKSvg svg, byte[] document)
    {
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(document, writable: false);
            picture = svg.Load(stream);
        }
        catch (Exception e)
        {
            // The SVG parser reports bad input with XmlException and, for non-SVG XML, other exceptions.
            throw new ArtException(relativePath, $"not a valid SVG ({e.Message})", e);
        }
        return picture ?? throw new ArtException(relativePath, "not a valid SVG");
    }

    private delegate void RowsSink(ReadOnlySpan<byte> topDownRows, int rowBytes);

    /// <summary>Skia draws into its own (unmanaged) bitmap; its rows go straight to <paramref name="sink"/>.</summary>
    private static void Draw(SKPicture picture, float resolution, int width, int height, RowsSink sink)
    {
        var bounds = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(resolution);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        sink(bitmap.GetPixelSpan(), bitmap.RowBytes);
    }

    /// <summary>The pixels of shared art drawn again from its document (which parsed once already), bottom row first.</summary>
    private static byte[] Redraw(string relativePath, byte[] document, float resolution, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = Parse(relativePath, svg, document);
        var pixels = new byte[width * height * 4];
        Draw(picture, resolution, width, height, (rows, rowBytes) => Texture.BottomUp(rows, rowBytes, width, height, pixels));
        return pixels;
    }

    /// <summary>
    /// The cull rectangle Svg.Skia gives a document without a usable size is a 1×1 placeholder, so the
    /// size is checked on the document: each side needs a positive absolute length, or a positive viewBox
    /// side when the length is a percentage.
    /// </summary>
    private static bool HasSize(Svg.SvgDocument document)
    {
        var viewBox = document.ViewBox;
        return SidePositive(document.Width, viewBox.Width) && SidePositive(document.Height, viewBox.Height);

        static bool SidePositive(Svg.SvgUnit length, float viewBoxSide) =>
            length.Type == Svg.SvgUnitType.Percentage ? viewBoxSide > 0 : length.Value > 0;
    }
}
