/*
 * Checks ArtLoader against real SVG files in a temporary content folder: pixel layout, resolution,
 * path checks, error messages, and which art the cache keeps. xUnit builds a new instance for each
 * test case, so each one starts with its own folder and an empty cache, and Dispose removes the
 * folder. The cache tests depend on garbage collection: LoadUnused leaves only a weak reference
 * behind, Collect clears what nothing holds, and only then do IsCached, HeldBytes and LiveBytes
 * show what the budget kept.
 */
using System.Numerics;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class ArtLoaderTests : IDisposable
{
    // 40×20: a green block and a half-transparent red block along the top two rows, a clear strip
    // below them, then red on the left half and blue on the right half down to the bottom.
    private const string Panel = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20">
          <rect x="0" y="0" width="10" height="2" fill="#00ff00"/>
          <rect x="30" y="0" width="10" height="2" fill="#ff0000" fill-opacity="0.5"/>
          <rect x="0" y="4" width="20" height="16" fill="#ff0000"/>
          <rect x="20" y="4" width="20" height="16" fill="#0000ff"/>
        </svg>
        """;

    /// <summary>
    /// The random suffix keeps test classes and runs that overlap in time out of each other's
    /// files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-art-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    private readonly ArtLoader _loader;

    public ArtLoaderTests()
    {
        _root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(_root, "ui"));
        File.WriteAllText(Path.Combine(_root, "ui", "panel.svg"), Panel);
        // A real SVG just outside the root, so a path that escapes would load instead of failing.
        File.WriteAllText(Path.Combine(_dir, "outside.svg"), Panel);
        _loader = new ArtLoader(_root);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Color Red => new(1, 0, 0);
    private static Color Green => new(0, 1, 0);
    private static Color Blue => new(0, 0, 1);

    private static void AssertColor(Color expected, Color actual, string where)
    {
        // Two steps of an 8-bit channel. An opacity of 0.5 has no exact byte: 127 and 128 read
        // back as about 0.498 and 0.502, and both must pass.
        const float tolerance = 2f / 255f;
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void RasterisesWithRowZeroAtTheBottom()
    {
        var texture = _loader.LoadTexture("ui/panel.svg");

        Assert.Equal((40, 20), (texture.Width, texture.Height));
        Assert.Equal("ui/panel.svg", texture.Name);
        // SVG row r lands in texture row 19 - r.
        AssertColor(Green, texture.GetPixel(5, 19), "top row, green block");
        AssertColor(Green, texture.GetPixel(5, 18), "second row, green block");
        // The red channel stays 1 and only alpha is halved; premultiplied pixels would read back
        // as red 0.5 and fail here.
        AssertColor(new Color(1, 0, 0, 0.5f), texture.GetPixel(35, 19), "half-transparent block, unpremultiplied");
        AssertColor(Color.Clear, texture.GetPixel(20, 19), "gap between the top blocks");
        // SVG rows 2 and 3 are clear and land in texture rows 17 and 16; the lower blocks, from
        // SVG row 4 on, fill rows 15 to 0.
        AssertColor(Color.Clear, texture.GetPixel(5, 17), "clear strip");
        AssertColor(Color.Clear, texture.GetPixel(35, 16), "clear strip");
        AssertColor(Red, texture.GetPixel(5, 15), "left half, top");
        // Columns 19 and 20 sit on either side of the red and blue edge, so a blend or a shift by
        // one pixel would show.
        AssertColor(Red, texture.GetPixel(19, 0), "left half, bottom");
        AssertColor(Blue, texture.GetPixel(20, 0), "right half, bottom");
        AssertColor(Blue, texture.GetPixel(39, 15), "right half, top");
    }

    [Fact]
    public void HigherResolutionScalesPixelsButNotWorldSize()
    {
        var texture = _loader.LoadTexture("ui/panel.svg", 2f);
        Assert.Equal((80, 40), (texture.Width, texture.Height));
        AssertColor(Green, texture.GetPixel(10, 39), "top row, green block");
        // At twice the resolution the green block covers rows 39 to 36 and the clear strip rows 35
        // to 32.
        AssertColor(Color.Clear, texture.GetPixel(10, 34), "clear strip");
        AssertColor(Blue, texture.GetPixel(79, 0), "bottom right");

        var normal = _loader.LoadSprite("ui/panel.svg", 50f);
        var sharp = _loader.LoadSprite("ui/panel.svg", 50f, 2f);
        // 40 / 50 = 0.8 and 20 / 50 = 0.4. The sharp sprite has 80 × 40 pixels, and its pixels per
        // unit double to 100 as well, so the quotient stays the same.
        Assert.Equal(new Vector2(0.8f, 0.4f), normal.WorldSize);
        Assert.Equal(normal.WorldSize, sharp.WorldSize);
        Assert.Equal(100f, sharp.PixelsPerUnit);
        // The sprite takes its texture from the same cache as LoadTexture, provided the resolution
        // matches.
        Assert.Same(texture, sharp.Texture);
        Assert.Equal(new RectInt(0, 0, 80, 40), sharp.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sharp.Pivot);
    }

    [Fact]
    public void LoadsAreCachedButCopiesAreFresh()
    {
        var texture = _loader.LoadTexture("ui/panel.svg");
        Assert.Same(texture, _loader.LoadTexture("ui/panel.svg"));
        // Resolution is part of what identifies a cached texture, just as pixels per unit is for a
        // sprite below.
        Assert.NotSame(texture, _loader.LoadTexture("ui/panel.svg", 2f));
        Assert.Same(_loader.LoadSprite("ui/panel.svg"), _loader.LoadSprite("ui/panel.svg"));
        Assert.NotSame(_loader.LoadSprite("ui/panel.svg"), _loader.LoadSprite("ui/panel.svg", 200f));

        var copy = _loader.LoadTextureCopy("ui/panel.svg");
        Assert.NotSame(texture, copy);
        Assert.NotSame(copy, _loader.LoadTextureCopy("ui/panel.svg"));
        Assert.True(copy.Readable);
        Assert.Equal(texture.GetPixels(), copy.GetPixels());

        // Editing must not reach the cached texture, which other users of the same path share.
        copy.SetPixel(0, 0, Color.Clear);
        AssertColor(Red, texture.GetPixel(0, 0), "shared texture after editing a copy");
    }

    [Fact]
    public void ConcurrentLoadsShareOneTexture()
    {
        var loads = new Texture[16];
        // Resolution 3 has not been loaded by this loader yet, so the 16 calls compete to do the
        // first load rather than find a finished one.
        Parallel.For(0, loads.Length, i => loads[i] = _loader.LoadTexture("ui/panel.svg", 3f));
        Assert.All(loads, t => Assert.Same(loads[0], t));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside.svg")]
    [InlineData("ui/../../outside.svg")]
    [InlineData("<outside>")]
    [InlineData("/ui/panel.svg")]
    [InlineData("ui\\panel.svg")]
    [InlineData("..\\outside.svg")]
    [InlineData("C:/content/ui/panel.svg")]
    [InlineData("C:panel.svg")]
    [InlineData("ui/panel.png")]
    [InlineData("ui/panel.svg.bak")]
    [InlineData("ui/panel")]
    [InlineData("./ui/panel.svg")]
    [InlineData("ui//panel.svg")]
    [InlineData("ui/panel.svg\0.svg")]
    public void RefusesPathsThatAreNotPlainRelativeSvgPaths(string path)
    {
        // Attribute arguments must be constants, so the absolute path of outside.svg, known only
        // at run time, is put in here. That file exists and is a valid SVG, so a loader that
        // followed the path would succeed and fail the test.
        path = path.Replace("<outside>", Path.Combine(_dir, "outside.svg"));
        var e = Assert.Throws<ArtException>(() => _loader.LoadTexture(path));
        // The word sets a rejected path apart from one that was looked up and not found, which
        // reports "no such file". Without this check, a path that merely led nowhere would pass.
        Assert.Contains("refused", e.Message);
        Assert.Throws<ArtException>(() => _loader.LoadTextureCopy(path));
        Assert.Throws<ArtException>(() => _loader.LoadSprite(path));
    }

    [Theory]
    [InlineData("missing.svg", null, "no such file")]
    [InlineData("truncated.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect", "not a valid SVG")]
    [InlineData("prose.svg", "just some words", "not a valid SVG")]
    [InlineData("html.svg", "<html><body>hello</body></html>", "not an SVG file")]
    [InlineData("zero.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"/>", "size")]
    [InlineData("sizeless.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>", "size")]
    public void BadFilesNameTheFileAndTheReason(string name, string? content, string reason)
    {
        // Null content means the file is not written at all, which is the missing-file case.
        if (content is not null) File.WriteAllText(Path.Combine(_root, "ui", name), content);
        var path = "ui/" + name;

        var e = Assert.Throws<ArtException>(() => _loader.LoadTexture(path));

        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(path, e.ArtPath);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1000f, 100f)]
    public void UnusableScalesAreArtErrors(float resolution, float pixelsPerUnit)
    {
        // LoadSprite takes pixels per unit before resolution, the reverse of the test's own
        // parameters. A resolution of 1000 is finite and positive but would ask for 40 000 × 20
        // 000 pixels, or 3.2 billion bytes, and has to fail as an ArtException too.
        var e = Assert.Throws<ArtException>(() => _loader.LoadSprite("ui/panel.svg", pixelsPerUnit, resolution));
        Assert.Equal("ui/panel.svg", e.ArtPath);
    }

    [Fact]
    public void FailedLoadsAreNotRemembered()
    {
        Assert.Throws<ArtException>(() => _loader.LoadTexture("ui/late.svg"));
        // The same loader is asked again once the file exists, so a remembered failure would make
        // the next line throw.
        File.WriteAllText(Path.Combine(_root, "ui", "late.svg"), Panel);
        Assert.Equal(40, _loader.LoadTexture("ui/late.svg").Width);
    }

    // 40 × 20 pixels at resolution 1: 3 200 bytes each.
    private const int PanelBytes = 40 * 20 * 4;

    private void WritePanels(params string[] names)
    {
        foreach (var n in names) File.WriteAllText(Path.Combine(_root, "ui", n + ".svg"), Panel);
    }

    /// <summary>Loads art in a frame of its own and keeps only a weak reference, so nothing but the cache holds it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<Texture> LoadUnused(string path) => new(_loader.LoadTexture(path));

    /// <summary>
    /// A weak reference is only cleared by a collection, so this must run before any check on what
    /// was let go. The second pass picks up objects that the first one left waiting for their
    /// finalizers.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void UnusedArtStaysWithinTheBudgetAndTheLeastRecentlyUsedGoesFirst()
    {
        WritePanels("a", "b", "c");
        // Room for two panels, 6400 bytes; the third load below brings the total to 9600 and
        // forces one out.
        _loader.BudgetBytes = 2 * PanelBytes;
        var a = LoadUnused("ui/a.svg");
        var b = LoadUnused("ui/b.svg");
        Collect();
        // Both fit: nothing uses them, yet the cache keeps them.
        Assert.True(_loader.IsCached("ui/a.svg") && _loader.IsCached("ui/b.svg"));
        Assert.Equal(2 * PanelBytes, _loader.HeldBytes);

        // Using a again makes b the least recently used, so c pushes b out, not a.
        Assert.True(a.TryGetTarget(out var aAgain) && ReferenceEquals(aAgain, _loader.LoadTexture("ui/a.svg")));
        // A local still pointing at the texture could keep it alive by itself, and the check that
        // a is cached would then say nothing about the budget.
        aAgain = null;
        LoadUnused("ui/c.svg");
        Collect();
        Assert.Equal(2 * PanelBytes, _loader.HeldBytes);
        Assert.True(_loader.IsCached("ui/a.svg"));
        Assert.True(_loader.IsCached("ui/c.svg"));
        Assert.False(_loader.IsCached("ui/b.svg"));
        // Being out of the cache's count is not enough: the weak reference shows that the object
        // itself has been collected, so nothing in the loader still holds it.
        Assert.False(b.TryGetTarget(out _), "art beyond the budget that nothing uses is let go");
        Assert.Equal(2 * PanelBytes, _loader.LiveBytes);

        // Let go means loaded afresh, with the same pixels.
        var fresh = _loader.LoadTexture("ui/b.svg");
        // The panels are written from the same SVG text, so a can serve as the reference for b.
        Assert.Equal(_loader.LoadTexture("ui/a.svg").Rgba8.ToArray(), fresh.Rgba8.ToArray());
    }

    [Fact]
    public void ArtInUseIsNeverLetGoAndComesBackFromTheCacheWhileUsed()
    {
        WritePanels("a", "b", "c");
        _loader.BudgetBytes = PanelBytes;
        // This sprite is the strong reference that keeps a alive after b and c have used up a
        // budget of one panel.
        var used = _loader.LoadSprite("ui/a.svg");
        LoadUnused("ui/b.svg");
        LoadUnused("ui/c.svg");
        Collect();
        // a fell out of what the cache holds, but a live sprite still shows it: the same texture and sprite come back.
        Assert.Equal(PanelBytes, _loader.HeldBytes);
        // HeldBytes counts one panel, the newest, yet a is still cached: art that only its users
        // keep alive can be found without counting as held.
        Assert.True(_loader.IsCached("ui/a.svg"));
        Assert.Same(used.Texture, _loader.LoadTexture("ui/a.svg"));
        Assert.Same(used, _loader.LoadSprite("ui/a.svg"));
        Assert.False(_loader.IsCached("ui/b.svg"));

        // A budget of nothing still keeps the newest, and what is in use.
        _loader.BudgetBytes = 0;
        Collect();
        // Reading the sprite here also keeps it reachable through the collection above.
        Assert.Same(used.Texture, _loader.LoadTexture("ui/a.svg"));
    }

    [Fact]
    public void ACopyOfCachedArtHasTheSamePixelsAsARasterisedOne()
    {
        // The order matters: this copy is taken before the loader has any shared texture at
        // resolution 2, while the later one is taken with that texture in the cache. The two ways
        // must give the same bytes.
        var direct = _loader.LoadTextureCopy("ui/panel.svg", 2f);
        _loader.LoadTexture("ui/panel.svg", 2f);
        var copied = _loader.LoadTextureCopy("ui/panel.svg", 2f);
        Assert.True(copied.Readable);
        Assert.Equal(direct.Rgba8.ToArray(), copied.Rgba8.ToArray());
    }

    [Fact]
    public void SharedArtLetGoOfAfterUploadIsDrawnAgainTheSame()
    {
        var shared = _loader.LoadTexture("ui/panel.svg", 2f);
        // ToArray takes a separate snapshot, which stays valid once the texture has dropped its
        // own pixels.
        var before = shared.Rgba8.ToArray();
        int version = shared.Version;
        Assert.True(shared.DropPixels());
        Assert.False(shared.HasPixels);
        // A copy to edit is rasterised afresh rather than making the shared pixels again.
        var copy = _loader.LoadTextureCopy("ui/panel.svg", 2f);
        Assert.False(shared.HasPixels);
        Assert.Equal(before, copy.Rgba8.ToArray());
        // Read again, the pixels come back as they were, without a new version to upload.
        AssertColor(Green, shared.GetPixel(0, 39), "top-left after the pixels came back");
        Assert.Equal(before, shared.Rgba8.ToArray());
        Assert.Equal(version, shared.Version);
        Assert.Same(shared, _loader.LoadTexture("ui/panel.svg", 2f));
    }

    [Fact]
    public void PixelsSomeoneWroteOrEditsAreNeverLetGo()
    {
        // Art written to after loading keeps what was written.
        var shared = _loader.LoadTexture("ui/panel.svg");
        // Drawing the SVG again would lose this blue pixel, so from here on the texture has to
        // refuse to drop.
        shared.SetPixel(1, 1, Blue);
        Assert.False(shared.DropPixels());
        AssertColor(Blue, shared.GetPixel(1, 1), "the written pixel");
        // A readable copy, and a texture made in code, have nothing to make their pixels again from.
        Assert.False(_loader.LoadTextureCopy("ui/panel.svg").DropPixels());
        Assert.False(new Texture(4, 4).DropPixels());
        Assert.True(new Texture(4, 4).HasPixels);
        // Nor does art kept whole for the copies made from it.
        var source = new ArtLoader(_root).LoadTexture("ui/panel.svg");
        source.KeepPixels();
        Assert.False(source.DropPixels());
        Assert.True(source.HasPixels);
    }

    [Fact]
    public void ArtDrawnOnFirstReadIsCheckedAtLoadAndReadsAsArtDrawnAtOnce()
    {
        var eager = _loader.LoadTexture("ui/panel.svg", 2f);
        var lazy = new ArtLoader(_root) { PixelsOnFirstRead = true };
        var texture = lazy.LoadTexture("ui/panel.svg", 2f);
        Assert.False(texture.HasPixels);
        Assert.Equal((eager.Width, eager.Height), (texture.Width, texture.Height));
        // The load itself counts as one raster, although no pixels are held yet.
        Assert.Equal(1, lazy.RasterCount);
        // This read is what makes the pixels, so HasPixels turns true only after it.
        Assert.Equal(eager.Rgba8.ToArray(), texture.Rgba8.ToArray());
        Assert.True(texture.HasPixels);
        // A copy to edit has its pixels at once.
        Assert.True(lazy.LoadTextureCopy("ui/panel.svg").HasPixels);
        // Broken art is still found at load, not when first read.
        File.WriteAllText(Path.Combine(_root, "ui", "broken.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect");
        // The broken file must throw from LoadTexture itself; no pixel is read here that could
        // bring the error out later.
        Assert.Throws<ArtException>(() => lazy.LoadTexture("ui/broken.svg"));
    }
}
