/*
 * Works the pause menu as a player would, with injected keys and touches or by setting its
 * widgets, and checks the effect on the clock, the controls, the stored settings and the active
 * scene. Alone, opening the menu stops game time; online the match runs on and just the local
 * player's input is switched off. Several tests load a scene after changing a setting to show that
 * the value is read back from the store. Loading replaces the scene's objects, so widgets and
 * characters are looked up afresh afterwards.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>The pause menu in the real levels: opening and closing it by keys and touch, the paused clock alone and the
/// running match online, the stored toggles and volumes, the settings and the rebinding of keys.</summary>
public class EscapeMenuTests
{
    private static EscapeMenu Menu(World w) => w.Find("GameManager/LevelCanvas/EscapeMenu")!.GetComponent<EscapeMenu>()!;

    /// <summary>
    /// Searches inactive children too, so a widget can be set while the menu is closed. The name
    /// alone has to identify it among components of that type.
    /// </summary>
    private static T Widget<T>(World w, string name) where T : Component =>
        Menu(w).GetComponentsInChildren<T>(true).First(c => c.Name == name);

    /// <summary>
    /// Press and release each get a step of their own; injected together, they would leave no frame
    /// in which the key is down.
    /// </summary>
    private static void Tap(World w, HeadlessHost host, Key key)
    {
        w.Get<InputState>().InjectKey(key, true);
        host.Step();
        w.Get<InputState>().InjectKey(key, false);
        host.Step();
    }

    [Fact]
    public void Alone_Escape_pauses_the_game_R_resumes_and_the_pause_button_works_again_only_two_game_seconds_later()
    {
        var l = new SoloLevel();
        var menu = Menu(l.World);
        Assert.IsType<SPEscapeMenu>(menu);
        Tap(l.World, l.Host, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, l.World.Time.TimeScale);
        Assert.False(l.Toddler.Find("Canvas")!.ActiveSelf);
        Assert.True(menu.escapeMenuHolder!.Find("CloseMenuButton")!.ActiveSelf);
        Assert.False(menu.escapeMenuHolder.Find("ButtonHolder/ExitGameButton/AreYouSureText")!.ActiveSelf);
        // The host runs for 3 s while the world's clock must not move: the pause acts on game
        // time, and the host keeps stepping so that the menu can still react.
        double paused = l.World.Time.Time;
        l.Host.RunSeconds(3);
        Assert.Equal(paused, l.World.Time.Time, 6);

        Tap(l.World, l.Host, Key.R);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.True(l.Toddler.Find("Canvas")!.ActiveSelf);
        // the 3 s spent paused did not count: a press right after resuming does nothing
        l.Host.RunSeconds(1.5f);
        // About 1.5 s of game time have passed since the menu was last used, short of the two
        // required, so this press is ignored. A further 0.6 s brings it to about 2.1 s and the
        // next press opens the menu.
        Tap(l.World, l.Host, Key.Escape);
        Assert.False(menu.IsOpen);
        l.Host.RunSeconds(0.6f);
        Tap(l.World, l.Host, Key.Escape);
        Assert.True(menu.IsOpen);
    }

    /// <summary>
    /// Online there is no waiting time between uses: a touch that stays down toggles the menu on
    /// each frame, giving open, closed, open. An odd number of frames therefore leaves it open, and
    /// lifting the finger does not toggle it again.
    /// </summary>
    [Fact]
    public void Online_a_pause_touch_held_three_frames_opens_closes_and_opens_again_and_the_match_runs_on()
    {
        var m = new OnlineLevel("toddler");
        var w = m.HostWorld;
        var menu = Menu(w);
        var pause = w.Find(EscapeMenu.PausePath)!;
        var at = UIRect.Of(pause).ScreenRect.Center;
        var input = w.Get<InputState>();
        input.InjectPointer(3, at, true);
        bool[] seen = new bool[3];
        for (int i = 0; i < 3; i++)
        {
            m.Step();
            seen[i] = menu.IsOpen;
        }
        input.InjectPointer(3, at, false);
        m.Step(2);
        Assert.Equal([true, false, true], seen);
        Assert.True(menu.IsOpen);
        Assert.True(w.Get<EscapeMenuState>().isEscapeEnabled);
        Assert.Equal(1f, w.Time.TimeScale);
        var toddler = OnlineLevel.Ims(w, "Toddler");
        // the body and the view go on; mouse look and walking do not
        Assert.True(toddler.Enabled);
        Assert.True(toddler.cam!.Enabled);
        Assert.False(toddler.cam.GetComponent<CameraInput>()!.Enabled);
        Assert.False(toddler.GetComponent<ThridPersonInput>()!.Enabled);

        Tap(w, m.Host, Key.R);
        Assert.False(menu.IsOpen);
        Assert.False(w.Get<EscapeMenuState>().isEscapeEnabled);
        Assert.True(toddler.cam.GetComponent<CameraInput>()!.Enabled);
        Assert.True(toddler.GetComponent<ThridPersonInput>()!.Enabled);
    }

    [Fact]
    public void The_inversion_toggle_is_on_again_in_the_next_match()
    {
        var l = new SoloLevel(settle: 1);
        var toggle = Widget<Toggle>(l.World, "ToggleX");
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.Equal(1, l.World.Settings.GetInt("MouseX"));
        // Loading the level again builds a new menu, whose toggle can be on only because it read
        // the stored value. ToggleY stays off, so the two settings are kept apart.
        l.World.Scenes.LoadScene(SceneNames.Level1);
        l.Host.RunSeconds(1);
        Assert.True(Widget<Toggle>(l.World, "ToggleX").IsOn);
        Assert.False(Widget<Toggle>(l.World, "ToggleY").IsOn);
    }

    [Fact]
    public void The_music_is_its_slider_times_the_master_volume_and_both_are_stored()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        var music = w.Find("GameManager")!.GetComponent<AudioSource>()!;
        float before = music.Volume;
        Widget<Slider>(w, "MasterVolumeSlider").Value = 0.5f;
        Assert.Equal(0.5f, w.Get<AudioMixer>().MasterVolume);
        // Moving the master slider changes the mixer but leaves the music source as it was. The
        // product is taken when the music slider moves, 0.5 * 0.8 = 0.4, and again when a level
        // loads.
        Assert.Equal(before, music.Volume);
        Widget<Slider>(w, "MusicVolumeSlider").Value = 0.8f;
        Assert.Equal(0.4f, music.Volume, 5);
        Assert.Equal(0.5f, w.Settings.GetFloat(GameSettings.MasterVolumeKey));
        Assert.Equal(0.8f, w.Settings.GetFloat(GameSettings.MusicVolumeKey));

        w.Scenes.LoadScene(SceneNames.Level2);
        l.Host.RunSeconds(1);
        Assert.Equal(0.5f, Widget<Slider>(w, "MasterVolumeSlider").Value);
        Assert.Equal(0.4f, w.Find("GameManager")!.GetComponent<AudioSource>()!.Volume, 5);
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_Escape_keeps_the_old_one_and_a_clash_is_refused()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        var menu = Menu(w);
        var panel = menu.GetComponentInChildren<SettingsPanel>(true)!;
        var message = Widget<Text>(w, "KeysMessage");
        var bindings = w.Get<InputBindings>();
        Tap(w, l.Host, Key.Escape);
        Assert.True(menu.IsOpen);

        // Escape while a key is awaited keeps the old key and the menu open
        panel.BeginCapture(GameActions.Grab);
        // The capture takes the key before the menu sees it; otherwise Escape would close the menu
        // instead of cancelling the rebinding.
        Tap(w, l.Host, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Null(panel.CapturingAction);
        Assert.Equal([new InputBinding(Key.F)], bindings.BindingsOf(GameActions.Grab));

        // Two kinds of refusal are covered: a key that another action holds, and a walking key. In
        // both cases Grab keeps F and the message gives the reason.
        foreach (var (key, refusal) in new[] { (Key.E, "E is already used for \"Use / pick up\""), (Key.W, "W walks; choose another key") })
        {
            panel.BeginCapture(GameActions.Grab);
            Tap(w, l.Host, key);
            Assert.Equal(refusal, message.Value);
            Assert.Equal([new InputBinding(Key.F)], bindings.BindingsOf(GameActions.Grab));
        }

        // R closes the menu, but not while it is the key being bound
        panel.BeginCapture(GameActions.Grab);
        Tap(w, l.Host, Key.G);
        Assert.Equal([new InputBinding(Key.G)], bindings.BindingsOf(GameActions.Grab));
        // The new key is stored by name, under "Binding." followed by the action.
        Assert.Equal("G", w.Settings.GetString("Binding.Grab"));
        Assert.True(menu.IsOpen);
        // R is refused for Sprint because it is already taken. The menu has to stay open even so,
        // since the press belonged to the capture and not to the resume key.
        panel.BeginCapture(GameActions.Sprint);
        Tap(w, l.Host, Key.R);
        Assert.True(menu.IsOpen);
        Assert.StartsWith("R is already used", message.Value);
    }

    /// <summary>
    /// The sliders run from 0 to 1 and are mapped to the range of each setting: 1 gives the maximum
    /// sensitivity, and 0.5 gives a field of view of 70. Camera values are checked on the live
    /// camera as well as in the store, both without a step in between.
    /// </summary>
    [Fact]
    public void Sensitivity_field_of_view_quality_and_window_are_stored_and_applied_at_once()
    {
        var l = new SoloLevel(settle: 1);
        var w = l.World;
        using (w.Enter()) Menu(w).EnableEscapeMenu();
        Widget<Slider>(w, "MouseSensitivitySlider").Value = 1;
        Assert.Equal(GameSettings.MaxMouseSensitivity, w.Settings.GetFloat(CameraInput.MouseSensitivityKey), 4);
        Assert.Equal(GameSettings.MaxMouseSensitivity, l.Ims.cam!.GetComponent<CameraInput>()!.MouseDegreesPerPixel, 4);
        Widget<Slider>(w, "FieldOfViewSlider").Value = 0.5f;
        Assert.Equal(70f, w.Settings.GetFloat(GameSettings.FieldOfViewKey));
        Assert.Equal(70f, l.Ims.cam!.FieldOfView);
        Widget<Button>(w, "QualityButton").Click();
        Assert.Equal(GraphicsQuality.High, GraphicsSettings.Quality(w.Settings));
        Assert.Equal("Graphics: High", Widget<Button>(w, "QualityButton").GetComponentInChildren<Text>()!.Value);
        Widget<Button>(w, "WindowSizeButton").Click();
        Assert.Equal((1600, 900), GraphicsSettings.WindowSize(w.Settings));
        Widget<Toggle>(w, "FullscreenToggle").IsOn = true;
        Assert.True(GraphicsSettings.Fullscreen(w.Settings));

        // a new match starts with the stored field of view
        w.Scenes.LoadScene(SceneNames.Level1);
        l.Host.RunSeconds(1);
        // The Toddler is looked up again because l.Ims belongs to the scene that was just
        // replaced.
        var toddler = w.Get<SPGameManagerTables>().FindPlayerWithTag("Toddler")!;
        Assert.Equal(70f, toddler.GetComponent<SPIMS>()!.cam!.FieldOfView);
    }

    /// <summary>
    /// Both modes share one body, with the step action hiding which level type is run. The first
    /// click on the exit button shows the question and must not leave, even after two steps; the
    /// second click leaves, to "Menu" alone and to "Menus" online.
    /// </summary>
    [Theory]
    [InlineData(false, "Menu")]
    [InlineData(true, "Menus")]
    public void Leaving_asks_first_then_goes_to_the_level_menu_alone_or_scene_0_online(bool online, string scene)
    {
        World w;
        Action step;
        if (online)
        {
            var m = new OnlineLevel("granny");
            w = m.HostWorld;
            step = () => m.Step(2);
        }
        else
        {
            var l = new SoloLevel(settle: 1);
            w = l.World;
            step = () => l.Host.Step(2);
        }
        using (w.Enter()) Menu(w).EnableEscapeMenu();
        var exit = Widget<Button>(w, "ExitGameButton");
        exit.Click();
        Assert.True(Menu(w).escapeMenuHolder!.Find("ButtonHolder/ExitGameButton/AreYouSureText")!.ActiveSelf);
        step();
        Assert.NotEqual(scene, w.Scenes.ActiveScene!.Name);
        exit.Click();
        step();
        Assert.Equal(scene, w.Scenes.ActiveScene!.Name);
        // Alone, the open menu had set the time scale to 0, so leaving has to restore it or the
        // next scene would start frozen.
        Assert.Equal(1f, w.Time.TimeScale);
    }
}
