using PillHunt.Engine;

namespace PillHunt.Game.Frontend;

/// <summary>The ads the game shows between moments of play: whether a full-screen (interstitial) ad is ready, and
/// showing one, which reports the advertiser when the player closes it.</summary>
public interface IAdPlacements
{
    bool IsInterstitialReady();

    void ShowInterstitial(Action<string> closed);
}

/// <summary>The game without an ad service: no ad is ever ready, and none is shown.</summary>
public sealed class NoAdPlacements : IAdPlacements
{
    public bool IsInterstitialReady() => false;

    public void ShowInterstitial(Action<string> closed) { }
}

/// <summary>The world's ad placements (none until an ad service is set up).</summary>
public sealed class AdPlacements
{
    public IAdPlacements Service { get; set; } = new NoAdPlacements();

    public static IAdPlacements Of(World world) => world.Get<AdPlacements>().Service;
}

/// <summary>The in-match menu as other parts open and close it (an ad pauses the game behind it).</summary>
public interface IEscapeMenu
{
    void EnableEscapeMenu();

    void DisableEscapeMenu();
}
