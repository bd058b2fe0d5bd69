using System.Runtime.CompilerServices;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using PixelFormat = Raylib_cs.PixelFormat;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Lateral.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, re-uploaded when <see cref="Texture.Version"/>
/// moves on, released after going unused for a while. Rows are turned top-down and alpha premultiplied
/// on the way, so bilinear filtering never darkens the edges of art. A re-upload sends only the rectangle
/// written since the last one (a rubbed picture changes a brush-sized patch a frame). The cache holds the
/// engine textures only weakly, so a GPU copy goes soon after the art cache and every object let go of its
/// texture.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFrames = 600;
    /// <summary>
    /// Bytes of GPU copies kept: past it, the copies drawn longest ago (none drawn in the last frame) go at
    /// the end of the frame. A software renderer keeps them in main memory, so this bounds what it holds.
    /// </summary>
    public const long BudgetBytes = 64L * 1024 * 1024;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
        public long Bytes;
        /// <summary>Rows sent so far, from the bottom; the copy is whole at the texture's height.</summary>
        public int RowsSent;
        public bool Released;
        public required WeakReference<Texture> Texture;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _lookup = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _overBudget = new();
    // Art sent ahead of its first draw, a strip a frame, oldest first.
    private readonly List<Entry> _sending = new();
    private static readonly Comparison<Entry> s_drawnLongestAgoFirst = (a, b) => a.LastUsed.CompareTo(b.LastUsed);
    private byte[] _scratch = Array.Empty<byte>();
    private int _frame;

    public int Count => _entries.Count;
    /// <summary>Bytes of pixels of the GPU copies held.</summary>
    public long Bytes { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (_lookup.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.RowsSent < texture.Height) SendRows(e, texture, texture.Height);
            if (e.Version != texture.Version)
            {
                if (texture.TakeDirtyRegion(out var r)) UploadRegion(e.Gpu, texture, r);
                e.Version = texture.Version;
            }
            return e.Gpu;
        }
        var entry = Add(texture, _frame);
        SendRows(entry, texture, texture.Height);
        return entry.Gpu;
    }

    /// <summary>Frames art sent ahead counts as drawn, so that neither the budget nor idleness takes it before it shows.</summary>
    private const int AheadFrames = IdleFrames;

    /// <summary>
    /// Queues a texture (of a level or screen about to show) to be sent to the GPU a strip a frame by
    /// <see cref="SendAhead"/>, so its first draw finds it there. Art already sent is left alone.
    /// </summary>
    public void UploadAhead(Texture texture)
    {
        if (_lookup.TryGetValue(texture, out _)) return;
        _sending.Add(Add(texture, _frame + AheadFrames));
    }

    /// <summary>Sends one strip of the art queued by <see cref="UploadAhead"/>; call once per drawn frame.</summary>
    public void SendAhead()
    {
        while (_sending.Count > 0)
        {
            var e = _sending[0];
            if (e.Released || !e.Texture.TryGetTarget(out var texture) || e.RowsSent >= texture.Height)
            {
                // Gone (its GPU copy goes with the next sweep), or drawn meanwhile, which sent the rest.
                _sending.RemoveAt(0);
                continue;
            }
            int rows = Math.Max(1, StripBytes / (texture.Width * 4));
            SendRows(e, texture, Math.Min(texture.Height, e.RowsSent + rows));
            if (e.RowsSent >= texture.Height) _sending.RemoveAt(0);
            return;
        }
    }

    /// <summary>Art sent ahead and not yet whole on the GPU.</summary>
    public int SendingCount => _sending.Count;

    private Entry Add(Texture texture, int lastUsed)
    {
        texture.TakeDirtyRegion(out _);
        Texture2D gpu;
        unsafe
        {
            uint id = Raylib_cs.Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        SetTextureWrap(gpu, TextureWrap.Clamp);
        var entry = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = lastUsed, Bytes = (long)texture.Width * texture.Height * 4, Texture = new WeakReference<Texture>(texture) };
        _lookup.Add(texture, entry);
        _entries.Add(entry);
        Bytes += entry.Bytes;
        return entry;
    }

    /// <summary>Sends the rows from what was sent up to <paramref name="until"/>; once whole, shared art lets go of its pixels.</summary>
    private void SendRows(Entry e, Texture texture, int until)
    {
        UploadRegion(e.Gpu, texture, new RectInt(0, e.RowsSent, texture.Width, until - e.RowsSent));
        e.RowsSent = until;
        // Shared art can be drawn again from its file: the GPU's copy is enough until that copy goes.
        if (until >= texture.Height) texture.DropPixels();
    }

    /// <summary>Most bytes converted and sent in one go: a large picture goes up in strips of rows.</summary>
    private const int StripBytes = 1 << 20;

    /// <summary>
    /// Sends one rectangle (origin bottom-left) of a texture, premultiplied and turned top-down, in strips
    /// of rows no larger than <see cref="StripBytes"/>, so the scratch buffer stays small whatever the picture.
    /// </summary>
    private void UploadRegion(Texture2D gpu, Texture texture, RectInt region)
    {
        int rowsPerStrip = Math.Max(1, StripBytes / Math.Max(1, region.Width * 4));
        int end = region.Y + region.Height;
        for (int y = region.Y; y < end; y += rowsPerStrip)
        {
            var strip = new RectInt(region.X, y, region.Width, Math.Min(rowsPerStrip, end - y));
            var rows = PrepareRegion(texture, strip);
            UpdateTextureRec(gpu, new Raylib_cs.Rectangle(strip.X, texture.Height - strip.Y - strip.Height, strip.Width, strip.Height), (ReadOnlySpan<byte>)rows);
        }
    }

    private Span<byte> PrepareRegion(Texture texture, RectInt region)
    {
        int n = region.Width * region.Height * 4;
        if (_scratch.Length < n) _scratch = new byte[n];
        var span = _scratch.AsSpan(0, n);
        CopyRegionForUpload(texture.Width, texture.Rgba8, region, span);
        return span;
    }

    /// <summary>Bottom-up straight-alpha RGBA rows to top-down premultiplied rows.</summary>
    public static void CopyForUpload(int width, int height, ReadOnlySpan<byte> bottomUp, Span<byte> topDown) =>
        CopyRegionForUpload(width, bottomUp, new RectInt(0, 0, width, height), topDown);

    /// <summary>
    /// One rectangle (origin bottom-left) of a texture <paramref name="width"/> pixels wide, as the
    /// rectangle's own top-down premultiplied rows.
    /// </summary>
    public static void CopyRegionForUpload(int width, ReadOnlySpan<byte> bottomUp, RectInt region, Span<byte> topDown)
    {
        int stride = region.Width * 4;
        for (int y = 0; y < region.Height; y++)
        {
            var src = bottomUp.Slice(((region.Y + region.Height - 1 - y) * width + region.X) * 4, stride);
            var dst = topDown.Slice(y * stride, stride);
            for (int i = 0; i < stride; i += 4)
            {
                int a = src[i + 3];
                if (a == 255)
                {
                    dst[i] = src[i];
                    dst[i + 1] = src[i + 1];
                    dst[i + 2] = src[i + 2];
                }
                else
                {
                    dst[i] = (byte)((src[i] * a + 127) / 255);
                    dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                    dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                }
                dst[i + 3] = (byte)a;
            }
        }
    }

    /// <summary>
    /// Call once per drawn frame: releases the GPU copies of textures that are gone (collected) or that
    /// nobody has drawn for <see cref="IdleFrames"/>, and those drawn longest ago while the copies pass
    /// <see cref="BudgetBytes"/>.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (Bytes > BudgetBytes) ReleaseOverBudget();
        if (_frame % 30 != 0) return;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            bool alive = e.Texture.TryGetTarget(out var texture);
            if (alive && _frame - e.LastUsed <= IdleFrames) continue;
            UnloadTexture(e.Gpu);
            e.Released = true;
            if (alive) _lookup.Remove(texture!);
            Bytes -= e.Bytes;
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    private void ReleaseOverBudget()
    {
        _overBudget.Clear();
        foreach (var e in _entries)
            if (e.LastUsed < _frame - 1) _overBudget.Add(e);
        _overBudget.Sort(s_drawnLongestAgoFirst);
        foreach (var e in _overBudget)
        {
            if (Bytes <= BudgetBytes) break;
            UnloadTexture(e.Gpu);
            e.Released = true;
            if (e.Texture.TryGetTarget(out var texture)) _lookup.Remove(texture);
            Bytes -= e.Bytes;
            _entries.Remove(e);
        }
        _overBudget.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries) UnloadTexture(e.Gpu);
        _entries.Clear();
        _sending.Clear();
        _lookup.Clear();
        Bytes = 0;
    }
}
