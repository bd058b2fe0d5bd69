namespace Analytics;

/// <summary>
/// The static way into the analytics logger. Every call goes to the registered logger; with no logger
/// in the loaded screens the call does nothing.
/// </summary>
public static class Tracker
{
    public static void LogEvent(Feature_LEVEL_STATUS record) => TrackerController.Instance?.LogEvent(record);

    public static void LogEvent(Feature_AD_STATUS record) => TrackerController.Instance?.LogEvent(record);

    public static void SetUserProperties(USER_PROPERTIES record) => TrackerController.Instance?.SetUserProperties(record);

    public static void LogEventML(ML_EVENT_TYPE eventName) => TrackerController.Instance?.LogEventML(Lateral.Game.AnalyticsNames.Text(eventName));
}
