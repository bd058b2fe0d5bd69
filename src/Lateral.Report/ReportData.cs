using System.Globalization;

namespace Lateral.Report;

/// <summary>
/// The numbers of the operator report, worked out from records of any number of installs. A session is
/// one run of the game: it begins with the run's user id record. Levels are counted per player (install):
/// a player who starts level 7 twice is one start of level 7.
/// </summary>
public sealed class ReportData
{
    /// <summary>Per level: players who started it, players who finished it.</summary>
    public SortedDictionary<int, (int Started, int Finished)> Funnel { get; } = new();

    /// <summary>Per level: players whose highest started level it is.</summary>
    public SortedDictionary<int, int> StoppedAt { get; } = new();

    /// <summary>Per level: wins with a hint used, rewarded videos that paid out, rewarded videos that failed.</summary>
    public SortedDictionary<int, (int HintWins, int RewardSucceeded, int RewardFailed)> Help { get; } = new();

    /// <summary>Sessions by the number of interstitials shown (and closed) in them.</summary>
    public SortedDictionary<int, int> InterstitialsPerSession { get; } = new();

    /// <summary>Per level: the median seconds from its start to its finish, within one session.</summary>
    public SortedDictionary<int, double> MedianSeconds { get; } = new();

    public int Installs { get; private set; }
    public int Sessions { get; private set; }
    public int Records { get; private set; }
    public DateTime? First { get; private set; }
    public DateTime? Last { get; private set; }

    public static ReportData From(IEnumerable<ReportRecord> records)
    {
        var data = new ReportData();
        var started = new Dictionary<int, HashSet<string>>();
        var finished = new Dictionary<int, HashSet<string>>();
        var durations = new Dictionary<int, List<double>>();
        var help = new Dictionary<int, int[]>();
        int[] Help(int level) => help.TryGetValue(level, out var h) ? h : help[level] = new int[3];

        foreach (var install in records.GroupBy(r => r.InstallId))
        {
            data.Installs++;
            int highest = 0;
            int current = 0;
            int interstitials = 0;
            bool inSession = false;
            var startTimes = new Dictionary<int, DateTime>();

            void EndSession()
            {
                if (!inSession) return;
                data.InterstitialsPerSession[interstitials] = data.InterstitialsPerSession.GetValueOrDefault(interstitials) + 1;
                data.Sessions++;
            }

            foreach (var r in install.OrderBy(r => r.Seq))
            {
                data.Records++;
                if (data.First == null || r.Time < data.First) data.First = r.Time;
                if (data.Last == null || r.Time > data.Last) data.Last = r.Time;
                if (r.Kind == "user_id" || !inSession)
                {
                    EndSession();
                    inSession = true;
                    interstitials = 0;
                    current = 0;
                    startTimes.Clear();
                }
                if (r.Kind != "event") continue;
                if (r.Name == "level_status" && int.TryParse(r.Param("level"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
                {
                    switch (r.Param("action_name"))
                    {
                        case "_start":
                            Add(started, level, install.Key);
                            highest = Math.Max(highest, level);
                            current = level;
                            startTimes[level] = r.Time;
                            break;
                        case "_finish":
                            Add(finished, level, install.Key);
                            if (r.Param("use_help") == "_yes") Help(level)[0]++;
                            if (startTimes.Remove(level, out var since))
                            {
                                if (!durations.TryGetValue(level, out var list)) durations[level] = list = new List<double>();
                                list.Add((r.Time - since).TotalSeconds);
                            }
                            break;
                    }
                }
                else if (r.Name == "ad_status")
                {
                    var action = r.Param("action_name");
                    var result = r.Param("status_result");
                    if (action == "_force_ads" && result == "_succeed") interstitials++;
                    else if (action == "_ads_reward" && current > 0)
                    {
                        if (result == "_succeed") Help(current)[1]++;
                        else if (result == "_fail") Help(current)[2]++;
                    }
                }
            }
            EndSession();
            if (highest > 0) data.StoppedAt[highest] = data.StoppedAt.GetValueOrDefault(highest) + 1;
        }

        foreach (var level in started.Keys.Union(finished.Keys))
            data.Funnel[level] = (started.GetValueOrDefault(level)?.Count ?? 0, finished.GetValueOrDefault(level)?.Count ?? 0);
        foreach (var (level, h) in help) data.Help[level] = (h[0], h[1], h[2]);
        foreach (var (level, list) in durations) data.MedianSeconds[level] = Median(list);
        return data;
    }

    private static void Add(Dictionary<int, HashSet<string>> sets, int level, string install)
    {
        if (!sets.TryGetValue(level, out var set)) sets[level] = set = new HashSet<string>();
        set.Add(install);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
