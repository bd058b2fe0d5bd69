using System.Globalization;
using Lateral.Engine;

namespace Lateral.Report;

/// <summary>
/// Reads analytics.jsonl files: a path is a data folder (its analytics.jsonl and install_id) or a file.
/// The install is the folder's install_id, else the file's first user id, else the file's path. A line that
/// is not a record is counted and skipped, so one damaged line does not lose the rest.
/// </summary>
public static class JsonlSource
{
    public const string FileName = "analytics.jsonl";
    public const string InstallIdFileName = "install_id";

    public static List<ReportRecord> Read(string path, out int skipped)
    {
        var file = Directory.Exists(path) ? Path.Combine(path, FileName) : path;
        if (!File.Exists(file)) throw new FileNotFoundException($"{file} does not exist", file);
        var idFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", InstallIdFileName);
        string? installId = File.Exists(idFile) ? File.ReadAllText(idFile).Trim() : null;

        var lines = new List<JNode>();
        skipped = 0;
        foreach (var text in File.ReadLines(file))
        {
            if (text.Trim().Length == 0) continue;
            try
            {
                var node = JNode.Parse(text);
                if (node.Kind == JKind.Object && node["kind"]?.Kind == JKind.String && node["time"]?.Kind == JKind.String) lines.Add(node);
                else skipped++;
            }
            catch (FormatException) { skipped++; }
        }
        if (string.IsNullOrEmpty(installId))
            installId = lines.FirstOrDefault(l => l["kind"]!.String == "user_id")?["id"]?.String ?? Path.GetFullPath(file);

        var records = new List<ReportRecord>(lines.Count);
        long seq = 0;
        foreach (var line in lines)
        {
            if (!DateTime.TryParse(line["time"]!.String, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var time))
            {
                skipped++;
                continue;
            }
            var kind = line["kind"]!.String;
            var (name, pairs) = kind switch
            {
                "event" => (line["name"]?.String ?? "", Pairs(line["params"])),
                "user_property" => (line["name"]?.String ?? "", line["value"]?.Kind == JKind.String
                    ? new[] { ("value", line["value"]!.String) } : Array.Empty<(string, string)>()),
                "user_id" => (line["id"]?.String ?? "", Array.Empty<(string, string)>()),
                _ => (line["name"]?.String ?? "", Array.Empty<(string, string)>()),
            };
            records.Add(new ReportRecord(installId, ++seq, time, kind, name, pairs));
        }
        return records;
    }

    /// <summary>Parameter pairs from <c>[["name","value"], …]</c>; anything else reads as none.</summary>
    internal static (string, string)[] Pairs(JNode? node)
    {
        if (node == null || node.Kind != JKind.Array) return Array.Empty<(string, string)>();
        return node.Items
            .Where(p => p.Kind == JKind.Array && p.Items.Count == 2 && p.Items[0].Kind == JKind.String && p.Items[1].Kind == JKind.String)
            .Select(p => (p.Items[0].String, p.Items[1].String)).ToArray();
    }
}
