/*
 * Checks how TrackerController turns game records into analytics calls: how an event is named,
 * which fields are kept, what passes before analytics is ready, and which logger serves. The
 * world's analytics and device services are replaced by fakes, and _analytics.Calls lists the
 * outgoing calls as text in order. Calls on the static Tracker go through
 * TrackerController.Instance, so a test adds a logger first. Adding it already sends the user id,
 * which is why the expected lists start with "user abc123".
 */
using Analytics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class AnalyticsLoggerTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly FakeDevice _device = new() { UniqueIdentifier = "abc123" };

    /// <summary>
    /// The fakes have to be in place before a logger is added, since the logger reads the device id
    /// and sends it as the user id right then.
    /// </summary>
    public AnalyticsLoggerTests()
    {
        _w.World.Services.Set<IAnalyticsService>(_analytics);
        _w.World.Services.Set<IDevice>(_device);
    }

    public void Dispose() => _w.Dispose();

    private TrackerController AddLogger(bool ready = true) => _w.Add<TrackerController>("Analytics", t => t.analyticsReady = ready);

    /// <summary>
    /// Pairs of a record and the line it must produce. The first field gives the event name; the
    /// others follow as key=value, leaving out a field that is null or whose text is exactly NONE.
    /// With use_help = NONE the first case therefore shows just action_name and level, and an
    /// untouched record comes out as its name alone.
    /// </summary>
    public static TheoryData<AnalyticsRecord, string> Layouts() => new()
    {
        {
            new Feature_LEVEL_STATUS { action_name = Feature_LEVEL_STATUS.ACTION_NAME._start, use_help = Feature_LEVEL_STATUS.USE_HELP.NONE, level = "7" },
            "level_status action_name=_start level=7"
        },
        {
            new Feature_LEVEL_STATUS { action_name = Feature_LEVEL_STATUS.ACTION_NAME._finish, use_help = Feature_LEVEL_STATUS.USE_HELP._yes, level = "12" },
            "level_status action_name=_finish use_help=_yes level=12"
        },
        {
            new Feature_AD_STATUS { action_name = Feature_AD_STATUS.ACTION_NAME._force_ads, status_Ad_position = "fa_next_level", status_result = Feature_AD_STATUS.STATUS_RESULT._succeed },
            "ad_status action_name=_force_ads status_Ad_position=fa_next_level status_result=_succeed"
        },
        {
            // A placement that is itself the text "NONE" is left out like any other NONE.
            new Feature_AD_STATUS { action_name = Feature_AD_STATUS.ACTION_NAME._ads_reward, status_Ad_position = "NONE", status_result = Feature_AD_STATUS.STATUS_RESULT._fail, status_internet = Feature_AD_STATUS.STATUS_INTERNET._no },
            "ad_status action_name=_ads_reward status_result=_fail status_internet=_no"
        },
        {
            // The rule is exact and case-sensitive.
            new Feature_AD_STATUS { action_name = Feature_AD_STATUS.ACTION_NAME._, status_Ad_position = "none", status_result = Feature_AD_STATUS.STATUS_RESULT.NONE },
            "ad_status action_name=_ status_Ad_position=none"
        },
        {
            // A placement that was never set has no value.
            new Feature_AD_STATUS { action_name = Feature_AD_STATUS.ACTION_NAME._force_ads, status_result = Feature_AD_STATUS.STATUS_RESULT._fail, status_internet = Feature_AD_STATUS.STATUS_INTERNET._yes },
            "ad_status action_name=_force_ads status_result=_fail status_internet=_yes"
        },
        {
            new Feature_LEVEL_STATUS(),
            "level_status"
        },
    };

    /// <summary>
    /// Logging the same record twice must give the same line twice: nothing is merged or carried
    /// over between calls, and the user id is not sent again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ARecordBecomesOneEventNamedByItsFirstFieldWithTheOtherKeptFieldsInOrder(AnalyticsRecord record, string expected)
    {
        var logger = AddLogger();
        logger.LogEvent(record);
        logger.LogEvent(record);
        Assert.Equal(new[] { "user abc123", expected, expected }, _analytics.Calls);
    }

    /// <summary>
    /// The event layout rests on this order, because the first field becomes the name and the rest
    /// follow as listed. Moving a field in a record class changes what is sent.
    /// </summary>
    [Fact]
    public void RecordFieldsAreListedInDeclarationOrder()
    {
        Assert.Equal(new[] { "eventName", "action_name", "use_help", "level" }, FieldDescriptor.Of(typeof(Feature_LEVEL_STATUS)).Select(f => f.Name));
        Assert.Equal(new[] { "eventName", "action_name", "status_Ad_position", "status_result", "status_internet" }, FieldDescriptor.Of(typeof(Feature_AD_STATUS)).Select(f => f.Name));
        Assert.Equal(new[] { "user_properties", "value" }, FieldDescriptor.Of(typeof(USER_PROPERTIES)).Select(f => f.Name));
    }

    [Fact]
    public void NothingButTheUserIdAndMlEventsGoesOutBeforeAnalyticsIsReadyAndNothingIsQueued()
    {
        var logger = AddLogger(ready: false);
        Tracker.LogEvent(new Feature_LEVEL_STATUS { action_name = Feature_LEVEL_STATUS.ACTION_NAME._start, level = "1" });
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.time_play, value = "5" });
        // This call skips the readiness check, unlike the two above it, and sends the enum
        // member's name as the event name.
        Tracker.LogEventML(ML_EVENT_TYPE.feature_selecterd_play_normal_01);
        Assert.Equal(new[] { "user abc123", "feature_selecterd_play_normal_01" }, _analytics.Calls);

        logger.analyticsReady = true;
        // Gives a queue, if there were one, three frames to empty itself; the event for level 1
        // and time_play must still be missing from the list below.
        _w.Step(3);
        // The NONE rule belongs to event fields: a user property with that value is sent as it is.
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = "NONE" });
        Tracker.LogEvent(new Feature_LEVEL_STATUS { action_name = Feature_LEVEL_STATUS.ACTION_NAME._start, level = "2" });
        Assert.Equal(new[] { "user abc123", "feature_selecterd_play_normal_01", "property unlock_level=NONE", "level_status action_name=_start level=2" }, _analytics.Calls);
    }

    [Fact]
    public void TheFirstLoggerServesTheRunAndALaterOneRemovesItself()
    {
        var first = AddLogger();
        Assert.True(first.GameObject.SurvivesScreenSwitch);
        var second = AddLogger();
        // The later logger is already destroyed when AddLogger returns, with no frame stepped in
        // between, so Instance never has to choose between two.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, TrackerController.Instance);
        // The user id is set once, by the logger that serves.
        Assert.Equal(new[] { "user abc123" }, _analytics.Calls);
    }

    /// <summary>
    /// Instance must be null here whichever tests ran before, so a logger must not outlive the
    /// world it was added to. The Tracker calls then have no receiver and return without an
    /// exception.
    /// </summary>
    [Fact]
    public void WithoutALoggerTrackerCallsDoNothing()
    {
        Assert.Null(TrackerController.Instance);
        Tracker.LogEvent(new Feature_AD_STATUS());
        Tracker.LogEventML(ML_EVENT_TYPE.feature_selected_lost_coin_01);
        Assert.Empty(_analytics.Calls);
    }
}
