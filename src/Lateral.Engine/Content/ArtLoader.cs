using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Svg.Skia;

namespace Lateral.Engine;

/// <summary>
/// Loads SVG art from the content folder and rasterises it into textures (row 0 at the bottom) and
/// sprites. Loaded textures and sprites are cached and shared; <see cref="LoadTextureCopy"/> gives a
/// private texture to edit. Safe to use from several threads.
/// </summary>
/// <remarks>
/// The cache holds art for as long as anything alive uses it, and keeps art nothing uses any more
/// within <see cref="BudgetBytes"/>, least recently used first out; art beyond the budget that nothing
/// uses is let go for the collector (and the backend's GPU copy follows it).
/// </remarks>
public sealed class ArtLoader
{
    /// <summary>Largest width or height a rasterised texture may have.</summary>
    public const int MaxTextureSize = 8192;
    /// <summary>The default of <see cref="BudgetBytes"/>: 96 MB.</summary>
    public const long DefaultBudgetBytes = 96L * 1024 * 1024;

    private readonly string _root;
    private readonly string _rootPrefix;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Path, float Resolution), Entry> _textures = new();
    // Least recently used first; only entries whose texture the cache itself still holds.
    private readonly LinkedList<Entry> _held = new();
    private long _heldBytes;
    private long _budget = DefaultBudgetBytes;
    private long _rasterised;
    // Bytes let go of since the collector was last asked to take them back.
    private long _releasedSinceCollect;
    /// <summary>Let-go bytes after which the collector is asked, in the background, to return them.</summary>
    private const long CollectAfterBytes = 32L * 1024 * 1024;

    private sealed class Entry
    {
        public required (string Path, float Resolution) Key;
        public Lazy<Texture>? Pending;
        public Texture? Strong;
        public WeakReference<Texture>? Weak;
        public long Bytes;
        public LinkedListNode<Entry>? Node;
        // Sprites by pixels per unit; they hold the texture, so they live in the entry that holds it.
        public readonly Dictionary<float, Sprite> Sprites = new();
        // Sprites of a texture the cache let go of but something still uses.
        public ConditionalWeakTable<Texture, Dictionary<float, Sprite>>? LooseSprites;
    }

    public ArtLoader(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _rootPrefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
    }

    public string ContentRoot => _root;

    /// <summary>
    /// Bytes of pixels the cache keeps for art nothing alive uses any more. Art in use is never let
    /// go, so the cache may hold more than this while a level shows large pictures.
    /// </summary>
    public long BudgetBytes
    {
        get { lock (_gate) return _budget; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (_gate)
            {
                _budget = value;
                TrimLocked();
            }
        }
    }

    /// <summary>Bytes of pixels of the textures the cache holds itself (within the budget, plus the newest).</summary>
    public long HeldBytes { get { lock (_gate) return _heldBytes; } }

    /// <summary>Bytes of pixels of every cached texture still alive: held by the cache or by something using it.</summary>
    public long LiveBytes
    {
        get
        {
            lock (_gate)
            {
                long n = 0;
                foreach (var e in _textures.Values)
                    if (TryGetLocked(e, out _)) n += e.Bytes;
                return n;
            }
        }
    }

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

    /// <summary>How many SVG files this loader has rasterised (shared and private copies), on any thread.</summary>
    public long RasterCount => Interlocked.Read(ref _rasterised);

    /// <summary>Whether a texture of this path and resolution is cached and alive (held, or still used).</summary>
    public bool IsCached(string relativePath, float resolution = 1f)
    {
        lock (_gate) return _textures.TryGetValue((relativePath, resolution), out var e) && TryGetLocked(e, out _);
    }

    /// <summary>The shared texture of an SVG, rasterised at <paramref name="resolution"/> pixels per SVG unit.</summary>
    public Texture LoadTexture(string relativePath, float resolution = 1f)
    {
        var fullPath = Resolve(relativePath);
        CheckPositive(relativePath, "resolution", resolution);
        var key = (relativePath, resolution);

        Lazy<Texture> pending;
        Entry entry;
        lock (_gate)
        {
            if (_textures.TryGetValue(key, out entry!))
            {
                if (TryGetLocked(entry, out var cached))
                {
                    HoldLocked(entry, cached);
                    return cached;
                }
                if (entry.Pending == null) _textures.Remove(key);
            }
            if (!_textures.TryGetValue(key, out entry!))
            {
                entry = new Entry { Key = key };
                entry.Pending = new Lazy<Texture>(() => Counted(Rasterise(relativePath, fullPath, resolution, readable: false)), LazyThreadSafetyMode.ExecutionAndPublication);
                _textures[key] = entry;
            }
            pending = entry.Pending!;
        }

        Texture texture;
        try
        {
            texture = pending.Value;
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

        lock (_gate)
        {
            if (ReferenceEquals(entry.Pending, pending))
            {
                entry.Pending = null;
                entry.Bytes = texture.Rgba8.Length;
                entry.Weak = new WeakReference<Texture>(texture);
            }
            HoldLocked(entry, texture);
            TrimLocked();
        }
        return texture;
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
        lock (_gate)
        {
            var key = (relativePath, resolution);
            Dictionary<float, Sprite> sprites;
            if (_textures.TryGetValue(key, out var entry) && ReferenceEquals(entry.Strong, texture)) sprites = entry.Sprites;
            else if (entry != null)
            {
                entry.LooseSprites ??= new ConditionalWeakTable<Texture, Dictionary<float, Sprite>>();
                sprites = entry.LooseSprites.GetValue(texture, _ => new Dictionary<float, Sprite>());
            }
            else sprites = new Dictionary<float, Sprite>();
            if (!sprites.TryGetValue(pixelsPerUnit, out var sprite))
            {
                sprite = Sprite.Create(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit * resolution);
                sprites[pixelsPerUnit] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>
    /// A new, uncached, readable texture (at resolution 1 unless given), for pictures a level edits pixel by
    /// pixel. When the cache holds the shared raster of the same art, the copy is made from its pixels.
    /// </summary>
    public Texture LoadTextureCopy(string relativePath, float resolution = 1f)
    {
        var fullPath = Resolve(relativePath);
        CheckPositive(relativePath, "resolution", resolution);
        Texture? shared = null;
        lock (_gate)
        {
            if (_textures.TryGetValue((relativePath, resolution), out var e) && TryGetLocked(e, out var cached))
            {
                shared = cached;
                HoldLocked(e, cached);
            }
        }
        if (shared == null) return Counted(Rasterise(relativePath, fullPath, resolution, readable: true));
        var copy = new Texture(shared.Width, shared.Height) { Name = relativePath, Readable = true };
        copy.LoadRgba8(shared.Rgba8);
        copy.Apply();
        return copy;
    }

    private Texture Counted(Texture t)
    {
        Interlocked.Increment(ref _rasterised);
        return t;
    }

    private static bool TryGetLocked(Entry e, out Texture texture)
    {
        if (e.Strong != null) { texture = e.Strong; return true; }
        if (e.Weak != null && e.Weak.TryGetTarget(out texture!)) return true;
        texture = null!;
        return false;
    }

    /// <summary>Makes the entry the most recently used one the cache holds.</summary>
    private void HoldLocked(Entry e, Texture texture)
    {
        if (e.Node != null)
        {
            _held.Remove(e.Node);
            _held.AddLast(e.Node);
            return;
        }
        if (e.Strong == null)
        {
            // Taken back from something still using it: its loose sprites come back with it.
            e.Strong = texture;
            if (e.LooseSprites != null && e.LooseSprites.TryGetValue(texture, out var loose))
                foreach (var (ppu, sprite) in loose) e.Sprites.TryAdd(ppu, sprite);
            e.LooseSprites = null;
        }
        e.Node = _held.AddLast(e);
        _heldBytes += e.Bytes;
    }

    /// <summary>Lets go of the least recently used art until the rest fits the budget (the newest always stays).</summary>
    private void TrimLocked()
    {
        while (_heldBytes > _budget && _held.First != null && _held.First != _held.Last)
        {
            var e = _held.First.Value;
            _held.RemoveFirst();
            e.Node = null;
            _heldBytes -= e.Bytes;
            // Sprites handed out stay valid for whoever holds them; the cache keeps them only weakly now.
            if (e.Sprites.Count > 0)
            {
                e.LooseSprites = new ConditionalWeakTable<Texture, Dictionary<float, Sprite>>();
                e.LooseSprites.Add(e.Strong!, new Dictionary<float, Sprite>(e.Sprites));
                e.Sprites.Clear();
            }
            e.Strong = null;
            _releasedSinceCollect += e.Bytes;
        }
        if (_releasedSinceCollect >= CollectAfterBytes)
        {
            // Pictures live in the large-object heap, which only a full collection empties; a background
            // one gives their memory back soon without stopping the frame.
            _releasedSinceCollect = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        // Forget entries whose texture nothing uses any more.
        if (_textures.Count > 2 * _held.Count + 16)
        {
            List<(string, float)>? dead = null;
            foreach (var (key, e) in _textures)
                if (e.Pending == null && !TryGetLocked(e, out _)) (dead ??= new()).Add(key);
            if (dead != null) foreach (var key in dead) _textures.Remove(key);
        }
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
        // The parser's first use is not shared with a warm-up still under way.
        Task? warming;
        lock (s_warmUpGate) warming = s_warmUp;
        warming?.Wait();
        if (!File.Exists(fullPath)) throw new ArtException(relativePath, "no such file in the content folder");

        using var svg = new SKSvg();
        SKPicture? picture;
        // The rasteriser reads only the document itself: no outside files, stylesheets or servers.
        using var source = SvgSource.Open(relativePath, fullPath);
        try
        {
            picture = svg.Load(source);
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

        var texture = new Texture(width, height) { Name = relativePath, Readable = readable };
        // Skia draws into its own (unmanaged) bitmap; its rows go straight into the texture's bytes.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(resolution);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        texture.LoadRgba8TopDown(bitmap.GetPixelSpan(), bitmap.RowBytes);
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

}
