/*
 * Builds the full-window advert card and runs the clock behind the ad network. A hidden Driver
 * object calls Tick each frame; Tick first runs the timers that are due, then advances the card's
 * countdown, and last reports a change in rewarded availability. BuildCard sets the deadlines that
 * Tick compares with Now, and CloseCard ends the card and raises the closing event. Without a live
 * driver no load finishes and no countdown moves, so both BuildCard and After call EnsureDriver.
 */
using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The stand-in's advert card on screen and the clock that loads, counts down and closes adverts.</summary>
public sealed partial class LocalAdNetwork
{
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
        // Cleared first, so an interstitial doesn't keep the bar of an earlier rewarded card.
        _progress = null;
        if (rewarded)
        {
            StandInUi.Panel(card, "AdProgressTrack", new Vector2(0.5f, 0.81f), Vector2.Zero, new Vector2(640, 26), StandInUi.Disabled, 0.5f);
            // Starts with no width at the track's left end, 320 units left of centre; Tick widens
            // it.
            _progress = StandInUi.Panel(card, "AdProgress", new Vector2(0.5f, 0.81f), new Vector2(-320, 0), new Vector2(0, 26), StandInUi.Accent, 0.5f).GetComponent<RectTransform>();
        }
        else art.AddComponent<Button>().Clicked += () => InterstitialAdClickedEvent?.Invoke();

        _close = StandInUi.Button(card, CloseButtonName, rewarded ? "Close" : CloseCountdownText(CloseDelaySeconds), new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(420, 130), StandInUi.Accent);
        _closeCaption = _close.GameObject.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        _close.Clicked += CloseCard;
        _close.IsDefault = true;
        // A rewarded card can be closed at once, which gives up the reward if the countdown is
        // still running. An interstitial's button starts disabled until Tick enables it.
        StandInUi.SetUsable(_close, rewarded, StandInUi.Accent);
        _closeSecondsShown = SecondsShown(CloseDelaySeconds);

        _world.Add(canvas);
        canvas.MarkSurvivesScreenSwitch();
        _overlay = canvas;
        _overlayRewarded = rewarded;
        _rewardGranted = false;
        // Matches the text already on the label, so Tick rewrites it only when the whole second
        // changes.
        _shownSeconds = SecondsShown(RewardSeconds);
        _closeUsableAt = Now + CloseDelaySeconds;
        _rewardAt = Now + RewardSeconds;
        EnsureDriver();
    }

    /// <summary>
    /// Rounds up, so 4.2 seconds left shows 5, and never goes below 1. The 1e-6 absorbs
    /// floating-point error: 2.0000001 shows 2 instead of 3.
    /// </summary>
    private static int SecondsShown(double secondsLeft) => Math.Max(1, (int)Math.Ceiling(secondsLeft - 1e-6));

    private static string CloseCountdownText(double secondsLeft) =>
        "Close in " + SecondsShown(secondsLeft).ToString(CultureInfo.InvariantCulture);

    private static string RewardCountdownText(double secondsLeft) =>
        "Reward in " + SecondsShown(secondsLeft).ToString(CultureInfo.InvariantCulture) + " s";

    private void CloseCard()
    {
        // Nothing is raised when the card is already gone, so one card gives at most one closing
        // event.
        if (Overlay == null) return;
        _world.Destroy(_overlay!);
        // Forgotten before the events are raised, so a handler may show another advert without
        // being told that one is on screen.
        _overlay = null;
        if (_overlayRewarded)
        {
            _world.Trace.Write("ad", ("act", "close_rewarded"));
            RewardedVideoAdClosedEvent?.Invoke();
            // Showing the video used it up, so the next one starts loading here.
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
        // Count is read again on each pass, so a timer added by a running action is looked at in
        // this same loop, and runs now if it is already due.
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now + 1e-9) continue;
            var run = _timers[i].Run;
            // Removed before it runs, so the action can add timers freely; stepping i back keeps
            // the entry that slid into this slot from being skipped.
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
                // The filled share of the 640-unit track: with 2 of 5 seconds left it is 0.6,
                // giving a width of 384.
                if (_progress != null) _progress.Size = new Vector2(640 * (float)Math.Clamp(1 - left / RewardSeconds, 0, 1), 26);
                // The bar is placed by its centre, so it shifts by half its width to keep the left
                // edge at -320; a width of 384 puts the centre at -128.
                if (_progress != null) _progress.Position = new Vector2(-320 + _progress.Size.X / 2, 0);
                if (left <= 1e-9)
                {
                    // Set before the events, so the reward is given once per card although the
                    // card stays up until it is closed.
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

        // Polled each frame because availability changes from several sides: a finished load, a
        // shown video, or the connection when it is tracked. Only a difference from the last
        // reported value raises the event.
        bool available = IsRewardedVideoAvailable();
        if (available != _rewardedReported)
        {
            _rewardedReported = available;
            RewardedVideoAvailabilityChangedEvent?.Invoke(available);
        }
    }

    /// <summary>
    /// Being offline is tested before missing fill, so with both the error is Offline. Null means
    /// the load succeeds.
    /// </summary>
    private AdError? LoadError() => !_device.InternetReachable ? Offline : !Fill ? NoFill : null;

    private static string Result(AdError? error) => error == null ? "loaded" : error == Offline ? "offline" : "no_fill";

    /// <summary>
    /// Runs an action once the given real seconds have passed, from the first Tick at or after that
    /// time.
    /// </summary>
    private void After(float seconds, Action run)
    {
        EnsureDriver();
        _timers.Add((Now + seconds, run));
    }

    /// <summary>
    /// Leaves the raise to the world, so a caller of Show or Load isn't called back from inside its
    /// own call.
    /// </summary>
    private void Post(Action raise) => _world.Post(raise);

    /// <summary>
    /// Creates the driver on first use and again if its object was destroyed. Timers are kept in
    /// the network, not the driver, so pending loads carry over to a new one.
    /// </summary>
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
