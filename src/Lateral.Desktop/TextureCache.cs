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
        public required WeakReference<Texture> Texture;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _lookup = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _overBudget = new();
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
            if (e.Version != texture.Version)
            {
                if (texture.TakeDirtyRegion(out var r)) UploadRegion(e.Gpu, texture, r);
                e.Version = texture.Version;
            }
            return e.Gpu;
        }
        texture.TakeDirtyRegion(out _);
        var gpu = Upload(texture);
        // Shared art can be drawn again from its file: the GPU's copy is enough until that copy goes.
        texture.DropPixels();
        var entry = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame, Bytes = (long)texture.Width * texture.Height * 4, Texture = new WeakReference<Texture>(texture) };
        _lookup.Add(texture, entry);
        _entries.Add(entry);
        Bytes += entry.Bytes;
        return gpu;
    }

    /// <summary>Most bytes converted and sent in one go: a large picture goes up in strips of rows.</summary>
    private const int StripBytes = 1 << 20;

    private Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        unsafe
        {
            uint id = Raylib_cs.Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        UploadRegion(gpu, texture, new RectInt(0, 0, texture.Width, texture.Height));
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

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
        _lookup.Clear();
        Bytes = 0;
    }
}
