/*
 * Opens menu screens without a window, moves the selection with injected d-pad taps and checks
 * that A or B triggers the expected button. Reach is the shared walker, used by GamepadTests too:
 * it taps, asks OnTop which navigation has the pad and stops when the wanted widget is selected.
 * OnTop accepts exactly one navigation with input, so a panel that failed to take the pad from the
 * screen below would break the walk as well.
 */
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Tests.Frontend;
using PillHunt.Tests.Game;
using static PillHunt.Tests.Frontend.ShellFixture;

namespace PillHunt.Tests.Input;

/// <summary>Every menu screen played with a fake pad: the d-pad reaches each main button, A presses it, B goes back
/// where the screen has a way back, and a card or panel over a screen keeps the pad to itself.</summary>
public class PadMenuTests
{
    /// <summary>
    /// Down and right appear twice, so a random pick takes each of them one time in three and up or
    /// left one time in six. The walk drifts onwards through a screen but can still back out of a
    /// dead end.
    /// </summary>
    private static readonly PadButton[] Walk = [PadButton.DpadDown, PadButton.DpadRight, PadButton.DpadDown, PadButton.DpadUp, PadButton.DpadLeft, PadButton.DpadRight];

    private static void Tap(World w, HeadlessHost host, PadButton b)
    {
        // Two steps let the press and then the release be seen, so that repeated taps of one
        // button count as separate presses.
        var input = w.Get<InputState>();
        input.InjectPadButton(b, true);
        input.InjectPadButton(b, false);
        host.Step(2);
    }

    /// <summary>
    /// Single throws when no navigation has the pad or when two claim it, so each call also checks
    /// that the pad has one owner.
    /// </summary>
    private static KeyboardNavigation OnTop(World w) =>
        w.FindObjectsOfType<KeyboardNavigation>().Single(n => n.HasInput);

    /// <summary>Walks the d-pad (a fixed mix of the four directions) until the widget at <paramref name="path"/> is
    /// selected; fails when 120 presses never reach it.</summary>
    internal static void Reach(World w, HeadlessHost host, string path)
    {
        var target = w.Find(path)?.GetComponent<Selectable>() ?? throw new InvalidOperationException($"no widget '{path}'");
        // The fixed seed makes each call take the same walk, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            if (OnTop(w).Selected == target) return;
            // Twelve presses straight down cover a simple column quickly; the mixed walk then
            // finds widgets beside it. The selection is looked up again before each press, since a
            // tap may hand the pad to another navigation.
            Tap(w, host, i < 12 ? PadButton.DpadDown : Walk[random.Next(Walk.Length)]);
        }
        Assert.Fail($"the d-pad never reached '{path}' (stopped at '{OnTop(w).Selected?.Name}')");
    }

    [Theory]
    [InlineData(SceneNames.Main, "", "HubCanvas/game")]
    [InlineData(SceneNames.Main, "", "HubCanvas/ModsB")]
    [InlineData(SceneNames.Main, "", "HubCanvas/Stage4")]
    [InlineData(SceneNames.Main, "", "HubCanvas/Links/PrivacyPolicy")]
    [InlineData(SceneNames.Main, "HubCanvas/ModsB", "HubCanvas/Panels/Mods/Work2")]
    [InlineData(SceneNames.Main, "HubCanvas/SkinsB", "HubCanvas/Panels/Skins/ToddlerSwatch1")]
    [InlineData(SceneNames.Main, "HubCanvas/WallappersB", "HubCanvas/Panels/Wallpapers/Next")]
    [InlineData("Menus", "", "MenusCanvas/StartMenu/PlayLevel2")]
    [InlineData("Menus", "", "MenusCanvas/StartMenu/LevelMenu")]
    [InlineData("Menus", "", "SteamLobbyManager/Canvas/LobbyMenuHolder/FindGames")]
    [InlineData("Menus", "", "SteamLobbyManager/Canvas/LobbyMenuHolder/CreatePublic")]
    [InlineData(SceneNames.Menu, "", "MenuCanvas/Controls/grannyLevel2")]
    [InlineData(SceneNames.Menu, "", "MenuCanvas/Controls/cliclStart")]
    [InlineData(SceneNames.Menu, "MenuCanvas/Controls/Pause", "MenuCanvas/pauseMenu/Card/ToMenu")]
    public void The_d_pad_reaches_a_screens_button_and_A_presses_it(string scene, string openFirst, string path)
    {
        // Consent is set as already given, because the consent panel would otherwise open over the
        // hub and keep the pad.
        var (w, host) = Open(scene, ads: new SwitchableAds { ConsentRecorded = true });
        using var _ = w.Enter();
        host.Step(2); // the level menu shows its buttons a moment after it starts
        if (openFirst != "")
        {
            Click(w, host, openFirst);
            host.RunSeconds(5.5f); // past the panel's loading screen
        }
        Reach(w, host, path);
        int pressed = 0;
        // The counter is attached only after the walk, so it counts the A press alone. Expecting
        // exactly 1 also catches a tap that fires twice.
        w.Find(path)!.GetComponent<Button>()!.OnClick += () => pressed++;
        Tap(w, host, PadButton.South);
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData("Menus", "", "MenusCanvas/StartMenu/BackToHub")]
    [InlineData("Menus", "SteamLobbyManager/Canvas/LobbyMenuHolder/FindGames", "SteamLobbyManager/Canvas/JoinGameHolder/BackButton")]
    [InlineData(SceneNames.Menu, "", "MenuCanvas/Controls/BackToStart")]
    [InlineData(SceneNames.Menu, "MenuCanvas/Controls/Pause", "MenuCanvas/pauseMenu/Card/Resume")]
    public void B_presses_the_screens_way_back(string scene, string openFirst, string back)
    {
        var (w, host) = Open(scene, ads: new SwitchableAds { ConsentRecorded = true });
        using var _ = w.Enter();
        host.Step(2); // the level menu shows its buttons a moment after it starts
        if (openFirst != "") Click(w, host, openFirst);
        host.Step(3);
        int pressed = 0;
        // Listening on the back button itself proves that B goes through that button's click and
        // does not merely close the screen some other way.
        w.Find(back)!.GetComponent<Button>()!.OnClick += () => pressed++;
        Tap(w, host, PadButton.East);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_consent_panel_keeps_the_pad_until_it_is_answered_then_the_hub_has_it()
    {
        var ads = new SwitchableAds();
        var (w, host) = Open(SceneNames.Main, ads: ads);
        using var _ = w.Enter();
        host.Step(2);
        var panel = w.Find("HubCanvas/ConsentPanel")!;
        Assert.True(panel.ActiveSelf);
        // Eight taps run through the six entries of Walk and then repeat down and right, trying
        // all four directions against the panel's edge.
        for (int i = 0; i < 8; i++)
        {
            Tap(w, host, Walk[i % Walk.Length]);
            Assert.True(OnTop(w).Selected!.Transform.IsChildOf(panel.Transform), "the pad left the consent panel");
        }
        // Refusing personalized ads is an answer too: ConsentRecorded means that the question was
        // settled, not that the player agreed.
        Reach(w, host, "HubCanvas/ConsentPanel/Card/NotPersonalized");
        Tap(w, host, PadButton.South);
        Assert.True(ads.ConsentRecorded);
        Assert.False(panel.ActiveSelf);
        Reach(w, host, "HubCanvas/InfoB");
    }

    [Fact]
    public void A_house_ad_card_takes_the_pad_from_the_screen_under_it_and_B_closes_it_once_it_may()
    {
        var (w, host) = Open(SceneNames.Sandbox);
        using var _ = w.Enter();
        var ads = (HouseAds)AdService.Of(w);
        // Consent is recorded before the hub loads, so that the ad card and not the consent panel
        // is what lies over it.
        ads.RecordConsent(true);
        ads.Initialize();
        w.Scenes.LoadScene(SceneNames.Main);
        host.RunSeconds(61);
        bool closed = false;
        ads.ShowInterstitial(_ => closed = true);
        host.Step(2);
        Tap(w, host, PadButton.DpadDown);
        Assert.Null(OnTop(w).Selected); // the card's close button waits its seconds; the hub's buttons are not the pad's
        Tap(w, host, PadButton.East);
        Assert.False(closed);
        // The same B press is tried twice: just after the card opens it must do nothing, and after
        // 3.2 more seconds it must close the card and run the callback.
        host.RunSeconds(3.2f);
        Tap(w, host, PadButton.East);
        Assert.True(closed);
        Reach(w, host, "HubCanvas/ModsB");
    }

    [Fact]
    public void The_end_menus_buttons_are_the_pads()
    {
        var l = new SoloLevel(settle: 1);
        // The menu is inactive while the level is being played, so the search has to include
        // inactive objects. It is switched on directly, without playing a match to its end.
        var end = l.World.FindObjectsOfType<SPEndMenu>(includeInactive: true).Single();
        end.GameObject.SetActive(true);
        l.Step(2);
        // Each walk starts from the button where the last one stopped, so the buttons must also be
        // reachable from one another.
        foreach (var name in new[] { "NextLevelButton", "MenuButton", "PlayAgainButton" })
        {
            var path = "GameManager/LevelCanvas/EndMenu/ButtonHolder/" + name;
            Reach(l.World, l.Host, path);
            Assert.Equal(name, OnTop(l.World).Selected!.Name);
        }
    }
}
