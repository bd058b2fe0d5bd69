/*
 * Checks that ArtLoader draws an SVG without following references that lead out of it, and that
 * SvgSource.ExternalReferences lists those references by line. The constructor puts red files
 * beside the content folder and starts a loopback server that counts connections. Svg wraps each
 * reference over a blue square, so a followed file shows as red and a followed address as a
 * connection. Dispose stops the server, which also ends the counting loop, and deletes the folder.
 */
using System.Net;
using System.Net.Sockets;
using Lateral.Engine;
using SkiaSharp;
using Xunit;

namespace Lateral.Tests.Engine;

/// <summary>
/// Art that points outside the content folder (a file, another SVG, a stylesheet, a server) loads
/// without reading any of it, and validate names each reference; a file that is not SVG says so.
/// </summary>
public sealed class ArtOutsideReferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-art-refs-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    /// <summary>
    /// Port 0 lets the system pick a free port, so runs side by side do not collide.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Written by the accept loop and read by the test on another thread, hence Interlocked there
    /// and Volatile.Read in the check.
    /// </summary>
    private int _connections;

    public ArtOutsideReferenceTests()
    {
        _root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        // Outside the content folder: a red picture, a red SVG and a stylesheet that paints red.
        using (var red = new SKBitmap(20, 20))
        {
            red.Erase(SKColors.Red);
            using var png = File.Create(Path.Combine(_dir, "red.png"));
            red.Encode(png, SKEncodedImageFormat.Png, 100);
        }
        File.WriteAllText(Path.Combine(_dir, "red.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><rect id="r" width="20" height="20" fill="red"/></svg>""");
        File.WriteAllText(Path.Combine(_dir, "red.css"), "rect { fill: red; }");
        // The listener has to be started before Port is read, since the system assigns the real
        // port number only then.
        _server.Start();
        // Not awaited, because the loop runs until Dispose stops the server.
        _ = CountConnectionsAsync();
    }

    private int Port => ((IPEndPoint)_server.LocalEndpoint).Port;

    public void Dispose()
    {
        // Stopping makes the pending accept throw, and CountConnectionsAsync takes that exception
        // as its normal end.
        _server.Stop();
        Directory.Delete(_dir, recursive: true);
    }

    private async Task CountConnectionsAsync()
    {
        try
        {
            while (true)
            {
                using var client = await _server.AcceptTcpClientAsync();
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>A 20 × 20 SVG with a blue square under whatever the reference would draw.</summary>
    private string Svg(string inner) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="20" height="20">
          <rect width="20" height="20" fill="blue"/>
          {inner.Replace("{dir}", _dir).Replace("{port}", Port.ToString())}
        </svg>
        """;

    /// <summary>
    /// xUnit reads this static data without a test instance, when the folder and port are not known
    /// yet. The {dir} and {port} marks are therefore kept as plain text, and Svg fills them in.
    /// </summary>
    public static TheoryData<string, string> References => new()
    {
        { "file image", """<image href="file://{dir}/red.png" width="20" height="20"/>""" },
        { "relative image", """<image xlink:href="../../red.png" width="20" height="20"/>""" },
        { "use of another file", """<use href="../../red.svg#r"/>""" },
        { "network image", """<image href="http://127.0.0.1:{port}/red.png" width="20" height="20"/>""" },
        { "css import", """<style>@import url("file://{dir}/red.css");</style><rect width="20" height="20" fill="none"/>""" },
        { "css url", """<rect width="20" height="20" style="fill: url(http://127.0.0.1:{port}/p.svg#g)"/>""" },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void ArtLoadsWithoutReadingAnythingOutsideAndValidateNamesTheReference(string kind, string inner)
    {
        // From content/Art, the path ../../red.png leads to the red picture beside the content
        // folder, so the relative references point at files that do exist.
        File.WriteAllText(Path.Combine(_root, "Art", "ref.svg"), Svg(inner));

        var texture = new ArtLoader(_root).LoadTexture("Art/ref.svg");
        Thread.Sleep(100); // room for a connection, were one made

        var centre = texture.GetPixel(10, 10);
        // The reference is drawn after the blue square and would cover it. In the stylesheet case,
        // the imported rule would override the fill="none" attribute and paint the second
        // rectangle red.
        Assert.True(centre.B > 0.9f && centre.R < 0.1f, $"{kind}: the picture shows {centre}, not its own blue");
        Assert.Equal(0, Volatile.Read(ref _connections));
        var problem = Assert.Single(SvgSource.ExternalReferences(Path.Combine(_root, "Art", "ref.svg")));
        Assert.Contains("line 3", problem);
    }

    [Fact]
    public void ValidateListsEveryReferenceWithItsLineAndReferencesInsideTheFileAreFine()
    {
        File.WriteAllText(Path.Combine(_root, "Art", "two.svg"), Svg("""
            <defs><linearGradient id="g"><stop offset="0" stop-color="white"/></linearGradient></defs>
            <rect width="5" height="5" fill="url(#g)"/><use href="#g"/>
            <image href="data:image/png;base64,iVBORw0KGgo=" width="1" height="1"/>
            <image href="file:///etc/hostname"/>
            <use xlink:href="https://example.com/x.svg#y"/>
            """));

        var problems = SvgSource.ExternalReferences(Path.Combine(_root, "Art", "two.svg"));

        // Only the last two elements count: url(#g) and href="#g" stay inside the file, and the
        // data: image carries its own bytes.
        Assert.Equal(2, problems.Count);
        Assert.Contains("line 6", problems[0]);
        Assert.Contains("file:///etc/hostname", problems[0]);
        Assert.Contains("line 7", problems[1]);
    }

    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>x</title></head><body><p>hello</body></html>")]
    [InlineData("<html xmlns=\"http://www.w3.org/1999/xhtml\"><body><p>hello</p></body></html>")]
    public void AnHtmlFileNamedAsSvgIsReportedAsNotSvg(string html)
    {
        // The first page leaves tags unclosed and is not well-formed XML, while the second is.
        // Both must end in the same message, whether or not the parser gets through them.
        File.WriteAllText(Path.Combine(_root, "Art", "page.svg"), html);

        var e = Assert.Throws<ArtException>(() => new ArtLoader(_root).LoadTexture("Art/page.svg"));

        Assert.Contains("Art/page.svg", e.Message);
        Assert.Contains("not an SVG file", e.Message);
        // These are the opening words of .NET's null reference message, which would tell a reader
        // nothing about the file.
        Assert.DoesNotContain("Object reference", e.Message);
    }
}
