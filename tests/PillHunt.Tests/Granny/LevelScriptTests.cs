/*
 * Drives the level scripts through their texts, task hooks and end sequences, partly by calling a
 * script directly and partly by stepping a headless host through whole levels. A test enters the
 * world before it reads LevelManager.instance, then acts, lets game time pass and reads what the
 * level shows. The waits are tied to the levels' own timing, such as the opening black screen and
 * the five seconds before the end menu, so a change there means changing the waits too. The tests
 * of the match end also check what is switched off, in single player and on two online machines.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Granny;

/// <summary>The level scripts' lines, hooks and end sequences.</summary>
public class LevelScriptTests
{
    /// <summary>A level script on its own in a match world of its kind (the world's own controller stays the live one).</summary>
    private static T Script<T>(bool online = false) where T : LevelManager, new()
    {
        var w = new World("script", 5);
        MatchFixture.Register(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(online ? "Match" : "SPMatch")!);
        // The world is entered only while the object is built; callers use the returned script
        // after it has been left again.
        using var _ = w.Enter();
        return new GameObject(typeof(T).Name, w).AddComponent<T>();
    }

    [Fact]
    public void Start_texts_of_the_levels()
    {
        var l1 = Script<Level1Script>(online: true);
        Assert.Equal(["Kill your wubbo.", "", ""], Enumerable.Range(0, 3).Select(_ => l1.SetPlayersStartTaskText()));
        var l2 = Script<Level2Script>(online: true);
        // The second text repeats from then on, while taskIndex goes on counting: three calls
        // leave it at 3.
        Assert.Equal(
            ["I cut the power, Now's the time to strike. Kill your wubbo.", "She is trying to get the power back on. I need to stop her.", "She is trying to get the power back on. I need to stop her."],
            Enumerable.Range(0, 3).Select(_ => l2.SetPlayersStartTaskText()));
        Assert.Equal(3, l2.taskIndex);
        var sp1 = Script<SPLevel1Script>();
        Assert.Equal("Kill your wubbo.", sp1.SetPlayersStartTaskText());
        // Asked twice, because the single-player text must not run out after the first call as the
        // online one does.
        Assert.Equal("Kill your wubbo.", sp1.SetPlayersStartTaskText());
    }

    [Fact]
    public void Single_player_level_two_counts_its_start_text_only_while_grannys_task_manager_exists()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level2);
        using var _ = w.Enter();
        host.Step();
        var level = (SPLevel2Script)LevelManager.instance!;
        var gtm = SPGrannyTaskManager.instance!;
        // Compared with the value found here, not with zero, so the test does not depend on what
        // the level counted while starting.
        int before = level.taskIndex;
        Assert.Equal(Level2Script.ToddlerFirstText, level.SetPlayersStartTaskText());
        Assert.Equal(before + 1, level.taskIndex);
        // Removed at once, with no step in between, so the next call already finds no task
        // manager. It must then give no text and leave the index alone.
        EngineObject.DestroyImmediate(gtm.GameObject);
        Assert.Equal("", level.SetPlayersStartTaskText());
        Assert.Equal(before + 1, level.taskIndex);
    }

    [Fact]
    public void Single_player_level_one_tells_the_toddler_what_granny_is_up_to()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1);
        using var _ = w.Enter();
        host.RunSeconds(0.5f);
        var level = (SPLevel1Script)LevelManager.instance!;
        var gtm = SPGrannyTaskManager.instance!;
        Assert.Equal("Kill your wubbo.", SinglePlayerLevelTests.Mission(w));
        // (E) and the first optional line once the black screen has gone
        host.RunSeconds(6.6f);
        // About 7.1 seconds into the level, counting the half second above.
        Assert.Equal("Your parents are coming to pick you up at 12:00PM. Try to kill granny before they arrive.", SinglePlayerLevelTests.Mission(w));
        Assert.Equal("I should unlock my secret room. I think granny hid the keys in the garage.", level.optionalTask!.Value);

        // (I) her task, and (H) the hint for the next bottle, as she takes each bottle
        SinglePlayerLevelTests.TakeABottle(w, gtm);
        // Her task and the bottle hint share one mission text, split by a line break.
        Assert.Equal("Stop grandma from taking her heart medication before 12pm\nSecond pill bottle is upstairs in one of the two rooms at the end of the hall.", SinglePlayerLevelTests.Mission(w));
        Assert.Equal(1, level.grannyTaskIndex);
        SinglePlayerLevelTests.CollectCurrentTask(w, host, gtm);
        // Once her task is collected the toddler's own mission returns, until she takes the next
        // bottle.
        Assert.Equal("Kill your wubbo.", SinglePlayerLevelTests.Mission(w));
        SinglePlayerLevelTests.TakeABottle(w, gtm);
        Assert.Equal("Jesus christ! Did granny just shit herself? I bet shes going to the bathroom.\nThird pill bottle is in the room beside the kitchen.", SinglePlayerLevelTests.Mission(w));
        SinglePlayerLevelTests.CollectCurrentTask(w, host, gtm);
        SinglePlayerLevelTests.TakeABottle(w, gtm);
        // The third bottle brings her task alone, with no hint after it.
        Assert.Equal("That dumb bitch is heading to the computer.", SinglePlayerLevelTests.Mission(w));
        Assert.Equal(3, level.grannyTaskIndex);
    }

    [Fact]
    public void The_optional_line_follows_the_toddler_to_his_goals_in_their_order()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1);
        using var _ = w.Enter();
        // Long enough for the first optional line to be up, which the goals then replace one by
        // one.
        host.RunSeconds(7.2f);
        var level = LevelManager.instance!;
        var toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
        var goals = level.toddlerTaskObjects;
        Assert.Equal(["SecretRoomGoal", "ParkourGoal"], goals.Select(g => g.Name));
        void StandAt(GameObject g)
        {
            var body = toddler.GetComponent<Engine.Physics.Rigidbody>();
            // the ragdoll goes with him, or the one left behind would pull him back to the last goal
            Engine.Ragdoll.RagdollRig.Of(toddler)?.Teleport(g.Transform.Position + new Vector3(0, 0.05f, 0), toddler.Transform.Rotation, true);
            toddler.Transform.Position = g.Transform.Position + new Vector3(0, 0.05f, 0);
            // The body gets the same position as the transform, so physics goes on from the goal
            // and not from where he stood before.
            if (body is not null) body.Position = toddler.Transform.Position;
            host.Step(2);
        }
        // the parkour spot before the secret room counts for nothing
        StandAt(goals[1]);
        // Still the first line: reaching the second goal early neither completes it nor skips the
        // first.
        Assert.Equal(Level1Script.OptionalLines[0], level.optionalTask!.Value);
        StandAt(goals[0]);
        Assert.Equal("Parkour", level.optionalTask.Value);
        StandAt(goals[1]);
        Assert.Equal("Every optional task is completed", level.optionalTask.Value);
        // Three lines have been shown by now, the secret room, the parkour and the closing one,
        // and the index stands at 3.
        Assert.Equal(3, level.toddlerOptionalIndex);
    }

    /// <summary>
    /// Overrides only the online hook for Granny's win and counts its calls, so a toddler's win
    /// that passed through it would show up as 1.
    /// </summary>
    private sealed class GrannyOnlyLevel : LevelManager
    {
        public int GrannyWins;
        public override void RpcGrannyWon() => GrannyWins++;
    }

    /// <summary>
    /// The single-player counterpart, which counts GrannyWon instead of the Rpc method.
    /// </summary>
    private sealed class SPGrannyOnlyLevel : LevelManager
    {
        public int GrannyWins;
        public override void GrannyWon() => GrannyWins++;
    }

    [Fact]
    public void A_level_that_overrides_only_grannys_win_keeps_it_out_of_the_toddlers_win()
    {
        var w = new World("mend", 1);
        MatchFixture.Register(w);
        w.Scenes.Register("Mend", world =>
        {
            var gm = MatchFixture.Build(world, online: true);
            var level = gm.Find("LevelManager")!;
            // The fixture's own script goes before the counting one is added, so the object holds
            // a single level script when the level starts.
            EngineObject.DestroyImmediate(level.GetComponent<BasicLevelScript>());
            level.AddComponent<GrannyOnlyLevel>();
        });
        w.Scenes.Register("SPMend", world =>
        {
            var gm = MatchFixture.Build(world, online: false);
            var level = gm.Find("LevelManager")!;
            EngineObject.DestroyImmediate(level.GetComponent<SPBasicLevelScript>());
            level.AddComponent<SPGrannyOnlyLevel>();
        });
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("Mend")!);
        host.Step();
        using (w.Enter())
        {
            var online = (GrannyOnlyLevel)LevelManager.instance!;
            online.RpcToddlerWon();
            Assert.Equal(0, online.GrannyWins);
            // Shows that the inherited toddler's win really ran; a count of zero alone would also
            // fit a call that did nothing.
            Assert.True(online.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
        }
        w.Scenes.LoadNow(w.Scenes.Lookup("SPMend")!);
        host.Step();
        using (w.Enter())
        {
            // Read anew after the second scene has loaded, since the live level is now another
            // object.
            var sp = (SPGrannyOnlyLevel)LevelManager.instance!;
            sp.ToddlerWon();
            Assert.Equal(0, sp.GrannyWins);
            Assert.True(sp.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Single_player_toddler_win_stops_both_characters_and_shows_the_end_menu_after_five_seconds()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1);
        using var _ = w.Enter();
        host.RunSeconds(2);
        var level = LevelManager.instance!;
        // Locked by hand first, so that the unlocked cursor below is the win's doing.
        w.Application.CursorLocked = true;
        level.ToddlerWon();
        Assert.Equal("You killed your wubbo!", level.endScreenText!.Value);
        Assert.False(w.Application.CursorLocked);
        Assert.False(SPGameManager.FindPlayerWithTag("Toddler")!.GetComponent<Engine.Characters.ThirdPersonUserControl>()!.Enabled);
        Assert.All(w.FindObjectsOfType<Engine.Characters.OrbitCamera>(true), o => Assert.False(o.Enabled));
        // a win before the fade cancels it: the black screen stays as it was
        host.RunSeconds(3);
        Assert.True(level.fadeScreen!.GameObject.ActiveSelf);
        Assert.False(level.endScreen!.ActiveSelf);
        // 5.1 seconds after the win in all, just past the menu's delay; the check at three seconds
        // shows it does not come early.
        host.RunSeconds(2.1f);
        Assert.True(level.endScreen.ActiveSelf);
        // The end text gives way to the menu, so the two are not shown together.
        Assert.False(level.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Next leads from Level1 to Level2, then Scene1, then the menu; Play again reloads the same
    /// level. The flag picks touch or mouse.
    /// </summary>
    public static TheoryData<string, string, bool, string> EndMenuChoices => new()
    {
        { SceneNames.Level1, "NextLevelButton", true, SceneNames.Level2 },
        { SceneNames.Level2, "NextLevelButton", false, SceneNames.Scene1 },
        { SceneNames.Scene1, "NextLevelButton", true, SceneNames.Menu },
        { SceneNames.Level2, "PlayAgainButton", true, SceneNames.Level2 },
        { SceneNames.Level1, "MenuButton", false, SceneNames.Menu },
    };

    [Theory]
    [MemberData(nameof(EndMenuChoices))]
    public void The_end_menu_takes_a_tap_or_a_click_to_the_chosen_scene(string level, string button, bool touch, string expected)
    {
        var (w, host) = SinglePlayerLevelTests.Level(level);
        using var _ = w.Enter();
        host.RunSeconds(1);
        var lm = LevelManager.instance!;
        lm.GrannyWon();
        // The end menu opens five seconds after the win, so this wait ends just after it.
        host.RunSeconds(5.2f);
        Assert.True(lm.endScreen!.ActiveInHierarchy);
        Assert.Equal(PillHunt.Game.Frontend.SPEndMenu.GrannyWonText, lm.endScreen.Find("ButtonHolder/Title")!.GetComponent<Engine.UI.Text>()!.Value);
        // The press goes to the button's place on screen instead of calling its handler, so the
        // layout and the pointer input are tested as well.
        var at = lm.endScreen.Find("ButtonHolder/" + button)!.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center;
        var input = w.Get<Engine.Input.InputState>();
        if (touch)
        {
            input.InjectPointer(0, at, true);
            // Press and release need steps between them, or both would fall into the same frame.
            host.Step(2);
            input.InjectPointer(0, at, false);
        }
        else
        {
            input.InjectMousePosition(at);
            // The mouse rests on the button for a step before the press.
            host.Step();
            input.InjectMouseButton(0, true);
            host.Step(2);
            input.InjectMouseButton(0, false);
        }
        host.Step(3);
        Assert.Equal(expected, w.Scenes.ActiveScene!.Name);
        // The chosen scene has to run at normal speed, whatever the end of the match did to time.
        Assert.Equal(1f, w.Time.TimeScale);
    }
}

/// <summary>The end of a match stops what the player could still do: the item manager with its pop-up, the camera.</summary>
public class MatchEndFreezeTests
{
    [Fact]
    public void Single_player_end_hides_the_pop_up_and_e_takes_nothing_the_item_managers_and_cameras_are_off()
    {
        var level = new SoloLevel();
        var ims = level.Ims;
        level.Orbit.Pitch = 25;
        level.Step(2);
        // The plate is placed by the camera's view, so the pitch is set and stepped before this
        // line; moving it earlier would use the old view.
        var plate = level.Spawn(ItemNames.Plate, ViewLine.Ahead(ims.cam!, level.Toddler.Transform.Position, 1.5f) + new Vector3(0, 0.05f, 0));
        // Waits up to 120 steps for the pop-up. It has to be showing before the win, or finding it
        // hidden afterwards would prove nothing.
        for (int i = 0; i < 120 && !ims.interactText!.ActiveSelf; i++) level.Step();
        Assert.True(ims.interactText!.ActiveSelf, "the pop-up never offered the plate");

        LevelManager lm;
        using (level.World.Enter()) lm = LevelManager.instance!;
        using (level.World.Enter()) lm.ToddlerWon();
        level.Step();
        // the clock stands still behind the end, and the end menu says who won
        string clock = lm.timerText!.Value;
        Assert.False(ims.interactText.ActiveSelf);
        Assert.All(new[] { level.Ims, level.GrannyIms }, m => Assert.False(m.Enabled));
        Assert.False(ims.cam!.GetComponent<Engine.Characters.OrbitCamera>()!.Enabled);
        // E on the plate now does nothing, and the pop-up stays away
        level.Hold(Engine.Input.Key.E, 0.3f);
        level.Host.RunSeconds(0.5f);
        // Neither held by the item manager nor attached to anything in the scene.
        Assert.Null(ims.equippedItem);
        Assert.Null(plate.Transform.Parent);
        Assert.False(ims.interactText.ActiveSelf);
        level.Host.RunSeconds(5f);
        Assert.True(lm.endScreen!.ActiveInHierarchy);
        Assert.Equal(PillHunt.Game.Frontend.SPEndMenu.PlayerWonText, lm.endScreen.Find("ButtonHolder/Title")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(clock, lm.timerText.Value);
    }

    /// <summary>
    /// Runs with either role on the host machine, so both Granny and the toddler are checked as
    /// host and as client.
    /// </summary>
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void Online_end_switches_off_each_machines_own_item_manager_and_camera(string hostRole)
    {
        var m = new PillHunt.Tests.Game.OnlineLevel(hostRole);
        var grannyWorld = m.WorldOf("granny");
        // each machine ends its own side of the match
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            using (w.Enter()) w.FindObjectOfType<LevelManager>()!.GrannyWon();
        m.RunSeconds(1);
        // Each player is looked up in the world of the machine that plays that role; the world's
        // name in the message tells which side failed.
        foreach (var (w, tag) in new[] { (grannyWorld, "Granny"), (m.WorldOf("toddler"), "Toddler") })
        {
            var own = PillHunt.Tests.Game.OnlineLevel.Ims(w, tag);
            Assert.False(own.Enabled, w.Name);
            Assert.False(own.cam!.GetComponent<Engine.Characters.OrbitCamera>()!.Enabled, w.Name);
            Assert.False(own.interactText!.ActiveSelf, w.Name);
        }
    }
}
