/*
 * Tests the level controllers and the scene switcher over simulated time: clock, opening fade, end
 * panel, duplicate controllers and the delayed level load. Single-player cases take a world, host
 * and LevelManager from MatchFixture and advance the host to chosen moments; online cases use
 * OnlineMatch, which returns with both characters registered on both machines. Many times are
 * picked just before and just after an expected change, so altering a delay in the game means
 * altering the sums here. Statics such as LevelManager.instance are read inside an entered world,
 * since each world has its own.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

public class MatchControllerTests
{
    /// <summary>
    /// Minutes are rounded to the nearest whole, with halves going to the even one: 0.5 gives 00
    /// and 1.5 gives 02. Rounding can reach 60 and must then carry into the hour: 11 and 59.7 am
    /// becomes 12:00pm, while 12 and 59.7 pm wraps to 1:00pm and stays pm.
    /// </summary>
    [Theory]
    [InlineData(11, 4.4f, "am", "11:04am")]
    [InlineData(11, 9.6f, "am", "11:10am")]
    [InlineData(11, 0.5f, "am", "11:00am")]
    [InlineData(11, 1.5f, "am", "11:02am")]
    [InlineData(12, 0f, "pm", "12:00pm")]
    [InlineData(1, 30f, "pm", "1:30pm")]
    [InlineData(11, 59.7f, "am", "12:00pm")]
    [InlineData(12, 59.7f, "pm", "1:00pm")]
    public void Clock_text(float hour, float minute, string amPm, string expected) =>
        Assert.Equal(expected, MatchClock.Text(hour, minute, amPm));

    [Fact]
    public void The_clock_stands_still_with_one_player_and_runs_a_minute_every_four_seconds_with_two()
    {
        // With two players, 20 s would be five clock minutes; with one the text must not move at
        // all.
        var (w, host, lm) = MatchFixture.SinglePlayer(players: 1);
        host.RunSeconds(20);
        Assert.Equal("11:00am", lm.timerText!.Value);

        (w, host, lm) = MatchFixture.SinglePlayer(players: 2);
        // 8.1 s is 2.025 clock minutes, which rounds to 2 and lies well clear of the rounding
        // edges at 6 s and 10 s.
        host.RunSeconds(8.1f);
        Assert.Equal("11:02am", lm.timerText!.Value);
        // Brings the total to 240 s, or 60 clock minutes, where the hour turns and am becomes pm.
        host.RunSeconds(240 - 8.1f);
        Assert.Equal("12:00pm", lm.timerText.Value);
        // A second full hour checks that 12 is followed by 1, not 13, and that pm is kept.
        host.RunSeconds(240);
        Assert.Equal("1:00pm", lm.timerText.Value);
        Assert.Equal("pm", lm.AmPmString);
    }

    [Fact]
    public void The_players_interface_appears_only_when_the_fade_ends()
    {
        var (w, host, lm) = MatchFixture.SinglePlayer();
        GameObject toddler;
        using (w.Enter()) toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
        var canvas = toddler.Find("Canvas")!;
        // Early in the fade the timer is already switched on, while the player's own Canvas is
        // still hidden as the fixture left it.
        host.RunSeconds(0.5f);
        var fade = lm.fadeScreen!;
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.True(lm.timerText!.Transform.Parent!.GameObject.ActiveSelf);
        // At 0.5 + 3.4 = 3.9 s the screen is still fully black; the alpha only starts to fall
        // later.
        host.RunSeconds(3.4f);
        Assert.Equal(1f, fade.Alpha, 3);
        host.RunSeconds(2.9f); // 6.8 s
        Assert.False(canvas.ActiveSelf);
        Assert.True(fade.Alpha < 1f);
        // The Canvas was still hidden at 6.8 s with the fade under way, so the switch is pinned
        // between 6.8 s and 7.2 s.
        host.RunSeconds(0.4f); // 7.2 s
        Assert.True(canvas.ActiveSelf);
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.True(lm.levelCanvas!.Find("HealthBarHolder")!.ActiveSelf);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_keeps_running()
    {
        var (w, host, lm) = MatchFixture.SinglePlayer();
        GameObject second;
        // The second controller goes under the same parent as the first, so both belong to one
        // match and compete for the same instance.
        using (w.Enter()) second = new GameObject("Another", lm.Transform.Parent!.GameObject);
        using (w.Enter()) second.AddComponent<SPBasicLevelScript>();
        host.Step(2);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(second == null);
        using (w.Enter()) Assert.Same(lm, LevelManager.instance);
        // A little over four seconds is one clock minute, which shows that the surviving
        // controller still advances the time.
        host.RunSeconds(4.1f);
        Assert.Equal("11:01am", lm.timerText!.Value);
    }

    /// <summary>
    /// Two errors are expected: the base LevelManager is added to a world with no match, which is
    /// reported by itself, and its default text method both logs and returns the message.
    /// </summary>
    [Fact]
    [ExpectsError("Task UI not set")]
    [ExpectsError("is in no match")]
    public void The_default_start_task_text_reports_that_the_task_ui_is_not_set()
    {
        var w = new World();
        LevelManager lm;
        using (w.Enter()) lm = new GameObject("lm", w).AddComponent<LevelManager>();
        using (w.Enter()) Assert.Equal("Task UI not set", lm.SetPlayersStartTaskText());
        Assert.True(w.Log.Contains("Task UI not set", LogLevel.Error));
    }

    [Fact]
    public void Online_both_characters_appear_on_both_machines_and_remote_copies_lose_camera_listener_and_input()
    {
        var m = new OnlineMatch();
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            using var _ = w.Enter();
            var granny = GameManager.FindPlayerWithTag("Granny")!;
            var toddler = GameManager.FindPlayerWithTag("Toddler")!;
            Assert.StartsWith("Player ", granny.Name);
            Assert.StartsWith("Player ", toddler.Name);
            var local = w.FindObjectOfType<GameManager>()!.FindLocalPlayer()!;
            // FindLocalPlayer gives a GameObject while the tag lookup gives the player component,
            // so the comparison goes through granny.GameObject.
            var remote = local == granny.GameObject ? toddler : granny;
            // OnlineMatch starts the host as granny and joins the client as toddler, so the local
            // tag follows from the world.
            Assert.Equal(w == m.HostWorld ? "Granny" : "Toddler", local.Tag);
            Assert.All(local.GetComponent<Player_Network>()!.componentsToDisable, c => Assert.True(c.Enabled));
            Assert.All(remote.componentsToDisable, c => Assert.False(c.Enabled));
            // The listener is not in componentsToDisable, which holds just the camera and the
            // input, so its state needs a check of its own. A remote listener left on would
            // compete with the local one.
            Assert.False(remote.GameObject.Find("3rdPersonCamera")!.GetComponent<PillHunt.Engine.Audio.AudioListener>()!.Enabled);
            Assert.True(local.Find("3rdPersonCamera")!.GetComponent<PillHunt.Engine.Audio.AudioListener>()!.Enabled);
        }

        // Both clocks run from the second registration; the interfaces come with the end of the fade.
        m.RunSeconds(8);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            using var _ = w.Enter();
            // Eight seconds is about two clock minutes. The exact text is not compared because the
            // clock already ran for some frames while the match was being joined.
            Assert.NotEqual("11:00am", LevelManager.instance!.timerText!.Value);
            Assert.All(GameManager.playersList.Values, p => Assert.True(p.GameObject.Find("Canvas")!.ActiveSelf));
        }
    }

    [Fact]
    public void Each_machine_shows_the_end_text_of_its_own_role()
    {
        var m = new OnlineMatch();
        // The win is sent as a command from the host's world; the half second gives the result
        // time to reach the client.
        using (m.HostWorld.Enter()) LevelManager.instance!.cmdGrannyWon.Send();
        m.RunSeconds(0.5f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            using var _ = w.Enter();
            var end = LevelManager.instance!.endScreenText!;
            // The level script in this small scene yields the default line for either role, so
            // both machines are compared with the same text.
            Assert.Equal("LevelManager Default class", end.Value);
            Assert.True(end.Transform.Parent!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void An_online_level_whose_network_is_not_running_refuses_the_win_with_a_log_line_and_shows_nothing()
    {
        // The online scene is loaded but neither StartHost nor StartClient is called, so its
        // NetworkManager exists without a session.
        var w = new World("offline-online");
        MatchFixture.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("Match")!);
        host.Step();
        var lm = w.FindObjectOfType<LevelManager>()!;
        // Index 3 is enough for the online progress check to send cmdGrannyWon, as the refusal
        // logged below shows.
        lm.grannyTaskIndex = 3;
        lm.CheckGrannyTaskProgress();
        // Commands and rpcs are refused for different reasons: a command needs an active client,
        // an rpc needs this machine to be the host. Sending one of each covers both log lines.
        lm.rpcToddlerWon.Send();
        host.Step();
        Assert.False(lm.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("", lm.endScreenText.Value);
        Assert.True(w.Log.Contains("refused CmdGrannyWon on 'LevelManager': there is no active client", LogLevel.Warning));
        Assert.True(w.Log.Contains("refused RpcToddlerWon on 'LevelManager': this machine is not the host", LogLevel.Warning));
        // The end text must not be produced at all, not merely left off the screen.
        Assert.False(w.Log.Contains("LevelManager Default class"));
    }

    [Fact]
    public void Single_player_wins_show_the_end_panel_at_once()
    {
        var (_, host, lm) = MatchFixture.SinglePlayer();
        host.Step();
        lm.grannyTaskIndex = 3;
        lm.CheckGrannyTaskProgress(); // no win check of its own in single-player
        Assert.False(lm.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
        // No step follows before the check, so the panel has to open within this call.
        lm.ToddlerWon();
        Assert.True(lm.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_single_player_level_throws_at_the_menu_granny_and_loads_two_seconds_later()
    {
        var w = new World();
        // The switcher is given a showcase and a lobby to act on: it makes the one throw and
        // removes the other when a level is chosen.
        w.Scenes.Register("Menu", world =>
        {
            new GameObject("Switcher", world).AddComponent<SceneManagerScript>();
            new GameObject("Showcase", world).AddComponent<Showcase>();
            new GameObject("Lobby", world).AddComponent<Lobby>();
        });
        w.Scenes.Register("Level", world => new GameObject("LevelThing", world));
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("Menu")!);
        var lobby = w.FindObjectOfType<Lobby>()!;
        // The lobby is kept across scene loads, so the change of scene alone would not remove it.
        // That it is gone at the end shows the switcher destroyed it.
        w.DontDestroyOnLoad(lobby.GameObject);
        using (w.Enter()) SceneManagerScript.instance!.LoadSinglePlayerLevel(1);
        // Checked before the host runs: the throw happens in the call itself, and only the load is
        // delayed.
        Assert.Equal(1, w.FindObjectOfType<Showcase>()!.Throws);
        // 1.9 s and then 0.2 s more straddle the two-second delay, so a load that comes too early
        // or too late fails.
        host.RunSeconds(1.9f);
        Assert.Equal("Menu", w.Scenes.ActiveScene!.Name);
        host.RunSeconds(0.2f);
        Assert.Equal("Level", w.Scenes.ActiveScene!.Name);
        Assert.True(lobby == null);
    }

    [Fact]
    public void A_second_scene_switcher_removes_itself()
    {
        var w = new World();
        var host = new HeadlessHost(w);
        SceneManagerScript first, second;
        using (w.Enter())
        {
            // The order matters: the switcher added first keeps the instance and the later one
            // goes.
            first = new GameObject("a", w).AddComponent<SceneManagerScript>();
            second = new GameObject("b", w).AddComponent<SceneManagerScript>();
        }
        host.Step();
        Assert.True(second == null);
        using (w.Enter()) Assert.Same(first, SceneManagerScript.instance);
    }

    /// <summary>
    /// Counts the throws, so the test can tell one throw from none or several.
    /// </summary>
    private sealed class Showcase : Component, IMenuShowcase
    {
        public int Throws;
        public void ThrowAtGranny() => Throws++;
    }

    /// <summary>
    /// The callbacks can be empty because the test only asks whether the lobby object still exists.
    /// </summary>
    private sealed class Lobby : Component, IOnlineLobby
    {
        public void ResetLobby() { }
        public void OnGameEnded() { }
    }
}
