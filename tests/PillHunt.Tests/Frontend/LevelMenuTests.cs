/*
 * Checks the level menu through what it leaves behind: the active scene, the stored level, the
 * time scale and the log. OpenMenu loads the menu scene in a headless world, and ShellFixture's
 * Click and Press drive it as a player would. An in-memory Settings object stands for the stored
 * file; handing the same one to a second world plays the part of starting the game again. Each
 * world must be entered before its objects are used.
 */
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Game.Frontend;
using static PillHunt.Tests.Frontend.ShellFixture;

namespace PillHunt.Tests.Frontend;

/// <summary>The single-player level menu: the remembered level, the routines, the pause menu, the clear key.</summary>
public class LevelMenuTests
{
    /// <summary>
    /// Consent counts as recorded unless the caller brings its own ad service, so these tests start
    /// past that question.
    /// </summary>
    private static (World, HeadlessHost, Menu) OpenMenu(Settings? settings = null, SwitchableAds? ads = null)
    {
        var (w, host) = Open(SceneNames.Menu, settings, ads ?? new SwitchableAds { ConsentRecorded = true });
        // the controls come back a moment after the menu starts
        host.Step(2);
        return (w, host, w.FindObjectOfType<Menu>()!);
    }

    [Fact]
    public void Level_two_then_start_loads_level_two_and_a_later_start_remembers_the_stored_level_not_the_button()
    {
        var settings = Settings.InMemory(new Log());
        settings.SetInt(Menu.LevelKey, 0);
        var (w, host, _) = OpenMenu(settings);
        // The world is entered in a block, not for the whole method, because it is disposed below
        // and others are opened after it.
        using (w.Enter())
        {
            Click(w, host, "MenuCanvas/Controls/levelchoose2");
            Assert.True(w.FindObjectOfType<Menu>()!.Loading!.ActiveSelf);
            host.RunSeconds(0.2f);
            Assert.Equal(SceneNames.Level2, w.Scenes.ActiveScene!.Name);
        }
        w.Dispose();
        var (later, _, menu) = OpenMenu(settings);
        // Level two was played, yet the store still says 0: the button picks a level for this
        // visit and does not write it.
        using (later.Enter()) Assert.Equal(0, menu.levelmanager);
        // Now the store itself is changed, and the third menu follows it, which shows that the
        // remembered level comes from there.
        settings.SetInt(Menu.LevelKey, 1);
        var (third, _, menu3) = OpenMenu(settings);
        using (third.Enter()) Assert.Equal(1, menu3.levelmanager);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Next_level_stores_the_other_level_and_loads_the_scene_after_this_one(int stored, int next)
    {
        var settings = Settings.InMemory(new Log());
        settings.SetInt(Menu.LevelKey, stored);
        var (w, host, menu) = OpenMenu(settings);
        using var _ = w.Enter();
        // The index is read before nextLevel, since the active scene changes with the load.
        int here = w.Scenes.ActiveScene!.BuildIndex;
        menu.nextLevel();
        host.RunSeconds(0.2f);
        Assert.Equal(next, settings.GetInt(Menu.LevelKey, -1));
        // The scene loaded does not depend on the level stored: both rows end in Level1, the scene
        // after the menu in build order, while the stored value flips between 0 and 1.
        Assert.Equal(here + 1, w.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(SceneNames.Level1, w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_first_level_button_stores_level_one_and_opens_scene1_and_every_way_in_asks_for_an_ad()
    {
        var settings = Settings.InMemory(new Log());
        // Starting from 1 makes the later 0 meaningful: the button must have written it.
        settings.SetInt(Menu.LevelKey, 1);
        var ads = new SwitchableAds { ConsentRecorded = true, Ready = true };
        var (w, host, menu) = OpenMenu(settings, ads);
        using var _ = w.Enter();
        Click(w, host, "MenuCanvas/Controls/Level1");
        // The start is called directly after the button's click, while the menu is still alive.
        // Each of the two ways in asks once, which makes the two ads counted below.
        menu.cliclStart();
        Assert.True(menu.Instructions!.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.Equal(SceneNames.Scene1, w.Scenes.ActiveScene!.Name);
        Assert.Equal(0, settings.GetInt(Menu.LevelKey, -1));
        Assert.Equal(2, ads.Shown);
    }

    [Theory]
    [InlineData("Resume", "Menu")]
    [InlineData("ToMenu", "Menu")]
    [InlineData("Restart", "Menu")]
    public void Pause_stops_game_time_and_each_way_out_of_the_pause_menu_starts_it_again(string button, string scene)
    {
        var (w, host, menu) = OpenMenu();
        using var _ = w.Enter();
        Click(w, host, "MenuCanvas/Controls/Pause");
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(menu.pauseMenu!.ActiveSelf);
        Assert.False(menu.Controls!.ActiveSelf);
        // Time scale is 0 at this point, so the click also proves that the pause menu's buttons
        // work while game time stands still.
        Click(w, host, "MenuCanvas/pauseMenu/Card/" + button);
        // The ten steps leave room for a scene load, as the way out may replace the menu. That is
        // why the scene is looked up afresh below.
        host.Step(10);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(scene, w.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_clear_key_asks_first_and_only_yes_deletes_the_settings()
    {
        var settings = Settings.InMemory(new Log());
        // A key binding is stored beside the level, so the test can tell a full wipe from one that
        // only resets the menu's own value.
        settings.SetString("Binding.Interact", "G");
        settings.SetInt(Menu.LevelKey, 1);
        var (w, host, menu) = OpenMenu(settings);
        using var _ = w.Enter();
        Press(w, host, Key.L);
        Assert.True(menu.clearSettingsPrompt!.ActiveSelf);
        Assert.True(settings.HasKey("Binding.Interact"));
        Click(w, host, "MenuCanvas/ClearSettings/Card/No");
        Assert.False(menu.clearSettingsPrompt.ActiveSelf);
        Assert.True(settings.HasKey("Binding.Interact"));
        Press(w, host, Key.L);
        Click(w, host, "MenuCanvas/ClearSettings/Card/Yes");
        // The menu in memory is reset along with the store: levelmanager goes from 1 to 0 without
        // reopening the scene.
        Assert.Empty(settings.Keys);
        Assert.Equal(0, menu.levelmanager);
        Assert.True(w.Log.Contains("All stored settings were deleted"));
    }

    [Fact]
    public void The_level_menus_banner_stays_hidden_even_with_one_loaded()
    {
        var (w, host) = Open(SceneNames.Menu);
        using var _ = w.Enter();
        // No ad service was passed in, so the world's own HouseAds answers here; the cast fails if
        // that default changes.
        var ads = (HouseAds)Engine.Ads.AdService.Of(w);
        ads.RecordConsent(false);
        ads.Initialize();
        // This rules out the easy explanation: a banner is ready, so its absence after ShowBanner
        // is the menu's doing and not a lack of something to show.
        Assert.True(ads.IsBannerAvailable());
        ads.ShowBanner(Engine.Ads.BannerPosition.Bottom, Engine.Ads.BannerSize.SmartBanner);
        host.Step(2);
        Assert.False(ads.IsBannerShowing);
    }

    [Fact]
    public void A_stored_level_that_is_neither_level_opens_the_first_with_a_line()
    {
        var settings = Settings.InMemory(new Log());
        // Any value other than 0 and 1 would do. The menu falls back to 0 and says so in the log
        // instead of failing.
        settings.SetInt(Menu.LevelKey, 7);
        var (w, host, menu) = OpenMenu(settings);
        using var _ = w.Enter();
        Assert.Equal(0, menu.levelmanager);
        Assert.True(w.Log.Contains("The stored \"levelmanager\" is not 0 or 1: the level menu opens the first level"));
    }
}
