using System.Globalization;
using Analytics;

namespace Lateral.Game;

/// <summary>
/// Remote-configuration keys: the configuration service serves values under these texts, and each is also
/// the stored preference key under which the last fetched value is kept for the next run. Never change a
/// text (the field it feeds may be renamed freely); the contract-name tests pin every one.
/// </summary>
public static class RemoteKeys
{
    public const string FullAdsEnable = "fullads_enable";
    public const string BannerEnable = "banner_enable";
    public const string StartAppEnable = "startapp_enable";
    public const string AdsInterval = "ads_interval";
    public const string FirstStartAppEnable = "first_startapp_enable";
    public const string LevelNoAds = "level_no_ads";
    public const string TimeLoadStartApp = "time_load_startapp";
}

/// <summary>
/// Analytics names: events, their parameters and the texts of their values, as the collector's tables and
/// the operator report read them. Records and enumerations may be renamed freely; these texts may not
/// (the contract-name tests pin every one). The leading underscores and odd capitals are the names the
/// collected data already holds.
/// </summary>
public static class AnalyticsNames
{
    // Events named by a record's first field.
    public const string LevelStatus = "level_status";
    public const string AdStatus = "ad_status";

    // Parameters: a record's fields, in order.
    public const string EventName = "eventName";
    public const string ActionName = "action_name";
    public const string UseHelp = "use_help";
    public const string Level = "level";
    public const string AdPosition = "status_Ad_position";
    public const string StatusResult = "status_result";
    public const string StatusInternet = "status_internet";
    public const string UserProperty = "user_properties";
    public const string UserPropertyValue = "value";

    /// <summary>A value that is left out of its event.</summary>
    public const string None = "NONE";

    // Values.
    public const string Start = "_start";
    public const string Finish = "_finish";
    public const string Yes = "_yes";
    public const string No = "_no";
    public const string AdsReward = "_ads_reward";
    public const string ForceAds = "_force_ads";
    public const string NoAction = "_";
    public const string Fail = "_fail";
    public const string Succeed = "_succeed";

    // User properties.
    public const string UnlockLevel = "unlock_level";
    public const string TimePlay = "time_play";

    // Events without parameters ("selecterd" is how the collected data spells it).
    public const string LostCoin = "feature_selected_lost_coin_01";
    public const string PlayNormal = "feature_selecterd_play_normal_01";
    public const string LevelFail = "feature_selecterd_level_fail_01";

    // Advert events without parameters; some are sent again with "_" and the placement added (AtPlacement).
    public const string InterstitialNotReady = "InterstitialNotReady";
    public const string InterstitialNotReadyOnline = "InterstitialNotReady_InternetReady";
    public const string InterstitialNotReadyOffline = "InterstitialNotReady_InternetNotReady";
    public const string InterstitialClosed = "InterstitialAdClosedEvent";
    public const string InterstitialShowFailed = "InterstitialAdShowFailedEvent";
    public const string InterstitialClicked = "InterstitialAdClickEvent";
    public const string RewardedNotReady = "RewardedVideoAdNotReady";
    public const string RewardedNotReadyOnline = "RewardedVideoAdNotReady_InternetReady";
    public const string RewardedNotReadyOffline = "RewardedVideoAdNotReady_InternetNotReady";
    public const string Rewarded = "RewardedVideoAdRewardedEvent";
    public const string RewardedShowFailed = "RewardedVideoAdShowFailedEvent";

    /// <summary>An advert event again, for one placement: "InterstitialAdClosedEvent_fa_next_level".</summary>
    public static string AtPlacement(string eventName, string? placement) => eventName + "_" + placement;

    /// <summary>The event of a level won while the count of login days is at most 1: "WinLevel_7_Day1".</summary>
    public static string WinLevel(string level, int day) => "WinLevel_" + level + "_Day" + day.ToString(CultureInfo.InvariantCulture);

    private static readonly Dictionary<Enum, string> s_texts = new()
    {
        [Feature_LEVEL_STATUS.EVENT_NAME.level_status] = LevelStatus,
        [Feature_LEVEL_STATUS.ACTION_NAME.NONE] = None,
        [Feature_LEVEL_STATUS.ACTION_NAME._start] = Start,
        [Feature_LEVEL_STATUS.ACTION_NAME._finish] = Finish,
        [Feature_LEVEL_STATUS.USE_HELP.NONE] = None,
        [Feature_LEVEL_STATUS.USE_HELP._yes] = Yes,
        [Feature_LEVEL_STATUS.USE_HELP._no] = No,
        [Feature_AD_STATUS.EVENT_NAME.ad_status] = AdStatus,
        [Feature_AD_STATUS.ACTION_NAME.NONE] = None,
        [Feature_AD_STATUS.ACTION_NAME._ads_reward] = AdsReward,
        [Feature_AD_STATUS.ACTION_NAME._force_ads] = ForceAds,
        [Feature_AD_STATUS.ACTION_NAME._] = NoAction,
        [Feature_AD_STATUS.STATUS_RESULT.NONE] = None,
        [Feature_AD_STATUS.STATUS_RESULT._fail] = Fail,
        [Feature_AD_STATUS.STATUS_RESULT._succeed] = Succeed,
        [Feature_AD_STATUS.STATUS_INTERNET.NONE] = None,
        [Feature_AD_STATUS.STATUS_INTERNET._yes] = Yes,
        [Feature_AD_STATUS.STATUS_INTERNET._no] = No,
        [USER_PROPERTIES_TYPE.unlock_level] = UnlockLevel,
        [USER_PROPERTIES_TYPE.time_play] = TimePlay,
        [ML_EVENT_TYPE.feature_selected_lost_coin_01] = LostCoin,
        [ML_EVENT_TYPE.feature_selecterd_play_normal_01] = PlayNormal,
        [ML_EVENT_TYPE.feature_selecterd_level_fail_01] = LevelFail,
    };

    /// <summary>The analytics text of an enumeration value; every member of every analytics enumeration has one.</summary>
    public static string Text(Enum value) =>
        s_texts.TryGetValue(value, out var text)
            ? text
            : throw new InvalidOperationException($"{value.GetType().Name}.{value} has no analytics name: add it to {nameof(AnalyticsNames)}");
}

/// <summary>
/// Layout names in their odd spellings: the layouts name these component types and fields, and the
/// engine binds a layout to the C# class or field of exactly that name, so each keeps this spelling
/// however odd (new code uses plain names). The contract-name tests check that each still resolves.
/// </summary>
public static class LayoutNames
{
    // Component types.
    public const string LevelManagerDrag = "levelManagerDrag";
    public const string LevelManagerZom = "LevelManagerZom";
    public const string LevelManagerZom2 = "LevelManagerZom2";
    public const string CheckColider = "CheckColider";
    public const string Vacham = "Vacham";

    // Fields of the gameplay screen's GameplayManager and of the brush (Eraser).
    public const string CommingSoon = "commingSoon";
    public const string Ereaser = "Ereaser";
    public const string ErSize = "erSize";
}
