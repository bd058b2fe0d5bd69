using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Lateral.Engine;

namespace Lateral.Report;

/// <summary>
/// Reads the delivered rows from ClickHouse's HTTP interface, after FINAL so repeats count once. The
/// address must be https, or http to this machine; the credentials (a read-only user, "user:password")
/// come from the environment, never from the command line, and are sent as HTTP Basic.
/// </summary>
public static partial class ClickHouseSource
{
    public const string TokenVariable = "LATERAL_REPORT_TOKEN";
    public const string DefaultTable = "lateral.analytics";
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>A table name as ClickHouse writes one: database.table of letters, digits and underscores.</summary>
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)?$")]
    private static partial Regex TableName();

    /// <summary>The address when it may be used, else null and why (naming only its scheme and host).</summary>
    public static Uri? CheckUrl(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "--from-url is not an http or https address";
            return null;
        }
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme == Uri.UriSchemeHttp && !loopback)
        {
            problem = $"--from-url (http://{uri.Host}) must be https, or http to this machine";
            return null;
        }
        return uri;
    }

    public static bool IsTableName(string table) => TableName().IsMatch(table);

    public static List<ReportRecord> Read(Uri url, string table, string? token, HttpMessageHandler? handler = null)
    {
        if (!IsTableName(table)) throw new ArgumentException($"\"{table}\" is not a table name (database.table)", nameof(table));
        using var http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout;
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent($"SELECT install_id, seq, ts, kind, name, params FROM {table} FINAL ORDER BY install_id, seq FORMAT JSONEachRow", Encoding.UTF8),
        };
        if (!string.IsNullOrEmpty(token))
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(token)));
        using var response = http.Send(request);
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        if (!response.IsSuccessStatusCode)
        {
            var first = reader.ReadLine() ?? "";
            if (!string.IsNullOrEmpty(token)) first = first.Replace(token, "…", StringComparison.Ordinal);
            throw new HttpRequestException($"ClickHouse answered {(int)response.StatusCode}: {Shorten(first)}");
        }
        var records = new List<ReportRecord>();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var row = JNode.Parse(line);
            var seqNode = row["seq"]!;
            long seq = seqNode.Kind == JKind.String ? long.Parse(seqNode.String, CultureInfo.InvariantCulture) : (long)seqNode.Number;
            var ts = DateTime.Parse(row["ts"]!.String, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var paramsText = row["params"]?.String ?? "[]";
            var pairs = JsonlSource.Pairs(paramsText.Length > 0 ? JNode.Parse(paramsText) : null);
            records.Add(new ReportRecord(row["install_id"]!.String, seq, ts, row["kind"]!.String, row["name"]!.String, pairs));
        }
        return records;
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
