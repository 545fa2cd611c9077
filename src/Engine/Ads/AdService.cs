namespace PillHunt.Engine.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>How big a banner is: a fixed strip, or one as wide as the screen.</summary>
public enum BannerSize { Banner, SmartBanner }

/// <summary>
/// An ad-mediation service: the user's consent, a banner, full-screen (interstitial) ads and rewarded videos. A game
/// asks whether an ad is available before showing one; the closed and done handlers are called once per shown ad, on
/// the main thread. How ads are made, loaded and capped is the implementation's.
/// </summary>
public interface IAdService
{
    /// <summary>The user has answered the consent question (either way).</summary>
    bool ConsentRecorded { get; }

    void RecordConsent(bool personalised);

    /// <summary>Start loading ads. Nothing is available before.</summary>
    void Initialize();

    void ShowBanner(BannerPosition position, BannerSize size);

    void HideBanner();

    bool IsBannerAvailable();

    bool IsInterstitialAvailable();

    /// <summary>Show a full-screen ad; <paramref name="closed"/> gets the advertiser's name when it is closed.</summary>
    void ShowInterstitial(Action<string> closed);

    bool IsRewardedVideoAvailable();

    /// <summary>Show a rewarded video; <paramref name="done"/> gets whether it was watched to the end and the advertiser's name.</summary>
    void ShowRewardedVideo(Action<bool, string> done);
}

/// <summary>No ads at all: nothing is ever available and nothing is shown.</summary>
public sealed class NoAdService : IAdService
{
    public bool ConsentRecorded { get; private set; }

    public void RecordConsent(bool personalised) => ConsentRecorded = true;

    public void Initialize() { }

    public void ShowBanner(BannerPosition position, BannerSize size) { }

    public void HideBanner() { }

    public bool IsBannerAvailable() => false;

    public bool IsInterstitialAvailable() => false;

    public void ShowInterstitial(Action<string> closed) { }

    public bool IsRewardedVideoAvailable() => false;

    public void ShowRewardedVideo(Action<bool, string> done) { }
}

/// <summary>The world's one ad service (none until the game sets one).</summary>
public sealed class AdService
{
    public IAdService Service { get; set; } = new NoAdService();

    public static IAdService Of(World world) => world.Get<AdService>().Service;
}
