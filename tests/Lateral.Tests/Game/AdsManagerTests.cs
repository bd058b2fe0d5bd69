/*
 * Checks how AdsManager drives an ad network: start-up calls, retries, cooldown between
 * interstitials, reward handling, analytics records and screen changes. Start registers a fake
 * network, a fake device and a recording analytics service in the world, then adds the managers
 * and runs one frame; it must come first in each test. Tests then change the fakes' state, call
 * the manager, raise network events by name and read back the recorded calls, toasts and logs.
 * Several set the clock's timeScale to 0 to prove that a delay runs on real time.
 */
using Analytics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class AdsManagerTests : IDisposable
{
    private readonly FakeAdNetwork _net = new();
    private readonly FakeDevice _device = new();
    private readonly RecordingAnalytics _analytics = new();
    private ServiceWorld _w = null!;
    private RemoteConfigControl _remote = null!;
    private AdsManager _ads = null!;

    public void Dispose() => _w.Dispose();

    /// <summary>The managers as the start-up screen carries them, with analytics ready, after their first frame.</summary>
    private void Start(Settings? settings = null, string? screen = null, Action<RemoteConfigControl>? remote = null)
    {
        _w = new ServiceWorld(settings);
        _w.World.Services.Set<IAdNetwork>(_net);
        _w.World.Services.Set<IDevice>(_device);
        _w.World.Services.Set<IAnalyticsService>(_analytics);
        if (screen != null) _w.World.StartScreen(screen);
        _w.AddGameManager();
        _w.Add<TrackerController>("Analytics", t => t.analyticsReady = true);
        _remote = _w.Add<RemoteConfigControl>("RemoteConfig", remote);
        _ads = _w.Add<AdsManager>("AdsManager");
        _w.Step();
        _analytics.Calls.Clear();
    }

    [Fact]
    public void StartingInitialisesTheServiceSubscribesInOrderAndLoadsAndDisplaysOneSecondLater()
    {
        Start();
        // Only these three calls are made in the first frame; the adverts are requested later. The
        // comparison also fixes their order.
        Assert.Equal(new[] { "init b3d59e08 rewardedvideo,interstitial,banner", "track True", "validate" }, _net.Calls);
        Assert.Equal(new[]
        {
            "RewardedVideoAdOpenedEvent", "RewardedVideoAdClosedEvent", "RewardedVideoAvailabilityChangedEvent",
            "RewardedVideoAdStartedEvent", "RewardedVideoAdEndedEvent", "RewardedVideoAdRewardedEvent", "RewardedVideoAdShowFailedEvent",
            "InterstitialAdReadyEvent", "InterstitialAdLoadFailedEvent", "InterstitialAdShowSucceededEvent", "InterstitialAdShowFailedEvent",
            "InterstitialAdClickedEvent", "InterstitialAdOpenedEvent", "InterstitialAdClosedEvent",
            "BannerAdLoadFailedEvent", "BannerAdLoadedEvent",
        }, _net.Subscriptions);
        Assert.True(_ads.GameObject.SurvivesScreenSwitch);
        Assert.Equal(new[] { "Banner_LoadFirstAds" }, _w.Logs.Where(l => l.StartsWith("Banner", StringComparison.Ordinal)));

        // Brackets the one-second delay: still just the three start-up calls after 0.9 s, and the
        // loads by 1.1 s.
        _w.Seconds(0.9f);
        Assert.Equal(3, _net.Calls.Count);
        _w.Seconds(0.2f);
        Assert.Equal(new[] { "load_interstitial", "load_banner Banner Bottom", "display_banner" }, _net.Calls.Skip(3));
        Assert.Equal(new[] { "Banner_LoadFirstAds", "Banner_LoadBanner", "Load Banner" },
            _w.Logs.Where(l => l.StartsWith("Banner", StringComparison.Ordinal) || l == "Load Banner"));
    }

    [Fact]
    public void TheApplicationKeyIsASetting()
    {
        var settings = new Settings();
        // Without this setting the key is the one the previous test expects, so the value must
        // come from the settings.
        settings.Set("Ads:AppKey", "0a1b2c3d");
        Start(settings);
        Assert.Equal("init 0a1b2c3d rewardedvideo,interstitial,banner", _net.Calls[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void ABannerSwitchedOffIsLoadedButNeverDisplayedThatRun(int bannerEnable)
    {
        Start(remote: r => r.banner_enable = bannerEnable);
        _w.Seconds(1.1f);
        // Turning the banner on after the first load has no effect: the setting was read by then,
        // and five more seconds bring neither a display nor another load. Zero and negative values
        // both count as off.
        _remote.banner_enable = 1;
        _w.Seconds(5);
        Assert.Equal(1, _net.Count("load_banner Banner Bottom"));
        Assert.Equal(0, _net.Count("display_banner"));
        Assert.DoesNotContain("Load Banner", _w.Logs);
    }

    [Fact]
    public void OfflineTheFirstInterstitialIsNotRequestedButTheBannerIs()
    {
        _device.InternetReachable = false;
        Start();
        _w.Seconds(1.1f);
        // At start-up only the interstitial request depends on the connection; the banner is
        // requested either way.
        Assert.Equal(0, _net.Count("load_interstitial"));
        Assert.Equal(1, _net.Count("load_banner Banner Bottom"));
    }

    [Theory]
    [InlineData("interstitial not ready", true, "InterstitialNotReady_InternetReady|ad_status action_name=_force_ads status_Ad_position=fa_next_level status_result=_fail status_internet=_yes|InterstitialNotReady")]
    [InlineData("interstitial not ready", false, "InterstitialNotReady_InternetNotReady|ad_status action_name=_force_ads status_Ad_position=fa_next_level status_result=_fail status_internet=_no|InterstitialNotReady")]
    [InlineData("interstitial show failed", false, "InterstitialAdShowFailedEvent|ad_status action_name=_force_ads status_Ad_position=fa_next_level status_result=_fail status_internet=_yes")]
    [InlineData("interstitial clicked", true, "InterstitialAdClickEvent|InterstitialAdClickEvent_fa_next_level")]
    [InlineData("interstitial closed", true, "InterstitialAdClosedEvent|InterstitialAdClosedEvent_fa_next_level|ad_status action_name=_force_ads status_Ad_position=fa_next_level status_result=_succeed")]
    [InlineData("rewarded not ready", true, "RewardedVideoAdNotReady_InternetReady|ad_status action_name=_ads_reward status_Ad_position=ra_hint status_result=_fail status_internet=_yes|RewardedVideoAdNotReady")]
    [InlineData("rewarded not ready", false, "RewardedVideoAdNotReady_InternetNotReady|ad_status action_name=_ads_reward status_Ad_position=ra_hint status_result=_fail status_internet=_no|RewardedVideoAdNotReady")]
    [InlineData("rewarded", true, "RewardedVideoAdRewardedEvent|RewardedVideoAdRewardedEvent_ra_hint|ad_status action_name=_ads_reward status_Ad_position=ra_hint status_result=_succeed")]
    [InlineData("rewarded show failed", false, "RewardedVideoAdShowFailedEvent|ad_status action_name=_ads_reward status_Ad_position=ra_hint status_result=_fail status_internet=_yes")]
    public void EveryOutcomeSendsItsPlainEventsAndRecordInOrder(string moment, bool online, string expected)
    {
        // No second passes after Start, so the delayed first loads stay out of the way. Each
        // expected text holds the analytics calls in order, separated by a bar. The two
        // show-failed rows run offline and still expect status_internet=_yes, so that part of the
        // record doesn't follow the device there, unlike in the not-ready rows.
        Start();
        _device.InternetReachable = online;
        switch (moment)
        {
            case "interstitial not ready":
                _ads.ShowAdUnit(null, "fa_next_level");
                break;
            case "rewarded not ready":
                _ads.ShowRewardVideo(null, "ra_hint");
                break;
            case "interstitial show failed":
            case "interstitial clicked":
            case "interstitial closed":
                _net.InterstitialReady = true;
                _ads.ShowAdUnit(null, "fa_next_level");
                // Opening an advert sends no analytics by itself; the records come only from the
                // event raised next.
                Assert.Empty(_analytics.Calls);
                if (moment.EndsWith("failed", StringComparison.Ordinal)) _net.Raise("InterstitialAdShowFailedEvent", FakeAdNetwork.Error);
                else _net.Raise(moment.EndsWith("clicked", StringComparison.Ordinal) ? "InterstitialAdClickedEvent" : "InterstitialAdClosedEvent");
                break;
            case "rewarded":
            case "rewarded show failed":
                _net.RewardedAvailable = true;
                _ads.ShowRewardVideo(() => { }, "ra_hint");
                Assert.Empty(_analytics.Calls);
                if (moment == "rewarded") _net.RaiseRewarded();
                else _net.Raise("RewardedVideoAdShowFailedEvent", FakeAdNetwork.Error);
                break;
        }
        Assert.Equal(expected.Split('|'), _analytics.Calls);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(3)]
    [InlineData(0)]
    public void AfterAnInterstitialClosesTheNextOneWaitsTheIntervalInRealTime(int interval)
    {
        Start(remote: r => r.ads_interval = interval);
        // Lets the first loads pass, so that later load counts change only because of the
        // interstitial closing.
        _w.Seconds(1.1f);
        _net.InterstitialReady = true;
        int done = 0;
        _ads.ShowAdUnit(() => done++, "fa_next_level");
        // The action waits for the advert to close; a successful show doesn't run it.
        Assert.Equal(0, done);
        Assert.Equal(1, _net.Count("show_interstitial"));
        Assert.Contains("InterAd_show", _w.Logs);

        // While it is on screen, other requests go on at once.
        int whileShowing = 0;
        _ads.ShowAdUnit(() => whileShowing++, "fa_next_level");
        Assert.Equal(1, whileShowing);

        // With game time stopped, the cooldown can end only if it counts real time. The time saved
        // here is compared at the end to prove that the clock stood still.
        _w.World.Clock.timeScale = 0;
        double gameTime = _w.World.Clock.time;
        int loads = _net.Count("load_interstitial");
        _net.Raise("InterstitialAdClosedEvent");
        Assert.Equal(1, done);
        // The next interstitial is requested as soon as the last one closes, without waiting for
        // the cooldown.
        Assert.Equal(loads + 1, _net.Count("load_interstitial"));
        // Holds for an interval of 0 too: the flag drops at closing and returns on the next step
        // at the earliest.
        Assert.False(_ads.doneAdsInterval);
        Assert.Contains("doneAdsInterval cooldown : " + interval, _w.Logs);
        _analytics.Calls.Clear();
        // The interval is taken when the advert closes, so raising it now must not lengthen the
        // running cooldown.
        _remote.ads_interval = 1000;

        if (interval > 0)
        {
            // For an interval of 20 this stops at 19.9 s. A request made then runs its action at
            // once, shows nothing and sends no analytics, although an interstitial is ready. The
            // remaining 0.1 s and one extra step complete the wait.
            _w.Seconds(interval - 0.1f);
            int during = 0;
            _ads.ShowAdUnit(() => during++, "fa_next_level");
            Assert.Equal(1, during);
            Assert.Equal(1, _net.Count("show_interstitial"));
            Assert.Empty(_analytics.Calls);
            Assert.Contains("InterAd_doneAdsInterval cooldown", _w.Logs);
            _w.Seconds(0.1f);
        }
        _w.Step();
        Assert.True(_ads.doneAdsInterval);
        Assert.Contains("doneAdsInterval true", _w.Logs);
        Assert.Equal(gameTime, _w.World.Clock.time);
        _ads.ShowAdUnit(() => done++, "fa_next_level");
        Assert.Equal(2, _net.Count("show_interstitial"));
        // The second advert is still open, so its action has not run and the count stays at 1.
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData("InterstitialAdLoadFailedEvent", "load_interstitial", "InterstitialAdReadyEvent")]
    [InlineData("BannerAdLoadFailedEvent", "load_banner Banner Bottom", "BannerAdLoadedEvent")]
    public void FailedLoadsAreRetriedAfterAGrowingDelayOfRealTime(string failed, string load, string succeeded)
    {
        Start();
        _w.Seconds(1.1f);
        _w.World.Clock.timeScale = 0;

        // Reports a failed load, then steps until the same load is requested again and returns the
        // wait in whole seconds. Rounding absorbs the frame length, and the 60 s limit stops the
        // loop if no retry comes.
        int Retry()
        {
            int before = _net.Count(load);
            _net.Raise(failed, FakeAdNetwork.Error);
            double start = _w.RealTime;
            while (_net.Count(load) == before)
            {
                _w.Step();
                if (_w.RealTime - start > 60) throw new InvalidOperationException("never retried");
            }
            Assert.Equal(before + 1, _net.Count(load));
            return (int)Math.Round(_w.RealTime - start);
        }

        var delays = Enumerable.Range(0, 9).Select(_ => Retry()).ToArray();
        // Each failure in a row adds 5 s up to 35 s: the seventh waits 35, and the eighth and
        // ninth stay there instead of reaching 40 and 45.
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 35, 35 }, delays);
        _net.Raise(succeeded);
        // A successful load resets the count, so the next failures wait 5 s and 10 s again.
        Assert.Equal(5, Retry());
        Assert.Equal(10, Retry());
        // Retried loads do not ask for the banner to be displayed again; the one request from
        // start-up stands.
        Assert.Equal(1, _net.Count("display_banner"));
    }

    [Fact]
    public void ARetryThatFindsTheDeviceOfflineRequestsNothing()
    {
        Start();
        _w.Seconds(1.1f);
        _net.Raise("InterstitialAdLoadFailedEvent", FakeAdNetwork.Error);
        _net.Raise("BannerAdLoadFailedEvent", FakeAdNetwork.Error);
        // The connection goes after both retries are scheduled, so it must be checked when the
        // delay ends. The counts of 1 are the first loads made while online. Unlike the first
        // banner load, a banner retry is skipped offline.
        _device.InternetReachable = false;
        _w.Seconds(40);
        Assert.Equal(1, _net.Count("load_interstitial"));
        Assert.Equal(1, _net.Count("load_banner Banner Bottom"));
    }

    [Fact]
    public void AnEarnedRewardRunsTheDoneActionAThirdOfASecondOfRealTimeLater()
    {
        Start();
        _net.RewardedAvailable = true;
        int done = 0;
        _ads.ShowRewardVideo(() => done++, "ra_hint");
        Assert.Equal(1, _net.Count("show_rewarded"));
        // Stops game time before the reward arrives, so the short delay must count real time. It
        // has to end between about 0.26 s and 0.32 s.
        _w.World.Clock.timeScale = 0;
        _net.RaiseRewarded();
        _w.Seconds(0.26f);
        Assert.Equal(0, done);
        _w.Seconds(0.06f);
        Assert.Equal(1, done);
        // Further waiting shows that the action runs once per reward, and no toast appears on this
        // path.
        _w.Seconds(2);
        Assert.Equal(1, done);
        Assert.Empty(_device.Toasts);
    }

    [Theory]
    [InlineData(false, "No hint: the video was closed early")]
    [InlineData(true, null)]
    public void AVideoClosedBeforeItsRewardSaysSoAndARewardArrivingLaterGivesNothing(bool rewardFirst, string? toast)
    {
        Start();
        _net.RewardedAvailable = true;
        int done = 0;
        _ads.ShowRewardVideo(() => done++, "ra_hint");
        // The two events can arrive in either order. With the reward first, closing keeps it and
        // shows no toast; with the close first, the request has ended, and the later reward is
        // dropped.
        if (rewardFirst) _net.RaiseRewarded();
        _net.Raise("RewardedVideoAdClosedEvent");
        if (!rewardFirst) _net.RaiseRewarded();
        // Long enough for the delayed done action to have run, so a count of 0 means that it was
        // dropped and not merely late.
        _w.Seconds(1);
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, _device.Toasts);
        Assert.Equal(rewardFirst ? 1 : 0, done);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithNoRewardedVideoTheToastSaysNoInternetAndTheDoneActionNeverRuns(bool online)
    {
        Start();
        _device.InternetReachable = online;
        int done = 0;
        _ads.ShowRewardVideo(() => done++, "ra_hint");
        _w.Seconds(2);
        // The text is the same with and without a connection; what triggers it is that no video is
        // available.
        Assert.Equal(new[] { "No internet connection!" }, _device.Toasts);
        Assert.Equal(0, _net.Count("show_rewarded"));
        Assert.Equal(0, done);
    }

    [Fact]
    public void AnInterstitialThatFailsToShowEndsTheFlowWithoutACooldown()
    {
        Start();
        _net.InterstitialReady = true;
        int done = 0;
        _ads.ShowAdUnit(() => done++, "fa_open_game");
        _net.Raise("InterstitialAdShowFailedEvent", FakeAdNetwork.Error);
        // The action runs although no advert was seen, so the caller's flow continues. The
        // cooldown flag stays true, because only a closed advert starts the wait.
        Assert.Equal(1, done);
        Assert.True(_ads.doneAdsInterval);
        Assert.DoesNotContain("doneAdsInterval false", _w.Logs);

        // A second failure report with no show pending does not run the action again.
        _net.Raise("InterstitialAdShowFailedEvent", FakeAdNetwork.Error);
        Assert.Equal(1, done);

        // With no cooldown running, the next request shows an interstitial at once; its action
        // waits for that advert to close.
        _ads.ShowAdUnit(() => done++, "fa_next_level");
        Assert.Equal(2, _net.Count("show_interstitial"));
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheStartUpScreenAReadyInterstitialIsShownOnlyOnceStartUpAdvertsAreAccepted(bool accepted)
    {
        Start(screen: "Splash");
        // Acceptance has to come before the ready event, which is what triggers the show on this
        // screen. Without it the same event shows nothing, and the test ends there.
        if (accepted) _ads.AcceptShowStartAds();
        _net.InterstitialReady = true;
        _net.Raise("InterstitialAdReadyEvent");
        Assert.Equal(accepted ? 1 : 0, _net.Count("show_interstitial"));
        if (!accepted) return;
        Assert.Equal("start_game", _ads.forceAdsPosition);
        _net.Raise("InterstitialAdClosedEvent");
        // Closing the start-up advert leads to the GamePlay screen within one step. Both managers
        // must outlive the switch, because they serve the next screen too.
        _w.Step();
        Assert.Equal("GamePlay", _w.World.ActiveScreenName);
        Assert.True(GameObject.IsAlive(_ads.GameObject));
        Assert.True(GameObject.IsAlive(_remote.GameObject));
    }

    [Fact]
    public void ALaterManagerRemovesItselfAndTheFirstKeepsServing()
    {
        Start();
        var second = _w.Add<AdsManager>("AdsManager2");
        // The second manager is gone after its first frame, before it has set up the network
        // again; one init call in total proves it.
        _w.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(_ads, AdsManager.instance);
        Assert.Single(_net.Calls, c => c.StartsWith("init", StringComparison.Ordinal));
    }
}
