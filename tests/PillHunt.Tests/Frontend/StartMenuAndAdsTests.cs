/*
 * Runs the start menu, the hub panels and the house ads in headless worlds. A test opens a scene
 * with Open, enters its world until the test ends, presses buttons by canvas path with Click, and
 * moves the clock with RunSeconds or Step before it asserts. Choices made in the hub reach a level
 * through the one Settings object handed to both worlds. The ad tests outside a match start from
 * Ready, since consent and Initialize come before any request. The last class lets blows in a
 * level request the cards, so the pause and the spacing are checked through the real escape menu.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Shell;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using static PillHunt.Tests.Frontend.ShellFixture;

namespace PillHunt.Tests.Frontend;

/// <summary>Scene 0's showcase Granny and the way into a level from the start menu.</summary>
public class StartMenuTests
{
    [Fact]
    public void Choosing_a_level_throws_one_thing_at_the_showcase_granny_who_collapses_cries_and_the_level_loads_2_s_later()
    {
        var (w, host) = Open(SceneNames.Menus);
        using var _ = w.Enter();
        var showcase = w.FindObjectOfType<StartMenuScript>()!;
        var voice = showcase.GetComponent<ShowcaseVoice>()!;
        var rig = showcase.PM!;
        // The rig is a root of its own and not a child of the showcase object, so its removal with
        // the scene needs the separate test below.
        Assert.Null(rig.Transform.Parent);
        Assert.Equal(RagdollState.Alive, rig.State);
        // Taken before the click, because the rig collapses at once and its chest moves; the
        // flight is measured against where she stood.
        var chest = rig.GetMuscle("chest")!.Transform.Position;

        Click(w, host, "MenusCanvas/StartMenu/PlayLevel1");
        var thrown = showcase.LastThrown!;
        Assert.NotNull(thrown);
        // Counts across all three templates, so it holds whichever of them was thrown and fails if
        // two were.
        Assert.Single(w.AllObjects(), g => g.TemplateName is StartMenuScene.Plate or StartMenuScene.Vase or StartMenuScene.Bottle);
        Assert.Equal(RagdollState.Dead, rig.State);
        // She is down in the same frame as the click, but the cry is delayed: none yet, one after
        // 0.12 s.
        Assert.Equal(0, voice.Cries);
        host.RunSeconds(0.12f);
        Assert.Equal(1, voice.Cries);
        // it really flies at her: nearer her chest than any launch point is
        Assert.True(Vector3.Distance(thrown.Transform.Position, chest) < StartMenuScene.LaunchPoints.Min(p => Vector3.Distance(p, chest)) - 0.3f);
        // 0.12 + 1.95 = 2.07 s since the click, just past the 2 s after which the thrown thing is
        // gone and the level is loaded.
        host.RunSeconds(1.95f);
        // The local was not null above and is not assigned since, so this holds through the
        // engine's own ==, which counts a destroyed object as null. Assert.Null would look at the
        // bare reference and fail.
        Assert.True(thrown == null, "the thrown thing outlived its 2 s");
        Assert.Equal(SceneNames.Level1, w.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_thrown_thing_leaves_from_one_of_the_launch_points()
    {
        var (w, host) = Open(SceneNames.Menus, seed: 11);
        using var _ = w.Enter();
        var showcase = w.FindObjectOfType<StartMenuScript>()!;
        showcase.ThrowAtGranny();
        // Read with no step after the throw, so the thing has not flown yet and must lie within
        // 0.001 of a launch point.
        var at = showcase.LastThrown!.Transform.Position;
        Assert.Contains(StartMenuScene.LaunchPoints, p => Vector3.Distance(p, at) < 1e-3f);
        // a second throw at a Granny already down: she stays down, the cry is scheduled anew
        showcase.ThrowAtGranny();
        host.RunSeconds(0.2f);
        // Two throws came in one frame, so a cry from each would make this 2.
        Assert.Equal(1, showcase.GetComponent<ShowcaseVoice>()!.Cries);
    }

    [Fact]
    public void Leaving_the_start_menu_takes_the_showcase_camera_and_rig_with_it()
    {
        var (w, host) = Open(SceneNames.Menus);
        using var _ = w.Enter();
        var rig = w.FindObjectOfType<StartMenuScript>()!.PM!;
        Click(w, host, "MenusCanvas/StartMenu/LevelMenu");
        // One frame has to be enough both for the scene change and for the rig to be destroyed.
        host.Step();
        Assert.Equal(SceneNames.Menu, w.Scenes.ActiveScene!.Name);
        Assert.True(rig == null);
    }
}

/// <summary>The house ads: the cap, the close button, the rewarded card, the off switch.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// Gives a sandbox world whose ad service has consent and is initialised. The off switch is
    /// written before the service is fetched, so it is in place whenever the service reads it.
    /// </summary>
    private static (World, HeadlessHost, HouseAds) Ready(bool off = false)
    {
        var (w, host) = Open(SceneNames.Sandbox);
        if (off) w.Settings.SetString(HouseAds.AdsKey, "off");
        var ads = (HouseAds)AdService.Of(w);
        ads.RecordConsent(true);
        ads.Initialize();
        return (w, host, ads);
    }

    /// <summary>
    /// The clock runs so: no card at 59 s, ready at 60.1 s and shown, closed at 63.2 s, still none
    /// at 242.2 s, ready at 243.3 s. Counted from the showing, the 180 s would be over at 240.1 s,
    /// so the check at 242.2 s proves they run from the closing.
    /// </summary>
    [Fact]
    public void No_card_in_the_first_minute_then_at_most_one_every_three_minutes_after_the_last_closed()
    {
        var (w, host, ads) = Ready();
        using var _ = w.Enter();
        host.RunSeconds(59);
        Assert.False(ads.IsInterstitialAvailable());
        host.RunSeconds(1.1f);
        Assert.True(ads.IsInterstitialAvailable());
        string? closedBy = null;
        ads.ShowInterstitial(a => closedBy = a);
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsInterstitialAvailable());
        // a second show while one is up does nothing
        ads.ShowInterstitial(_ => throw new InvalidOperationException("shown twice"));
        var card = w.FindObjectOfType<HouseAdCard>()!;
        host.RunSeconds(2.9f);
        Assert.False(card.CanClose);
        // At 2.9 s the card ignores the call and the callback stays unrun; the same call at 3.1 s
        // closes it.
        ads.CloseCard();
        Assert.Null(closedBy);
        host.RunSeconds(0.2f);
        Assert.True(card.CanClose);
        ads.CloseCard();
        Assert.Equal(HouseAds.Advertiser, closedBy);
        host.RunSeconds(179);
        Assert.False(ads.IsInterstitialAvailable());
        host.RunSeconds(1.1f);
        Assert.True(ads.IsInterstitialAvailable());
    }

    [Fact]
    public void The_card_counts_real_time_over_a_paused_game_and_outlives_a_scene_change()
    {
        var (w, host, ads) = Ready();
        using var _ = w.Enter();
        host.RunSeconds(61);
        bool closed = false;
        ads.ShowInterstitial(_ => closed = true);
        // With the time scale at zero, the 3 s before the close button can pass on unscaled time
        // alone.
        w.Time.TimeScale = 0;
        w.Scenes.LoadScene(SceneNames.Main);
        host.RunSeconds(3.2f);
        // Looked up after the scene change, so finding it at all shows that the card survived the
        // load.
        var card = w.FindObjectOfType<HouseAdCard>()!;
        Assert.True(card.CanClose);
        Click(w, host, (card.Name) + "/Card/Close");
        Assert.True(closed);
        w.Time.TimeScale = 1;
    }

    /// <summary>
    /// 5.2 s is past the full 5 s, so the reward counts. 3.5 s is late enough for the card to close
    /// but too early for the reward: the callback still runs, with false.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(3.5f, false)]
    public void A_rewarded_card_is_watched_to_the_end_after_5_s(float after, bool completed)
    {
        var (w, host, ads) = Ready();
        using var _ = w.Enter();
        Assert.True(ads.IsRewardedVideoAvailable());
        (bool Done, string By)? result = null;
        ads.ShowRewardedVideo((done, by) => result = (done, by));
        host.RunSeconds(after);
        ads.CloseCard();
        Assert.Equal((completed, HouseAds.Advertiser), result);
    }

    [Fact]
    public void Ads_off_makes_nothing_available_and_a_request_waits_for_good()
    {
        var (w, host, ads) = Ready(off: true);
        using var _ = w.Enter();
        var placement = w.Find("Main Camera")!.AddComponent<bannerads>();
        placement.Showinterstial();
        // 400 s is well past both the first minute and the three-minute spacing, so the off switch
        // is what holds the card back.
        host.RunSeconds(400);
        Assert.False(ads.IsInterstitialAvailable() || ads.IsBannerAvailable() || ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsShowing);
        // A routine still running shows that the request is waiting and was not dropped.
        Assert.True(w.Scheduler.RunningRoutineCount >= 1);
    }

    [Fact]
    public void The_menus_placements_log_their_ads_ends()
    {
        var (w, host, ads) = Ready();
        using var _ = w.Enter();
        var placement = w.Find("Main Camera")!.AddComponent<bannerads>();
        placement.Showreward();
        host.RunSeconds(5.2f);
        ads.CloseCard();
        // The callback's two values end up in the log: the advertiser, and the completed flag as
        // C# prints it, True.
        Assert.True(w.Log.Contains("Closed rewarded from: " + HouseAds.Advertiser + " -> Completed True"));
    }
}

/// <summary>What the hub's skins and mods change in a match against the computer Granny.</summary>
public class SkinsAndModsTests
{
    /// <summary>
    /// Follows two choices from button to effect: Refill0 and Work2 are stored as MatchMods(0, 2),
    /// which Level2 turns into a 6 s refill and task work that takes 1.25 times as long.
    /// </summary>
    [Fact]
    public void Mods_chosen_in_the_hub_set_the_toddlers_refill_grannys_work_and_show_on_the_start_screen()
    {
        var settings = Settings.InMemory(new Log());
        var (hub, hubHost) = Open(SceneNames.Main, settings, new SwitchableAds { ConsentRecorded = true });
        using (hub.Enter())
        {
            Click(hub, hubHost, "HubCanvas/ModsB");
            // the panel's own loading screen lies over it for 3 to 5 s
            hubHost.RunSeconds(5.5f);
            Click(hub, hubHost, "HubCanvas/Panels/Mods/Refill0");
            Click(hub, hubHost, "HubCanvas/Panels/Mods/Work2");
            Assert.StartsWith("Mods: ", hub.FindObjectOfType<ModsPanel>()!.summary!.Value);
        }
        Assert.Equal(new MatchMods(0, 2), MatchMods.Read(settings));
        var (w, host) = Open(SceneNames.Level2, settings);
        using var _ = w.Enter();
        // Granny's task things are made once her task manager has started
        host.RunSeconds(2);
        var toddler = w.FindObjectsOfType<SPIMS>().First(i => i.CompareTag("Toddler"));
        // A refill in 6 s means a sixth of the maximum each second; a maximum of 60 would regain
        // 10 a second.
        Assert.Equal(toddler.maxEnergy / 6f, toddler.energyRegen, 3);
        // Items with a duration of zero are passed over, since a factor would not show on them.
        var plant = w.FindObjectsOfType<PillHunt.Game.Granny.TaskItem>(includeInactive: true).First(t => t.maxPickUpDuration > 0);
        Assert.Equal(PillHunt.Content.Templates.TaskItemTemplates.WorkSeconds(PillHunt.Content.ItemNames.Plant) * 1.25f, plant.maxPickUpDuration, 3);
        var caption = w.FindObjectOfType<StartScreenCaption>(includeInactive: true)!;
        Assert.Contains("energy refills in 6 s", caption.modsText!.Value);
        Assert.Contains("Granny works slower", caption.modsText.Value);
    }

    /// <summary>
    /// Reading and writing treat a bad index differently: a stored 9 or -3 reads as the standard
    /// choice, while choosing 99 is refused and leaves the key unset.
    /// </summary>
    [Fact]
    public void A_stored_choice_out_of_range_gives_the_standard_game_and_colour()
    {
        var settings = Settings.InMemory(new Log());
        settings.SetInt(MatchMods.RefillKey, 9);
        settings.SetInt(CharacterSkins.ToddlerKey, -3);
        Assert.True(MatchMods.Read(settings).IsStandard);
        Assert.Equal("", MatchMods.Read(settings).Describe());
        Assert.Equal(CharacterSkins.ToddlerOnesies[0].Color, CharacterSkins.ColorFor(settings, "Toddler"));
        CharacterSkins.Choose(settings, "Granny", 99);
        Assert.False(settings.HasKey(CharacterSkins.GrannyKey));
    }

    [Fact]
    public void A_skin_chosen_in_the_hub_is_stored()
    {
        var settings = Settings.InMemory(new Log());
        var (hub, host) = Open(SceneNames.Main, settings, new SwitchableAds { ConsentRecorded = true });
        using var _ = hub.Enter();
        Click(hub, host, "HubCanvas/SkinsB");
        host.RunSeconds(5.5f);
        Click(hub, host, "HubCanvas/Panels/Skins/ToddlerSwatch3");
        // The default of -1 tells a choice that was never stored from a real index; swatches and
        // onesies both count from zero.
        Assert.Equal(3, settings.GetInt(CharacterSkins.ToddlerKey, -1));
        Assert.Equal("Onesie: " + CharacterSkins.ToddlerOnesies[3].Name, hub.FindObjectOfType<SkinsPanel>()!.toddlerChoice!.Value);
    }
}

/// <summary>The house ads in a real match against the computer Granny, with the real escape menu.</summary>
public class HouseAdsInMatchTests
{
    [Fact]
    public void Two_blows_wait_for_two_cards_each_pausing_under_the_escape_menu_the_cap_spacing_them()
    {
        var (w, host) = Open(SceneNames.Level1);
        using var _ = w.Enter();
        // Granny is held still so that the two blows below are the ones that ask for cards.
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        var ads = (HouseAds)AdService.Of(w);
        // Consent is refused for personalised ads here, and the cards come all the same.
        ads.RecordConsent(false);
        ads.Initialize();
        // Runs to one second past the first-card limit, less the time already gone, so the first
        // blow finds a card ready at once.
        host.RunSeconds((float)(HouseAds.FirstInterstitialAfter + 1 - w.Time.UnscaledTime));
        var health = w.FindObjectOfType<PillHunt.Game.Bodies.SPHealthScript>()!;
        var menu = w.FindObjectOfType<EscapeMenu>(includeInactive: true)!;
        health.TakeDamage(2);
        // Both blows fall in one frame and leave two requests, yet a single card may be up at a
        // time.
        health.TakeDamage(2);
        host.Step(2);
        Assert.True(ads.IsShowing);
        Assert.Single(w.FindObjectsOfType<HouseAdCard>());
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, w.Time.TimeScale);
        // the close button comes after 3 s of real time, the game standing still meanwhile
        host.RunSeconds(HouseAds.CloseAfter + 0.1f);
        ads.CloseCard();
        host.Step(2);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.True(w.Log.Contains("Interstitial closed from: " + HouseAds.Advertiser + " -> Resume Game "));
        // the second blow's request waits out the cap, then shows its own card
        host.RunSeconds((float)HouseAds.InterstitialSpacing - 1);
        // One second short of the spacing nothing shows; 1.2 s later the wait is over by 0.2 s and
        // the second request is served.
        Assert.False(ads.IsShowing);
        host.RunSeconds(1.2f);
        Assert.True(ads.IsShowing);
        Assert.True(menu.IsOpen);
    }
}
