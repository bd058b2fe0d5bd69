using System.Globalization;

namespace Lateral.Engine;

/// <summary>
/// The run's trace: one JSON line per observable act, stamped with the frame and game time. Written by the
/// engine and the service stand-ins, never by game code. Log lines also echo as plain text when asked.
/// Safe to write from any thread (a service's worker says what went wrong as it happens).
/// </summary>
public sealed class Trace
{
    private readonly JsonLine _line = new();
    private readonly Lock _gate = new();
    private readonly World _world;

    internal Trace(World world) => _world = world;

    /// <summary>Where JSON lines go (stdout or a file); null writes none.</summary>
    public TextWriter? Output { get; set; }
    /// <summary>Where plain log lines go in a window run; null writes none.</summary>
    public TextWriter? LogEcho { get; set; }
    /// <summary>Every line written, kept for tests when set.</summary>
    public List<string>? Capture { get; set; }

    public bool Enabled => Output != null || Capture != null;

    public void Log(string text, bool error = false)
    {
        lock (_gate)
        {
            LogEcho?.WriteLine(error ? "error: " + text : text);
            if (!Enabled) return;
            Begin("log");
            if (error) Field("level", "error");
            Field("text", text);
            End();
        }
    }

    /// <summary>A line of the given type with fields in order; values may be strings, numbers, bools or string pairs.</summary>
    public void Write(string type, params (string Key, object? Value)[] fields)
    {
        if (!Enabled) return;
        lock (_gate)
        {
            Begin(type);
            foreach (var (k, v) in fields) Field(k, v);
            End();
        }
    }

    private void Begin(string type)
    {
        _line.Begin()
            .Number("f", _world.Clock.frameCount.ToString(CultureInfo.InvariantCulture))
            .Number("t", Math.Round(_world.Clock.time, 4).ToString("0.####", CultureInfo.InvariantCulture))
            .Field("type", type);
    }

    private void Field(string key, object? value) => _line.Field(key, value);

    private void End()
    {
        var line = _line.End();
        Output?.WriteLine(line);
        Output?.Flush();
        Capture?.Add(line);
    }
}
