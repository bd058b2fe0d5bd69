using System.Numerics;
using System.Runtime.CompilerServices;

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
public sealed partial class ArtLoader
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
    /// When true, shared (not readable) art is parsed and sized at load but drawn into pixels only when
    /// something first reads them: a host with nothing to draw (headless) then holds no pixels it never
    /// looks at. A window keeps it false, so a look-ahead on a worker thread does the drawing.
    /// </summary>
    public bool PixelsOnFirstRead { get; set; }

    /// <summary>
    /// Display pixels per pixel of the 1080 × 1920 reference frame, at most 1: the largest the frame is ever
    /// shown on this display. A window sets it from its monitor, so that layouts rasterise shared art no
    /// finer than the screen can show it (<see cref="DisplayResolution"/>); pictures the game edits keep
    /// their own resolution, as their pixels are part of how a level plays. Art already loaded stays as it is.
    /// </summary>
    public float DisplayScale
    {
        get => _displayScale;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the display scale must be positive");
            _displayScale = MathF.Min(1f, value);
        }
    }

    private volatile float _displayScale = 1f;

    /// <summary>
    /// The resolution to rasterise shared art at that the reference frame needs at <paramref name="resolution"/>:
    /// scaled by <see cref="DisplayScale"/> and rounded up to a sixteenth, so it is never coarser than shown.
    /// </summary>
    public float DisplayResolution(float resolution)
    {
        float scale = _displayScale;
        return scale >= 1f ? resolution : MathF.Ceiling(resolution * scale * 16f) / 16f;
    }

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
                entry.Pending = new Lazy<Texture>(() => Counted(Rasterise(relativePath, fullPath, resolution, readable: false, drawNow: !PixelsOnFirstRead)), LazyThreadSafetyMode.ExecutionAndPublication);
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
                entry.Bytes = (long)texture.Width * texture.Height * 4;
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
        // Pixels a window let go of (its GPU holds them) are not made again just to be copied.
        if (shared == null || !shared.HasPixels) return Counted(Rasterise(relativePath, fullPath, resolution, readable: true, drawNow: true));
        var copy = new Texture(shared.Width, shared.Height) { Name = relativePath, Readable = true };
        copy.LoadRgba8(shared.Rgba8);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// The copy a template's prototype shows of a picture the game edits: as <see cref="LoadTextureCopy"/>,
    /// and the shared raster it was copied from is drawn whole, kept in memory and held for as long as the
    /// copy lives, so the objects placed from that prototype later (a level prepared ahead) copy it without
    /// drawing it again, even once the cache has let go of it.
    /// </summary>
    public Texture LoadPrototypeCopy(string relativePath, float resolution = 1f)
    {
        var shared = LoadTexture(relativePath, resolution);
        shared.KeepPixels();
        var copy = LoadTextureCopy(relativePath, resolution);
        _sources.AddOrUpdate(copy, shared);
        return copy;
    }

    // The shared rasters that prototypes' copies hold.
    private readonly ConditionalWeakTable<Texture, Texture> _sources = new();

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
            // Pixels a window already let go of (its GPU holds them) were counted then.
            if (e.Strong!.HasPixels) ReleasedPixels.LetGo(e.Bytes);
            e.Strong = null;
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
}
