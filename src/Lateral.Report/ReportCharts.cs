/*
 * Turns a ReportData into a fixed set of PNG bar charts. Write reshapes each table into one
 * dictionary per series, keyed by level or by interstitial count, and hands it to Save, which
 * builds, scales and writes one plot. File names come from Files by index, so its order and the
 * order of the Save calls must change together. The font is looked up on first use and shared by
 * later charts.
 */
using ScottPlot;
using FontLocator = Lateral.Engine.FontLocator;

namespace Lateral.Report;

/// <summary>Draws the report's charts as PNG files with ScottPlot, in the game's own face.</summary>
public static class ReportCharts
{
    public const int Width = 1000;
    public const int Height = 460;
    private const string FaceName = "Lateral Sans";

    private static readonly Color Ink = Color.FromHex("#2b2d42");
    private static readonly Color Blue = Color.FromHex("#3a7bd5");
    private static readonly Color Green = Color.FromHex("#2a9d8f");
    private static readonly Color Amber = Color.FromHex("#e9a23b");
    private static readonly Color Red = Color.FromHex("#d1495b");

    private static readonly Lock s_gate = new();
    /// <summary>
    /// Null until the first lookup, then the font path, or "" when none was found, so a failed
    /// search is not repeated. Read and written under s_gate.
    /// </summary>
    private static string? s_face;

    /// <summary>The font file the charts use (the game's shipped face, else a system sans), or null for ScottPlot's own.</summary>
    public static string? FontFile
    {
        get
        {
            lock (s_gate)
            {
                if (s_face == null)
                {
                    s_face = FontLocator.FindUiFont().Regular ?? "";
                    if (s_face.Length > 0) Fonts.AddFontFile(FaceName, s_face);
                }
                return s_face.Length > 0 ? s_face : null;
            }
        }
    }

    /// <summary>The chart files, in the order the report shows them.</summary>
    public static readonly string[] Files = { "funnel.png", "stops.png", "help.png", "interstitials.png", "level-time.png" };

    /// <summary>Writes every chart into <paramref name="dir"/>.</summary>
    public static void Write(ReportData data, string dir)
    {
        // Levels come from all four tables, so the level charts share one axis length even when a
        // table lacks some levels. With no data the default of 1 keeps Max from throwing.
        var levels = data.Funnel.Keys.Union(data.Help.Keys).Union(data.MedianSeconds.Keys).Union(data.StoppedAt.Keys).DefaultIfEmpty(1).ToArray();
        int lastLevel = levels.Max();

        Save(Path.Combine(dir, Files[0]), "Level funnel", "level", "players", LevelTicks(lastLevel),
            ("started", Blue, data.Funnel.ToDictionary(kv => kv.Key, kv => (double)kv.Value.Started)),
            ("finished", Green, data.Funnel.ToDictionary(kv => kv.Key, kv => (double)kv.Value.Finished)));
        Save(Path.Combine(dir, Files[1]), "Where players stop (highest level started)", "level", "players", LevelTicks(lastLevel),
            ("players", Amber, data.StoppedAt.ToDictionary(kv => kv.Key, kv => (double)kv.Value)));
        Save(Path.Combine(dir, Files[2]), "Hints and rewarded videos per level", "level", "count", LevelTicks(lastLevel),
            ("won with a hint", Blue, data.Help.ToDictionary(kv => kv.Key, kv => (double)kv.Value.HintWins)),
            ("rewarded video paid out", Green, data.Help.ToDictionary(kv => kv.Key, kv => (double)kv.Value.RewardSucceeded)),
            ("rewarded video failed", Red, data.Help.ToDictionary(kv => kv.Key, kv => (double)kv.Value.RewardFailed)));
        // Sessions without an interstitial count too, so this axis starts at 0; with no sessions
        // it is just 0.
        int most = data.InterstitialsPerSession.Keys.DefaultIfEmpty(0).Max();
        Save(Path.Combine(dir, Files[3]), "Interstitials per session", "interstitials shown in the session", "sessions",
            Enumerable.Range(0, most + 1).ToArray(),
            ("sessions", Amber, data.InterstitialsPerSession.ToDictionary(kv => kv.Key, kv => (double)kv.Value)));
        Save(Path.Combine(dir, Files[4]), "Median time per level", "level", "seconds from start to finish", LevelTicks(lastLevel),
            ("median", Blue, data.MedianSeconds.ToDictionary(kv => kv.Key, kv => kv.Value)));
    }

    /// <summary>
    /// Yields at least level 1, because Save reads the first and last position. Keys below 1 get no
    /// bar.
    /// </summary>
    private static int[] LevelTicks(int last) => Enumerable.Range(1, Math.Max(1, last)).ToArray();

    /// <summary>One bar chart: a group of bars per x position, one bar per series, with a legend when there are several.</summary>
    private static void Save(string file, string title, string xLabel, string yLabel, int[] xs, params (string Name, Color Color, Dictionary<int, double> Values)[] series)
    {
        var plot = new Plot();
        // Reading FontFile also registers the face under FaceName, so it must come before the name
        // is used.
        if (FontFile != null) plot.Font.Set(FaceName);
        double groupWidth = 0.8;
        double barWidth = groupWidth / series.Length;
        var bars = new List<Bar>();
        for (int s = 0; s < series.Length; s++)
        {
            var (_, color, values) = series[s];
            foreach (var x in xs)
            {
                // A missing value leaves its slot empty; the other bars of the group keep their
                // places.
                if (!values.TryGetValue(x, out var v)) continue;
                // Centres the group on x. With three series at x = 5 the slots are about 0.267
                // wide and the bars sit at about 4.73, 5 and 5.27.
                bars.Add(new Bar
                {
                    Position = x - groupWidth / 2 + barWidth * (s + 0.5),
                    Value = v,
                    Size = barWidth * 0.92,
                    FillColor = color,
                    LineWidth = 0,
                });
            }
        }
        plot.Add.Bars(bars);
        if (series.Length > 1)
        {
            // The bars of all series go into the plot as one list without names, so the legend is
            // filled by hand.
            foreach (var (name, color, _) in series)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = name, FillColor = color });
            plot.ShowLegend(Edge.Top);
        }
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        plot.Axes.Title.Label.ForeColor = Ink;
        // Beyond 40 positions only the first and the multiples of 5 are labelled (1, 5, 10, …);
        // every bar is still drawn.
        int step = xs.Length > 40 ? 5 : 1;
        var ticks = xs.Where(x => x % step == 0 || x == xs[0]).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            ticks.Select(t => (double)t).ToArray(), ticks.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        double top = bars.Count == 0 ? 0 : bars.Max(b => b.Value);
        // Keeps the axis from having zero height when there are no bars or all are zero.
        if (top <= 0) top = 1;
        plot.Axes.SetLimits(xs[0] - 0.6, xs[^1] + 0.6, 0, top * 1.15);
        // Small whole counts get a tick per unit, so the axis shows no fractions of a player.
        if (top <= 10 && series.All(x => x.Values.Values.All(v => v == Math.Floor(v)))) plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.SavePng(file, Width, Height);
    }
}
