/*
 * Carries a level's start or finish to TrackerController.LogEvent, which reads Layout in order,
 * drops null and NONE values and sends the rest under level_status.
 */
using Lateral.Game;

namespace Analytics;

/// <summary>A level was started or finished.</summary>
public sealed class Feature_LEVEL_STATUS : AnalyticsRecord
{
    public EVENT_NAME eventName;
    public ACTION_NAME action_name;
    /// <summary>
    /// Left at NONE, the parameter is absent from the event, which differs from sending _no.
    /// </summary>
    public USE_HELP use_help;
    /// <summary>The level number in decimal.</summary>
    public string? level;

    internal static readonly FieldDescriptor[] Layout =
    {
        FieldDescriptor.Of<Feature_LEVEL_STATUS>(AnalyticsNames.EventName, r => r.eventName),
        FieldDescriptor.Of<Feature_LEVEL_STATUS>(AnalyticsNames.ActionName, r => r.action_name),
        FieldDescriptor.Of<Feature_LEVEL_STATUS>(AnalyticsNames.UseHelp, r => r.use_help),
        FieldDescriptor.Of<Feature_LEVEL_STATUS>(AnalyticsNames.Level, r => r.level),
    };

    public override IReadOnlyList<FieldDescriptor> Fields => Layout;

    public enum EVENT_NAME
    {
        /// <summary>
        /// Being zero, it is the default, so a new record names its event without eventName being
        /// set.
        /// </summary>
        level_status = 0,
    }

    public enum ACTION_NAME
    {
        NONE = 0,
        _start = 1,
        _finish = 2,
    }

    public enum USE_HELP
    {
        NONE = 0,
        _yes = 1,
        _no = 2,
    }
}
