/*
 * Compares names used in code with texts written out by hand, so that changing a constant, an
 * enumeration member, an analytics parameter or a layout field fails a test. All tests but one
 * turn their subject into rows of label, actual text and expected text and hand them to Pinned,
 * which reports the rows that differ. The remaining one uses reflection to check that the
 * analytics table is complete. The remote values are also saved and loaded once, to show that the
 * keys are really the ones used for storage.
 */
using Analytics;
using Lateral.Desktop;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// Names other systems hold on to: preference keys in players' saved files, remote-configuration keys on
/// the configuration server, analytics names in the collected data, and the odd spellings the layouts
/// use. Each is pinned here by its text, so a rename says which contract it breaks.
/// </summary>
public sealed class ContractNameTests
{
    /// <summary>
    /// Gathers every row that differs before asserting once, so a single run lists all the changed
    /// names and not just the first. The comparison is ordinal: a change of case alone, such as
    /// "MaxLevel" to "maxLevel", counts as a change.
    /// </summary>
    private static void Pinned(string what, IEnumerable<(string Name, string Actual, string Expected)> table)
    {
        var changed = table.Where(r => r.Actual != r.Expected)
            .Select(r => $"{what} changed: {r.Name} is \"{r.Actual}\", the pinned text is \"{r.Expected}\"")
            .ToList();
        Assert.True(changed.Count == 0, string.Join("\n", changed));
    }

    /// <summary>
    /// The expected texts have to stay literals. If the third column repeated the constant, the row
    /// would pass whatever the constant became, and values saved under the old key would no longer
    /// be found.
    /// </summary>
    [Fact]
    public void StoredPreferenceKeysKeepTheirTexts() => Pinned("stored key", new[]
    {
        ("Constant.FIRSTOPEN", Constant.FIRSTOPEN, "FirstOpen"),
        ("Constant.CURRENTLEVEL", Constant.CURRENTLEVEL, "CurrentLevel"),
        ("Constant.MAXLEVEL", Constant.MAXLEVEL, "MaxLevel"),
        ("Constant.FIRSTTUT_LV1", Constant.FIRSTTUT_LV1, "FirstTutLv1"),
        ("Constant.FIRSTTUT_LV5", Constant.FIRSTTUT_LV5, "FirstTutLv5"),
        ("Constant.FIRSTTUT_LV6", Constant.FIRSTTUT_LV6, "FirstTutLv6"),
        ("Constant.FIRSTTUT_LV11", Constant.FIRSTTUT_LV11, "FirstTutLv11"),
        ("Constant.FIRSTTUT_LV16", Constant.FIRSTTUT_LV16, "FirstTutLv16"),
        ("Constant.FIRSTTUT_DRAG", Constant.FIRSTTUT_DRAG, "FirstTutDrag"),
        ("Constant.FIRSTTUT_FIND", Constant.FIRSTTUT_FIND, "FirstTutFind"),
        ("Constant.FIRSTTUT_SEARCH", Constant.FIRSTTUT_SEARCH, "FirstTutSearch"),
        ("Constant.MusicMute", Constant.MusicMute, "MusicMute"),
        ("Constant.SoundMute", Constant.SoundMute, "SoundMute"),
        ("Constant.VibrateOff", Constant.VibrateOff, "VibrateOff"),
        ("Constant.MusicVolume", Constant.MusicVolume, "MusicVolume"),
        ("Constant.SoundVolume", Constant.SoundVolume, "SoundVolume"),
        ("Constant.KeyStar", Constant.KeyStar, "KeyStar"),
        ("Constant.ANALYTICS_USER_TIME_PLAY", Constant.ANALYTICS_USER_TIME_PLAY, "time_play"),
        ("Constant.LOGIN7DAY_COUNT", Constant.LOGIN7DAY_COUNT, "count_login"),
        ("Constant.LOGIN7DAY_LAST_DAY_PLAY", Constant.LOGIN7DAY_LAST_DAY_PLAY, "last_day_play"),
        ("Constant.LOGIN7DAY_CLAIMED", Constant.LOGIN7DAY_CLAIMED, "login_7_claimed"),
        ("WindowPlacement.KeyX", WindowPlacement.KeyX, "desktop.window.x"),
        ("WindowPlacement.KeyY", WindowPlacement.KeyY, "desktop.window.y"),
        ("WindowPlacement.KeyWidth", WindowPlacement.KeyWidth, "desktop.window.width"),
        ("WindowPlacement.KeyHeight", WindowPlacement.KeyHeight, "desktop.window.height"),
        ("WindowPlacement.KeyFullScreen", WindowPlacement.KeyFullScreen, "desktop.window.fullscreen"),
    });

    /// <summary>
    /// These rows only compare constants with texts. That RemoteConfigControl stores its values
    /// under the same texts is checked separately below, with the keys written out again.
    /// </summary>
    private static readonly (string Name, string Actual, string Expected)[] RemoteTable =
    {
        ("RemoteKeys.FullAdsEnable", RemoteKeys.FullAdsEnable, "fullads_enable"),
        ("RemoteKeys.BannerEnable", RemoteKeys.BannerEnable, "banner_enable"),
        ("RemoteKeys.StartAppEnable", RemoteKeys.StartAppEnable, "startapp_enable"),
        ("RemoteKeys.AdsInterval", RemoteKeys.AdsInterval, "ads_interval"),
        ("RemoteKeys.FirstStartAppEnable", RemoteKeys.FirstStartAppEnable, "first_startapp_enable"),
        ("RemoteKeys.LevelNoAds", RemoteKeys.LevelNoAds, "level_no_ads"),
        ("RemoteKeys.TimeLoadStartApp", RemoteKeys.TimeLoadStartApp, "time_load_startapp"),
    };

    [Fact]
    public void RemoteKeysKeepTheirTexts() => Pinned("remote key", RemoteTable);

    /// <summary>The fetched values are kept under the remote keys and read back from them on the next run.</summary>
    [Fact]
    public void TheKeptRemoteValuesAreStoredUnderTheRemoteKeys()
    {
        using var w = new ServiceWorld();
        // Each field gets a different number, so a value saved or loaded under a neighbouring key
        // shows up as a mismatch. With equal numbers such a swap would go unnoticed.
        var rc = w.Add<RemoteConfigControl>("RemoteConfig");
        (rc.first_startapp_enable, rc.fullads_enable, rc.banner_enable, rc.startapp_enable, rc.ads_interval, rc.level_no_ads, rc.time_load_startapp) = (11, 12, 13, 14, 15, 16, 17);
        rc.SaveData();
        var stored = new (string, int)[]
        {
            ("first_startapp_enable", 11), ("fullads_enable", 12), ("banner_enable", 13), ("startapp_enable", 14),
            ("ads_interval", 15), ("level_no_ads", 16), ("time_load_startapp", 17),
        };
        // A missing key reads as -1, which matches none of 11 to 17. The row's actual text then
        // becomes "(not stored)" and Pinned reports it; a key holding the wrong number is reported
        // in the same way.
        Pinned("stored key", stored.Select(s => ($"the fetched value kept under {s.Item1}", w.Store.GetInt(s.Item1, -1) == s.Item2 ? s.Item1 : "(not stored)", s.Item1)));

        // Raises each stored number by 100, for example 11 to 111, so it no longer equals the
        // field it came from. A LoadData that read nothing would leave 11 to 17 in place and fail
        // the comparison.
        foreach (var (key, value) in stored) w.Store.SetInt(key, value + 100);
        rc.LoadData();
        Assert.Equal(new[] { 111, 112, 113, 114, 115, 116, 117 },
            new[] { rc.first_startapp_enable, rc.fullads_enable, rc.banner_enable, rc.startapp_enable, rc.ads_interval, rc.level_no_ads, rc.time_load_startapp });
    }

    /// <summary>
    /// Two tests read this table: one compares the text of each value, the other looks for
    /// enumeration members that have no row. A new member in the Analytics namespace therefore
    /// needs a row here before the tests pass. The misspelt names are pinned as they are, since the
    /// collected data already uses them.
    /// </summary>
    private static readonly (Enum Value, string Expected)[] ValueTable =
    {
        (Feature_LEVEL_STATUS.EVENT_NAME.level_status, "level_status"),
        (Feature_LEVEL_STATUS.ACTION_NAME.NONE, "NONE"),
        (Feature_LEVEL_STATUS.ACTION_NAME._start, "_start"),
        (Feature_LEVEL_STATUS.ACTION_NAME._finish, "_finish"),
        (Feature_LEVEL_STATUS.USE_HELP.NONE, "NONE"),
        (Feature_LEVEL_STATUS.USE_HELP._yes, "_yes"),
        (Feature_LEVEL_STATUS.USE_HELP._no, "_no"),
        (Feature_AD_STATUS.EVENT_NAME.ad_status, "ad_status"),
        (Feature_AD_STATUS.ACTION_NAME.NONE, "NONE"),
        (Feature_AD_STATUS.ACTION_NAME._ads_reward, "_ads_reward"),
        (Feature_AD_STATUS.ACTION_NAME._force_ads, "_force_ads"),
        (Feature_AD_STATUS.ACTION_NAME._, "_"),
        (Feature_AD_STATUS.STATUS_RESULT.NONE, "NONE"),
        (Feature_AD_STATUS.STATUS_RESULT._fail, "_fail"),
        (Feature_AD_STATUS.STATUS_RESULT._succeed, "_succeed"),
        (Feature_AD_STATUS.STATUS_INTERNET.NONE, "NONE"),
        (Feature_AD_STATUS.STATUS_INTERNET._yes, "_yes"),
        (Feature_AD_STATUS.STATUS_INTERNET._no, "_no"),
        (USER_PROPERTIES_TYPE.unlock_level, "unlock_level"),
        (USER_PROPERTIES_TYPE.time_play, "time_play"),
        (ML_EVENT_TYPE.feature_selected_lost_coin_01, "feature_selected_lost_coin_01"),
        (ML_EVENT_TYPE.feature_selecterd_play_normal_01, "feature_selecterd_play_normal_01"),
        (ML_EVENT_TYPE.feature_selecterd_level_fail_01, "feature_selecterd_level_fail_01"),
    };

    /// <summary>
    /// The expected text is compared with what AnalyticsNames.Text returns, not with the member's
    /// own name, which appears only in the label. Renaming a member while Text still returns the
    /// old string keeps this test passing.
    /// </summary>
    [Fact]
    public void AnalyticsValuesKeepTheirTexts() =>
        Pinned("analytics name", ValueTable.Select(v => ($"{v.Value.GetType().Name}.{v.Value}", AnalyticsNames.Text(v.Value), v.Expected)));

    [Fact]
    public void EveryMemberOfEveryAnalyticsEnumerationHasAPinnedText()
    {
        // GetTypes also returns nested types, and a nested type reports the namespace of its
        // enclosing class, so enumerations such as Feature_AD_STATUS.ACTION_NAME are found too.
        var enums = typeof(AnalyticsRecord).Assembly.GetTypes().Where(t => t.IsEnum && t.Namespace == "Analytics").ToList();
        // Guards against an empty search: if the namespace filter matched nothing, the list of
        // missing members would be empty too and the test would pass without checking anything.
        Assert.Contains(typeof(ML_EVENT_TYPE), enums);
        // Equals on boxed enumeration values compares the type as well as the number, so a row for
        // ACTION_NAME.NONE does not cover USE_HELP.NONE. The full type name in the message
        // includes the enclosing class, which tells apart the two enumerations called ACTION_NAME.
        var missing = enums.SelectMany(t => Enum.GetValues(t).Cast<Enum>())
            .Where(v => !ValueTable.Any(p => p.Value.Equals(v)))
            .Select(v => $"{v.GetType().FullName}.{v}")
            .ToList();
        Assert.True(missing.Count == 0, "analytics name not pinned (add it to AnalyticsNames and to this table): " + string.Join(", ", missing));
    }

    /// <summary>
    /// Names are compared by position, so swapping two parameters fails even if both names survive.
    /// A record with fewer fields than expected gives "(none)" for the missing position instead of
    /// an index error.
    /// </summary>
    [Fact]
    public void AnalyticsParametersKeepTheirNames() => Pinned("analytics name", new (AnalyticsRecord Record, string[] Expected)[]
    {
        (new Feature_LEVEL_STATUS(), new[] { "eventName", "action_name", "use_help", "level" }),
        (new Feature_AD_STATUS(), new[] { "eventName", "action_name", "status_Ad_position", "status_result", "status_internet" }),
        (new USER_PROPERTIES(), new[] { "user_properties", "value" }),
    }.SelectMany(r => r.Expected.Select((name, i) =>
        ($"{r.Record.GetType().Name} parameter {i}", i < r.Record.Fields.Count ? r.Record.Fields[i].Name : "(none)", name))));

    /// <summary>
    /// The placement rows pin the joined text, event name then underscore then placement, as in
    /// "InterstitialAdClosedEvent" and "fa_next_level". They are also the rows that cover
    /// InterstitialClosed, InterstitialClicked and Rewarded, which have no row of their own here.
    /// </summary>
    [Fact]
    public void EventsWithoutParametersKeepTheirNames() => Pinned("analytics name", new[]
    {
        ("AnalyticsNames.LevelStatus", AnalyticsNames.LevelStatus, "level_status"),
        ("AnalyticsNames.AdStatus", AnalyticsNames.AdStatus, "ad_status"),
        ("AnalyticsNames.InterstitialNotReady", AnalyticsNames.InterstitialNotReady, "InterstitialNotReady"),
        ("AnalyticsNames.InterstitialNotReadyOnline", AnalyticsNames.InterstitialNotReadyOnline, "InterstitialNotReady_InternetReady"),
        ("AnalyticsNames.InterstitialNotReadyOffline", AnalyticsNames.InterstitialNotReadyOffline, "InterstitialNotReady_InternetNotReady"),
        ("AnalyticsNames.RewardedNotReady", AnalyticsNames.RewardedNotReady, "RewardedVideoAdNotReady"),
        ("AnalyticsNames.RewardedNotReadyOnline", AnalyticsNames.RewardedNotReadyOnline, "RewardedVideoAdNotReady_InternetReady"),
        ("AnalyticsNames.RewardedNotReadyOffline", AnalyticsNames.RewardedNotReadyOffline, "RewardedVideoAdNotReady_InternetNotReady"),
        ("AnalyticsNames.InterstitialShowFailed", AnalyticsNames.InterstitialShowFailed, "InterstitialAdShowFailedEvent"),
        ("AnalyticsNames.RewardedShowFailed", AnalyticsNames.RewardedShowFailed, "RewardedVideoAdShowFailedEvent"),
        ("closed at a placement", AnalyticsNames.AtPlacement(AnalyticsNames.InterstitialClosed, Constant.FORCEADS_NEXT_LEVEL), "InterstitialAdClosedEvent_fa_next_level"),
        ("clicked at a placement", AnalyticsNames.AtPlacement(AnalyticsNames.InterstitialClicked, Constant.FORCEADS_OPEN_GAME), "InterstitialAdClickEvent_fa_open_game"),
        ("rewarded at a placement", AnalyticsNames.AtPlacement(AnalyticsNames.Rewarded, Constant.REWARDADS_HINT), "RewardedVideoAdRewardedEvent_ra_hint"),
        ("a level won on the first day", AnalyticsNames.WinLevel("12", 1), "WinLevel_12_Day1"),
        // Advert placements travel in analytics: the ad_status position and the advert events' suffixes.
        ("Constant.FORCEADS_NEXT_LEVEL", Constant.FORCEADS_NEXT_LEVEL, "fa_next_level"),
        ("Constant.FORCEADS_OPEN_GAME", Constant.FORCEADS_OPEN_GAME, "fa_open_game"),
        ("Constant.REWARDADS_HINT", Constant.REWARDADS_HINT, "ra_hint"),
    });

    /// <summary>Layouts name these component types and fields in their own spellings; the game's code keeps them.</summary>
    [Fact]
    public void TheLayoutsOddSpellingsStillResolve()
    {
        // The registry is filled by the game's own registration, so a component class that exists
        // but is no longer registered also fails.
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        var rows = new List<(string, string, string)>();
        foreach (var name in new[] { LayoutNames.LevelManagerDrag, LayoutNames.LevelManagerZom, LayoutNames.LevelManagerZom2, LayoutNames.CheckColider, LayoutNames.Vacham })
            rows.Add(($"component type {name}", registry.Find(name) != null ? name : "(not registered)", name));
        // GetField with only a name finds public fields and respects case. Making one of these
        // fields private, or turning it into a property, breaks the row just as a rename does.
        foreach (var (type, field) in new[] { (typeof(GameplayManager), LayoutNames.CommingSoon), (typeof(GameplayManager), LayoutNames.Ereaser), (typeof(Eraser), LayoutNames.ErSize) })
            rows.Add(($"{type.Name}.{field}", type.GetField(field) != null ? field : "(no such field)", field));
        Pinned("layout name", rows);
        // The rows above show that the constants match the code; these show that the constants
        // still have the layouts' spelling. Both are needed: renaming a field together with its
        // constant would satisfy the first check alone.
        Pinned("layout name", new[]
        {
            ("LayoutNames.LevelManagerDrag", LayoutNames.LevelManagerDrag, "levelManagerDrag"),
            ("LayoutNames.LevelManagerZom", LayoutNames.LevelManagerZom, "LevelManagerZom"),
            ("LayoutNames.LevelManagerZom2", LayoutNames.LevelManagerZom2, "LevelManagerZom2"),
            ("LayoutNames.CheckColider", LayoutNames.CheckColider, "CheckColider"),
            ("LayoutNames.Vacham", LayoutNames.Vacham, "Vacham"),
            ("LayoutNames.CommingSoon", LayoutNames.CommingSoon, "commingSoon"),
            ("LayoutNames.Ereaser", LayoutNames.Ereaser, "Ereaser"),
            ("LayoutNames.ErSize", LayoutNames.ErSize, "erSize"),
        });
    }
}
