/*
 * Runs Level 1 with the player cast as Granny and checks that body, camera, interface, keys and
 * end texts follow that role. Most tests start from AsGranny, enter the world it returns, let the
 * level run for a while and then read its state or feed InputState. Where the computer plays the
 * Toddler, the test itself calls the bot before every step. The seeded theory goes another way: it
 * boots from launch options and lets computer players fight the match to its end.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>Level 1 alone as Granny: the player's body, view, interface and end texts are hers.</summary>
public class SoloGrannyTests
{
    /// <summary>
    /// The role is chosen before LoadNow, so the level starts with Granny as the player's. The
    /// world is returned without being entered; callers enter it before they touch statics such as
    /// LevelManager.instance.
    /// </summary>
    private static (World World, HeadlessHost Host) AsGranny(int seed = 3)
    {
        var w = new World("solo-granny", seed);
        GameContent.Register(w);
        w.Get<SoloRole>().PlaysGranny = true;
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        w.Application.CursorLocked = true; // the player has clicked on the view once: the mouse steers the camera and his next click is his own
        return (w, host);
    }

    private static GameObject Player(World w, string tag) => w.Get<SPGameManagerTables>().FindPlayerWithTag(tag)!;

    [Fact]
    public void Granny_is_the_players_her_view_and_interface_are_shown_and_the_toddlers_are_not()
    {
        var (w, host) = AsGranny();
        using var _ = w.Enter();
        host.RunSeconds(7.5f);
        var granny = Player(w, "Granny");
        var toddler = Player(w, "Toddler");
        Assert.Same(granny, w.Get<MatchContext>().LocalPlayer);
        Assert.False(LevelManager.instance!.isToddler);
        Assert.False(w.Get<MatchContext>().Rules!.AIPlaysGranny);
        // With an AI component left on her, the computer and the player would both be steering the
        // same body.
        Assert.Null(granny.GetComponent<SPGrannyAI>());

        Assert.True(granny.Find("Canvas")!.ActiveInHierarchy);
        Assert.True(granny.Find("Canvas")!.GetComponent<Canvas>()!.Enabled);
        // his interface is up for the computer that plays him, but never drawn
        Assert.False(toddler.Find("Canvas")!.GetComponent<Canvas>() is { Enabled: true } c && c.GameObject.ActiveInHierarchy);
        // Each body has a camera of its own, reached through its control component, so both exist
        // at once and the enabled flags decide which one is drawn.
        static GameObject View(GameObject p) => p.GetComponent<Engine.Characters.ThirdPersonUserControl>()!.CameraTransform!.GameObject;
        Assert.True(View(granny).GetComponent<Camera>()!.Enabled);
        Assert.False(View(toddler).GetComponent<Camera>()!.Enabled);
        Assert.False(View(toddler).GetComponent<AudioListener>()!.Enabled);
        Assert.True(w.Find("GameManager/LevelCanvas/HealthBarHolder")!.ActiveInHierarchy);
        // her line, not the Toddler's hint of what she is up to
        Assert.Contains("medication", w.Find("GameManager/LevelCanvas/LevelUI/TaskInfo/MissionText")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_walking_keys_move_granny_and_leave_the_toddler_where_he_stands()
    {
        var (w, host) = AsGranny();
        using var _ = w.Enter();
        host.RunSeconds(5f);
        var granny = Player(w, "Granny");
        var toddler = Player(w, "Toddler");
        Vector3 g0 = granny.Transform.Position, t0 = toddler.Transform.Position;
        // Nothing here calls the bot's Apply, so W is the only order given. It must carry Granny
        // more than 0.8 m in 1.5 seconds, while the Toddler may shift by less than 0.3 m.
        w.Get<InputState>().HoldKey(Key.W, true);
        host.RunSeconds(1.5f);
        w.Get<InputState>().HoldKey(Key.W, false);
        Assert.True(Vector3.Distance(g0, granny.Transform.Position) > 0.8f, $"Granny went {Vector3.Distance(g0, granny.Transform.Position):0.00} m");
        Assert.True(Vector3.Distance(t0, toddler.Transform.Position) < 0.3f, $"the Toddler went {Vector3.Distance(t0, toddler.Transform.Position):0.00} m");
    }

    /// <summary>
    /// The expected texts are the online mode's Granny texts, although the level is played alone.
    /// </summary>
    public static TheoryData<bool, string> Ends => new()
    {
        { false, ModeRules.Online.GrannyWonGrannyText },
        { true, ModeRules.Online.ToddlerWonGrannyText },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Each_win_shows_grannys_own_end_text(bool toddlerWins, string text)
    {
        var (w, host) = AsGranny();
        using var _ = w.Enter();
        host.RunSeconds(1f);
        var level = LevelManager.instance!;
        // The win is declared directly, so the test covers the choice of text and not the
        // conditions that lead to a win.
        if (toddlerWins) level.ToddlerWon(); else level.GrannyWon();
        Assert.Equal(text, level.endScreenText!.Value);
    }

    [Fact]
    public void The_computer_plays_the_toddler_through_his_own_seat_and_throws_at_granny_while_the_keys_stay_hers()
    {
        var (w, host) = AsGranny(seed: 1);
        using var _ = w.Enter();
        var bot = w.Get<PillHunt.Game.Frontend.BotPlayer>();
        var input = w.Get<InputState>();
        host.Step();
        var health = Player(w, "Granny").GetComponent<PillHunt.Game.Bodies.SPHealthScript>()!;
        // the person's Granny stands in the hall (her start is a corner his paths do not reach)
        PillHunt.Engine.Ragdoll.RagdollRig.Of(health.GameObject)!.Teleport(new System.Numerics.Vector3(5.3f, 0, 4f), System.Numerics.Quaternion.Identity, true);
        // he takes the garage keys and a weapon from the big chest first, then comes for her
        for (int i = 0; i < 60 * 60 && health.health >= 100; i++)
        {
            // Apply comes before Step so that the bot's decision counts in that same step. The
            // loop stops at the first damage to Granny or after 60 * 60 = 3600 steps, and the
            // health check at the end tells the two apart.
            bot.Apply();
            host.Step();
        }
        // Opponent is the seat from which the computer plays the Toddler. Active stays false
        // because it would mean the bot is working the person's own keys.
        Assert.NotNull(bot.Opponent);
        Assert.False(bot.Active, "the person's keys are not the bot's");
        Assert.True(bot.Opponent.PickUps >= 1 && bot.Opponent.Throws >= 1, $"{bot.Opponent.PickUps} pick-ups, {bot.Opponent.Throws} throws\n" + string.Join("\n", w.Log.Entries.TakeLast(30)));
        // none of it went through the person's keyboard
        Assert.False(input.GetKey(Key.W) || input.GetKey(Key.E) || input.GetMouseButton(0));
        Assert.True(health.health < 100);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_match_of_the_two_computer_players_on_grannys_screen_ends_with_one_of_her_texts(int seed)
    {
        var o = PillHunt.Content.Boot.LaunchOptions.Parse(["--headless", "--scene", "Level1", "--role", "granny", "--bot", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quit-after", "900"]);
        var (w, scene) = PillHunt.Content.Boot.GameBoot.Prepare(o, Settings.InMemory(new Log()));
        w.Log.WriteToConsole = false;
        // A return of 0 does not show that anyone won, so MatchOver is checked separately below.
        Assert.Equal(0, PillHunt.Content.Boot.GameBoot.RunHeadless(w, scene, o));
        var bot = w.Get<PillHunt.Game.Frontend.BotPlayer>();
        Assert.True(bot.MatchOver, "no end within 900 s");
        // Who wins may differ from seed to seed, so either text will do as long as it is one
        // written for Granny.
        Assert.Contains(bot.EndText, new[] { ModeRules.Online.GrannyWonGrannyText, ModeRules.Online.ToddlerWonGrannyText });
        // the computer played both: Granny with her AI, the Toddler through the keys
        Assert.True(bot.Toddler is { Throws: > 0 } or { Punches: > 0 });
    }

    [Fact]
    public void At_her_keys_the_right_button_aims_her_spray_and_the_left_sprays_it()
    {
        var (w, host) = AsGranny();
        using var _ = w.Enter();
        host.RunSeconds(5f);
        var granny = Player(w, "Granny");
        var ims = granny.GetComponent<PillHunt.Game.Items.SPIMS>()!;
        var can = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.MaceSpray), granny.Transform.Position + new Vector3(0, 1, 0), Quaternion.Identity)!;
        host.RunSeconds(1.2f);
        // The can is handed over by name and role without pressing E, so this test does not depend
        // on where she is looking.
        ims.PickUpObject(can.Name, "Granny");
        host.RunSeconds(0.3f);
        var mace = can.GetComponent<PillHunt.Game.Objects.ShootableObject>()!;
        Assert.Same(mace, ims.equippedItem);
        var input = w.Get<InputState>();

        // Aiming alone must not spray: the animator flag goes up while the particle object stays
        // inactive.
        input.InjectMouseButton(1, true);
        host.RunSeconds(0.3f);
        Assert.True(ims.animator!.GetBool("IsShooting"), "R did not aim");
        Assert.False(mace.particle!.ActiveSelf);
        input.InjectMouseButton(0, true);
        host.RunSeconds(0.3f);
        Assert.True(mace.particle.ActiveSelf, "L did not spray");
        // Ammo only has to be below its maximum, as the exact amount depends on how long the
        // button was held.
        Assert.True(mace.ammo < mace.maxAmmo);
        // The left button is still down here, so the spray stopping shows that it needs the aim as
        // well as the trigger.
        input.InjectMouseButton(1, false);
        host.RunSeconds(0.1f);
        Assert.False(mace.particle.ActiveSelf);
        Assert.False(ims.animator.GetBool("IsShooting"));
        input.InjectMouseButton(0, false);
    }
}

