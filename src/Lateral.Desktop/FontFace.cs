using System.Numerics;
using static Raylib_cs.Raylib;
using Font = Raylib_cs.Font;
using PixelFormat = Raylib_cs.PixelFormat;
using RlColor = Raylib_cs.Color;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Lateral.Desktop;

/// <summary>
/// One loaded face: its glyph atlas (converted to premultiplied alpha, like everything the painter draws)
/// and the advances needed to measure text exactly as raylib lays it out.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Atlas size in pixels; text is drawn scaled down from it.</summary>
    public const int BaseSize = 96;

    private readonly Font _font;
    private readonly bool _builtIn;
    private readonly float[] _latin = new float[256];
    private readonly Dictionary<int, float> _other = new();
    private readonly float _fallback;
    private bool _disposed;

    private FontFace(Font font, bool builtIn)
    {
        _builtIn = builtIn;
        _font = font;
        float question = 0;
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                if (g.Value is >= 0 and < 256) _latin[g.Value] = adv;
                else _other[g.Value] = adv;
                if (g.Value == '?') question = adv;
            }
        }
        _fallback = question;
        for (int i = 0; i < 256; i++)
            if (_latin[i] == 0 && !HasGlyph(i)) _latin[i] = -1;
    }

    public string Name { get; private init; } = "";

    /// <summary>The characters loaded from a TrueType file: Latin-1 and the punctuation of ordinary prose.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2013, 0x2014, 0x2026, 0x2022, 0x2032, 0x2033, 0x20AC, 0x2122, 0x2190, 0x2192, 0x00D7, 0x2212, 0x2713 });
        return list.Distinct().ToArray();
    }

    /// <summary>Space around each glyph in the atlas, as raylib leaves for TrueType faces.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The half of loading a face that needs no window: the file read, its glyphs rasterised and packed
    /// into an atlas (premultiplied). Safe on any thread, before the window opens; <see cref="Load(Prepared)"/>
    /// finishes it on the window's thread.
    /// </summary>
    public sealed unsafe class Prepared
    {
        internal Raylib_cs.GlyphInfo* Glyphs;
        internal Raylib_cs.Rectangle* Recs;
        internal Raylib_cs.Image Atlas;
        internal int Count;
        internal string Path = "";

        /// <summary>Frees what was prepared when it is never loaded.</summary>
        internal void Discard()
        {
            if (Glyphs == null) return;
            UnloadImage(Atlas);
            UnloadFontData(Glyphs, Count);
            Raylib_cs.Raylib.MemFree(Recs);
            Glyphs = null;
        }
    }

    /// <summary>Reads and rasterises a TrueType file (see <see cref="Prepared"/>), or returns null when it cannot be read.</summary>
    public static unsafe Prepared? Prepare(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = LoadFontData(d, data.Length, BaseSize, c, cps.Length, Raylib_cs.FontType.Default);
        if (glyphs == null) return null;
        Raylib_cs.Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        // As raylib keeps them: each glyph's image cut from the atlas.
        for (int i = 0; i < cps.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        ImageAlphaPremultiply(ref atlas);
        return new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length, Path = path };
    }

    /// <summary>Finishes a prepared face on the window's thread: its atlas goes to the GPU. Null when the atlas is empty.</summary>
    public static unsafe FontFace? Load(Prepared prepared)
    {
        if (prepared.Glyphs == null || prepared.Atlas.Width <= 0)
        {
            prepared.Discard();
            return null;
        }
        var texture = LoadTextureFromImage(prepared.Atlas);
        UnloadImage(prepared.Atlas);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = BaseSize, GlyphCount = prepared.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = prepared.Recs, Glyphs = prepared.Glyphs };
        prepared.Glyphs = null;
        if (texture.Id == 0)
        {
            UnloadFont(font);
            return null;
        }
        return new FontFace(font, builtIn: false) { Name = System.IO.Path.GetFileName(prepared.Path) };
    }

    /// <summary>Loads a TrueType file, or returns null when raylib cannot read it.</summary>
    public static FontFace? Load(string path) => Prepare(path) is { } prepared ? Load(prepared) : null;

    /// <summary>raylib's own small bitmap font, for machines without any usable TrueType face.</summary>
    public static FontFace BuiltIn()
    {
        var font = GetFontDefault();
        // A bitmap font scaled up stays crisp with point sampling; bilinear only blurs it.
        font.Texture = Premultiplied(font.Texture, unloadOld: false, TextureFilter.Point);
        return new FontFace(font, builtIn: true) { Name = "built-in" };
    }

    private static Raylib_cs.Texture2D Premultiplied(Raylib_cs.Texture2D texture, bool unloadOld, TextureFilter filter)
    {
        var image = LoadImageFromTexture(texture);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        ImageAlphaPremultiply(ref image);
        var result = LoadTextureFromImage(image);
        UnloadImage(image);
        if (unloadOld) UnloadTexture(texture);
        SetTextureFilter(result, filter);
        return result;
    }

    private bool HasGlyph(int codepoint)
    {
        unsafe
        {
            for (int i = 0; i < _font.GlyphCount; i++)
                if (_font.Glyphs[i].Value == codepoint) return true;
        }
        return false;
    }

    /// <summary>
    /// The text as this face can show it: the built-in font has ASCII only, so typographic quotes,
    /// dashes and the ellipsis become their plain forms there.
    /// </summary>
    public string Displayable(string text)
    {
        if (!_builtIn) return text;
        bool plain = true;
        foreach (var c in text)
            if (c > 126) { plain = false; break; }
        if (plain) return text;
        var sb = new System.Text.StringBuilder(text.Length + 4);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\u2018' or '\u2019' or '\u201A' or '\u2032': sb.Append('\''); break;
                case '\u201C' or '\u201D' or '\u201E' or '\u2033': sb.Append('"'); break;
                case '\u2013' or '\u2014' or '\u2212': sb.Append('-'); break;
                case '\u2026': sb.Append("..."); break;
                case '\u00A0': sb.Append(' '); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The built-in bitmap font needs a gap between letters; TrueType advances already include it.</summary>
    private float Spacing(float px) => _builtIn ? px / 10f : 0f;

    /// <summary>Advance of one character at <paramref name="px"/> pixels, as raylib draws it (missing ones show as '?').</summary>
    public float Advance(char c, float px)
    {
        float adv;
        if (c < 256) adv = _latin[c] >= 0 ? _latin[c] : _fallback;
        else adv = _other.TryGetValue(c, out var a) ? a : _fallback;
        return adv * px / _font.BaseSize + Spacing(px);
    }

    public float Measure(ReadOnlySpan<char> text, float px)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c, px);
        return w;
    }

    public void Draw(string text, Vector2 position, float px, RlColor premultipliedTint) =>
        DrawTextEx(_font, text, position, px, Spacing(px), premultipliedTint);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_builtIn) UnloadTexture(_font.Texture);
        else UnloadFont(_font);
    }
}
