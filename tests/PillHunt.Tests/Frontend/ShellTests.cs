/*
 * Drives the shell scenes from the splash through the hub to the scenes behind its buttons,
 * checking timing, ads, consent, panels and links. Open builds a fresh world, loads one scene and
 * runs its first frame, and Click then works the buttons by their path. Where ads matter,
 * SwitchableAds takes the place of the ad service, so a test decides when an ad is ready and
 * counts those shown. Without it the world's own HouseAds runs, which the consent test needs. The
 * last test looks at files on disk instead and opens no world.
 */
using PillHunt.Content;
using PillHunt.Content.Shell;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Frontend;
using static PillHunt.Tests.Frontend.ShellFixture;

namespace PillHunt.Tests.Frontend;

/// <summary>The splash, the hub and the level menu, driven through their buttons.</summary>
public class ShellTests
{
    /// <summary>
    /// The first row sets the wait itself; the second leaves the scene's own value alone and uses
    /// waitTime only to choose the branch.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f)]
    [InlineData(3, 3.1f)]
    public void The_splash_waits_its_whole_seconds_then_opens_the_hub(int waitTime, float opensBy)
    {
        var (w, host) = Open(SceneNames.Intro);
        using var _ = w.Enter();
        if (waitTime == 0)
        {
            // a splash set to 0 loads at once: in its first frame
            w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Intro)!);
            // Open has already run the splash's first frame, so the scene is loaded again and the
            // wait set to 0 before the new copy gets its first step.
            w.FindObjectOfType<Intro>()!.waitTime = 0;
            host.Step();
            Assert.Equal(SceneNames.Main, w.Scenes.ActiveScene!.Name);
            return;
        }
        // The splash is checked on both sides of its end: 3.1 - 0.25 = 2.85 s in it must still be
        // up, and 0.3 s later, at 3.15 s, the hub must be open.
        host.RunSeconds(opensBy - 0.25f);
        Assert.Equal(SceneNames.Intro, w.Scenes.ActiveScene!.Name);
        host.RunSeconds(0.3f);
        Assert.Equal(SceneNames.Main, w.Scenes.ActiveScene!.Name);
        Assert.Equal(1, w.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Every_second_panel_press_asks_for_an_ad_and_the_panel_opens_at_once_while_it_waits()
    {
        var ads = new SwitchableAds { ConsentRecorded = true };
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        var main = w.FindObjectOfType<Main>()!;
        (string Button, GameObject? Panel)[] presses = [("SkinsB", main.Skins), ("WallappersB", main.Wallpapers), ("InfoB", main.Info), ("ModsB", main.Mods)];
        // Running totals after each press: the second and the fourth press ask for an ad, the
        // first and the third do not.
        int[] shownAfter = [0, 1, 1, 2];
        for (int k = 0; k < presses.Length; k++)
        {
            // no ad is ready while the button is pressed: the panel opens all the same, behind its loading screen
            ads.Ready = false;
            Click(w, host, "HubCanvas/" + presses[k].Button);
            Assert.True(presses[k].Panel!.ActiveSelf);
            // Exactly one panel may be open, so each press must also close the panel opened before
            // it.
            Assert.Equal(1, new[] { main.Skins, main.Wallpapers, main.Info, main.Mods }.Count(p => p!.ActiveSelf));
            Assert.True(main.loadingcontenu!.ActiveSelf);
            // An ad becomes ready for two frames only. A waiting request is shown in that window,
            // and switching it off again keeps the next press from finding one ready.
            ads.Ready = true;
            host.Step(2);
            ads.Ready = false;
            Assert.Equal(shownAfter[k], ads.Shown);
        }
        // the panel's loading screen lasts 3 to 5 s
        host.RunSeconds(5.5f);
        Assert.False(main.loadingcontenu!.ActiveSelf);
        // SwitchableAds only collects the closing callbacks, so the test plays the ad network and
        // calls the first one by hand.
        using (w.Enter()) ads.Closed[0]("TestAds");
        Assert.True(w.Log.Contains("Interstitial closed from: TestAds -> Resume Game "));
    }

    [Theory]
    [InlineData("game", "Menus", true)]
    [InlineData("Stage1", "Stage1", true)]
    public void The_hubs_ways_out_wait_behind_the_loading_screen_and_ask_for_an_ad(string button, string scene, bool asks)
    {
        var ads = new SwitchableAds { ConsentRecorded = true, Ready = true };
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        var main = w.FindObjectOfType<Main>()!;
        Click(w, host, "HubCanvas/" + button);
        Assert.Equal(asks ? 1 : 0, ads.Shown);
        Assert.True(main.loadingg!.ActiveSelf);
        // The length varies from load to load, so it is read back from the hub and the waits are
        // built on it: with 4 s, the hub is still up at about 3.7 s and gone by 4.2 s.
        int length = main.loadingLength;
        Assert.InRange(length, Main.ShortestLoad, Main.LongestLoad);
        host.RunSeconds(length - 0.3f);
        Assert.Equal(SceneNames.Main, w.Scenes.ActiveScene!.Name);
        host.RunSeconds(0.5f);
        Assert.Equal(scene, w.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_stage_button_loads_at_once_and_its_ad_is_shown_only_when_ready_at_once()
    {
        var ads = new SwitchableAds { ConsentRecorded = true };
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        Click(w, host, "HubCanvas/Stage2");
        Assert.Equal("Stage2", w.Scenes.ActiveScene!.Name);
        // The ad becomes ready only after the scene has changed. Three frames then give a
        // surviving request the chance to show itself.
        ads.Ready = true;
        host.Step(3);
        // the request lived on the hub's placement, which went with the hub
        Assert.Equal(0, ads.Shown);
    }

    [Fact]
    public void The_consent_panel_shows_until_it_is_answered_and_the_answer_is_kept()
    {
        // Both worlds share this store, which is how the second one knows the answer given in the
        // first.
        var settings = Settings.InMemory(new Log());
        var (w, host) = Open(SceneNames.Main, settings);
        using (w.Enter())
        {
            var panel = w.Find("HubCanvas/ConsentPanel")!;
            var houseAds = (HouseAds)Engine.Ads.AdService.Of(w);
            Assert.True(panel.ActiveSelf);
            // The service must stay uninitialised until the player has answered; the click below
            // is what starts it.
            Assert.False(houseAds.IsInitialised);
            Click(w, host, "HubCanvas/ConsentPanel/Card/NotPersonalized");
            Assert.False(panel.ActiveSelf);
            Assert.True(houseAds.IsInitialised);
            // The refusal is stored as 0. The default of -1 keeps a missing key from passing as
            // that answer.
            Assert.Equal(0, settings.GetInt(HouseAds.ConsentKey, -1));
        }
        w.Dispose();
        var (later, _) = Open(SceneNames.Main, settings);
        // The second start shows no panel and initialises the ads by itself, from the stored
        // answer.
        using (later.Enter())
        {
            Assert.False(later.Find("HubCanvas")!.Transform.Find("ConsentPanel")!.GameObject.ActiveSelf);
            Assert.True(((HouseAds)Engine.Ads.AdService.Of(later)).IsInitialised);
        }
    }

    [Fact]
    public void The_wallpapers_step_with_the_arrows_and_stop_at_both_ends()
    {
        var ads = new SwitchableAds { ConsentRecorded = true };
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        Click(w, host, "HubCanvas/WallappersB");
        var arrow = w.FindObjectOfType<Arrow>()!;
        var picture = arrow.picture!;
        var first = picture.Picture;
        // The first picture is showing, so Previous has nowhere to go: index and picture must stay
        // as they are, with no wrap to the last.
        Click(w, host, "HubCanvas/Panels/Wallpapers/Previous");
        Assert.Equal(0, arrow.index);
        Assert.Same(first, picture.Picture);
        // Two more calls than there are pictures push well past the end: with 5 pictures, 7 calls
        // from index 0 must stop at 4.
        for (int k = 0; k < arrow.count + 2; k++) arrow.plus();
        Assert.Equal(arrow.count - 1, arrow.index);
        Assert.Same(arrow.pictures[^1], picture.Picture);
        // One step back right after the overrun must land on the last picture but one, which shows
        // that the extra presses were not counted up.
        arrow.minus();
        Assert.Same(arrow.pictures[^2], picture.Picture);
        Assert.StartsWith(ShellLook.Wallpapers[^2].Caption, arrow.caption!.Value);
    }

    [Fact]
    public void The_info_panel_names_the_keys_in_force()
    {
        var ads = new SwitchableAds { ConsentRecorded = true };
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        // The key is changed after the hub has loaded, so the panel passes only if its text
        // follows the bindings in force and not those from the start.
        w.Get<InputBindings>().Rebind(GameActions.Interact, new InputBinding(Key.G));
        Click(w, host, "HubCanvas/ModsB");
        Click(w, host, "HubCanvas/InfoB");
        var text = w.FindObjectOfType<InfoPanel>()!.text!.Value;
        Assert.Contains("Use, pick up, open: G", text);
        Assert.Contains("hold the left mouse button", text);
    }

    [Fact]
    public void Links_open_the_configured_pages_only()
    {
        var (w, host) = Open(SceneNames.Main);
        using var _ = w.Enter();
        // No ad service with recorded consent was given, so the consent panel is up and is
        // answered before the links are clicked.
        Click(w, host, "HubCanvas/ConsentPanel/Card/Personalized");
        Click(w, host, "HubCanvas/Links/PrivacyPolicy");
        Click(w, host, "HubCanvas/Links/MoreAppsButton");
        Assert.Equal(2, w.Application.OpenedUrls.Count);
        Assert.EndsWith("/Docs/privacy.html", w.Application.OpenedUrls[0]);
        Assert.EndsWith("/Docs/store.html#more-games", w.Application.OpenedUrls[1]);
        // a credit link opens only an address the game configured
        var credit = w.Find("HubCanvas")!.AddComponent<CreditScript>();
        // Of these two calls only the second adds an entry, taking the count from 2 to 3: an
        // unknown address is dropped, while one the game has already opened is let through.
        credit.HyperLink("https://example.com/");
        credit.HyperLink(w.Application.OpenedUrls[0]);
        Assert.Equal(3, w.Application.OpenedUrls.Count);
    }

    [Fact]
    public void The_wallpapers_and_the_link_pages_are_in_the_repository()
    {
        string? root = null;
        // Climbs from the folder of the test binaries until a parent holds the desktop assets, so
        // the test does not depend on the build's output path. If the top of the drive is reached,
        // root stays null and the next assertion fails.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && root is null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "src", "Desktop", "Assets"))) root = d.FullName;
        Assert.NotNull(root);
        foreach (var (file, _) in ShellLook.Wallpapers)
            Assert.True(File.Exists(Path.Combine(root!, "src", "Desktop", "Assets", "Wallpapers", file)), file);
        // A missing page makes the read throw, so its existence needs no check of its own. Anyone
        // who adds a stored key to the game has to name it on this page and in the list below.
        var privacy = File.ReadAllText(Path.Combine(root!, "docs", "privacy.html"));
        // the page names everything the game keeps, key by key, and what it sends
        foreach (var key in new[] { "settings.json", Menu.LevelKey, HouseAds.ConsentKey, HouseAds.AdsKey, "Skin.", "Mod.", "Binding." })
            Assert.Contains(key, privacy);
        Assert.Contains("UDP", privacy);
        Assert.True(File.Exists(Path.Combine(root!, "docs", "store.html")));
    }
}
