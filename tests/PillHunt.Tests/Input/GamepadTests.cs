/*
 * Feeds a fake pad into InputState and steps a HeadlessHost so that bindings, walking axes, camera
 * and pause menu act on it. An injection is seen by the game only once the host has stepped, so
 * the checks come after a step. The first tests use a bare world holding just the registered
 * actions; the later ones run a SoloLevel with a toddler, a camera and the escape menu. Menu
 * widgets are reached with PadMenuTests.Reach, which presses the d-pad as a player would.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Input;

/// <summary>The gamepad as the game reads it, from a fake pad state: its buttons drive the actions, the left stick
/// walks, the right stick turns the camera, Start, B, the d-pad and A run the pause menu, prompts name its buttons.</summary>
public class GamepadTests
{
    /// <summary>
    /// Registers the actions but loads no scene, so axes and bindings are read without a level
    /// around them. Each call gives a new world, so no test sees another's input.
    /// </summary>
    private static (World, HeadlessHost) Bare()
    {
        var w = new World("pad");
        GameActions.Register(w);
        return (w, new HeadlessHost(w));
    }

    [Theory]
    [InlineData(0.1f, 0f)]      // a resting stick is never quite centred: nothing
    [InlineData(0.18f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.59f, 0.5f)]   // past the dead zone the travel is scaled back to 0..1
    public void The_left_stick_adds_to_the_walking_axes_past_its_dead_zone(float x, float expected)
    {
        var (w, host) = Bare();
        var input = w.Get<InputState>();
        input.InjectPadStick(PadStick.Left, new Vector2(x, 0));
        host.Step();
        // The rows fit a dead zone of 0.18 with the rest stretched to the full range: (0.59 -
        // 0.18) / (1 - 0.18) = 0.41 / 0.82 = 0.5, while 1 still gives 1. The comparison is to two
        // decimals.
        Assert.Equal(expected, input.GetAxis("Horizontal"), 2);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void Pad_buttons_drive_their_actions_a_tap_lasts_a_frame_and_the_last_device_is_known()
    {
        var (w, host) = Bare();
        var input = w.Get<InputState>();
        var b = w.Get<InputBindings>();
        foreach (var (action, pad) in new[] { ("Interact", PadButton.West), ("Jump", PadButton.South), ("Grab", PadButton.North), ("Cancel", PadButton.East),
                     ("Throw", PadButton.RightTrigger), ("Aim", PadButton.LeftTrigger), ("Sprint", PadButton.LeftShoulder), ("Pause", PadButton.Start) })
        {
            // Press and release both arrive before the one step, as in a tap shorter than a frame.
            // The tap must not be lost: the first step reads it as pressed and held, the second as
            // released and no longer held.
            input.InjectPadButton(pad, true);
            input.InjectPadButton(pad, false);
            host.Step();
            Assert.True(b.WasPressed(action), action);
            Assert.True(b.IsHeld(action), action);
            Assert.Equal(InputDevice.Gamepad, input.LastDevice);
            host.Step();
            Assert.True(b.WasReleased(action), action);
            Assert.False(b.IsHeld(action), action);
        }
        // The prompt follows the last device used. The loop ended on the pad, so Grab reads as Y;
        // one key press below turns the same prompt into F.
        Assert.Equal("Y", GameActions.ButtonName(w, "Grab"));
        input.InjectKey(Key.Q, true);
        host.Step();
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        Assert.Equal("F", GameActions.ButtonName(w, "Grab"));
    }

    [Fact]
    public void Pad_bindings_are_stored_like_the_keys_and_a_bad_stored_one_falls_back_to_the_default()
    {
        var (w, host) = Bare();
        Assert.True(w.Get<InputBindings>().RebindPad("Grab", PadButton.RightShoulder));
        Assert.Equal("RightShoulder", w.Settings.GetString("PadBinding.Grab"));

        // The second world shares the first one's settings, which stands for a restart of the
        // game. The bad value has to be stored before Register, because that is where stored
        // bindings are read.
        var w2 = new World("pad2", settings: w.Settings);
        w2.Settings.SetString("PadBinding.Jump", "Elbow");
        GameActions.Register(w2);
        var b2 = w2.Get<InputBindings>();
        Assert.Equal([PadButton.RightShoulder], b2.PadBindingsOf("Grab"));
        Assert.Equal([PadButton.South], b2.PadBindingsOf("Jump"));
        Assert.Contains(w2.Log.Entries, e => e.Message.Contains("Stored pad binding 'Elbow'"));
        w2.Dispose();
    }

    [Fact]
    public void In_a_level_the_left_stick_walks_the_right_stick_turns_the_camera_by_its_own_speed_and_inversion()
    {
        var l = new SoloLevel(settle: 8);
        var input = l.Input;
        var start = l.Toddler.Transform.Position;
        input.InjectPadStick(PadStick.Left, new Vector2(0, 1));
        l.Host.RunSeconds(1.5f);
        // An injected stick keeps its value until the next injection, so it is centred here to
        // stop the walk before the camera is tested.
        input.InjectPadStick(PadStick.Left, Vector2.Zero);
        Assert.True(Vector3.Distance(start, l.Toddler.Transform.Position) > 1f, "the stick did not walk him");

        var cameraInput = l.Ims.cam!.GetComponent<CameraInput>()!;
        input.InjectPadStick(PadStick.Right, new Vector2(1, 0));
        l.Step(2);
        // At full deflection the turn of one frame is the speed times the frame's duration, so the
        // camera turns at the same rate whatever the frame rate.
        Assert.Equal(CameraInput.DefaultPadSensitivity * l.World.Time.DeltaTime, cameraInput.LastTurn.X, 2);
        l.World.Settings.SetInt(CameraInput.PadInvertXKey, 1);
        l.World.Settings.SetInt(CameraInput.InvertXKey, 1); // the mouse's inversion is not the pad's
        l.Step();
        // With both inversions on, a camera that applied the mouse's to the pad as well would flip
        // the sign twice and turn to the right again. A negative turn shows that only the pad's
        // own counted.
        Assert.True(cameraInput.LastTurn.X < 0);
        input.InjectPadStick(PadStick.Right, Vector2.Zero);
    }

    [Fact]
    public void Start_opens_the_menu_the_d_pad_and_A_flip_the_toggles_left_and_right_move_the_pad_speed_B_closes_it()
    {
        var l = new SoloLevel(settle: 1);
        var input = l.Input;
        void Tap(PadButton b)
        {
            // Both events go in before two steps: the first frame sees the press, the second the
            // release, so the next tap starts from a button that is up.
            input.InjectPadButton(b, true);
            input.InjectPadButton(b, false);
            l.Step(2);
        }
        var menu = l.World.Find("GameManager/LevelCanvas/EscapeMenu")!.GetComponent<EscapeMenu>()!;
        Tap(PadButton.Start);
        Assert.True(menu.IsOpen);
        const string panel = "GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/";
        PadMenuTests.Reach(l.World, l.Host, panel + "ToggleX");
        Tap(PadButton.South);
        Assert.True(l.World.Find(panel + "ToggleX")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(1, l.World.Settings.GetInt("MouseX"));

        PadMenuTests.Reach(l.World, l.Host, panel + "SettingsColumn/PadInvertXToggle");
        Tap(PadButton.South);
        Assert.Equal(1, l.World.Settings.GetInt(CameraInput.PadInvertXKey));
        Assert.Equal(1, l.World.Settings.GetInt(CameraInput.InvertXKey)); // the mouse's own is apart

        PadMenuTests.Reach(l.World, l.Host, panel + "SettingsColumn/PadSpeedSlider");
        float before = l.World.Get<GameSettings>().PadSensitivity;
        Tap(PadButton.DpadRight);
        Tap(PadButton.DpadRight);
        // Right must move the slider's value and not the selection, so the slider has to be
        // selected still after two presses.
        Assert.Equal("PadSpeedSlider", l.World.FindObjectsOfType<KeyboardNavigation>().Single(n => n.HasInput).Selected!.Name);
        Assert.True(l.World.Get<GameSettings>().PadSensitivity > before);
        Tap(PadButton.East);
        Assert.False(menu.IsOpen);
    }
}
