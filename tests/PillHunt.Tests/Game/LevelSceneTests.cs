/*
 * Loads the game's real level scenes into a headless world, lets simulated seconds pass and checks
 * what a player would find: the characters, the camera, the clock and the response to a key. Level
 * prepares the world in a fixed order: content is registered first because the scene is looked up
 * by name, then the host is made, then the scene is loaded. Each test runs the host before it
 * enters the world, and stays entered while it reads statics such as LevelManager.instance, which
 * answer for the entered world.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

public class LevelSceneTests
{
    private static (World, HeadlessHost) Level(string scene)
    {
        var w = new World("level", 4);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(scene)!);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        return (w, host);
    }

    [Fact]
    public void Single_player_level_one_puts_the_player_on_the_toddler_with_granny_in_the_house()
    {
        var (w, host) = Level(SceneNames.Level1);
        // Eight seconds outlast the opening fade, so the Canvas and health bar checked below are
        // on and the fade screen is off.
        host.RunSeconds(8);
        using var _ = w.Enter();
        var toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
        var granny = SPGameManager.FindPlayerWithTag("Granny")!;
        Assert.NotNull(toddler);
        Assert.NotNull(granny);
        // The camera leaves the character's hierarchy when it starts and follows it from outside.
        var orbit = Assert.Single(w.FindObjectsOfType<PillHunt.Engine.Characters.OrbitCamera>());
        Assert.Same(toddler.Transform, orbit.Target);
        Assert.Same(orbit.GetComponent<Camera>(), Camera.Main(w));
        Assert.True(toddler.Find("Canvas")!.ActiveSelf);
        var lm = LevelManager.instance!;
        // With both characters registered the clock gains a minute every four seconds, so 8 s
        // gives 11:02.
        Assert.Equal("11:02am", lm.timerText!.Value);
        Assert.False(lm.fadeScreen!.GameObject.ActiveSelf);
        Assert.True(w.Find("GameManager/LevelCanvas/HealthBarHolder")!.ActiveSelf);
        Assert.True(w.Find("GameManager/LevelCanvas/joysti/E_button")!.ActiveInHierarchy);

        // Walking forward with the keyboard, through the on-screen joystick, moves the Toddler.
        var start = toddler.Transform.Position;
        w.Get<InputState>().InjectKey(Key.W, true);
        host.RunSeconds(1.5f);
        var moved = toddler.Transform.Position - start;
        // Only X and Z count, so a drop or a settling of the body in height cannot pass for
        // walking.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.5f, $"moved {moved}");
        Assert.False(w.Log.Contains("Exception"), string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning)));
    }

    [Fact]
    public void The_online_level_waits_for_players_with_its_registry_manager_and_start_places()
    {
        var (w, host) = Level(SceneNames.OnlineLevel1);
        // Five seconds is longer than one clock minute (4 s), so a running clock would already
        // read 11:01.
        host.RunSeconds(5);
        using var _ = w.Enter();
        var gm = w.Find("GameManager")!;
        Assert.NotNull(gm.GetComponent<GameManager>());
        Assert.NotNull(gm.GetComponent<PillHunt.Engine.Networking.NetworkManager>());
        Assert.Equal(2, w.FindObjectsOfType<PillHunt.Engine.Networking.NetworkStartPosition>().Count);
        Assert.NotNull(LevelManager.instance);
        Assert.Equal("11:00am", LevelManager.instance!.timerText!.Value); // nobody has joined: the clock waits
    }
}
