using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.Frontend;

/// <summary>An ad service the test opens and closes: ready or not, and what it was asked to show.</summary>
public sealed class SwitchableAds : IAdService
{
    public bool Ready;
    public int Shown, Rewarded, BannerShows, BannerHides;
    public List<Action<string>> Closed { get; } = new();

    public bool ConsentRecorded { get; set; }
    public bool Initialised;
    public void RecordConsent(bool personalised) => ConsentRecorded = true;
    public void Initialize() => Initialised = true;
    public void ShowBanner(BannerPosition position, BannerSize size) => BannerShows++;
    public void HideBanner() => BannerHides++;
    public bool IsBannerAvailable() => Ready;
    public bool IsInterstitialAvailable() => Ready;

    public void ShowInterstitial(Action<string> closed)
    {
        Shown++;
        Closed.Add(closed);
    }

    public bool IsRewardedVideoAvailable() => Ready;
    public void ShowRewardedVideo(Action<bool, string> done) => Rewarded++;
}

/// <summary>The game's scenes in a headless world, and a pointer that clicks their buttons as a player would.</summary>
public static class ShellFixture
{
    public static (World, HeadlessHost) Open(string scene, Settings? settings = null, IAdService? ads = null, int seed = 3)
    {
        var log = new Log { WriteToConsole = false };
        var w = new World("shell", seed, settings ?? Settings.InMemory(log), log);
        GameContent.Register(w);
        if (ads is not null) w.Get<AdService>().Service = ads;
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(scene)!);
        host.Step();
        return (w, host);
    }

    /// <summary>Press and let go of the mouse over the object's rectangle, as a click of the window does.</summary>
    public static void Click(World w, HeadlessHost host, string path)
    {
        var target = w.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the scene");
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        var input = w.Get<InputState>();
        input.InjectMousePosition(at);
        host.Step();
        input.InjectMouseButton(0, true);
        host.Step(2);
        input.InjectMouseButton(0, false);
        host.Step();
    }

    public static void Press(World w, HeadlessHost host, Key key)
    {
        var input = w.Get<InputState>();
        input.InjectKey(key, true);
        host.Step();
        input.InjectKey(key, false);
        host.Step();
    }
}
