namespace Lateral.Engine;

/// <summary>Diagnostics: single lines with fixed texts, into the run's trace.</summary>
public static class Log
{
    public static void Info(string text) => World.Current?.Trace.Log(text);
    public static void Error(string text) => World.Current?.Trace.Log(text, error: true);
}
