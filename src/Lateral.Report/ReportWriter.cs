/*
 * Turns the numbers of a ReportData into a folder holding one static HTML page and the charts it
 * shows. Write makes the folder, has ReportCharts put the charts there, then saves the string Page
 * builds. Page fills one StringBuilder from top to bottom and calls Section for each chart,
 * picking its image by position in ReportCharts.Files, so the order of that list and of the calls
 * must agree. Images are linked by bare file name, so page and charts have to stay in the same
 * folder.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Lateral.Report;

/// <summary>Writes report.html and its charts into a folder.</summary>
public static class ReportWriter
{
    public const string PageName = "report.html";

    /// <summary>
    /// A folder that already exists is kept, and a report.html already in it is overwritten.
    /// </summary>
    public static void Write(ReportData data, IReadOnlyList<string> sources, string outDir)
    {
        Directory.CreateDirectory(outDir);
        ReportCharts.Write(data, outDir);
        // The encoder is told to leave out the byte order mark; the page names its charset in its
        // own meta tag.
        File.WriteAllText(Path.Combine(outDir, PageName), Page(data, sources), new UTF8Encoding(false));
    }

    /// <summary>
    /// HtmlEncode replaces quotes as well as angle brackets and ampersands, so the result fits both
    /// element text and the double-quoted attributes Section writes.
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);
    /// <summary>
    /// At most one decimal and a point on every locale: 62.54 gives "62.5" and 50 gives "50".
    /// </summary>
    private static string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Page(ReportData d, IReadOnlyList<string> sources)
    {
        var sb = new StringBuilder();
        // A plain raw literal, not an interpolated one, so the braces of the CSS stand as they
        // are; values are appended after it.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <title>Lateral: player report</title>
            <style>
              body { font-family: "DejaVu Sans", "Noto Sans", Arial, sans-serif; color: #2b2d42; max-width: 1040px; margin: 24px auto; padding: 0 16px; }
              h1 { font-size: 26px; margin-bottom: 4px; }
              h2 { font-size: 19px; margin-top: 32px; }
              .summary { display: flex; gap: 28px; flex-wrap: wrap; margin: 12px 0 4px; }
              .summary div { font-size: 14px; color: #555; }
              .summary b { display: block; font-size: 24px; color: #2b2d42; }
              img { width: 100%; max-width: 1000px; border: 1px solid #ddd; border-radius: 6px; }
              table { border-collapse: collapse; font-size: 13px; margin-top: 8px; }
              th, td { padding: 3px 10px; text-align: right; border-bottom: 1px solid #eee; }
              th { background: #f4f5f8; }
              .sources { font-size: 12px; color: #777; }
              summary { font-size: 13px; color: #555; cursor: pointer; margin-top: 6px; }
            </style>
            </head>
            <body>
            <h1>Lateral: player report</h1>
            """);
        sb.Append("<div class=\"summary\">");
        sb.Append($"<div><b>{d.Installs}</b>players (installs)</div><div><b>{d.Sessions}</b>sessions</div><div><b>{d.Records}</b>records</div>");
        // First and Last stay null when the sources held no records, and the two dates are then
        // left out.
        if (d.First != null) sb.Append($"<div><b>{E(d.First.Value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))}</b>first record</div>");
        if (d.Last != null) sb.Append($"<div><b>{E(d.Last.Value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))}</b>last record</div>");
        sb.Append("</div>\n");

        // Funnel is sorted by level, so First() takes the starters of the lowest level, or 0 when
        // there are no levels. With 40 starters there, a level finished by 25 players shows 62.5.
        // A lowest level that was finished but never started gives 0, and the column is left blank
        // rather than divided by zero.
        int firstStarts = d.Funnel.Values.Select(v => v.Started).DefaultIfEmpty(0).First();
        Section(sb, "Level funnel", ReportCharts.Files[0], "Players who started and who finished each level.",
            new[] { "level", "started", "finished", "finished, % of level " + (d.Funnel.Keys.DefaultIfEmpty(1).First()) + " starters" },
            d.Funnel.Select(kv => new[] { kv.Key.ToString(CultureInfo.InvariantCulture), kv.Value.Started.ToString(CultureInfo.InvariantCulture),
                kv.Value.Finished.ToString(CultureInfo.InvariantCulture), firstStarts == 0 ? "" : N(100.0 * kv.Value.Finished / firstStarts) }));
        // A player who started no level above 0 has no row here, so the players column can add up
        // to less than the number of installs.
        Section(sb, "Where players stop", ReportCharts.Files[1], "Each player counted once, at the highest level they started.",
            new[] { "level", "players" },
            d.StoppedAt.Select(kv => new[] { kv.Key.ToString(CultureInfo.InvariantCulture), kv.Value.ToString(CultureInfo.InvariantCulture) }));
        // A level has a row only if it had at least one hint win or video outcome, so gaps between
        // levels are normal.
        Section(sb, "Hints and rewarded videos", ReportCharts.Files[2], "Wins with a hint used, and rewarded videos by outcome, by the level being played.",
            new[] { "level", "won with a hint", "video paid out", "video failed" },
            d.Help.Select(kv => new[] { kv.Key.ToString(CultureInfo.InvariantCulture), kv.Value.HintWins.ToString(CultureInfo.InvariantCulture),
                kv.Value.RewardSucceeded.ToString(CultureInfo.InvariantCulture), kv.Value.RewardFailed.ToString(CultureInfo.InvariantCulture) }));
        Section(sb, "Interstitials per session", ReportCharts.Files[3], "Sessions (runs of the game) by how many interstitials were shown in them.",
            new[] { "interstitials", "sessions" },
            d.InterstitialsPerSession.Select(kv => new[] { kv.Key.ToString(CultureInfo.InvariantCulture), kv.Value.ToString(CultureInfo.InvariantCulture) }));
        // Only a finish whose start lies in the same session yields a time, so a level can be in
        // the funnel and missing here.
        Section(sb, "Median time per level", ReportCharts.Files[4], "Seconds from a level's start to its finish in the same session, median over the finishes.",
            new[] { "level", "median seconds" },
            d.MedianSeconds.Select(kv => new[] { kv.Key.ToString(CultureInfo.InvariantCulture), N(kv.Value) }));

        sb.Append("<h2>Sources</h2>\n<ul class=\"sources\">");
        foreach (var s in sources) sb.Append("<li>").Append(E(s)).Append("</li>");
        sb.Append("</ul>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Encodes the title, caption, headings and cells itself, so callers pass plain text; encoding
    /// beforehand would show entities such as &amp;amp; on the page. Without rows the table keeps
    /// just its heading row.
    /// </summary>
    private static void Section(StringBuilder sb, string title, string image, string caption, string[] head, IEnumerable<string[]> rows)
    {
        sb.Append($"<h2>{E(title)}</h2>\n<p>{E(caption)}</p>\n<img src=\"{E(image)}\" alt=\"{E(title)}\">\n<details><summary>the numbers</summary><table><tr>");
        foreach (var h in head) sb.Append("<th>").Append(E(h)).Append("</th>");
        sb.Append("</tr>");
        foreach (var row in rows)
        {
            sb.Append("<tr>");
            foreach (var cell in row) sb.Append("<td>").Append(E(cell)).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</table></details>\n");
    }
}
