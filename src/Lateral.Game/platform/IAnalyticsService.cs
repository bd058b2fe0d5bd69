namespace Lateral.Game;

/// <summary>The outside analytics service: named events with ordered string parameters, user properties, the user id.</summary>
public interface IAnalyticsService
{
    /// <summary>An event with a name only.</summary>
    void LogEvent(string name);

    /// <summary>An event with string parameters, sent in the order given.</summary>
    void LogEvent(string name, IReadOnlyList<(string Name, string Value)> parameters);

    void SetUserProperty(string name, string? value);

    void SetUserId(string id);
}
