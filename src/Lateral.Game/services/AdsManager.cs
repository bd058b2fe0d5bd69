/*
 * Drives ads through the mediation service's events. Awake claims the single instance, then Start
 * initialises the network, subscribes and begins the first loads. A show request stores its
 * position and action in fields, and the closed, failed or rewarded event that comes later reads
 * them back, so one interstitial and one rewarded video can be pending at a time. Load failures
 * start timed sequences that ask again, and a closed interstitial starts the cooldown and the next
 * load. Without a network service, nothing is ready and show requests take their not-ready path.
 */
using System.Collections;
using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The game's client of the ad mediation service. Keeps an interstitial and the bottom banner loaded,
/// shows interstitials and rewarded videos on request (each request carries the action that goes on
/// afterwards), paces interstitials with a real-time cooldown, retries failed loads with a growing
/// delay and reports every outcome to analytics.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The running world's ad client: the first one made is kept, a later one removes itself.</summary>
    public static AdsManager? instance => InstanceRegistry.Find<AdsManager>();

    /// <summary>True when an interstitial may be shown; false while one is on screen and during the cooldown after it.</summary>
    public bool doneAdsInterval = true;
    /// <summary>
    /// Pause between earning a reward and running its action; created in Start and reused for each
    /// reward.
    /// </summary>
    public Wait? waitRewarded;
    /// <summary>
    /// Kept from the show request until the reward event; a video closed unrewarded sets it to
    /// null.
    /// </summary>
    public Action? actionRewarded;
    public Action? actionFullAds;
    /// <summary>
    /// Position of the last interstitial request that got past the cooldown check; later events
    /// report it to analytics.
    /// </summary>
    public string? forceAdsPosition;
    public string? rewardAdsPosition;
    /// <summary>The ad service's application key, from the setting "Ads:AppKey".</summary>
    public string adsID = DefaultAppKey;
    /// <summary>
    /// Seconds to wait before the next interstitial load after a failure. It goes back to 0 when
    /// one becomes ready or is closed.
    /// </summary>
    public int waitFailTime = 0;
    public int waitFailTimeMax = 35;
    public int addWaitFailTime = 5;
    /// <summary>
    /// The banner has its own delay, so interstitial failures do not slow its retries.
    /// </summary>
    public int waitFailTimeBanner = 0;
    public int waitFailTimeMaxBanner = 35;
    public int addWaitFailTimeBanner = 5;
    public bool _showStartAds = false;

    public const string DefaultAppKey = "b3d59e08";
    public const string AppKeySetting = "Ads:AppKey";

    /// <summary>Between a show request and its closed or show-failed event.</summary>
    private bool _showing;
    /// <summary>
    /// Cleared at each rewarded show and set by the reward event, so the closed event can tell an
    /// early close from a finished video.
    /// </summary>
    private bool _rewardEarned;
    private IAdNetwork? _network;

    /// <summary>
    /// Looked up on first use and then cached; while the service is absent each use looks again.
    /// </summary>
    private IAdNetwork? Network => _network ??= World?.Services.Get<IAdNetwork>();

    /// <summary>
    /// A missing world or device service counts as offline.
    /// </summary>
    private bool InternetReachable => World?.Services.Get<IDevice>()?.InternetReachable ?? false;

    public override void Awake()
    {
        // Only the instance that gets the registration goes on. A duplicate destroys its whole
        // game object and returns before it reads settings or is marked to survive screen
        // switches.
        if (!World!.Instances.RegisterIfFree(this))
        {
            Destroy(GameObject);
            return;
        }
        var key = World?.Settings.GetString(AppKeySetting, DefaultAppKey);
        // A blank setting falls back to the default key, and spaces around a real key are trimmed.
        // InitAds passes the result on, so this must come first.
        adsID = string.IsNullOrWhiteSpace(key) ? DefaultAppKey : key.Trim();
        GameObject.MarkSurvivesScreenSwitch();
    }

    public override void Start()
    {
        waitRewarded = Wait.RealSeconds(0.3f);
        InitAds();
        Subscribe();
        // Subscribing comes before the first load so that its ready or failed event is heard;
        // otherwise no retry would be scheduled.
        StartSequence(LoadFirstAds());
        Log.Info("Banner_LoadFirstAds");
    }

    public override void OnDestroy()
    {
        // A duplicate turned away in Awake never held the registration, so it skips this.
        if (World?.Instances.IsRegistered(this) == true) Unsubscribe();
    }

    public void InitAds()
    {
        var network = Network;
        if (network == null) return;
        network.Init(adsID, "rewardedvideo", "interstitial", "banner");
        network.ShouldTrackNetworkState(true);
        network.ValidateIntegration();
    }

    private void Subscribe()
    {
        var n = Network;
        if (n == null) return;
        n.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        n.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        n.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        n.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        n.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        n.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        n.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        n.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        n.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        n.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        n.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        n.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        n.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        n.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        n.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        n.BannerAdLoadedEvent += BannerAdLoadedEvent;
    }

    private void Unsubscribe()
    {
        // Uses the cached field and not the property, so the handlers come off the same object
        // they were added to and no service is looked up during teardown.
        var n = _network;
        if (n == null) return;
        n.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        n.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        n.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        n.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        n.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        n.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        n.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        n.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        n.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        n.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        n.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        n.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        n.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        n.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        n.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        n.BannerAdLoadedEvent -= BannerAdLoadedEvent;
    }

    private IEnumerator LoadFirstAds()
    {
        // One second passes before the first loads. The interstitial is requested only when
        // online; the banner is requested regardless, and ShowBanner then decides whether to
        // display it.
        yield return Wait.Seconds(1f);
        LoadFullAds();
        Network?.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        Log.Info("Banner_LoadBanner");
        ShowBanner();
    }

    public void LoadFullAds()
    {
        if (InternetReachable) Network?.LoadInterstitial();
    }

    public void LoadBannerAds()
    {
        if (InternetReachable) Network?.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
    }

    public void ShowBanner()
    {
        // Remote settings can switch the banner off: 0 or less hides it, 1 or more displays it.
        if (Remote.banner_enable < 1) return;
        Log.Info("Load Banner");
        Network?.DisplayBanner();
    }

    public bool IsReadyFullAds() => Network?.IsInterstitialReady() ?? false;

    public bool IsReadyReward() => Network?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Asks for an interstitial at <paramref name="position"/>; <paramref name="actionDone"/> runs when the flow is over.</summary>
    public void ShowAdUnit(Action? actionDone, string position)
    {
        // During the cooldown, or while an ad is up, the caller goes on at once. The stored
        // position and action stay untouched, because the ad on screen still needs them for its
        // closed event.
        if (!doneAdsInterval)
        {
            Log.Info("InterAd_doneAdsInterval cooldown");
            actionDone?.Invoke();
            return;
        }
        forceAdsPosition = position;
        if (IsReadyFullAds())
        {
            Log.Info("InterAd_show");
            // The state is set before the show call, so an event raised from inside that call
            // already finds the action and the pending flag.
            doneAdsInterval = false;
            actionFullAds = actionDone;
            _showing = true;
            Network!.ShowInterstitial();
            return;
        }
        Log.Info("InterAd_not Ready");
        // With nothing ready, a load is requested for next time and the caller continues without
        // waiting for it.
        LoadFullAds();
        actionDone?.Invoke();
        // Read once so that both reports below agree on the connection.
        bool reachable = InternetReachable;
        LogPlain(reachable ? AnalyticsNames.InterstitialNotReadyOnline : AnalyticsNames.InterstitialNotReadyOffline);
        LogStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, Feature_AD_STATUS.STATUS_RESULT._fail, Internet(reachable));
        LogPlain(AnalyticsNames.InterstitialNotReady);
    }

    /// <summary>Asks for a rewarded video at <paramref name="position"/>; <paramref name="actionDone"/> runs only when the reward is earned.</summary>
    public void ShowRewardVideo(Action? actionDone, string position)
    {
        rewardAdsPosition = position;
        if (IsReadyReward())
        {
            // The action and the cleared flag must be in place before the show call, since the
            // reward and closed handlers read both.
            actionRewarded = actionDone;
            _rewardEarned = false;
            Network!.ShowRewardedVideo();
            return;
        }
        ShowMessage(Constant.NOTI_NO_INTERNET);
        bool reachable = InternetReachable;
        LogPlain(reachable ? AnalyticsNames.RewardedNotReadyOnline : AnalyticsNames.RewardedNotReadyOffline);
        LogStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, Feature_AD_STATUS.STATUS_RESULT._fail, Internet(reachable));
        LogPlain(AnalyticsNames.RewardedNotReady);
    }

    /// <summary>Allows the interstitial that becomes ready on the start-up screen to be shown.</summary>
    public void AcceptShowStartAds() => _showStartAds = true;

    /// <summary>The device's short message.</summary>
    public void ShowMessage(string msg) => World?.Services.Get<IDevice>()?.ShowToast(msg);

    public void SetAdsInterval()
    {
        doneAdsInterval = false;
        Log.Info("doneAdsInterval false");
        StartSequence(WaitEndAdsInterval());
    }

    private IEnumerator WaitEndAdsInterval()
    {
        // The interval is read when the cooldown starts, so a remote change during the wait
        // applies from the next cooldown.
        int interval = Remote.ads_interval;
        Log.Info("doneAdsInterval cooldown : " + interval);
        yield return Wait.RealSeconds(interval);
        Log.Info("doneAdsInterval true");
        doneAdsInterval = true;
    }

    private IEnumerator WaitForLoadAds(int time)
    {
        yield return Wait.RealSeconds(time);
        LoadFullAds();
    }

    private IEnumerator WaitForLoadBannerAds(int time)
    {
        yield return Wait.RealSeconds(time);
        LoadBannerAds();
    }

    private IEnumerator WaitRewarded()
    {
        // The action is read after the pause, so it must still be set then; the closed handler
        // leaves it alone once the reward is earned.
        yield return waitRewarded;
        actionRewarded?.Invoke();
    }

    // ---------------- service events ----------------

    private void InterstitialAdReadyEvent()
    {
        waitFailTime = 0;
        // On the start-up screen a ready ad is shown only after AcceptShowStartAds was called.
        // Screen 1 then loads when the ad closes or fails to show, not when it opens.
        if (World?.ActiveScreenName == "Splash" && _showStartAds)
            ShowAdUnit(() => World?.LoadScreen(1), "start_game");
    }

    private void InterstitialAdLoadFailedEvent(AdError error)
    {
        // The delay grows before it is used: with the defaults, failures in a row wait 5, 10, 15
        // and so on up to 35 seconds, then stay at 35. The limit is tested before adding, so a
        // step of 10 would end at 40.
        if (waitFailTime < waitFailTimeMax) waitFailTime += addWaitFailTime;
        StartSequence(WaitForLoadAds(waitFailTime));
    }

    private void InterstitialAdClosedEvent()
    {
        Log.Info("InterAd_Close");
        _showing = false;
        // The action runs while doneAdsInterval is still false, so another interstitial requested
        // from inside it is skipped and its own action runs at once.
        actionFullAds?.Invoke();
        waitFailTime = 0;
        // The cooldown counts from the closing of the ad, not from its opening.
        SetAdsInterval();
        // The next ad is requested now, so it can load during the cooldown.
        Network?.LoadInterstitial();
        LogPlain(AnalyticsNames.InterstitialClosed);
        LogPlain(AnalyticsNames.AtPlacement(AnalyticsNames.InterstitialClosed, forceAdsPosition));
        LogStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, Feature_AD_STATUS.STATUS_RESULT._succeed, Feature_AD_STATUS.STATUS_INTERNET.NONE);
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        // Reported before the check below, so a failure that arrives with no show pending is still
        // counted.
        LogPlain(AnalyticsNames.InterstitialShowFailed);
        LogStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, forceAdsPosition, Feature_AD_STATUS.STATUS_RESULT._fail, Feature_AD_STATUS.STATUS_INTERNET._yes);
        // The caller is waiting for its done action and nothing else would ever free the pacing, so
        // a failed show ends the flow as if nothing had been shown.
        if (!_showing) return;
        // Both flags are reset before the action runs, so the action may request another
        // interstitial. No cooldown follows, as no ad was seen. Without the check above, a stray
        // failure event could cut short a running cooldown.
        _showing = false;
        doneAdsInterval = true;
        actionFullAds?.Invoke();
    }

    private void InterstitialAdClickedEvent()
    {
        LogPlain(AnalyticsNames.InterstitialClicked);
        LogPlain(AnalyticsNames.AtPlacement(AnalyticsNames.InterstitialClicked, forceAdsPosition));
    }

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        // Set at once, not after the pause, because the closed event may arrive within it and
        // would otherwise drop the action and show the closed-early message.
        _rewardEarned = true;
        if (actionRewarded != null) StartSequence(WaitRewarded());
        LogPlain(AnalyticsNames.Rewarded);
        LogPlain(AnalyticsNames.AtPlacement(AnalyticsNames.Rewarded, rewardAdsPosition));
        LogStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, Feature_AD_STATUS.STATUS_RESULT._succeed, Feature_AD_STATUS.STATUS_INTERNET.NONE);
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        LogPlain(AnalyticsNames.RewardedShowFailed);
        LogStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, rewardAdsPosition, Feature_AD_STATUS.STATUS_RESULT._fail, Feature_AD_STATUS.STATUS_INTERNET._yes);
    }

    /// <summary>
    /// A loaded banner ends the run of failures, so the next failure waits only 5 seconds again by
    /// default.
    /// </summary>
    private void BannerAdLoadedEvent() => waitFailTimeBanner = 0;

    private void BannerAdLoadFailedEvent(AdError error)
    {
        // Same growth and limit as the interstitial delay, kept in the banner's own fields.
        if (waitFailTimeBanner < waitFailTimeMaxBanner) waitFailTimeBanner += addWaitFailTimeBanner;
        StartSequence(WaitForLoadBannerAds(waitFailTimeBanner));
    }

    private void InterstitialAdShowSucceededEvent() { }
    private void InterstitialAdOpenedEvent() { }
    private void RewardedVideoAdOpenedEvent() { }
    /// <summary>A video closed before its reward gives nothing, and the player is told so.</summary>
    private void RewardedVideoAdClosedEvent()
    {
        // Relies on the reward event coming before the closed event. With no action pending there
        // is nothing to cancel and no message is shown.
        if (_rewardEarned || actionRewarded == null) return;
        actionRewarded = null;
        ShowMessage(Constant.NOTI_VIDEO_CLOSED_EARLY);
    }
    private void RewardedVideoAvailabilityChangedEvent(bool available) { }
    private void RewardedVideoAdStartedEvent() { }
    private void RewardedVideoAdEndedEvent() { }

    // ---------------- helpers ----------------

    /// <summary>The remote settings; their values at creation while no controller exists.</summary>
    private static RemoteConfigControl Remote => RemoteConfigControl.instance ?? s_creationValues;
    /// <summary>
    /// Shared fallback that is only read here; once a controller exists, Remote returns that one
    /// instead, as it checks on each use.
    /// </summary>
    private static readonly RemoteConfigControl s_creationValues = new();

    private static void LogPlain(string name) => GameManager.Instance.LogAnalyticsEvent(name);

    private static Feature_AD_STATUS.STATUS_INTERNET Internet(bool reachable) =>
        reachable ? Feature_AD_STATUS.STATUS_INTERNET._yes : Feature_AD_STATUS.STATUS_INTERNET._no;

    /// <summary>
    /// The position may be null when no request has set one; it is passed on as it is.
    /// </summary>
    private static void LogStatus(Feature_AD_STATUS.ACTION_NAME action, string? position, Feature_AD_STATUS.STATUS_RESULT result, Feature_AD_STATUS.STATUS_INTERNET internet) =>
        Tracker.LogEvent(new Feature_AD_STATUS
        {
            eventName = Feature_AD_STATUS.EVENT_NAME.ad_status,
            action_name = action,
            status_Ad_position = position,
            status_result = result,
            status_internet = internet,
        });
}
