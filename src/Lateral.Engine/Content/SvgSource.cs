using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Lateral.Engine;

/// <summary>
/// What the SVG rasteriser is given to read. Art never reaches outside its own file: links to files,
/// other SVGs, stylesheets or servers (<c>href</c>, <c>url(…)</c>, CSS <c>@import</c>, an
/// <c>xml-stylesheet</c> instruction) are taken out and a DTD is skipped unread before the rasteriser
/// sees the document, so it can open neither a file outside the content folder nor a socket. References inside the file
/// (<c>#id</c>) and embedded <c>data:</c> pictures stay. A file that is not SVG at all (an HTML page
/// saved under an .svg name) is refused with a message that says so.
/// </summary>
public static partial class SvgSource
{
    // Bytes that can start a reference out of the file; art with none of them is passed on untouched.
    private static readonly string[] s_markers = ["href", "url(", "@import", "<!doctype", "<!entity", "<?xml-stylesheet"];

    [GeneratedRegex(@"url\(\s*(['""]?)(.*?)\1\s*\)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex UrlFunction();

    [GeneratedRegex(@"@import\s+[^;]*;?", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ImportRule();

    /// <summary>The art file as the rasteriser may read it. Throws <see cref="ArtException"/> when it cannot be read or is not SVG.</summary>
    public static Stream Open(string relativePath, string fullPath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtException(relativePath, $"cannot read the file ({e.Message})", e);
        }
        if (!HasMarker(bytes))
        {
            CheckRoot(relativePath, bytes);
            return new MemoryStream(bytes, writable: false);
        }
        var document = Load(relativePath, bytes);
        Strip(document, null);
        var cleaned = new MemoryStream();
        using (var writer = XmlWriter.Create(cleaned, new XmlWriterSettings { Encoding = new UTF8Encoding(false), CloseOutput = false }))
            document.Save(writer);
        cleaned.Position = 0;
        return cleaned;
    }

    /// <summary>Every reference the file makes outside itself, one line each ("line N: …"), for validate. None when the file cannot be parsed.</summary>
    public static List<string> ExternalReferences(string fullPath)
    {
        var found = new List<string>();
        var bytes = File.ReadAllBytes(fullPath);
        if (!HasMarker(bytes)) return found;
        XDocument document;
        try { document = Load(fullPath, bytes); }
        catch (ArtException) { return found; }
        Strip(document, found);
        return found;
    }

    private static bool HasMarker(byte[] bytes)
    {
        var text = Encoding.ASCII.GetString(bytes);
        foreach (var marker in s_markers)
            if (text.Contains(marker, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        // A DTD is skipped, never fetched or expanded, and nothing is resolved from outside.
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
    };

    /// <summary>Checks the root element without building the document.</summary>
    private static void CheckRoot(string relativePath, byte[] bytes)
    {
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), ReaderSettings());
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") throw NotSvg(relativePath, $"its first element is <{reader.LocalName}>, not <svg>");
                return;
            }
            throw NotSvg(relativePath, "it has no elements");
        }
        catch (XmlException e)
        {
            throw Malformed(relativePath, bytes, e);
        }
    }

    private static XDocument Load(string name, byte[] bytes)
    {
        XDocument document;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), ReaderSettings());
            document = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw Malformed(name, bytes, e);
        }
        if (document.Root is not { } root || root.Name.LocalName != "svg")
            throw NotSvg(name, $"its first element is <{document.Root?.Name.LocalName}>, not <svg>");
        return document;
    }

    private static ArtException Malformed(string name, byte[] bytes, XmlException e)
    {
        var start = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 1024)).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (start.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase) || start.StartsWith("<html", StringComparison.OrdinalIgnoreCase))
            return NotSvg(name, "it is an HTML page");
        return new ArtException(name, $"not a valid SVG (line {e.LineNumber}: {e.Message})", e);
    }

    private static ArtException NotSvg(string name, string why) => new(name, $"not an SVG file: {why}");

    /// <summary>Takes every outside reference out of the document, noting each in <paramref name="found"/> when given.</summary>
    private static void Strip(XDocument document, List<string>? found)
    {
        // The reader skips a DTD unread; none is handed on either.
        document.DocumentType?.Remove();
        foreach (var instruction in document.Nodes().OfType<XProcessingInstruction>().Where(p => p.Target == "xml-stylesheet").ToList())
        {
            found?.Add($"line {LineOf(instruction)}: <?xml-stylesheet {instruction.Data}?>");
            instruction.Remove();
        }
        foreach (var element in document.Descendants())
        {
            foreach (var attribute in element.Attributes().ToList())
            {
                if (attribute.IsNamespaceDeclaration) continue;
                if (attribute.Name.LocalName == "href")
                {
                    if (IsInside(attribute.Value)) continue;
                    found?.Add($"line {LineOf(attribute)}: <{element.Name.LocalName} {attribute.Name.LocalName}=\"{attribute.Value}\">");
                    attribute.Remove();
                    continue;
                }
                var kept = WithoutOutsideUrls(attribute.Value, out var dropped);
                foreach (var url in dropped) found?.Add($"line {LineOf(attribute)}: {attribute.Name.LocalName} url({url})");
                if (dropped.Count > 0) attribute.Value = kept;
            }
            if (element.Name.LocalName == "style")
            {
                var css = element.Value;
                var imports = ImportRule().Matches(css);
                foreach (Match m in imports) found?.Add($"line {LineOf(element)}: {m.Value.Trim().TrimEnd(';')}");
                var kept = WithoutOutsideUrls(ImportRule().Replace(css, ""), out var dropped);
                foreach (var url in dropped) found?.Add($"line {LineOf(element)}: style url({url})");
                if (imports.Count > 0 || dropped.Count > 0) element.Value = kept;
            }
        }
    }

    /// <summary>A reference into the same file, or data carried in the reference itself.</summary>
    private static bool IsInside(string reference)
    {
        var r = reference.Trim();
        return r.Length == 0 || r.StartsWith('#') || r.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
    }

    private static string WithoutOutsideUrls(string value, out List<string> dropped)
    {
        var list = new List<string>();
        if (!value.Contains("url(", StringComparison.OrdinalIgnoreCase))
        {
            dropped = list;
            return value;
        }
        var kept = UrlFunction().Replace(value, m =>
        {
            if (IsInside(m.Groups[2].Value)) return m.Value;
            list.Add(m.Groups[2].Value);
            return "none";
        });
        dropped = list;
        return kept;
    }

    private static int LineOf(XObject node) => node is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
}
