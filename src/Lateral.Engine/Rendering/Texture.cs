namespace Lateral.Engine;

/// <summary>
/// A picture of width × height pixels, row 0 at the bottom (world up). Game code reads and writes float
/// RGBA colours; the texture keeps 8-bit RGBA, which is what the backend uploads, so a large picture costs
/// four bytes a pixel. Edits become visible after <see cref="Apply"/>. The texture remembers the rectangle
/// written since the backend last uploaded it, so a picture edited in one corner re-uploads only that corner.
/// Art made from a file can be made again: such a texture, while nobody has written to it, may let go of its
/// pixels once the backend holds its own copy (<see cref="DropPixels"/>), and makes them again when read.
/// </summary>
public sealed class Texture
{
    private const float ToFloat = 1f / 255f;
    // Null while let go of (only a texture that can make its pixels again, and was never written to).
    private volatile byte[]? _rgba;
    private readonly Func<byte[]>? _remake;
    private readonly Lock _remakeGate = new();
    private volatile bool _written;
    // Written since the last TakeDirtyRegion: columns _dirtyX0.._dirtyX1 - 1, rows _dirtyY0.._dirtyY1 - 1.
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        MarkDirty(0, 0, width, height);
    }

    /// <summary>
    /// A texture of art whose pixels <paramref name="remake"/> makes (the 8-bit RGBA rows, bottom row first),
    /// the same each time: the first read makes them, and <see cref="DropPixels"/> may let them go again.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> remake)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        ArgumentNullException.ThrowIfNull(remake);
        Width = width;
        Height = height;
        _remake = remake;
        Readable = false;
        MarkDirty(0, 0, width, height);
    }

    /// <summary>Whether the pixels are in memory (false only after <see cref="DropPixels"/>, until the next read).</summary>
    public bool HasPixels => _rgba != null;

    /// <summary>
    /// Lets go of the pixels of art that can make them again and that nobody has written to, for a backend that
    /// keeps its own copy; the next read makes them again. Returns whether they were let go.
    /// </summary>
    public bool DropPixels()
    {
        if (_remake == null || _written || _kept) return false;
        lock (_remakeGate)
        {
            if (_written || _kept) return false;
            if (_rgba == null) return true;
            _rgba = null;
        }
        ReleasedPixels.LetGo((long)Width * Height * 4);
        return true;
    }

    /// <summary>Keeps the pixels from now on, even once a backend holds its own copy: art that copies to edit are made from.</summary>
    public void KeepPixels() => _kept = true;

    private volatile bool _kept;

    private byte[] Pixels => _rgba ?? MakePixels();

    private byte[] Written
    {
        get
        {
            _written = true;
            return Pixels;
        }
    }

    private byte[] MakePixels()
    {
        lock (_remakeGate)
        {
            var pixels = _rgba;
            if (pixels != null) return pixels;
            pixels = _remake!();
            if (pixels.Length != Width * Height * 4)
                throw new InvalidOperationException($"the pixels of {Name} came back as {pixels.Length} bytes, not {Width * Height * 4}");
            _rgba = pixels;
            return pixels;
        }
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    /// <summary>Whether game code may read and write the pixels (art loaded for erasing is readable).</summary>
    public bool Readable { get; set; } = true;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>A new array of the pixels as float colours, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        var px = Pixels;
        for (int i = 0, j = 0; i < result.Length; i++, j += 4)
            result[i] = new Color(px[j] * ToFloat, px[j + 1] * ToFloat, px[j + 2] * ToFloat, px[j + 3] * ToFloat);
        return result;
    }

    /// <summary>Replaces every pixel (channels clamped to 0..1); call <see cref="Apply"/> to show them.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        var px = Written;
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
        {
            ref readonly var c = ref pixels[i];
            px[j] = ToByte(c.R);
            px[j + 1] = ToByte(c.G);
            px[j + 2] = ToByte(c.B);
            px[j + 3] = ToByte(c.A);
        }
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>
    /// Copies only <paramref name="region"/> of a whole-texture pixel array (same layout as
    /// <see cref="GetPixels"/>) into the texture; the rest keeps what it holds. The region is clipped to the
    /// texture. For pictures edited in small patches, where converting every pixel each frame would be waste.
    /// </summary>
    public void SetPixels(Color[] pixels, RectInt region)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        int x0 = Math.Max(region.X, 0), y0 = Math.Max(region.Y, 0);
        int x1 = Math.Min(region.X + region.Width, Width), y1 = Math.Min(region.Y + region.Height, Height);
        if (x1 <= x0 || y1 <= y0) return;
        var px = Written;
        for (int y = y0; y < y1; y++)
        {
            int i = y * Width + x0, j = i * 4;
            for (int x = x0; x < x1; x++, i++, j += 4)
            {
                ref readonly var c = ref pixels[i];
                px[j] = ToByte(c.R);
                px[j + 1] = ToByte(c.G);
                px[j + 2] = ToByte(c.B);
                px[j + 3] = ToByte(c.A);
            }
        }
        MarkDirty(x0, y0, x1, y1);
    }

    public Color GetPixel(int x, int y)
    {
        int j = Index(x, y);
        var px = Pixels;
        return new Color(px[j] * ToFloat, px[j + 1] * ToFloat, px[j + 2] * ToFloat, px[j + 3] * ToFloat);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int j = Index(x, y);
        var px = Written;
        px[j] = ToByte(c.R);
        px[j + 1] = ToByte(c.G);
        px[j + 2] = ToByte(c.B);
        px[j + 3] = ToByte(c.A);
        MarkDirty(x, y, x + 1, y + 1);
    }

    /// <summary>Fills the texture from 8-bit RGBA rows given top row first (as image files and rasterisers produce them).</summary>
    public void LoadRgba8TopDown(ReadOnlySpan<byte> rgba) => LoadRgba8TopDown(rgba, Width * 4);

    /// <summary>As <see cref="LoadRgba8TopDown(ReadOnlySpan{byte})"/>, from rows <paramref name="rowBytes"/> apart (a bitmap's stride).</summary>
    public void LoadRgba8TopDown(ReadOnlySpan<byte> rgba, int rowBytes)
    {
        _written = true;
        FillTopDown(rgba, rowBytes);
    }

    /// <summary>The art's first pixels, from its maker: they may be let go and made again, as the ones written later may not.</summary>
    internal void FillTopDown(ReadOnlySpan<byte> rgba, int rowBytes)
    {
        BottomUp(rgba, rowBytes, Width, Height, _rgba ??= new byte[Width * Height * 4]);
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>Rows given top row first, <paramref name="rowBytes"/> apart, into <paramref name="bottomUp"/> in a texture's order.</summary>
    internal static void BottomUp(ReadOnlySpan<byte> rgba, int rowBytes, int width, int height, Span<byte> bottomUp)
    {
        int stride = width * 4;
        if (rowBytes < stride) throw new ArgumentException($"rows of {rowBytes} bytes are shorter than {stride}");
        long needed = (long)rowBytes * (height - 1) + stride;
        if (rgba.Length < needed || (rowBytes == stride && rgba.Length != needed)) throw new ArgumentException($"expected {needed} bytes, got {rgba.Length}");
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * rowBytes, stride).CopyTo(bottomUp.Slice(y * stride, stride));
    }

    /// <summary>Fills the texture from 8-bit RGBA rows in its own order (bottom row first), as <see cref="Rgba8"/> gives them.</summary>
    public void LoadRgba8(ReadOnlySpan<byte> rgba)
    {
        var px = Written;
        if (rgba.Length != px.Length) throw new ArgumentException($"expected {px.Length} bytes, got {rgba.Length}");
        rgba.CopyTo(px);
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>The 8-bit RGBA pixels, bottom row first, for uploading.</summary>
    public ReadOnlySpan<byte> Rgba8 => Pixels;

    /// <summary>
    /// The 8-bit RGBA pixels (bottom row first) to change in place, for a picture edited a patch at a time
    /// without a float copy of its own; say which rectangle changed with <see cref="MarkChanged"/>, then
    /// <see cref="Apply"/> to show it.
    /// </summary>
    public Span<byte> EditRgba8() => Written;

    /// <summary>Records that the pixels of <paramref name="region"/> (clipped to the texture) were changed through <see cref="EditRgba8"/>.</summary>
    public void MarkChanged(RectInt region)
    {
        int x0 = Math.Max(region.X, 0), y0 = Math.Max(region.Y, 0);
        int x1 = Math.Min(region.X + region.Width, Width), y1 = Math.Min(region.Y + region.Height, Height);
        if (x1 > x0 && y1 > y0) MarkDirty(x0, y0, x1, y1);
    }

    public void Apply() => Version++;

    /// <summary>
    /// For the backend's upload: the rectangle of pixels written since the last call (origin bottom-left),
    /// false when nothing was written. The record starts afresh after each call.
    /// </summary>
    public bool TakeDirtyRegion(out RectInt region)
    {
        region = new RectInt(_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        bool any = _dirtyX1 > _dirtyX0 && _dirtyY1 > _dirtyY0;
        _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;
        return any;
    }

    private void MarkDirty(int x0, int y0, int x1, int y1)
    {
        if (_dirtyX1 <= _dirtyX0 || _dirtyY1 <= _dirtyY0)
        {
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
            return;
        }
        _dirtyX0 = Math.Min(_dirtyX0, x0);
        _dirtyY0 = Math.Min(_dirtyY0, y0);
        _dirtyX1 = Math.Max(_dirtyX1, x1);
        _dirtyY1 = Math.Max(_dirtyY1, y1);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}×{Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
