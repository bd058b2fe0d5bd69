namespace Lateral.Game;

/// <summary>
/// The ad mediation service: interstitials, rewarded videos and a banner. Its events are raised on the
/// main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the service with its application key and the ad units the game uses.</summary>
    void Init(string appKey, params string[] adUnits);
    void ShouldTrackNetworkState(bool track);
    /// <summary>A diagnostic of the service's own integration.</summary>
    void ValidateIntegration();

    bool IsInterstitialReady();
    /// <summary>Answered later by <see cref="InterstitialAdReadyEvent"/> or <see cref="InterstitialAdLoadFailedEvent"/>.</summary>
    void LoadInterstitial();
    /// <summary>Answered later by <see cref="InterstitialAdClosedEvent"/> or <see cref="InterstitialAdShowFailedEvent"/>.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    /// <summary>Answered later by <see cref="RewardedVideoAdRewardedEvent"/> when earned, or <see cref="RewardedVideoAdShowFailedEvent"/>.</summary>
    void ShowRewardedVideo();

    /// <summary>Answered later by <see cref="BannerAdLoadedEvent"/> or <see cref="BannerAdLoadFailedEvent"/>.</summary>
    void LoadBanner(AdBannerSize size, AdBannerPosition position);
    void DisplayBanner();
    void HideBanner();

    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdClosedEvent;
    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    event Action<AdPlacement>? RewardedVideoAdRewardedEvent;
    event Action<AdError>? RewardedVideoAdShowFailedEvent;

    event Action? InterstitialAdReadyEvent;
    event Action<AdError>? InterstitialAdLoadFailedEvent;
    event Action? InterstitialAdShowSucceededEvent;
    event Action<AdError>? InterstitialAdShowFailedEvent;
    event Action? InterstitialAdClickedEvent;
    event Action? InterstitialAdOpenedEvent;
    event Action? InterstitialAdClosedEvent;

    event Action<AdError>? BannerAdLoadFailedEvent;
    event Action? BannerAdLoadedEvent;
}
