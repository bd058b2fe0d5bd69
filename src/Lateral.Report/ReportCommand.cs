namespace Lateral.Report;

/// <summary>
/// lateral report: reads analytics.jsonl files (--from, data folders or files) and/or the delivered rows
/// of a ClickHouse table (--from-url, credentials in LATERAL_REPORT_TOKEN) and writes report.html with
/// its charts into --out.
/// </summary>
public static class ReportCommand
{
    public const string Usage = "lateral report --from PATH... | --from-url URL [--table DB.TABLE]  --out DIR";

    /// <returns>0 written, 1 a source could not be read, 2 the arguments make no sense.</returns>
    public static int Run(IReadOnlyList<string> from, string? fromUrl, string? table, string? outDir, TextWriter output, TextWriter errors,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if ((from.Count == 0 && fromUrl == null) || outDir == null)
        {
            errors.WriteLine("lateral: report needs --from PATH (or --from-url URL) and --out DIR");
            errors.WriteLine("usage: " + Usage);
            return 2;
        }
        table ??= ClickHouseSource.DefaultTable;
        if (!ClickHouseSource.IsTableName(table))
        {
            errors.WriteLine($"lateral: --table \"{table}\" is not a table name (database.table)");
            return 2;
        }
        Uri? url = null;
        if (fromUrl != null)
        {
            url = ClickHouseSource.CheckUrl(fromUrl, out var problem);
            if (url == null)
            {
                errors.WriteLine("lateral: " + problem);
                return 2;
            }
        }

        var records = new List<List<ReportRecord>>();
        var sources = new List<string>();
        foreach (var path in from)
        {
            try
            {
                var read = JsonlSource.Read(path, out int skipped);
                records.Add(read);
                sources.Add($"{Path.GetFullPath(path)}: {read.Count} records" + (skipped > 0 ? $", {skipped} lines skipped" : ""));
                if (skipped > 0) errors.WriteLine($"lateral: {path}: {skipped} lines are not analytics records and were skipped");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"lateral: cannot read {path}: {e.Message}");
                return 1;
            }
        }
        if (url != null)
        {
            try
            {
                var read = ClickHouseSource.Read(url, table, environment(ClickHouseSource.TokenVariable));
                records.Add(read);
                sources.Add($"{url.Scheme}://{url.Host}:{url.Port} {table}: {read.Count} rows");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or FormatException)
            {
                errors.WriteLine($"lateral: cannot read {table} from {url.Scheme}://{url.Host}:{url.Port}: {e.Message}");
                return 1;
            }
        }

        var data = ReportData.From(OnePerInstall(records, errors));
        ReportWriter.Write(data, sources, outDir);
        output.WriteLine($"{Path.Combine(Path.GetFullPath(outDir), ReportWriter.PageName)}: {data.Installs} players, {data.Sessions} sessions, {data.Records} records");
        return 0;
    }

    /// <summary>
    /// An install found in more than one source (a data folder given twice, or both as its file and as
    /// the delivered rows) is counted once, from the source that holds the most of its records.
    /// </summary>
    internal static List<ReportRecord> OnePerInstall(List<List<ReportRecord>> sources, TextWriter errors)
    {
        var best = new Dictionary<string, List<ReportRecord>>();
        var repeated = new HashSet<string>();
        foreach (var source in sources)
            foreach (var install in source.GroupBy(r => r.InstallId))
            {
                var mine = install.ToList();
                if (best.TryGetValue(install.Key, out var kept))
                {
                    repeated.Add(install.Key);
                    if (mine.Count <= kept.Count) continue;
                }
                best[install.Key] = mine;
            }
        foreach (var id in repeated)
            errors.WriteLine($"lateral: install {id} is in more than one source; it is counted once, from the fullest");
        return best.Values.SelectMany(r => r).ToList();
    }
}
