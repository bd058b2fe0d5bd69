using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>Keeps every call to the analytics service as one line: "NAME k=v ...", "property NAME=VALUE" or "user ID".</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Calls { get; } = new();

    public void LogEvent(string name) => Calls.Add(name);

    public void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters) =>
        Calls.Add(string.Join(' ', parameters.Select(p => p.Name + "=" + p.Value).Prepend(name)));

    public void SetUserProperty(string name, string? value) => Calls.Add($"property {name}={value ?? "<null>"}");

    public void SetUserId(string id) => Calls.Add("user " + id);
}
