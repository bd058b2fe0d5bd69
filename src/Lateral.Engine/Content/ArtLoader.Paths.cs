namespace Lateral.Engine;

/// <summary>The art paths and numbers a loader accepts.</summary>
public sealed partial class ArtLoader
{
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
}
