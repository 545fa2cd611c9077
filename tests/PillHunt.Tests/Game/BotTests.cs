/*
 * Lets the computer player play matches and judges it by what it brings about: its counters, its
 * log lines and the state of the world. In the hand-written loops a frame is bot.Apply, which puts
 * in its keys and mouse, followed by the step that plays on them; the order matters. Solo runs are
 * built from launch options with a fixed seed, so that they can be repeated and compared. Online
 * tests choose the hosting role, switch on the bot in the world of the character it plays, and
 * often check the other machine's copy as well. PlayUntil is the shared loop of the later online
 * tests.
 */
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>The computer player: it plays through the keys and the mouse, so what it manages is what the game let a
/// person's input do.</summary>
public class BotTests
{
    /// <summary>
    /// Leaves the whole run to GameBoot, which steps the world itself, and expects exit code 0. The
    /// finished world is handed back for the asserts.
    /// </summary>
    private static (World World, List<string> Lines) RunHeadless(params string[] args)
    {
        var o = LaunchOptions.Parse(["--headless", .. args]);
        // Settings held in memory start empty for each run, so nothing stored by an earlier one
        // can change the play.
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        Assert.Equal(0, GameBoot.RunHeadless(world, scene, o));
        // The prefix ends in a space, so a line that begins "Bot:" is not collected; the test for
        // the match's end searches the log itself.
        var lines = world.Log.Entries.Where(e => e.Message.StartsWith("Bot ", StringComparison.Ordinal)).Select(e => e.ToString()).ToList();
        return (world, lines);
    }

    /// <summary>A headless run of Level 1 with the bot, as the executable runs it, with Granny's own AI held still (in
    /// the hall) so that what varies is the bot's play alone.</summary>
    private static (World World, List<string> Lines) RunWithStillGranny(int seed, float seconds)
    {
        // The seed is written in the invariant culture, so the argument reads the same on any
        // machine.
        var o = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        var host = new HeadlessHost(world);
        GameBoot.LoadFirstScene(world, scene, o);
        PillHunt.Tests.Granny.StillGranny.Hold(world);
        var bot = world.Get<BotPlayer>();
        host.Step();
        // she stands in the hall (her own start is a corner his paths do not reach)
        PillHunt.Engine.Ragdoll.RagdollRig.Of(world.Get<SPGameManagerTables>().FindPlayerWithTag("Granny"))!
            .Teleport(new System.Numerics.Vector3(5.3f, 0, 4f), System.Numerics.Quaternion.Identity, true);
        // Unscaled time sets the length, so a change of the time scale cannot stretch or shorten
        // the run.
        while (world.Time.UnscaledTime < seconds)
        {
            bot.Apply();
            host.Step();
        }
        var lines = world.Log.Entries.Where(e => e.Message.StartsWith("Bot ", StringComparison.Ordinal)).Select(e => e.ToString()).ToList();
        return (world, lines);
    }

    /// <summary>Run apart from the rest of the suite: two runs in one process must see nothing of the worlds other
    /// tests build at the same time.</summary>
    [Collection(RealTimeCollection.Name)]
    public class SameSeed
    {
        [Fact]
        public void The_bot_toddler_picks_up_and_throws_at_granny_and_plays_the_same_for_the_same_seed()
        {
            var (world, lines) = RunWithStillGranny(1, 50);
            var bot = world.Get<BotPlayer>().Toddler;
            Assert.NotNull(bot);
            Assert.True(bot.PickUps >= 1 && bot.Throws >= 1, string.Join("\n", lines));
            Assert.True(world.Application.CursorLocked, "the mouse turns the camera only once the pointer is captured");
            // the throw reached her: the bot only had the keys and the mouse
            Assert.True(world.Get<SPGameManagerTables>().FindPlayerWithTag("Granny")!.GetComponent<PillHunt.Game.Bodies.SPHealthScript>()!.health < 100,
                string.Join("\n", lines));

            var (_, again) = RunWithStillGranny(1, 50);
            // The lines are compared as whole strings in order, so one more, one fewer or one out
            // of place fails.
            Assert.Equal(lines, again);
        }

        /// <summary>Two matches of one seed in one process, stepped a frame each in turn, with Granny's AI playing too:
        /// anything the two worlds shared (a class-level cache, a counter, a random source) would part them.</summary>
        [Fact]
        public void Two_matches_of_one_seed_stepped_in_turn_play_alike_to_the_last_bit()
        {
            // Both worlds are alive at once and take turns frame by frame; run one after the
            // other, they could hide state that leaks between them.
            var runs = new[] { Start(), Start() };
            var traces = new[] { new List<string>(), new List<string>() };
            for (int frame = 1; frame <= 60 * 30; frame++)
                for (int k = 0; k < 2; k++)
                {
                    var (world, host, bot) = runs[k];
                    bot.Apply();
                    host.Step();
                    if (frame % 30 != 0) continue;
                    var tables = world.Get<SPGameManagerTables>();
                    // Positions are written with the round-trip format R in the invariant culture,
                    // so equal strings mean equal floats, not merely equal rounded ones.
                    foreach (var tag in new[] { "Toddler", "Granny" })
                        if (tables.FindPlayerWithTag(tag) is { } p)
                            traces[k].Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {tag} {p.Transform.Position.X:R} {p.Transform.Position.Y:R} {p.Transform.Position.Z:R}"));
                }
            // 1800 frames sampled at every 30th give 60 samples of two players, 120 lines. A
            // player missing from any sample would lower the count, so two empty traces cannot
            // pass as alike.
            Assert.Equal(120, traces[0].Count);
            Assert.Equal(traces[0], traces[1]);
            Assert.Equal(BotLines(runs[0].World), BotLines(runs[1].World));

            // A static local function cannot capture the test's variables, so the two runs have no
            // local in common by way of this one.
            static (World World, HeadlessHost Host, BotPlayer Bot) Start()
            {
                var o = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", "3"]);
                var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
                world.Log.WriteToConsole = false;
                var host = new HeadlessHost(world);
                GameBoot.LoadFirstScene(world, scene, o);
                return (world, host, world.Get<BotPlayer>());
            }

            static List<string> BotLines(World w) =>
                w.Log.Entries.Where(e => e.Message.StartsWith("Bot ", StringComparison.Ordinal)).Select(e => e.ToString()).ToList();
        }
    }

    [Fact]
    public void A_headless_bot_run_ends_with_the_match_and_the_dump_shows_the_end_text()
    {
        // The random name keeps runs that go on at the same time from writing to one file. The
        // delete in the finally block also happens when an assert fails, and does not mind if no
        // file was written.
        var dump = Path.Combine(Path.GetTempPath(), $"pillhunt-bot-{Guid.NewGuid():N}.json");
        try
        {
            // Granny's side runs on a timetable here and wins at about 29 s, whatever the Toddler does
            var (world, _) = RunHeadless("--scene", "TaskDemo", "--bot", "--seed", "2", "--quit-after", "120", "--dump", dump);
            var bot = world.Get<BotPlayer>();
            Assert.True(bot.MatchOver);
            // The run may last 120 s, so an end before 60 s shows that the match's end stopped it
            // and not the time limit.
            Assert.InRange(world.Time.UnscaledTime, 10, 60);
            Assert.Contains(PillHunt.Content.Match.ModeRules.SinglePlayer.GrannyWonToddlerText, File.ReadAllText(dump));
            Assert.Contains(world.Log.Entries, e => e.Message.StartsWith("Bot: the match ended at", StringComparison.Ordinal));
        }
        finally { File.Delete(dump); }
    }

    [Fact]
    public void F2_hands_the_character_to_the_bot_and_back_and_the_level_says_so()
    {
        var level = new SoloLevel();
        var bot = level.World.Get<BotPlayer>();
        void Frame() { bot.Apply(); level.Step(); }
        // F2 is down for one frame and released before the next, so the toggle sees a single
        // press.
        level.Input.InjectKey(PillHunt.Engine.Input.Key.F2, true);
        Frame();
        level.Input.InjectKey(PillHunt.Engine.Input.Key.F2, false);
        // Half a second of frames gives the bot time to begin moving the character.
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(bot.Active);
        var banner = level.World.Find("GameManager/LevelCanvas/" + BotPlayer.BannerName);
        Assert.True(banner is { ActiveInHierarchy: true });
        // What the bot is doing in this very frame is not fixed, so walking, a pressed button or a
        // turning mouse will each do.
        Assert.True(level.Input.GetKey(PillHunt.Engine.Input.Key.W) || level.Input.GetMouseButton(0) || level.Input.MouseDelta != default,
            "the bot moves the character with the keys and the mouse");

        level.Input.InjectKey(PillHunt.Engine.Input.Key.F2, true);
        Frame();
        level.Input.InjectKey(PillHunt.Engine.Input.Key.F2, false);
        Frame();
        Frame();
        Assert.False(bot.Active);
        Assert.False(banner!.ActiveInHierarchy);
        // A key left down by the bot would go on moving the character after the person has taken
        // over, so each one is checked.
        foreach (var k in new[] { PillHunt.Engine.Input.Key.W, PillHunt.Engine.Input.Key.A, PillHunt.Engine.Input.Key.S, PillHunt.Engine.Input.Key.D, PillHunt.Engine.Input.Key.E })
            Assert.False(level.Input.GetKey(k), $"{k} is let go when the bot stops");
        Assert.False(level.Input.GetMouseButton(0));
    }

    [Fact]
    public void Online_the_bot_plays_the_toddler_on_his_machine_and_the_host_sees_his_pick_up()
    {
        // Granny's side hosts, so the Toddler's bot plays on the client and his pick-up has to
        // travel to the host.
        var match = new OnlineLevel(hostRole: "granny");
        var toddlerWorld = match.WorldOf("toddler");
        var bot = toddlerWorld.Get<BotPlayer>();
        bot.Active = true;
        bool picked = false;
        // At 60 frames a second this allows 40 s, and the loop ends as soon as he has something.
        for (int i = 0; i < 60 * 40 && !picked; i++)
        {
            bot.Apply();
            match.Step();
            // The pattern is also false while bot.Toddler is null, so the frames before the bot
            // has taken up his part need no check of their own.
            picked = bot.Toddler is { PickUps: > 0 };
        }
        Assert.True(picked, OnlineLevel.Log(toddlerWorld));
        // Each machine has its own objects, so the item is looked up on the host by name; the half
        // second after that lets the pick-up arrive there.
        string item = OnlineLevel.Ims(toddlerWorld, "Toddler").equippedItem!.Tr.GameObject.Name;
        match.RunSeconds(0.5f);
        var hostToddler = OnlineLevel.Ims(match.HostWorld, "Toddler");
        Assert.True(hostToddler.throwingHand is { } hand && OnlineLevel.Item(match.HostWorld, item)?.Transform.IsChildOf(hand) == true,
            $"the host's copy of {item} is not in the Toddler's hand");
    }

    [Fact]
    public void Online_the_bot_plays_granny_on_her_machine_takes_her_pills_and_starts_her_task()
    {
        var match = new OnlineLevel(hostRole: "toddler");
        var grannyWorld = match.WorldOf("granny");
        var bot = grannyWorld.Get<BotPlayer>();
        bot.Active = true;
        // Read anew at each call, because the current task manager may not exist yet; the pattern
        // in the loop takes null as not started.
        var tm = () => grannyWorld.Get<PillHunt.Game.Granny.TaskManagerInstances>().current;
        bool started = false;
        for (int i = 0; i < 60 * 60 && !started; i++)
        {
            bot.Apply();
            match.Step();
            started = tm() is { TaskInProgress: true };
        }
        Assert.NotNull(bot.Granny);
        Assert.True(started, $"no bottle taken; the bot went for {bot.Granny.Target?.GameObject.Name}\n{OnlineLevel.Log(grannyWorld)}");
    }

    [Fact]
    public void Online_the_bot_granny_left_alone_works_through_all_her_tasks_the_long_typing_too_and_wins()
    {
        var match = new OnlineLevel(hostRole: "toddler");
        var grannyWorld = match.WorldOf("granny");
        // the Toddler stands out in the garden, out of her way
        match.Place("Toddler", new System.Numerics.Vector3(27, 0, 14), System.Numerics.Vector3.UnitZ);
        var bot = grannyWorld.Get<BotPlayer>();
        bot.Active = true;
        var tm = () => grannyWorld.Get<PillHunt.Game.Granny.TaskManagerInstances>().current;
        float t = 0;
        // The loop allows 7 minutes while the last assert demands 6. A run of 6.5 minutes
        // therefore fails with its measured time, and one still unfinished at 7 fails with the
        // state of her tasks.
        while (t < 7 * 60 && tm() is not { AllTasksDone: true })
        {
            bot.Apply();
            match.Step();
            t += 1 / 60f;
        }
        Assert.True(tm() is { AllTasksDone: true }, $"at task {tm()?.CurrentTaskIndex} in progress {tm()?.TaskInProgress} items {string.Join(",", tm()?.GetCurrentTaskObject()?.spawnedTaskObjects.Select(o => o == null ? "null" : $"{o.Name}@{o.Transform.Position}:{o.ActiveInHierarchy}") ?? [])} after {t:0} s; she went for {bot.Granny?.Target?.GameObject.Name} at {bot.Granny?.Target?.Position}; granny at {PillHunt.Tests.Game.OnlineLevel.Ims(grannyWorld, "Granny").Transform.Position}\n{string.Join("\n", grannyWorld.Log.Entries.Where(e => e.Message.Contains("gave up") || e.Message.Contains("Bot")).TakeLast(25))}");
        Assert.True(t < 6 * 60, $"{t:0} s");
    }

    [Fact]
    public void Online_the_bot_toddler_on_the_host_throws_and_the_item_flies_off_on_both_machines()
    {
        var match = new OnlineLevel(hostRole: "toddler");
        var bot = match.HostWorld.Get<BotPlayer>();
        bot.Active = true;
        // "is not" also covers a null Toddler, so the loop keeps stepping until he exists and has
        // thrown, for 60 s at most.
        for (int i = 0; i < 60 * 60 && bot.Toddler is not { Throws: > 0 }; i++)
        {
            bot.Apply();
            match.Step();
        }
        Assert.True(bot.Toddler is { Throws: > 0, LastThrown: not null }, OnlineLevel.Log(match.HostWorld));
        string item = bot.Toddler.LastThrown!;
        // Half a second more with the bot still playing gives the throw time to reach the client
        // and the item time to leave the hand.
        for (int i = 0; i < 30; i++) { bot.Apply(); match.Step(); }
        foreach (var w in new[] { match.HostWorld, match.ClientWorld })
        {
            var hand = OnlineLevel.Ims(w, "Toddler").throwingHand!;
            Assert.False(OnlineLevel.Item(w, item)!.Transform.IsChildOf(hand), $"{item} is back in the hand on {w.Name}");
        }
    }

    /// <summary>Steps the pair with the bot at the keys until <paramref name="done"/>, the Toddler on his own machine
    /// turned to face Granny all the while (a face the spray can reach).</summary>
    private static bool PlayUntil(OnlineLevel m, BotPlayer bot, Func<bool> done, float seconds)
    {
        // He is turned in his own world, the one his machine plays, and Granny's position is read
        // from the copy there.
        var toddler = OnlineLevel.Ims(m.WorldOf("toddler"), "Toddler");
        var granny = OnlineLevel.Ims(m.WorldOf("toddler"), "Granny").Transform;
        for (int i = 0; i < seconds * 60; i++)
        {
            // Asked once before each frame and once more after the last, so something that comes
            // true in the final step still counts.
            if (done()) return true;
            var toHer = granny.Position - toddler.Transform.Position;
            // The height is dropped so that he turns about the upright axis and does not tilt
            // towards her.
            toHer.Y = 0;
            // He is left alone while he is off balance, when his body is not his to turn. A
            // distance under 0.1 (0.01 squared) is skipped too, as normalising a vector close to
            // zero gives no usable direction.
            if (toddler.puppet!.State == PillHunt.Engine.Ragdoll.BalanceState.Puppet && toHer.LengthSquared() > 0.01f)
                toddler.Transform.Rotation = MathEx.LookRotation(System.Numerics.Vector3.Normalize(toHer), MathEx.Up);
            bot.Apply();
            m.Step();
        }
        return done();
    }

    /// <summary>A loaded weapon beside her, the Toddler in sight and in its range: she fetches it with E, aims with the
    /// right button and fires with the left until it takes effect; a taser hit freezes her a moment.</summary>
    [Theory]
    [InlineData(PillHunt.Content.ItemNames.MaceSpray, 7f, "Maced")]
    [InlineData(PillHunt.Content.ItemNames.Taser, 12f, "Tased")]
    public void Online_the_bot_granny_takes_a_weapon_beside_her_and_uses_it_on_the_toddler_in_range(string weapon, float gap, string effect)
    {
        var m = new OnlineLevel(hostRole: "granny");
        var gw = m.WorldOf("granny");
        PillHunt.Tests.Fight.OnlineFightTests.Line(m, gap);
        var granny = OnlineLevel.Ims(gw, "Granny");
        var item = m.Spawn(weapon, PillHunt.Tests.Fight.OnlineFightTests.BesideHer(granny));
        var bot = gw.Get<BotPlayer>();
        bot.Active = true;
        var seen = new List<PillHunt.Game.Granny.AIState>();
        // Adds a state when it differs from the last one, so the list reads as a sequence of
        // changes. It returns false so that "Note() || condition" runs it each frame and still
        // leaves the answer to the condition.
        bool Note()
        {
            if (bot.Granny is { } g && (seen.Count == 0 || seen[^1] != g.State)) seen.Add(g.State);
            return false;
        }
        // The effect is read from the Toddler on his own machine, so the hit has to have arrived
        // there and not just been fired on hers.
        bool hit = PlayUntil(m, bot, () => Note() || OnlineLevel.Ims(m.WorldOf("toddler"), "Toddler").PM!.Fall!.StateName == effect, 30);
        var states = string.Join(" > ", seen);
        Assert.True(hit, $"never {effect} him; states {states}; in hand {granny.equippedItem?.Tr.GameObject.Name}\n{OnlineLevel.Log(gw)}");
        // her own machine sees the weapon's cool-down start the next frame she thinks
        Assert.True(PlayUntil(m, bot, () => Note() || bot.Granny is { Hits: >= 1 }, 1), states);
        // One weapon taken, and it is the one laid beside her: she neither fetched another nor
        // picked this one up twice.
        Assert.Equal(1, bot.Granny!.WeaponsTaken);
        Assert.Equal(item, bot.Granny.LastWeapon);
        Assert.Contains(PillHunt.Game.Granny.AIState.FINDWEAPON, seen);
        Assert.Contains(PillHunt.Game.Granny.AIState.SHOOT, seen);
        if (weapon == PillHunt.Content.ItemNames.Taser)
        {
            Assert.Equal(PillHunt.Game.Granny.AIState.FREEZEMOVEMENT, bot.Granny.State);
            double frozeAt = gw.Time.Time;
            PlayUntil(m, bot, () => bot.Granny.State != PillHunt.Game.Granny.AIState.FREEZEMOVEMENT, 3);
            // The tolerance of 0.1 s is six frames, room for the frames between the state change
            // and its being noticed at either end.
            Assert.Equal(PillHunt.Game.Granny.GrannyMind.TaserHitFreezeSeconds, gw.Time.Time - frozeAt, 0.1);
        }
        // every interruption ends back at her task
        Assert.True(PlayUntil(m, bot, () => bot.Granny.State == PillHunt.Game.Granny.AIState.PURSUETASK, 8), $"stuck in {bot.Granny.State}");
    }

    [Fact]
    public void Online_the_bot_granny_at_70_health_eats_food_she_passes()
    {
        var m = new OnlineLevel(hostRole: "granny");
        var gw = m.WorldOf("granny");
        PillHunt.Tests.Fight.OnlineFightTests.Line(m, 15f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        var health = granny.GetComponent<PillHunt.Game.Bodies.HealthScript>()!;
        // Set to exactly the threshold, so the test also fixes that the limit itself counts as
        // hungry.
        health.health = PillHunt.Game.Granny.GrannyDetectObjects.HungryAt;
        var at = PillHunt.Tests.Fight.OnlineFightTests.BesideHer(granny);
        m.Spawn(PillHunt.Content.ItemNames.Sandwich, at);
        var bot = gw.Get<BotPlayer>();
        bot.Active = true;
        bool ate = PlayUntil(m, bot, () => bot.Granny is { Meals: > 0 }, 20);
        Assert.True(ate, $"never ate; state {bot.Granny?.State}\n{OnlineLevel.Log(gw)}");
        // Ten frames let the meal take effect and the new health reach the Toddler's machine,
        // where it must match exactly.
        m.Step(10);
        Assert.True(health.health > PillHunt.Game.Granny.GrannyDetectObjects.HungryAt, $"health {health.health}");
        Assert.Equal(health.health, OnlineLevel.Ims(m.WorldOf("toddler"), "Granny").GetComponent<PillHunt.Game.Bodies.HealthScript>()!.health);
    }

    [Fact]
    public void Online_the_bot_granny_grabs_the_toddler_close_by_while_her_kick_cools_and_throws_him()
    {
        var m = new OnlineLevel(hostRole: "toddler");
        var gw = m.WorldOf("granny");
        PillHunt.Tests.Fight.OnlineFightTests.Line(m, 2f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        // With her kick cooling down, the grab is what is left to her at this short distance.
        granny.GetComponent<PillHunt.Game.Granny.GrannyKickingScript>()!.kickingCD = 6;
        // Taken from the copy of Granny on the Toddler's machine, so both the carrying and the
        // letting go must be seen there.
        var onHis = OnlineLevel.Ims(m.WorldOf("toddler"), "Granny").GetComponent<PillHunt.Game.Granny.GrabToddlerScript>()!;
        var bot = gw.Get<BotPlayer>();
        bot.Active = true;
        Assert.True(PlayUntil(m, bot, () => onHis.isHoldingToddler, 4), $"he was never carried on his machine\n{OnlineLevel.Log(gw)}");
        Assert.True(PlayUntil(m, bot, () => !onHis.isHoldingToddler, 3), "he was never thrown");
        // A count of one shows that she did not seize him again after the throw.
        Assert.Equal(1, bot.Granny!.Grabs);
    }
}
