/*
 * Holds the state of the three advert kinds and answers the game's load and show calls. A load
 * sets a loading flag and queues a timer through After; when Tick runs it, LoadError decides
 * between success and failure. Interstitials and banners load on request and report each result by
 * event, while rewarded videos load and retry by themselves once Init names them. Interstitials
 * and rewarded videos share one card, so only one of them can be on screen, and showing either
 * uses up its loaded advert. The banner has its own strip and stays loaded when hidden.
 */
using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The desktop's ad mediation service. Adverts "load" after <see cref="LoadSeconds"/> of real time when
/// there is fill and the device is online; an interstitial is a full-window card whose Close button
/// works after 2 seconds, a rewarded video a card that counts down 5 seconds before the reward, and
/// the banner a thin strip at the bottom. Events are raised on the main thread, during a frame.
/// </summary>
public sealed partial class LocalAdNetwork : IAdNetwork
{
    public const string FillSetting = "Ads:Fill";
    public const string LoadSecondsSetting = "Ads:LoadSeconds";
    public const float DefaultLoadSeconds = 1f;
    public const float CloseDelaySeconds = 2f;
    public const float RewardSeconds = 5f;
    public const string CloseButtonName = "AdClose";
    public const int OverlaySortingOrder = 1000;
    public const int BannerSortingOrder = 900;

    private static readonly AdError NoFill = new(509, "no fill");
    private static readonly AdError Offline = new(520, "no internet connection");
    private static readonly AdError NothingToShow = new(509, "no advert is loaded");
    private static readonly AdError AlreadyShowing = new(510, "an advert is already on screen");
    private static readonly AdPlacement RewardPlacement = new("DefaultRewardedVideo", "Hint", 1);

    private readonly World _world;
    private readonly IDevice _device;
    /// <summary>
    /// Pending actions with their due time on the scale of Now. They are in the order added, not
    /// sorted by time, so Tick checks the whole list.
    /// </summary>
    private readonly List<(double Due, Action Run)> _timers = new();
    private Driver? _driver;
    /// <summary>
    /// Affects only whether a loaded rewarded video counts as available; loads check the connection
    /// regardless.
    /// </summary>
    private bool _trackNetwork;
    private bool _interstitialReady;
    private bool _interstitialLoading;
    private bool _rewardedLoaded;
    private bool _rewardedLoading;
    /// <summary>
    /// The availability last told to listeners. It starts false, so the first event raised says
    /// true.
    /// </summary>
    private bool _rewardedReported;
    private bool _bannerLoaded;
    private bool _bannerLoading;
    /// <summary>
    /// Remembers a DisplayBanner call made before the banner had loaded; HideBanner withdraws it.
    /// </summary>
    private bool _bannerWanted;
    private GameObject? _banner;

    /// <summary>
    /// May still refer to a destroyed card, so its presence is tested through Overlay.
    /// </summary>
    private GameObject? _overlay;
    private bool _overlayRewarded;
    private Button? _close;
    private Text? _status;
    private RectTransform? _progress;
    /// <summary>
    /// Like _rewardAt, a moment on the scale of Now, not a duration.
    /// </summary>
    private double _closeUsableAt;
    private Text? _closeCaption;
    private int _closeSecondsShown;
    private double _rewardAt;
    private bool _rewardGranted;
    private int _shownSeconds;

    public LocalAdNetwork(World world, IDevice device)
    {
        _world = world;
        _device = device;
        Action<string> log = m => world.Trace.Log(m);
        Fill = StandInSettings.ReadBool(world.Settings, FillSetting, true, log);
        LoadSeconds = StandInSettings.ReadSeconds(world.Settings, LoadSecondsSetting, DefaultLoadSeconds, log);
    }

    /// <summary>Whether the network has adverts to give; set by "ads fill|nofill".</summary>
    public bool Fill { get; set; }
    /// <summary>
    /// Read from the settings once, at construction, whereas Fill can change at run time and counts
    /// at the moment a load ends.
    /// </summary>
    public float LoadSeconds { get; }
    public string? AppKey { get; private set; }
    /// <summary>The advert card on screen, if any.</summary>
    public GameObject? Overlay => GameObject.IsAlive(_overlay) ? _overlay : null;
    /// <summary>The banner strip, while it is displayed.</summary>
    public GameObject? Banner => GameObject.IsAlive(_banner) ? _banner : null;

    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdPlacement>? RewardedVideoAdRewardedEvent;
    public event Action<AdError>? RewardedVideoAdShowFailedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action<AdError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdLoadedEvent;

    /// <summary>
    /// Unscaled time, so loads and countdowns go on while the game's own time is paused.
    /// </summary>
    private double Now => _world.Clock.unscaledTime;

    // ---------------- set-up ----------------

    public void Init(string appKey, params string[] adUnits)
    {
        AppKey = appKey;
        EnsureDriver();
        // Only the exact name "rewardedvideo" starts a load here; interstitials and banners wait
        // for their own Load calls.
        if (adUnits.Contains("rewardedvideo")) LoadRewarded();
    }

    public void ShouldTrackNetworkState(bool track) => _trackNetwork = track;

    public void ValidateIntegration() { }

    // ---------------- interstitial ----------------

    public bool IsInterstitialReady() => _interstitialReady;

    public void LoadInterstitial()
    {
        if (_interstitialReady)
        {
            // An advert already waiting is announced again, so each caller that finds one still
            // gets its answer.
            Post(() => InterstitialAdReadyEvent?.Invoke());
            return;
        }
        // A second call during a load queues nothing; the event of the running load answers both.
        if (_interstitialLoading) return;
        _interstitialLoading = true;
        After(LoadSeconds, () =>
        {
            // Cleared before any event, so a failure handler can call LoadInterstitial again
            // straight away.
            _interstitialLoading = false;
            // Judged when the wait ends, not when it starts: with a 1-second load, losing the
            // connection after half a second makes it fail.
            var error = LoadError();
            _world.Trace.Write("ad", ("act", "load_interstitial"), ("result", Result(error)));
            if (error != null)
            {
                InterstitialAdLoadFailedEvent?.Invoke(error);
                return;
            }
            _interstitialReady = true;
            InterstitialAdReadyEvent?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        if (!_interstitialReady || Overlay != null)
        {
            // Chosen now rather than in the posted action, since the card may have closed by then.
            // A card on screen takes precedence over having nothing loaded.
            var error = Overlay != null ? AlreadyShowing : NothingToShow;
            Post(() => InterstitialAdShowFailedEvent?.Invoke(error));
            return;
        }
        // The advert is spent on showing, so another show needs a new LoadInterstitial first.
        _interstitialReady = false;
        _world.Trace.Write("ad", ("act", "show_interstitial"));
        BuildCard(rewarded: false);
        Post(() =>
        {
            InterstitialAdOpenedEvent?.Invoke();
            InterstitialAdShowSucceededEvent?.Invoke();
        });
    }

    // ---------------- rewarded video ----------------

    public bool IsRewardedVideoAvailable() => _rewardedLoaded && (!_trackNetwork || _device.InternetReachable);

    public void ShowRewardedVideo()
    {
        // A video that is loaded but hidden by a tracked lost connection is refused as
        // NothingToShow, yet it stays loaded and can be shown once the device is online again.
        if (!IsRewardedVideoAvailable() || Overlay != null)
        {
            var error = Overlay != null ? AlreadyShowing : NothingToShow;
            Post(() => RewardedVideoAdShowFailedEvent?.Invoke(error));
            return;
        }
        _rewardedLoaded = false;
        _world.Trace.Write("ad", ("act", "show_rewarded"));
        BuildCard(rewarded: true);
        Post(() =>
        {
            RewardedVideoAdOpenedEvent?.Invoke();
            RewardedVideoAdStartedEvent?.Invoke();
        });
    }

    /// <summary>Rewarded videos load on their own, and again after each one is closed, until one is there.</summary>
    private void LoadRewarded()
    {
        // Keeps to one video and one load at a time, so Init, CloseCard and the retry timer can
        // all call this freely.
        if (_rewardedLoaded || _rewardedLoading) return;
        _rewardedLoading = true;
        After(LoadSeconds, () =>
        {
            _rewardedLoading = false;
            // Failure raises no event, only another try. With a 1-second load, a failure at 1 s
            // starts the next load at 2 s, which ends at 3 s. The 1-second minimum matters when
            // LoadSeconds is 0: a retry due at once would run again and again inside a single
            // Tick.
            if (LoadError() == null) _rewardedLoaded = true;
            else After(Math.Max(LoadSeconds, 1f), LoadRewarded);
        });
    }

    // ---------------- banner ----------------

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        // A call during a load is dropped, and the running load's event serves for it.
        if (_bannerLoading) return;
        _bannerLoading = true;
        After(LoadSeconds, () =>
        {
            _bannerLoading = false;
            var error = LoadError();
            _world.Trace.Write("ad", ("act", "load_banner"), ("result", Result(error)));
            if (error != null)
            {
                // A failed reload leaves _bannerLoaded as it was, so a banner loaded earlier can
                // still be displayed.
                BannerAdLoadFailedEvent?.Invoke(error);
                return;
            }
            _bannerLoaded = true;
            BannerAdLoadedEvent?.Invoke();
            // Checked after the event, so a handler that calls DisplayBanner or HideBanner has its
            // say. If the handler already showed the strip, this second call does nothing.
            if (_bannerWanted) ShowBannerStrip();
        });
    }

    /// <summary>Shows the banner now if it is loaded, else as soon as it loads.</summary>
    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (_bannerLoaded) ShowBannerStrip();
    }

    /// <summary>
    /// Removes the strip but keeps the banner loaded, so a later DisplayBanner shows it without a
    /// new load.
    /// </summary>
    public void HideBanner()
    {
        _bannerWanted = false;
        if (_banner != null) _world.Destroy(_banner);
        _banner = null;
    }

    private void ShowBannerStrip()
    {
        // Keeps to one strip, as both a finished load and DisplayBanner lead here; a strip
        // destroyed elsewhere reads as null and is built anew.
        if (Banner != null) return;
        _world.Trace.Write("ad", ("act", "show_banner"));
        var canvas = StandInUi.Canvas("AdBanner", BannerSortingOrder);
        var bar = StandInUi.Panel(canvas, "AdBannerBar", new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(Viewport.ReferenceWidth, 90), StandInUi.Ink, 0f, takesTaps: true);
        StandInUi.Panel(bar, "AdBannerBadge", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(96, 50), StandInUi.Sun, 0.5f);
        StandInUi.Label(bar, "AdBannerBadgeText", "AD", 30, StandInUi.Ink, new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(96, 50), bold: true);
        StandInUi.Label(bar, "AdBannerText", "Lateral Deluxe: more sideways puzzles", 36, StandInUi.Card, new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(860, 80));
        _world.Add(canvas);
        canvas.MarkSurvivesScreenSwitch();
        _banner = canvas;
    }
}
