/*
 * Plays the lobby screens end to end with two or three worlds in one process, from making a game
 * to the level start, the rematch and leaving. The machines class builds the worlds, joins them
 * through one in-memory hub and steps them in lockstep, so time here is counted in frames and not
 * in real seconds. A test usually pairs two worlds, presses buttons by their path under the
 * canvas, lets frames pass and reads labels, lobby data or the active scene. Presses need those
 * frames after them, since what one world does shows in the other only once both have been
 * stepped.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Lobby;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using Xunit;

namespace PillHunt.Tests.Lobby;

/// <summary>Two or three machines in one process, each a world with scene 0's lobby on one in-memory lobby hub.</summary>
public sealed class LobbyMachines
{
    /// <summary>
    /// Each service made in Add is given this one hub, which is what lets the worlds find each
    /// other. A second LobbyMachines has its own hub, so tests share no lobbies.
    /// </summary>
    public readonly MemoryLobbyHub Hub = new();
    public readonly List<World> Worlds = new();

    /// <summary>What each world was asked to start when its level scene was built.</summary>
    public readonly Dictionary<World, NetworkStartRequest?> Starts = new();

    /// <summary>
    /// Sets up a world in a fixed order: the name setting, the content, the scenes, the lobby
    /// service, and only then the menu scene. Whatever the screens read while they are built is
    /// therefore already there. The user id is "id-" plus the name, so names must differ within a
    /// test.
    /// </summary>
    public World Add(string name)
    {
        var w = new World(name, Worlds.Count + 1);
        w.Settings.SetString(LobbyIdentity.NameKey, name);
        GameContent.EnsureSetUp(w);
        w.Scenes.Register(SceneNames.Menus, x => LobbyScreens.Build(x));
        w.Scenes.Register(SceneNames.Main, _ => { });
        w.Scenes.Register(SceneNames.Intro, _ => { });
        w.Scenes.Register(SceneNames.OnlineLevel1, _ => { });
        // Keeps the pending start as it stands while the level is being built. This is the only
        // scene that writes to Starts, so reading Starts for a world that never built it throws.
        w.Scenes.Register(SceneNames.OnlineLevel2, x => Starts[x] = x.Get<NetworkSession>().PendingStart);
        w.Get<LobbyPlatform>().Service = new MemoryLobbyService(Hub, new LobbyUserId($"id-{name}"), name);
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Menus)!);
        // The world joins the list only after its menu scene has loaded, so Step never runs a
        // world that is half set up.
        Worlds.Add(w);
        Step(2);
        return w;
    }

    /// <summary>
    /// Runs one frame in all the worlds before the next frame begins, in the order they were added.
    /// A world taken out of Worlds stands still, which a test can use to play a machine that is
    /// gone.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var w in Worlds) w.Step(1f / 60);
    }

    /// <summary>
    /// Rounds up to whole frames, so a wait is not cut short: 0.5 seconds is 30 frames and 2.5
    /// seconds is 150.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Ceiling(s * 60));

    /// <summary>
    /// Looked up afresh on every call and not kept, so it gives the current instance after a scene
    /// change too. It must not be used before the menu scene has made one.
    /// </summary>
    public static SteamLobbyManager Lobby(World w) => w.Get<LobbyInstances>().instance!;
    public static GameObject Canvas(World w) => Lobby(w).Canvas!;
    public static GameObject? Find(World w, string path) => Canvas(w).Find(path);
    /// <summary>
    /// A path that finds nothing counts as not showing, just like an object that is inactive itself
    /// or has an inactive parent.
    /// </summary>
    public static bool Showing(World w, string screen) => Find(w, screen) is { ActiveInHierarchy: true };

    /// <summary>
    /// Presses the button component directly, without the pointer, after checking that a player
    /// could see it. Enter is needed because the call comes from the test and not from the world's
    /// own step. The two frames afterwards run in all the worlds, not just the one that was
    /// clicked.
    /// </summary>
    public void Click(World w, string path)
    {
        var b = Find(w, path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {path}");
        Assert.True(b.IsActiveAndEnabled, $"{path} is not showing");
        using (w.Enter()) b.Click();
        Step(2);
    }

    /// <summary>
    /// Reads hidden text as well, and gives an empty string when the object or its text is missing.
    /// LabelColor below has no such fallback and throws instead.
    /// </summary>
    public static string Label(World w, string path) => Find(w, path)?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";
    public static Color LabelColor(World w, string path) => Find(w, path)!.GetComponentInChildren<Text>(includeInactive: true)!.Color;

    /// <summary>A creates a public game, B finds it in the list and joins it.</summary>
    public (World A, World B) Pair()
    {
        // Alice is added first, so she is stepped first in each frame, and she is the owner in the
        // tests that use this pair.
        var a = Add("Alice");
        var b = Add("Bob");
        Click(a, "LobbyMenuHolder/CreatePublic");
        Click(b, "LobbyMenuHolder/FindGames");
        // Single also checks that exactly one lobby is listed; none or two would throw here.
        var row = Find(b, "JoinGameHolder/JoinableLobbies")!.Transform.Children.Single().GameObject;
        Assert.Equal("Alice's Lobby", row.Find("GameName")!.GetComponent<Text>()!.Value);
        using (b.Enter()) row.GetComponent<Button>()!.Click();
        Step(4);
        Assert.True(Showing(a, "HostGameHolder"));
        Assert.True(Showing(b, "JoinedLobby"));
        return (a, b);
    }
}

public class LobbyScenarioTests
{
    /// <summary>
    /// Drives a widget by its place on the screen, so it also covers hit testing and the input path
    /// that Click skips.
    /// </summary>
    private static void ClickWithMouse(World w, LobbyMachines m, string path)
    {
        // through the input as a player's click: the pointer over the button, pressed, held, let go
        var rect = LobbyMachines.Find(w, path)!.GetComponent<UIRect>()!.ScreenRect;
        // The middle of the widget: a rectangle at X 100 that is 40 wide gives 120.
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var input = w.Get<InputState>();
        input.InjectMousePosition(at);
        // One frame with the pointer in place before the button goes down, so the press lands on a
        // widget the pointer is already over.
        m.Step();
        input.InjectMouseButton(0, true);
        // Press and release are kept in separate frames; injected together, no frame would see the
        // button held.
        m.Step(6);
        input.InjectMouseButton(0, false);
        m.Step(3);
    }

    /// <summary>
    /// Two claims on one role block the start even when both players are ready. The test first
    /// builds that clash, then lets Bob's switch alone resolve it.
    /// </summary>
    [Fact]
    public void Both_pressing_Granny_counts_two_and_reds_the_free_role_until_one_switches()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        // The expected text works out as "Alice's lobby" with a small l, while the search row in
        // Pair reads "Alice's Lobby".
        Assert.Equal("root's lobby".Replace("root", "Alice"), LobbyMachines.Label(b, "JoinedLobby/LobbyName"));
        Assert.Equal(["Alice", "Bob"], new[] { "Player1", "Player2" }.Select(r => LobbyMachines.Label(b, "JoinedLobby/PlayersInLobby/" + r)));
        ClickWithMouse(a, m, "HostGameHolder/CharacterSelect/Granny");
        ClickWithMouse(b, m, "JoinedLobby/CharacterSelect/Granny");
        // The owner and the member have separate rooms with the same inner paths, so the same
        // checks run on both and show that the claims reached each side.
        foreach (var (w, room) in new[] { (a, "HostGameHolder"), (b, "JoinedLobby") })
        {
            Assert.Equal("Granny 2/1", LobbyMachines.Label(w, room + "/CharacterSelect/Granny"));
            Assert.Equal("Grandson 0/1", LobbyMachines.Label(w, room + "/CharacterSelect/Grandson"));
            // Red marks the role nobody holds, Grandson at 0/1, and not the crowded one at 2/1.
            Assert.Equal(SteamLobbyManager.RoleRed, LobbyMachines.LabelColor(w, room + "/CharacterSelect/Grandson"));
            Assert.Equal(SteamLobbyManager.RoleWhite, LobbyMachines.LabelColor(w, room + "/CharacterSelect/Granny"));
        }
        // A level is chosen before anyone is ready, so the doubled role is the only thing left
        // that can hold the start back.
        m.Click(a, "HostGameHolder/LevelSelectText/Level3");
        m.Click(a, "HostGameHolder/ReadyUpButton");
        m.Click(b, "JoinedLobby/ReadyUpButton");
        Assert.Equal("Ready 2/2", LobbyMachines.Label(a, "HostGameHolder/ReadyUpButton"));
        // Compared with "true" and not with "false", so a flag that was never written passes as
        // well.
        Assert.NotEqual("true", LobbyMachines.Lobby(a).client!.GetLobbyData(SteamLobbyManager.StartGameKey));
        m.Click(b, "JoinedLobby/CharacterSelect/Grandson");
        foreach (var (w, room) in new[] { (a, "HostGameHolder"), (b, "JoinedLobby") })
        {
            Assert.Equal("Granny 1/1", LobbyMachines.Label(w, room + "/CharacterSelect/Granny"));
            Assert.Equal("Grandson 1/1", LobbyMachines.Label(w, room + "/CharacterSelect/Grandson"));
            Assert.Equal(SteamLobbyManager.RoleWhite, LobbyMachines.LabelColor(w, room + "/CharacterSelect/Grandson"));
        }
        // both still ready: the switch is what lets the game start
        Assert.Equal("true", LobbyMachines.Lobby(a).client!.GetLobbyData(SteamLobbyManager.StartGameKey));
    }

    /// <summary>
    /// Alice claims Granny and Bob claims Grandson before either is ready, so Bob's last click
    /// completes the conditions. Level 0 leaves the level unchosen, which the test of a start
    /// without a level relies on.
    /// </summary>
    private static void ReadyOneOfEach(LobbyMachines m, World a, World b, int level)
    {
        m.Click(a, "HostGameHolder/CharacterSelect/Granny");
        m.Click(b, "JoinedLobby/CharacterSelect/Grandson");
        if (level > 0) m.Click(a, $"HostGameHolder/LevelSelectText/Level{level}");
        m.Click(a, "HostGameHolder/ReadyUpButton");
        m.Click(b, "JoinedLobby/ReadyUpButton");
    }

    // the stand-in level has no network manager: the start asked for is recorded when it builds, then refused
    [Fact]
    [ExpectsError("has no network manager")]
    public void Two_ready_with_one_of_each_load_the_level_on_both_two_seconds_later_each_in_its_claimed_role()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        Assert.True(LobbyMachines.Find(b, "JoinedLobby/LevelSelectText/Level3/Index") is { ActiveSelf: false });
        ReadyOneOfEach(m, a, b, level: 4);
        // Only Alice clicked the level, so the marker on Bob's screen shows that the choice
        // travelled through the lobby.
        Assert.True(LobbyMachines.Find(b, "JoinedLobby/LevelSelectText/Level4/Index") is { ActiveSelf: true });
        Assert.Equal("true", LobbyMachines.Lobby(b).client!.GetLobbyData(SteamLobbyManager.StartGameKey));
        Assert.False(LobbyMachines.Canvas(a).ActiveSelf);
        Assert.True(LobbyMachines.Showing(b, "ConnectingText"));
        // Brackets the two second delay of 120 frames. These 108 frames and the 2 from the last
        // click make 110, so scene 0 must still be active; the next 24 bring it to 134, past the
        // load.
        m.Seconds(1.8f);
        Assert.Equal(0, a.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0, b.Scenes.ActiveScene!.BuildIndex);
        m.Seconds(0.4f);
        Assert.Equal(4, a.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(4, b.Scenes.ActiveScene!.BuildIndex);
        // the lobby came along; the owner hosts as Granny, the other joins as the Toddler, both with the one secret
        Assert.NotNull(LobbyMachines.Lobby(a));
        var secretA = a.Get<MatchTicket>().Secret;
        // Null means the key check has no complaint about the secret. Without this, two equal but
        // unusable secrets would pass the next comparison.
        Assert.Null(MatchKey.Problem(secretA));
        Assert.Equal(secretA, b.Get<MatchTicket>().Secret);
        var host = m.Starts[a];
        var join = m.Starts[b];
        Assert.NotNull(host);
        Assert.NotNull(join);
        // Lobby roles are renamed on the way into the start request: the Granny claim arrives as
        // "granny" and the Grandson claim as "toddler".
        Assert.Equal((NetworkMode.Host, "granny"), (host!.Mode, host.Role));
        Assert.Equal((NetworkMode.Client, "toddler"), (join!.Mode, join.Role));
        Assert.Equal(host.Port, join.Port);
        Assert.Equal(secretA, host.Secret);
        Assert.Equal(secretA, join.Secret);
        // The text form of the request must leave the secret out, so that printing a request does
        // not reveal it.
        Assert.DoesNotContain(secretA, host.ToString());
    }

    /// <summary>
    /// Both ready with one of each role still raises the start, but with no level there is nothing
    /// to load. The 150 frames run past the two second delay, after which the flag must be "false"
    /// and both rooms must be back on screen.
    /// </summary>
    [Fact]
    public void Ready_with_no_level_loads_nothing_and_the_start_flag_goes_back_to_false()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        ReadyOneOfEach(m, a, b, level: 0);
        m.Seconds(2.5f);
        Assert.Equal(0, a.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0, b.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal("false", LobbyMachines.Lobby(a).client!.GetLobbyData(SteamLobbyManager.StartGameKey));
        Assert.True(LobbyMachines.Showing(a, "HostGameHolder"));
        Assert.True(LobbyMachines.Showing(b, "JoinedLobby"));
    }

    /// <summary>
    /// Alice and Bob already fill their lobby, so Carol's search must end with no rows and the
    /// message that says so.
    /// </summary>
    [Fact]
    public void A_third_machine_never_lists_a_full_lobby()
    {
        var m = new LobbyMachines();
        m.Pair();
        var c = m.Add("Carol");
        m.Click(c, "LobbyMenuHolder/FindGames");
        Assert.Empty(LobbyMachines.Find(c, "JoinGameHolder/JoinableLobbies")!.Transform.Children);
        Assert.Equal(SteamLobbyManager.NoGamesFound, LobbyMachines.Label(c, "JoinGameHolder/StatusText"));
    }

    /// <summary>
    /// Stands in for a finished match by calling the end handler in each world. All the handlers
    /// run before any frame does, so the waits run side by side, and 4.1 seconds is enough for the
    /// end screen to appear.
    /// </summary>
    private static void ToEndScreen(LobbyMachines m, params World[] ws)
    {
        foreach (var w in ws) using (w.Enter()) LobbyMachines.Lobby(w).OnGameEnded();
        m.Seconds(4.1f);
        foreach (var w in ws) Assert.True(LobbyMachines.Showing(w, "EndScreen"));
    }

    /// <summary>
    /// The vote is a toggle: Alice's first press gives 1/2 on both screens and her second gives
    /// 0/2.
    /// </summary>
    [Fact]
    public void A_rematch_vote_counts_one_and_pressing_again_takes_it_back()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        ToEndScreen(m, a, b);
        m.Click(a, "EndScreen/RematchButton");
        Assert.Equal("Rematch 1/2", LobbyMachines.Label(a, "EndScreen/RematchButton"));
        Assert.Equal("Rematch 1/2", LobbyMachines.Label(b, "EndScreen/RematchButton"));
        m.Click(a, "EndScreen/RematchButton");
        Assert.Equal("Rematch 0/2", LobbyMachines.Label(a, "EndScreen/RematchButton"));
        Assert.Equal("Rematch 0/2", LobbyMachines.Label(b, "EndScreen/RematchButton"));
    }

    [Fact]
    public void Both_voting_makes_a_fresh_lobby_of_the_old_owner_which_the_other_finds_and_joins()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        // Taken before the votes, because the client's current lobby is replaced by the rematch
        // and could not be compared afterwards.
        var old = LobbyMachines.Lobby(a).client!.CurrentLobby;
        ToEndScreen(m, a, b);
        m.Click(a, "EndScreen/RematchButton");
        m.Click(b, "EndScreen/RematchButton");
        m.Seconds(0.5f);
        Assert.True(LobbyMachines.Showing(a, "HostGameHolder"));
        Assert.True(LobbyMachines.Showing(b, "JoinedLobby"));
        var ca = LobbyMachines.Lobby(a).client!;
        Assert.NotEqual(old, ca.CurrentLobby);
        // Both must be in the same new lobby; two separate new ones would also differ from the old
        // one.
        Assert.Equal(ca.CurrentLobby, LobbyMachines.Lobby(b).client!.CurrentLobby);
        Assert.Equal(2, ca.Members.Count);
    }

    /// <summary>
    /// Covers what a first match could leave behind, such as an old level choice or start flag, by
    /// playing the whole sequence from roles to level load twice.
    /// </summary>
    [Fact]
    [ExpectsError("has no network manager")]
    public void After_a_match_the_rematch_lobby_starts_the_level_again_on_both()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        ReadyOneOfEach(m, a, b, level: 4);
        m.Seconds(2.2f);
        Assert.Equal(4, a.Scenes.ActiveScene!.BuildIndex);
        ToEndScreen(m, a, b);
        m.Click(a, "EndScreen/RematchButton");
        m.Click(b, "EndScreen/RematchButton");
        m.Seconds(0.5f);
        // the new lobby shows no level chosen yet, on the member too
        Assert.True(LobbyMachines.Find(b, "JoinedLobby/LevelSelectText/Level4/Index") is { ActiveSelf: false });
        // Subscribed after the first load, so the counters see only the second one. Starts would
        // hold Host and Client from the first match anyway, so it is the (1, 1) that proves the
        // level loaded again, and just once on each side.
        int loadsA = 0, loadsB = 0;
        a.Scenes.SceneLoaded += _ => loadsA++;
        b.Scenes.SceneLoaded += _ => loadsB++;
        ReadyOneOfEach(m, a, b, level: 4);
        m.Seconds(2.2f);
        Assert.Equal((1, 1), (loadsA, loadsB));
        Assert.Equal((NetworkMode.Host, NetworkMode.Client), (m.Starts[a]!.Mode, m.Starts[b]!.Mode));
    }

    [Fact]
    public void The_rematch_search_gives_up_after_its_fifth_refresh_when_no_new_lobby_comes()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        ToEndScreen(m, a, b);
        // the owner's game goes away before the vote is complete: nobody makes the new lobby
        var lobbyB = LobbyMachines.Lobby(b);
        m.Click(a, "EndScreen/RematchButton");
        // Alice is no longer stepped, and then loses her service, so from here on nothing she does
        // can answer Bob's search. Her vote was already delivered by the frames inside Click.
        m.Worlds.Remove(a);
        a.Get<LobbyPlatform>().Service = null;
        // Starts the search by hand as if the vote had passed. The id must match the one Add built
        // for Alice, since that is the owner Bob looks for.
        using (b.Enter()) { lobbyB.RematchPlayerID = new LobbyUserId("id-Alice"); lobbyB.ReturnToLobby(SteamLobbyManager.Rematch); }
        // Counted while the search is running, so it is included. The search must still run after
        // 19 seconds and be gone by 26, and a drop of exactly one shows that nothing else ended
        // with it.
        int routines = b.Scheduler.RunningRoutineCount;
        Assert.True(routines > 0);
        m.Seconds(19);
        Assert.Equal(routines, b.Scheduler.RunningRoutineCount);
        m.Seconds(7);
        Assert.Equal(routines - 1, b.Scheduler.RunningRoutineCount);
        Assert.False(lobbyB.client!.IsInValidLobby);
        Assert.False(LobbyMachines.Showing(b, "LobbyMenuHolder"));
        Assert.False(LobbyMachines.Showing(b, "EndScreen"));
    }

    /// <summary>
    /// Alice leaves by her own choice, yet Bob, who pressed nothing, must end up out of the lobby
    /// and on the menu too.
    /// </summary>
    [Fact]
    public void The_owner_leaving_sends_the_other_member_back_to_the_lobby_menu()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        m.Click(a, "HostGameHolder/LeaveButton");
        m.Step(4);
        Assert.True(LobbyMachines.Showing(a, "LobbyMenuHolder"));
        Assert.True(LobbyMachines.Showing(b, "LobbyMenuHolder"));
        Assert.False(LobbyMachines.Lobby(a).client!.IsInValidLobby);
        Assert.False(LobbyMachines.Lobby(b).client!.IsInValidLobby);
    }

    /// <summary>
    /// Unlike the leave button, Vanish is called on the service itself, so Bob's screens take no
    /// part. Alice's own Granny claim is cleared along with Bob's, which is why both roles read
    /// 0/1.
    /// </summary>
    [Fact]
    public void A_member_who_vanishes_takes_its_claims_and_row_with_it()
    {
        var m = new LobbyMachines();
        var (a, b) = m.Pair();
        m.Click(a, "HostGameHolder/CharacterSelect/Granny");
        m.Click(b, "JoinedLobby/CharacterSelect/Grandson");
        ((MemoryLobbyService)b.Get<LobbyPlatform>().Service!).Vanish();
        m.Step(3);
        Assert.Equal("Grandson 0/1", LobbyMachines.Label(a, "HostGameHolder/CharacterSelect/Grandson"));
        Assert.Equal("Granny 0/1", LobbyMachines.Label(a, "HostGameHolder/CharacterSelect/Granny"));
        // Label also gives an empty string when the row does not exist, so a cleared row and a
        // removed one both pass.
        Assert.Equal("", LobbyMachines.Label(a, "HostGameHolder/PlayersInLobby/Player2"));
    }

    [Fact]
    public void Tab_and_Enter_reach_and_press_the_menu_buttons_and_typing_names_the_game()
    {
        var m = new LobbyMachines();
        var a = m.Add("Alice");
        var input = a.Get<InputState>();
        // A frame passes with the key down and another with it up, so two taps of the same key in
        // a row count as two presses.
        void Tap(Key k) { input.InjectKey(k, true); m.Step(); input.InjectKey(k, false); m.Step(); }
        var nav = LobbyMachines.Canvas(a).GetComponent<KeyboardNavigation>()!;
        // name field, game name field, then "Create a game"
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("GameName", nav.Selected!.Name);
        // Tab only selects the field. Enter starts the editing, so that the injected text lands in
        // it.
        Tap(Key.Enter);
        input.InjectText("Kitchen");
        m.Step();
        Assert.Equal("Kitchen", LobbyMachines.Find(a, "LobbyMenuHolder/GameName")!.GetComponent<InputField>()!.Text);
        Tap(Key.Tab);
        Assert.Equal("CreatePublic", nav.Selected!.Name);
        Tap(Key.Enter);
        m.Step(3);
        Assert.True(LobbyMachines.Showing(a, "HostGameHolder"));
        // The typed name must reach the lobby itself, not just the label on the host's screen
        // checked next.
        Assert.Equal("Kitchen", LobbyMachines.Lobby(a).client!.LobbyName);
        Assert.Equal("Kitchen", LobbyMachines.Label(a, "HostGameHolder/GameNameText"));
    }

    /// <summary>
    /// A field focused by the mouse never went through keyboard selection, so Tab must work out the
    /// next widget from the field that holds the focus.
    /// </summary>
    [Fact]
    public void Tab_leaves_a_field_the_mouse_gave_the_keyboard_for_the_next_widget()
    {
        var m = new LobbyMachines();
        var a = m.Add("Alice");
        ClickWithMouse(a, m, "LobbyMenuHolder/PlayerName");
        var input = a.Get<InputState>();
        Assert.True(LobbyMachines.Find(a, "LobbyMenuHolder/PlayerName")!.GetComponent<InputField>()!.IsFocused);
        input.InjectText("x");
        m.Step();
        // Down and up are both injected before the next frame, so this also checks that a tap
        // shorter than one frame is not lost.
        input.InjectKey(Key.Tab, true);
        input.InjectKey(Key.Tab, false);
        m.Step(2);
        Assert.False(LobbyMachines.Find(a, "LobbyMenuHolder/PlayerName")!.GetComponent<InputField>()!.IsFocused);
        Assert.Equal("GameName", LobbyMachines.Canvas(a).GetComponent<KeyboardNavigation>()!.Selected!.Name);
    }
}
