using System.Collections;
using PillHunt.Engine;
using PillHunt.Engine.Ads;

namespace PillHunt.Game.Frontend;

/// <summary>
/// What the menus' two ad placements share: a request waits frame by frame, for as long as its placement lives, until
/// the service has an ad, then shows it; the handlers only write their log lines. No reward is ever granted.
/// </summary>
public abstract class AdPlacement : Component
{
    protected IAdService Service => AdService.Of(World);

    public void Showinterstial() => StartCoroutine(WaitForInterstitial());

    public void Showreward() => StartCoroutine(WaitForRewarded());

    private IEnumerator WaitForInterstitial()
    {
        while (!Service.IsInterstitialAvailable()) yield return null;
        Service.ShowInterstitial(InterstitialClosed);
    }

    private IEnumerator WaitForRewarded()
    {
        while (!Service.IsRewardedVideoAvailable()) yield return null;
        Service.ShowRewardedVideo(CompleteMethod);
    }

    public void InterstitialClosed(string advertiser) =>
        World.Log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");

    public void CompleteMethod(bool completed, string advertiser) =>
        World.Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
}

/// <summary>The hub's ad placement (on "adsmanager"): the banner along the bottom, asked for at start and shown once
/// more as soon as one is available; full-screen requests for the hub's buttons.</summary>
#pragma warning disable CS8981 // the placements' names are the ones the scenes and the design use
public sealed class ads : AdPlacement
{
    /// <summary>1 once the banner has been shown again after becoming available.</summary>
    public int i;

    protected override void Start()
    {
        Service.ShowBanner(BannerPosition.Bottom, BannerSize.SmartBanner);
        i = 0;
    }

    protected override void Update()
    {
        if (Service.IsBannerAvailable() && i == 0)
        {
            Service.ShowBanner(BannerPosition.Bottom, BannerSize.SmartBanner);
            i = 1;
        }
    }

    public void Showinterstialfinal() => Showinterstial();
}

/// <summary>The level menu's ad placement (on the object tagged "ads"): the banner stays hidden there, every frame.</summary>
public sealed class bannerads : AdPlacement
{
    protected override void Start() => Service.HideBanner();

    protected override void Update() => Service.HideBanner();
}

#pragma warning restore CS8981

/// <summary>
/// The ad-consent panel: asked once. With an answer already stored the service starts and the panel stays hidden;
/// without one the panel shows and the service waits for the answer.
/// </summary>
public sealed class Gdpr : Component
{
    /// <summary>The consent panel (scene value).</summary>
    public GameObject? panel;

    protected override void Start()
    {
        var service = AdService.Of(World);
        if (service.ConsentRecorded)
        {
            service.Initialize();
            panel?.SetActive(false);
        }
        else panel?.SetActive(true);
    }

    public void Personalized() => Answer(true);

    public void NotPersonalized() => Answer(false);

    private void Answer(bool personalised)
    {
        panel?.SetActive(false);
        var service = AdService.Of(World);
        service.RecordConsent(personalised);
        service.Initialize();
    }
}
