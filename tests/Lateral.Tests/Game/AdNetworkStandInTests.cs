/*
 * Drives the local ad network through loading, showing and closing adverts, and checks the events
 * it raises, the overlay it draws and the "ad" lines it logs. Make builds the world and the
 * network and has to run first in each test, because the other helpers and Dispose use the world
 * it creates. Events are collected as short texts in one list, in the order they arrive. The
 * device supplies the connection state, and time passes only when the test steps the world or lets
 * seconds go by.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class AdNetworkStandInTests : IDisposable
{
    private readonly FakeDevice _device = new();
    private readonly List<string> _events = new();
    private ServiceWorld _w = null!;
    private LocalAdNetwork _net = null!;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Subscribes before Init so that events raised during start-up are recorded too. The closing
    /// step lets the network run its first frame, so tests begin with it in operation.
    /// </summary>
    private void Make(Settings? settings = null)
    {
        _w = new ServiceWorld(settings);
        _net = new LocalAdNetwork(_w.World, _device);
        _net.RewardedVideoAdOpenedEvent += () => _events.Add("rewarded opened");
        _net.RewardedVideoAdClosedEvent += () => _events.Add("rewarded closed");
        _net.RewardedVideoAvailabilityChangedEvent += a => _events.Add("rewarded available " + a);
        _net.RewardedVideoAdStartedEvent += () => _events.Add("rewarded started");
        _net.RewardedVideoAdEndedEvent += () => _events.Add("rewarded ended");
        _net.RewardedVideoAdRewardedEvent += _ => _events.Add("rewarded");
        _net.RewardedVideoAdShowFailedEvent += _ => _events.Add("rewarded show failed");
        _net.InterstitialAdReadyEvent += () => _events.Add("interstitial ready");
        _net.InterstitialAdLoadFailedEvent += _ => _events.Add("interstitial load failed");
        _net.InterstitialAdShowSucceededEvent += () => _events.Add("interstitial show succeeded");
        _net.InterstitialAdShowFailedEvent += _ => _events.Add("interstitial show failed");
        _net.InterstitialAdClickedEvent += () => _events.Add("interstitial clicked");
        _net.InterstitialAdOpenedEvent += () => _events.Add("interstitial opened");
        _net.InterstitialAdClosedEvent += () => _events.Add("interstitial closed");
        _net.BannerAdLoadFailedEvent += _ => _events.Add("banner load failed");
        _net.BannerAdLoadedEvent += () => _events.Add("banner loaded");
        _net.Init("b3d59e08", "rewardedvideo", "interstitial", "banner");
        _net.ShouldTrackNetworkState(true);
        _w.Step();
    }

    /// <summary>
    /// Turns each logged "ad" line into its act, followed by a colon and the result when there is
    /// one, such as "load_interstitial:loaded" or plain "show_interstitial".
    /// </summary>
    private List<string> Acts() => _w.Lines("ad").Select(n => n["act"]!.String + (n["result"] is { } r ? ":" + r.String : "")).ToList();

    private GameObject Find(string name) => _w.World.Find(name) ?? throw new InvalidOperationException("no " + name);

    [Theory]
    [InlineData(true, true, "loaded", "interstitial ready")]
    [InlineData(false, true, "no_fill", "interstitial load failed")]
    [InlineData(true, false, "offline", "interstitial load failed")]
    public void AnInterstitialLoadsAfterTheLoadTimeOnlyWithFillAndAConnection(bool fill, bool online, string result, string evt)
    {
        Make();
        _net.Fill = fill;
        _device.InternetReachable = online;
        _net.LoadInterstitial();
        // The two waits bracket the load time: nothing may have arrived after 0.9 s, and the
        // outcome must be there by 1.1 s. A failed load takes as long as a good one.
        _w.Seconds(0.9f);
        Assert.DoesNotContain(evt, _events);
        _w.Seconds(0.2f);
        Assert.Contains(evt, _events);
        Assert.Equal(new[] { "load_interstitial:" + result }, Acts());
        Assert.Equal(result == "loaded", _net.IsInterstitialReady());
    }

    [Fact]
    public void AnInterstitialIsACardWhoseCloseButtonWorksAfterTwoSeconds()
    {
        Make();
        // Nothing is loaded yet, so this request must fail. It leaves no "ad" line either, as the
        // list at the end of the test shows.
        _net.ShowInterstitial();
        _w.Step();
        Assert.Equal(new[] { "interstitial show failed" }, _events);
        _events.Clear();

        _net.LoadInterstitial();
        _w.Seconds(1.1f);
        // Drops the events of the loading phase, so the next comparison holds only what showing
        // raises.
        _events.Clear();
        _net.ShowInterstitial();
        _w.Step();
        Assert.Equal(new[] { "interstitial opened", "interstitial show succeeded" }, _events);
        // Showing uses up the loaded advert; another load is needed before the next show.
        Assert.False(_net.IsInterstitialReady());
        var overlay = Assert.IsType<GameObject>(_net.Overlay);
        Assert.True(overlay.GetComponent<Canvas>()!.SortingOrder >= LocalAdNetwork.OverlaySortingOrder);
        var texts = new List<Text>();
        overlay.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Content == "Advertisement");
        var close = Find("AdClose");
        var caption = close.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        Assert.False(close.GetComponent<Button>()!.Interactable);
        Assert.Equal("Close in 2", caption.Content);

        _w.Tap(Find("AdArt"));
        Assert.Contains("interstitial clicked", _events);
        // A tap on the locked button is ignored and does not restart the countdown, which reads 1
        // a second later.
        _w.Tap(close);
        Assert.DoesNotContain("interstitial closed", _events);
        _w.Seconds(1);
        Assert.Equal("Close in 1", caption.Content);
        _w.Seconds(1);
        Assert.True(close.GetComponent<Button>()!.Interactable);
        Assert.Equal("Close", caption.Content);
        _w.Tap(close);
        Assert.Contains("interstitial closed", _events);
        Assert.Null(_net.Overlay);
        Assert.Equal(new[] { "load_interstitial:loaded", "show_interstitial", "close_interstitial" }, Acts());
    }

    [Fact]
    public void APressOnTheLockedCloseThatIsReleasedAfterItUnlocksCloses()
    {
        Make();
        _net.LoadInterstitial();
        _w.Seconds(1.1f);
        _net.ShowInterstitial();
        // The press lands at about 1.9 s, while the button is locked, and the release comes at
        // about 2.1 s, after the two-second lock. The state at release decides whether the advert
        // closes.
        _w.Seconds(1.9f);
        var centre = UiInput.CenterOf(Find("AdClose"))!.Value;
        _w.World.Input.ReportPointer(centre, true);
        _w.Seconds(0.2f);
        _w.World.Input.ReportPointer(centre, false);
        _w.Step();
        Assert.Contains("interstitial closed", _events);
        Assert.Null(_net.Overlay);

        // Released while still locked, the tap stays an early one.
        _net.LoadInterstitial();
        _w.Seconds(1.1f);
        _net.ShowInterstitial();
        _w.Step();
        _w.Tap(Find("AdClose"));
        // Waits past the unlock to show that the early tap was discarded, not kept until the
        // button became usable.
        _w.Seconds(2.5f);
        Assert.NotNull(_net.Overlay);
    }

    [Fact]
    public void ARewardedVideoCountsDownFiveSecondsThenGrantsTheReward()
    {
        Make();
        Assert.False(_net.IsRewardedVideoAvailable());
        // No load call is made here: the network fetches rewarded videos by itself, and the first
        // is ready within 1.1 s.
        _w.Seconds(1.1f);
        Assert.True(_net.IsRewardedVideoAvailable());
        Assert.Contains("rewarded available True", _events);

        _net.ShowRewardedVideo();
        _w.Step();
        Assert.False(_net.IsRewardedVideoAvailable());
        var status = Find("AdStatus").GetComponent<Text>()!;
        // One frame has already passed, so the remaining time is slightly under 5 s and is shown
        // rounded up.
        Assert.Equal("Reward in 5 s", status.Content);
        _w.Seconds(4.8f);
        // On a list this looks for a whole entry equal to "rewarded", so "rewarded opened" and
        // "rewarded started" don't match.
        Assert.DoesNotContain("rewarded", _events);
        // Game time stops at about 4.8 s, yet the reward still arrives within the next 0.3 s, so
        // the countdown must run on real time.
        _w.World.Clock.timeScale = 0;
        _w.Seconds(0.3f);
        Assert.Contains("rewarded", _events);
        Assert.Equal("Reward earned", status.Content);
        _w.Tap(Find("AdClose"));
        Assert.Equal(new[] { "show_rewarded", "reward", "close_rewarded" }, Acts());
        Assert.Equal("rewarded closed", _events[^1]);
        // After closing, the next video loads by itself, also while game time is stopped.
        _w.Seconds(1.1f);
        Assert.True(_net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void ClosingARewardedVideoEarlyGrantsNothing()
    {
        Make();
        _w.Seconds(1.1f);
        _net.ShowRewardedVideo();
        _w.Seconds(1);
        _w.Tap(Find("AdClose"));
        // Together with the first second this passes the five-second mark, so a countdown that
        // went on after closing would show up as a reward.
        _w.Seconds(6);
        Assert.Contains("rewarded closed", _events);
        Assert.DoesNotContain("rewarded", _events);
        Assert.Equal(new[] { "show_rewarded", "close_rewarded" }, Acts());
    }

    [Fact]
    public void OfflineNoRewardedVideoIsAvailable()
    {
        Make();
        _w.Seconds(1.1f);
        _device.InternetReachable = false;
        // The loss of connection is noticed on a step, which withdraws the video already loaded
        // and raises the availability event with False.
        _w.Step();
        Assert.False(_net.IsRewardedVideoAvailable());
        Assert.Equal(new[] { "rewarded available True", "rewarded available False" }, _events);
        _net.ShowRewardedVideo();
        _w.Step();
        Assert.Equal("rewarded show failed", _events[^1]);
        Assert.Null(_net.Overlay);
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "no_fill")]
    public void TheBannerStripAppearsOnceLoadedAndDisplayed(bool fill, string result)
    {
        Make();
        _net.Fill = fill;
        _net.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        _net.DisplayBanner();
        // Asking for display before the load has finished is allowed: the request is remembered,
        // and the strip appears once the banner arrives.
        Assert.Null(_net.Banner);
        _w.Seconds(1.1f);
        Assert.Equal(fill, _net.Banner != null);
        // Without fill the pending display request leaves no "show_banner" line.
        Assert.Equal(fill ? new[] { "load_banner:loaded", "show_banner" } : new[] { "load_banner:" + result }, Acts());
        Assert.Contains(fill ? "banner loaded" : "banner load failed", _events);
    }
}
