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
public sealed class LocalAdNetwork : IAdNetwork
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
    private readonly List<(double Due, Action Run)> _timers = new();
    private Driver? _driver;
    private bool _trackNetwork;
    private bool _interstitialReady;
    private bool _interstitialLoading;
    private bool _rewardedLoaded;
    private bool _rewardedLoading;
    private bool _rewardedReported;
    private bool _bannerLoaded;
    private bool _bannerLoading;
    private bool _bannerWanted;
    private GameObject? _banner;

    private GameObject? _overlay;
    private bool _overlayRewarded;
    private Button? _close;
    private Text? _status;
    private RectTransform? _progress;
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

    private double Now => _world.Clock.unscaledTime;

    // ---------------- set-up ----------------

    public void Init(string appKey, params string[] adUnits)
    {
        AppKey = appKey;
        EnsureDriver();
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
            Post(() => InterstitialAdReadyEvent?.Invoke());
            return;
        }
        if (_interstitialLoading) return;
        _interstitialLoading = true;
        After(LoadSeconds, () =>
        {
            _interstitialLoading = false;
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
            var error = Overlay != null ? AlreadyShowing : NothingToShow;
            Post(() => InterstitialAdShowFailedEvent?.Invoke(error));
            return;
        }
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
        if (_rewardedLoaded || _rewardedLoading) return;
        _rewardedLoading = true;
        After(LoadSeconds, () =>
        {
            _rewardedLoading = false;
            if (LoadError() == null) _rewardedLoaded = true;
            else After(Math.Max(LoadSeconds, 1f), LoadRewarded);
        });
    }

    // ---------------- banner ----------------

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        if (_bannerLoading) return;
        _bannerLoading = true;
        After(LoadSeconds, () =>
        {
            _bannerLoading = false;
            var error = LoadError();
            _world.Trace.Write("ad", ("act", "load_banner"), ("result", Result(error)));
            if (error != null)
            {
                BannerAdLoadFailedEvent?.Invoke(error);
                return;
            }
            _bannerLoaded = true;
            BannerAdLoadedEvent?.Invoke();
            if (_bannerWanted) ShowBannerStrip();
        });
    }

    /// <summary>Shows the banner now if it is loaded, else as soon as it loads.</summary>
    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (_bannerLoaded) ShowBannerStrip();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        if (_banner != null) _world.Destroy(_banner);
        _banner = null;
    }

    private void ShowBannerStrip()
    {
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

    // ---------------- the advert card ----------------

    private void BuildCard(bool rewarded)
    {
        var canvas = StandInUi.Canvas("AdOverlay", OverlaySortingOrder);
        StandInUi.Fill(canvas, "AdDim", StandInUi.Dim, takesTaps: true);
        var card = StandInUi.Panel(canvas, "AdCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1240), StandInUi.Card, 0.06f, takesTaps: true);

        StandInUi.Panel(card, "AdBadge", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(150, 60), StandInUi.Sun, 0.5f);
        StandInUi.Label(card, "AdBadgeText", "AD", 36, StandInUi.Ink, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(150, 60), bold: true);
        StandInUi.Label(card, "AdTitle", rewarded ? "Rewarded video" : "Advertisement", StandInUi.TitleSize, StandInUi.Ink, new Vector2(0.5f, 0f), new Vector2(0, 195), new Vector2(800, 90), bold: true);

        var art = StandInUi.Panel(card, "AdArt", new Vector2(0.5f, 0.44f), Vector2.Zero, new Vector2(720, 460), StandInUi.Sea, 0.08f, takesTaps: true);
        StandInUi.Panel(art, "AdSun", new Vector2(0.3f, 0.4f), Vector2.Zero, new Vector2(200, 200), StandInUi.Sun, 0.5f);
        StandInUi.Panel(art, "AdBlock", new Vector2(0.68f, 0.58f), Vector2.Zero, new Vector2(190, 190), StandInUi.Accent, 0.18f);
        StandInUi.Label(art, "AdArtText", "Lateral Deluxe", 52, StandInUi.Card, new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(680, 70), bold: true);

        _status = StandInUi.Label(card, "AdStatus", rewarded ? RewardCountdownText(RewardSeconds) : "More sideways puzzles, coming soon.",
            StandInUi.BodySize, StandInUi.Muted, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(780, 110));
        _progress = null;
        if (rewarded)
        {
            StandInUi.Panel(card, "AdProgressTrack", new Vector2(0.5f, 0.81f), Vector2.Zero, new Vector2(640, 26), StandInUi.Disabled, 0.5f);
            _progress = StandInUi.Panel(card, "AdProgress", new Vector2(0.5f, 0.81f), new Vector2(-320, 0), new Vector2(0, 26), StandInUi.Accent, 0.5f).GetComponent<RectTransform>();
        }
        else art.AddComponent<Button>().Clicked += () => InterstitialAdClickedEvent?.Invoke();

        _close = StandInUi.Button(card, CloseButtonName, rewarded ? "Close" : CloseCountdownText(CloseDelaySeconds), new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(420, 130), StandInUi.Accent);
        _closeCaption = _close.GameObject.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        _close.Clicked += CloseCard;
        _close.IsDefault = true;
        StandInUi.SetUsable(_close, rewarded, StandInUi.Accent);
        _closeSecondsShown = SecondsShown(CloseDelaySeconds);

        _world.Add(canvas);
        canvas.MarkSurvivesScreenSwitch();
        _overlay = canvas;
        _overlayRewarded = rewarded;
        _rewardGranted = false;
        _shownSeconds = SecondsShown(RewardSeconds);
        _closeUsableAt = Now + CloseDelaySeconds;
        _rewardAt = Now + RewardSeconds;
        EnsureDriver();
    }

    private static int SecondsShown(double secondsLeft) => Math.Max(1, (int)Math.Ceiling(secondsLeft - 1e-6));

    private static string CloseCountdownText(double secondsLeft) =>
        "Close in " + SecondsShown(secondsLeft).ToString(CultureInfo.InvariantCulture);

    private static string RewardCountdownText(double secondsLeft) =>
        "Reward in " + SecondsShown(secondsLeft).ToString(CultureInfo.InvariantCulture) + " s";

    private void CloseCard()
    {
        if (Overlay == null) return;
        _world.Destroy(_overlay!);
        _overlay = null;
        if (_overlayRewarded)
        {
            _world.Trace.Write("ad", ("act", "close_rewarded"));
            RewardedVideoAdClosedEvent?.Invoke();
            LoadRewarded();
        }
        else
        {
            _world.Trace.Write("ad", ("act", "close_interstitial"));
            InterstitialAdClosedEvent?.Invoke();
        }
    }

    // ---------------- the clock ----------------

    private void Tick()
    {
        double now = Now;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now + 1e-9) continue;
            var run = _timers[i].Run;
            _timers.RemoveAt(i--);
            run();
        }

        if (Overlay != null)
        {
            if (!_overlayRewarded)
            {
                if (!_close!.Interactable && now + 1e-9 >= _closeUsableAt)
                {
                    StandInUi.SetUsable(_close, true, StandInUi.Accent);
                    if (_closeCaption != null) _closeCaption.Content = "Close";
                }
                else if (!_close.Interactable && _closeCaption != null)
                {
                    int shown = SecondsShown(_closeUsableAt - now);
                    if (shown != _closeSecondsShown)
                    {
                        _closeSecondsShown = shown;
                        _closeCaption.Content = CloseCountdownText(_closeUsableAt - now);
                    }
                }
            }
            else if (!_rewardGranted)
            {
                double left = _rewardAt - now;
                if (_progress != null) _progress.Size = new Vector2(640 * (float)Math.Clamp(1 - left / RewardSeconds, 0, 1), 26);
                if (_progress != null) _progress.Position = new Vector2(-320 + _progress.Size.X / 2, 0);
                if (left <= 1e-9)
                {
                    _rewardGranted = true;
                    if (_status != null) _status.Content = "Reward earned";
                    _world.Trace.Write("ad", ("act", "reward"));
                    RewardedVideoAdEndedEvent?.Invoke();
                    RewardedVideoAdRewardedEvent?.Invoke(RewardPlacement);
                }
                else if (_status != null)
                {
                    int shown = SecondsShown(left);
                    if (shown != _shownSeconds)
                    {
                        _shownSeconds = shown;
                        _status.Content = RewardCountdownText(left);
                    }
                }
            }
        }

        bool available = IsRewardedVideoAvailable();
        if (available != _rewardedReported)
        {
            _rewardedReported = available;
            RewardedVideoAvailabilityChangedEvent?.Invoke(available);
        }
    }

    private AdError? LoadError() => !_device.InternetReachable ? Offline : !Fill ? NoFill : null;

    private static string Result(AdError? error) => error == null ? "loaded" : error == Offline ? "offline" : "no_fill";

    private void After(float seconds, Action run)
    {
        EnsureDriver();
        _timers.Add((Now + seconds, run));
    }

    private void Post(Action raise) => _world.Post(raise);

    private void EnsureDriver()
    {
        if (_driver != null && GameObject.IsAlive(_driver.GameObject)) return;
        var obj = new GameObject("AdNetwork");
        _driver = obj.AddComponent<Driver>();
        _driver.Network = this;
        _world.Add(obj);
        obj.MarkSurvivesScreenSwitch();
    }

    /// <summary>Gives the network its frames.</summary>
    private sealed class Driver : Behaviour
    {
        public LocalAdNetwork? Network;

        public override void Update() => Network?.Tick();
    }
}
