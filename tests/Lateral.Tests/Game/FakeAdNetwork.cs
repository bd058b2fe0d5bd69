/*
 * Stands in for an ad network in tests: commands are written to Calls as text, and readiness is
 * whatever the test sets. Each event keeps its subscribers in one dictionary under the event's own
 * name, through Add and Remove. The Raise methods look the name up there and call the subscribers
 * directly, so a test decides when an advert loads, fails or closes. Nothing is raised by the
 * commands themselves.
 */
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>An ad network the test drives by hand: it records every call and subscription and raises events when told.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// Holds one combined delegate per event name. The value becomes null once the last subscriber
    /// is removed, and lookups treat that like a missing name.
    /// </summary>
    private readonly Dictionary<string, Delegate?> _handlers = new();

    public List<string> Calls { get; } = new();
    /// <summary>
    /// Grows with each subscription and does not shrink on removal, so subscribing twice to one
    /// event shows as two entries.
    /// </summary>
    public List<string> Subscriptions { get; } = new();
    /// <summary>
    /// The two readiness queries answer from these flags and leave no entry in Calls.
    /// </summary>
    public bool InterstitialReady { get; set; }
    public bool RewardedAvailable { get; set; }

    /// <summary>
    /// Matches the whole entry, arguments included: Count("track True") finds a call that
    /// Count("track") does not.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// The ad units are joined with commas, so Init("k", "a", "b") is noted as "init k a,b".
    /// </summary>
    public void Init(string appKey, params string[] adUnits) => Calls.Add($"init {appKey} {string.Join(',', adUnits)}");
    public void ShouldTrackNetworkState(bool track) => Calls.Add("track " + track);
    public void ValidateIntegration() => Calls.Add("validate");
    public bool IsInterstitialReady() => InterstitialReady;
    public void LoadInterstitial() => Calls.Add("load_interstitial");
    public void ShowInterstitial() => Calls.Add("show_interstitial");
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo() => Calls.Add("show_rewarded");
    public void LoadBanner(AdBannerSize size, AdBannerPosition position) => Calls.Add($"load_banner {size} {position}");
    public void DisplayBanner() => Calls.Add("display_banner");
    public void HideBanner() => Calls.Add("hide_banner");

    /// <summary>
    /// Does nothing when nobody has subscribed. The cast needs the event's exact delegate type, so
    /// raising an event that carries an argument through this overload throws an
    /// InvalidCastException once it has a subscriber.
    /// </summary>
    public void Raise(string name) => ((Action?)Handler(name))?.Invoke();
    public void Raise(string name, AdError error) => ((Action<AdError>?)Handler(name))?.Invoke(error);
    /// <summary>
    /// The rewarded event is the only one that carries a placement, so it has its own method with a
    /// fixed one.
    /// </summary>
    public void RaiseRewarded() => ((Action<AdPlacement>?)Handler(nameof(RewardedVideoAdRewardedEvent)))?.Invoke(new AdPlacement("p", "r", 1));
    public static readonly AdError Error = new(1, "test");

    private Delegate? Handler(string name) => _handlers.GetValueOrDefault(name);

    /// <summary>
    /// Combine accepts null on either side, so the first subscriber needs no special case. Later
    /// ones are appended and called in the order they were added.
    /// </summary>
    private void Add(string name, Delegate? d)
    {
        Subscriptions.Add(name);
        _handlers[name] = Delegate.Combine(Handler(name), d);
    }

    /// <summary>
    /// Takes away the last matching subscriber and leaves the others. Removing one that was never
    /// added changes nothing for those present.
    /// </summary>
    private void Remove(string name, Delegate? d) => _handlers[name] = Delegate.Remove(Handler(name), d);

    /// <summary>
    /// Events with their own accessors have no hidden field to invoke, so raising goes through the
    /// dictionary. Each add and remove must use the name of its own event; a wrong name would
    /// deliver the call to another event's subscribers.
    /// </summary>
    public event Action? RewardedVideoAdOpenedEvent { add => Add(nameof(RewardedVideoAdOpenedEvent), value); remove => Remove(nameof(RewardedVideoAdOpenedEvent), value); }
    public event Action? RewardedVideoAdClosedEvent { add => Add(nameof(RewardedVideoAdClosedEvent), value); remove => Remove(nameof(RewardedVideoAdClosedEvent), value); }
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent { add => Add(nameof(RewardedVideoAvailabilityChangedEvent), value); remove => Remove(nameof(RewardedVideoAvailabilityChangedEvent), value); }
    public event Action? RewardedVideoAdStartedEvent { add => Add(nameof(RewardedVideoAdStartedEvent), value); remove => Remove(nameof(RewardedVideoAdStartedEvent), value); }
    public event Action? RewardedVideoAdEndedEvent { add => Add(nameof(RewardedVideoAdEndedEvent), value); remove => Remove(nameof(RewardedVideoAdEndedEvent), value); }
    public event Action<AdPlacement>? RewardedVideoAdRewardedEvent { add => Add(nameof(RewardedVideoAdRewardedEvent), value); remove => Remove(nameof(RewardedVideoAdRewardedEvent), value); }
    /// <summary>
    /// Events that carry an error are raised with the overload that takes an AdError, for which the
    /// shared Error value is ready to use.
    /// </summary>
    public event Action<AdError>? RewardedVideoAdShowFailedEvent { add => Add(nameof(RewardedVideoAdShowFailedEvent), value); remove => Remove(nameof(RewardedVideoAdShowFailedEvent), value); }
    public event Action? InterstitialAdReadyEvent { add => Add(nameof(InterstitialAdReadyEvent), value); remove => Remove(nameof(InterstitialAdReadyEvent), value); }
    public event Action<AdError>? InterstitialAdLoadFailedEvent { add => Add(nameof(InterstitialAdLoadFailedEvent), value); remove => Remove(nameof(InterstitialAdLoadFailedEvent), value); }
    public event Action? InterstitialAdShowSucceededEvent { add => Add(nameof(InterstitialAdShowSucceededEvent), value); remove => Remove(nameof(InterstitialAdShowSucceededEvent), value); }
    public event Action<AdError>? InterstitialAdShowFailedEvent { add => Add(nameof(InterstitialAdShowFailedEvent), value); remove => Remove(nameof(InterstitialAdShowFailedEvent), value); }
    public event Action? InterstitialAdClickedEvent { add => Add(nameof(InterstitialAdClickedEvent), value); remove => Remove(nameof(InterstitialAdClickedEvent), value); }
    public event Action? InterstitialAdOpenedEvent { add => Add(nameof(InterstitialAdOpenedEvent), value); remove => Remove(nameof(InterstitialAdOpenedEvent), value); }
    public event Action? InterstitialAdClosedEvent { add => Add(nameof(InterstitialAdClosedEvent), value); remove => Remove(nameof(InterstitialAdClosedEvent), value); }
    public event Action<AdError>? BannerAdLoadFailedEvent { add => Add(nameof(BannerAdLoadFailedEvent), value); remove => Remove(nameof(BannerAdLoadFailedEvent), value); }
    public event Action? BannerAdLoadedEvent { add => Add(nameof(BannerAdLoadedEvent), value); remove => Remove(nameof(BannerAdLoadedEvent), value); }
}
