using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Lateral.Engine;

/// <summary>
/// Loads SVG art from the content folder and rasterises it into textures (row 0 at the bottom) and
/// sprites. Loaded textures and sprites are cached and shared; <see cref="LoadTextureCopy"/> gives a
/// private texture to edit. Safe to use from several threads.
/// </summary>
public sealed class ArtLoader
{
    /// <summary>Largest width or height a rasterised texture may have.</summary>
    public const int MaxTextureSize = 8192;

    private readonly string _root;
    private readonly string _rootPrefix;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Path, float Resolution), Lazy<Texture>> _textures = new();
    private readonly Dictionary<(string Path, float PixelsPerUnit, float Resolution), Sprite> _sprites = new();

    public ArtLoader(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _rootPrefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
    }

    public string ContentRoot => _root;

    /// <summary>The shared texture of an SVG, rasterised at <paramref name="resolution"/> pixels per SVG unit.</summary>
    public Texture LoadTexture(string relativePath, float resolution = 1f)
    {
        var fullPath = Resolve(relativePath);
        CheckPositive(relativePath, "resolution", resolution);
        var key = (relativePath, resolution);

        Lazy<Texture> entry;
        lock (_gate)
        {
            if (!_textures.TryGetValue(key, out entry!))
            {
                entry = new Lazy<Texture>(() => Rasterise(relativePath, fullPath, resolution, readable: false), LazyThreadSafetyMode.ExecutionAndPublication);
                _textures[key] = entry;
            }
        }

        try
        {
            return entry.Value;
        }
        catch
        {
            // Do not remember failures: the file may be fixed or added while the game runs.
            lock (_gate)
            {
                if (_textures.TryGetValue(key, out var current) && ReferenceEquals(current, entry)) _textures.Remove(key);
            }
            throw;
        }
    }

    /// <summary>
    /// A shared sprite over the whole texture with its pivot in the centre. Its pixels-per-unit is
    /// <paramref name="pixelsPerUnit"/> × <paramref name="resolution"/>, so its world size does not
    /// depend on the resolution.
    /// </summary>
    public Sprite LoadSprite(string relativePath, float pixelsPerUnit = 100f, float resolution = 1f)
    {
        CheckPositive(relativePath, "pixels per unit", pixelsPerUnit);
        var texture = LoadTexture(relativePath, resolution);
        var key = (relativePath, pixelsPerUnit, resolution);
        lock (_gate)
        {
            if (!_sprites.TryGetValue(key, out var sprite))
            {
                sprite = Sprite.Create(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit * resolution);
                _sprites[key] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>A new, uncached, readable texture (at resolution 1 unless given), for pictures a level edits pixel by pixel.</summary>
    public Texture LoadTextureCopy(string relativePath, float resolution = 1f)
    {
        var fullPath = Resolve(relativePath);
        CheckPositive(relativePath, "resolution", resolution);
        return Rasterise(relativePath, fullPath, resolution, readable: true);
    }

    /// <summary>
    /// Maps a content path to a file inside the root. Only relative paths with forward slashes, no empty,
    /// "." or ".." segments and an ".svg" ending are accepted, and the result must lie inside the root.
    /// </summary>
    private string Resolve(string relativePath)
    {
        if (relativePath is null) throw new ArtException("(null)", "no path given");
        var refusal = Refusal(relativePath);
        if (refusal is null)
        {
            var full = Path.GetFullPath(Path.Combine(_root, relativePath));
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (full.StartsWith(_rootPrefix, comparison)) return full;
            refusal = "it leads outside the content folder";
        }
        throw new ArtException(relativePath, $"refused path: {refusal}");
    }

    private static string? Refusal(string path)
    {
        if (path.Length == 0) return "it is empty";
        if (!path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return "only .svg files are art";
        foreach (var c in path)
        {
            if (c == '\\') return "use forward slashes";
            if (c == ':') return "drive letters and streams are not allowed";
            if (char.IsControl(c)) return "it contains control characters";
        }
        if (path[0] == '/' || Path.IsPathRooted(path)) return "it must be relative to the content folder";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return "empty, '.' and '..' segments are not allowed";
        }
        return null;
    }

    private static void CheckPositive(string relativePath, string what, float value)
    {
        if (!float.IsFinite(value) || value <= 0) throw new ArtException(relativePath, $"{what} must be a positive number, not {value}");
    }

    private static Texture Rasterise(string relativePath, string fullPath, float resolution, bool readable)
    {
        if (!File.Exists(fullPath)) throw new ArtException(relativePath, "no such file in the content folder");

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            picture = svg.Load(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtException(relativePath, $"cannot read the file ({e.Message})", e);
        }
        catch (Exception e)
        {
            // The SVG parser reports bad input with XmlException and, for non-SVG XML, other exceptions.
            throw new ArtException(relativePath, $"not a valid SVG ({e.Message})", e);
        }
        if (picture is null || svg.SourceDocument is null) throw new ArtException(relativePath, "not a valid SVG");
        if (!HasSize(svg.SourceDocument)) throw new ArtException(relativePath, "the SVG has no size (set width and height, or a viewBox)");

        var bounds = picture.CullRect;
        var width = (int)Math.Ceiling(bounds.Width * resolution);
        var height = (int)Math.Ceiling(bounds.Height * resolution);
        if (bounds.Width <= 0 || bounds.Height <= 0 || width <= 0 || height <= 0) throw new ArtException(relativePath, "the SVG has an empty size");
        if (width > MaxTextureSize || height > MaxTextureSize)
            throw new ArtException(relativePath, $"{width}×{height} pixels is larger than {MaxTextureSize}×{MaxTextureSize}");

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(resolution);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }

        var texture = new Texture(width, height) { Name = relativePath, Readable = readable };
        texture.SetPixels(ReadFlipped(bitmap));
        texture.Apply();
        return texture;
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

    /// <summary>Converts top-down RGBA bytes into bottom-up float pixels.</summary>
    private static Color[] ReadFlipped(SKBitmap bitmap)
    {
        const float scale = 1f / 255f;
        int width = bitmap.Width, height = bitmap.Height, rowBytes = bitmap.RowBytes;
        var pixels = new Color[width * height];
        ReadOnlySpan<byte> bytes = bitmap.GetPixelSpan();
        for (var row = 0; row < height; row++)
        {
            var source = bytes.Slice(row * rowBytes, width * 4);
            var target = (height - 1 - row) * width;
            for (var x = 0; x < width; x++)
            {
                var o = x * 4;
                pixels[target + x] = new Color(source[o] * scale, source[o + 1] * scale, source[o + 2] * scale, source[o + 3] * scale);
            }
        }
        return pixels;
    }
}
