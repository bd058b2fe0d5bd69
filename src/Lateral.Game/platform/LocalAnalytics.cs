using System.Globalization;
using System.Text;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The desktop's analytics service: one JSON line per event, user property and user id, appended to
/// analytics.jsonl in the data folder, and an event or user_property line in the run's trace. When
/// the file is damaged or cannot be written, the lines are kept in memory for the rest of the run and
/// the problem is logged once; analytics never stops the game. With a delivery (the setting
/// "Analytics:Url") every record is also kept in the delivery's outbox, before anything else, and sent on.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How much of the end of an existing file is checked before appending to it.</summary>
    private const int TailBytes = 64 * 1024;

    private readonly Trace _trace;
    private readonly Func<DateTime> _clock;
    private readonly List<string> _memory = new();
    private readonly JsonLine _line = new();
    private static readonly (string, string)[] s_none = Array.Empty<(string, string)>();
    private string? _path;
    private DateTime _now;

    /// <param name="dataDir">The data folder; null keeps the lines in memory.</param>
    /// <param name="clock">The local time stamped on each line.</param>
    /// <param name="delivery">Sends every record on; null keeps them on this machine.</param>
    public LocalAnalytics(Trace trace, string? dataDir, Func<DateTime> clock, AnalyticsDelivery? delivery = null)
    {
        _trace = trace;
        _clock = clock;
        Delivery = delivery;
        if (dataDir == null) return;
        var path = Path.Combine(dataDir, FileName);
        var problem = CheckExisting(path);
        if (problem == null) _path = path;
        else GoToMemory(problem);
    }

    /// <summary>The delivery to an analytics engine, when the setting "Analytics:Url" is set.</summary>
    public AnalyticsDelivery? Delivery { get; }

    /// <summary>Whether lines still go to the file (false: in memory only).</summary>
    public bool WritesFile => _path != null;

    /// <summary>Lines kept in memory because there is no file to write to.</summary>
    public IReadOnlyList<string> MemoryLines => _memory;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<(string, string)>());

    public void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters)
    {
        _now = _clock();
        Delivery?.Record(_now, "event", name, parameters);
        _trace.Write("event", ("name", name), ("params", parameters));
        Begin("event");
        Field("name", name);
        Field("params", parameters);
        End();
    }

    public void SetUserProperty(string name, string? value)
    {
        _now = _clock();
        Delivery?.Record(_now, "user_property", name, value == null ? s_none : new[] { ("value", value) });
        _trace.Write("user_property", ("name", name), ("value", value));
        Begin("user_property");
        Field("name", name);
        Field("value", value);
        End();
    }

    public void SetUserId(string id)
    {
        _now = _clock();
        Delivery?.Record(_now, "user_id", id, s_none);
        Begin("user_id");
        Field("id", id);
        End();
    }

    private void Begin(string kind) =>
        _line.Begin()
            .Field("time", _now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Field("kind", kind);

    private void Field(string key, object? value) => _line.Field(key, value);

    private void End()
    {
        var line = _line.End();
        if (_path != null)
        {
            try
            {
                File.AppendAllText(_path, line + "\n");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                GoToMemory($"{_path} cannot be written ({e.Message})");
            }
        }
        _memory.Add(line);
    }

    public void Dispose() => Delivery?.Dispose();

    private void GoToMemory(string problem)
    {
        _path = null;
        _trace.Log(problem + "; analytics is kept in memory for this run", error: true);
    }

    /// <summary>
    /// Null when lines can be appended to the file: it is absent, or its last lines are whole JSON
    /// objects ending in a line break. Otherwise the problem; a damaged file is left as it is.
    /// </summary>
    private static string? CheckExisting(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            long length = stream.Length;
            if (length == 0) return null;
            int count = (int)Math.Min(length, TailBytes);
            stream.Seek(length - count, SeekOrigin.Begin);
            var bytes = new byte[count];
            stream.ReadExactly(bytes);
            if (bytes[^1] != (byte)'\n') return $"{path} is damaged (its last line is cut short)";
            // A tail that starts mid-file begins inside a line: that piece is not checked.
            int start = count < length ? Array.IndexOf(bytes, (byte)'\n') + 1 : 0;
            var text = new UTF8Encoding(false, true).GetString(bytes, start, count - start);
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length - 1; i++)
            {
                var line = lines[i].TrimEnd('\r');
                if (line.Length == 0) continue;
                var node = JNode.Parse(line);
                if (node.Kind != JKind.Object) return $"{path} is damaged (a line is not a JSON object)";
            }
            return null;
        }
        catch (FormatException e)
        {
            return $"{path} is damaged ({e.Message})";
        }
        catch (DecoderFallbackException)
        {
            return $"{path} is damaged (it is not UTF-8 text)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
    }
}
