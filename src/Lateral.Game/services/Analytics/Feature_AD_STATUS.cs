/*
 * Describes an advert outcome as an ordered field table that TrackerController.LogEvent walks,
 * turning the first kept text into the event name and later ones into parameters. Enum values get
 * their texts from AnalyticsNames.Text, which throws for a member with no entry there.
 */
using Lateral.Game;

namespace Analytics;

/// <summary>The outcome of an advert request or show.</summary>
public sealed class Feature_AD_STATUS : AnalyticsRecord
{
    public EVENT_NAME eventName;
    public ACTION_NAME action_name;
    /// <summary>The placement the advert was asked for.</summary>
    public string? status_Ad_position;
    public STATUS_RESULT status_result;
    public STATUS_INTERNET status_internet;

    /// <summary>
    /// eventName must stay first, since the first kept field names the event. A record with only
    /// status_result set to _fail goes out as ad_status with the single parameter
    /// status_result=_fail.
    /// </summary>
    internal static readonly FieldDescriptor[] Layout =
    {
        FieldDescriptor.Of<Feature_AD_STATUS>(AnalyticsNames.EventName, r => r.eventName),
        FieldDescriptor.Of<Feature_AD_STATUS>(AnalyticsNames.ActionName, r => r.action_name),
        FieldDescriptor.Of<Feature_AD_STATUS>(AnalyticsNames.AdPosition, r => r.status_Ad_position),
        FieldDescriptor.Of<Feature_AD_STATUS>(AnalyticsNames.StatusResult, r => r.status_result),
        FieldDescriptor.Of<Feature_AD_STATUS>(AnalyticsNames.StatusInternet, r => r.status_internet),
    };

    public override IReadOnlyList<FieldDescriptor> Fields => Layout;

    public enum EVENT_NAME
    {
        ad_status = 0,
    }

    public enum ACTION_NAME
    {
        NONE = 0,
        _ads_reward = 1,
        _force_ads = 2,
        /// <summary>
        /// Unlike NONE, this is not dropped: it is sent with the text "_".
        /// </summary>
        _ = 3,
    }

    public enum STATUS_RESULT
    {
        NONE = 0,
        _fail = 1,
        _succeed = 2,
    }

    public enum STATUS_INTERNET
    {
        NONE = 0,
        _yes = 1,
        _no = 2,
    }
}
