namespace Lateral.Engine;

/// <summary>
/// A picture of width × height pixels, row 0 at the bottom (world up). Game code reads and writes float
/// RGBA colours; the texture keeps 8-bit RGBA, which is what the backend uploads, so a large picture costs
/// four bytes a pixel. Edits become visible after <see cref="Apply"/>. The texture remembers the rectangle
/// written since the backend last uploaded it, so a picture edited in one corner re-uploads only that corner.
/// </summary>
public sealed class Texture
{
    private const float ToFloat = 1f / 255f;
    private readonly byte[] _rgba;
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
        for (int i = 0, j = 0; i < result.Length; i++, j += 4)
            result[i] = new Color(_rgba[j] * ToFloat, _rgba[j + 1] * ToFloat, _rgba[j + 2] * ToFloat, _rgba[j + 3] * ToFloat);
        return result;
    }

    /// <summary>Replaces every pixel (channels clamped to 0..1); call <see cref="Apply"/> to show them.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
        {
            ref readonly var c = ref pixels[i];
            _rgba[j] = ToByte(c.R);
            _rgba[j + 1] = ToByte(c.G);
            _rgba[j + 2] = ToByte(c.B);
            _rgba[j + 3] = ToByte(c.A);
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
        for (int y = y0; y < y1; y++)
        {
            int i = y * Width + x0, j = i * 4;
            for (int x = x0; x < x1; x++, i++, j += 4)
            {
                ref readonly var c = ref pixels[i];
                _rgba[j] = ToByte(c.R);
                _rgba[j + 1] = ToByte(c.G);
                _rgba[j + 2] = ToByte(c.B);
                _rgba[j + 3] = ToByte(c.A);
            }
        }
        MarkDirty(x0, y0, x1, y1);
    }

    public Color GetPixel(int x, int y)
    {
        int j = Index(x, y);
        return new Color(_rgba[j] * ToFloat, _rgba[j + 1] * ToFloat, _rgba[j + 2] * ToFloat, _rgba[j + 3] * ToFloat);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int j = Index(x, y);
        _rgba[j] = ToByte(c.R);
        _rgba[j + 1] = ToByte(c.G);
        _rgba[j + 2] = ToByte(c.B);
        _rgba[j + 3] = ToByte(c.A);
        MarkDirty(x, y, x + 1, y + 1);
    }

    /// <summary>Fills the texture from 8-bit RGBA rows given top row first (as image files and rasterisers produce them).</summary>
    public void LoadRgba8TopDown(ReadOnlySpan<byte> rgba) => LoadRgba8TopDown(rgba, Width * 4);

    /// <summary>As <see cref="LoadRgba8TopDown(ReadOnlySpan{byte})"/>, from rows <paramref name="rowBytes"/> apart (a bitmap's stride).</summary>
    public void LoadRgba8TopDown(ReadOnlySpan<byte> rgba, int rowBytes)
    {
        int stride = Width * 4;
        if (rowBytes < stride) throw new ArgumentException($"rows of {rowBytes} bytes are shorter than {stride}");
        long needed = (long)rowBytes * (Height - 1) + stride;
        if (rgba.Length < needed || (rowBytes == stride && rgba.Length != needed)) throw new ArgumentException($"expected {needed} bytes, got {rgba.Length}");
        for (int y = 0; y < Height; y++)
            rgba.Slice((Height - 1 - y) * rowBytes, stride).CopyTo(_rgba.AsSpan(y * stride, stride));
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>Fills the texture from 8-bit RGBA rows in its own order (bottom row first), as <see cref="Rgba8"/> gives them.</summary>
    public void LoadRgba8(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException($"expected {_rgba.Length} bytes, got {rgba.Length}");
        rgba.CopyTo(_rgba);
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>The 8-bit RGBA pixels, bottom row first, for uploading.</summary>
    public ReadOnlySpan<byte> Rgba8 => _rgba;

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
