using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>A match controller that counts the Toddler's wins (the level scripts' texts are not what these tests look at).</summary>
public sealed class CountingLevel : LevelManager
{
    public int toddlerWon;

    public override void ToddlerWon() => toddlerWon++;
}

/// <summary>The online form of <see cref="CountingLevel"/>.</summary>
public sealed class CountingOnlineLevel : LevelManager
{
    public int toddlerWon;

    public override void ToddlerWon() => toddlerWon++;
}

/// <summary>An ad service whose interstitials become ready after a number of asks; records what was shown.</summary>
public sealed class ScriptedAds(int readyAfterAsks) : IAdService
{
    public int Asks, Shown;
    public Action<string>? Closed;
    public List<Action<string>> AllClosed { get; } = new();

    public bool IsInterstitialAvailable() => ++Asks > readyAfterAsks;

    public void ShowInterstitial(Action<string> closed)
    {
        Shown++;
        Closed = closed;
        AllClosed.Add(closed);
    }

    public bool ConsentRecorded => true;
    public void RecordConsent(bool personalised) { }
    public void Initialize() { }
    public void ShowBanner(BannerPosition position, BannerSize size) { }
    public void HideBanner() { }
    public bool IsBannerAvailable() => false;
    public bool IsRewardedVideoAvailable() => false;
    public void ShowRewardedVideo(Action<bool, string> done) { }
}

/// <summary>An in-match menu that records being opened and closed.</summary>
public sealed class RecordingEscapeMenu : Component, IEscapeMenu
{
    public List<string> Journal { get; } = new();

    public void EnableEscapeMenu() => Journal.Add("open");

    public void DisableEscapeMenu() => Journal.Add("close");
}

public static class BodyFixture
{
    /// <summary>Swap the world's match controller for one that counts the Toddler's wins.</summary>
    public static T CountWins<T>(World w) where T : LevelManager, new()
    {
        using var _ = w.Enter();
        var instances = w.Get<MatchInstances>();
        var old = instances.levelManager;
        instances.levelManager = null;
        var counting = new GameObject("CountingLevel", w.Find("GameManager")!).AddComponent<T>();
        if (old != null) old.Enabled = false;
        return counting;
    }
}
