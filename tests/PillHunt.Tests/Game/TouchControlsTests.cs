/*
 * Runs a small headless world through scripted fingers, keys and mouse clicks, and checks what the
 * on-screen controls make of them. Screen builds the world, its host and an empty canvas, and
 * Button puts one centred button on that canvas. From there a test injects input into the world's
 * InputState and steps the host, because injected input shows its effect only in the frames that
 * follow. Tests that need more parts build them inside w.Enter() and then read the state of the
 * components directly.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Tests.Game;

public class TouchControlsTests
{
    /// <summary>
    /// Buttons made with UIPlace.Center and no offset lie under this point, so a pointer put here
    /// lands on them, while one at (20, 20) is well outside.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(640, 360);

    /// <summary>
    /// The world is entered only while the canvas is built. A test that creates further objects has
    /// to enter it again, as Button does.
    /// </summary>
    private static (World, HeadlessHost, GameObject Canvas) Screen()
    {
        var w = new World("touch");
        GameActions.Register(w);
        var host = new HeadlessHost(w);
        Canvas c;
        using (w.Enter()) c = UIBuild.ScreenCanvas(w, "LevelCanvas");
        return (w, host, c.GameObject);
    }

    private static T Button<T>(GameObject canvas, string name) where T : HoldButton, new()
    {
        using var _ = canvas.World.Enter();
        return UIBuild.TouchButton<T>(canvas, name, name, UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(200, 200)));
    }

    [Fact]
    public void A_touch_button_is_held_from_pointer_down_to_pointer_up_even_after_sliding_off()
    {
        var (w, host, canvas) = Screen();
        var e = Button<FixedButton>(canvas, "E_button");
        var input = w.Get<InputState>();
        host.Step();
        input.InjectPointer(0, ScreenCentre, true);
        host.Step(3);
        Assert.True(e.Pressed);
        // Pointer 0 is still down, only moved off the button, so this is a slide and not a
        // release. The press belongs to the finger and not to its position, and ends only when the
        // same pointer goes up.
        input.InjectPointer(0, new Vector2(20, 20), true);
        host.Step(2);
        Assert.True(e.Pressed);
        input.InjectPointer(0, new Vector2(20, 20), false);
        host.Step();
        Assert.False(e.Pressed);
    }

    [Fact]
    public void The_bound_key_holds_the_same_button()
    {
        var (w, host, canvas) = Screen();
        var e = Button<FixedButton>(canvas, "E_button");
        var input = w.Get<InputState>();
        // No pointer is involved here: the key alone has to set and clear Pressed on the button
        // component.
        input.InjectKey(Key.E, true);
        host.Step(2);
        Assert.True(e.Pressed);
        input.InjectKey(Key.E, false);
        host.Step();
        Assert.False(e.Pressed);
    }

    [Fact]
    public void The_pause_button_lets_go_after_half_a_second_though_the_finger_stays_down()
    {
        var (w, host, canvas) = Screen();
        var pause = Button<FixedButtonpause>(canvas, "pause");
        var input = w.Get<InputState>();
        host.Step();
        input.InjectPointer(0, ScreenCentre, true);
        host.Step();
        Assert.True(pause.Pressed);
        // One frame plus 0.4 s is still short of the half second; the further 0.15 s takes the
        // total past 0.55 s, by which time the button must have let go under an unmoved finger.
        host.RunSeconds(0.4f);
        Assert.True(pause.Pressed);
        host.RunSeconds(0.15f);
        Assert.False(pause.Pressed);
        // Lifting the finger after the button has already let go must not bring the press back.
        input.InjectPointer(0, ScreenCentre, false);
        host.Step();
        Assert.False(pause.Pressed);

        // the Escape key counts as a press too
        input.InjectKey(Key.Escape, true);
        host.Step();
        Assert.True(pause.Pressed);
        // Escape is not released, so the press can only end here through the time limit.
        host.RunSeconds(0.6f);
        Assert.False(pause.Pressed);
    }

    [Fact]
    public void The_buttons_are_drawn_for_a_finger_or_the_stored_setting_and_not_for_keys_and_mouse()
    {
        var (w, host, canvas) = Screen();
        GameObject joysti;
        FixedButton e;
        using (w.Enter())
        {
            var playerCanvas = new GameObject("Canvas", w);
            joysti = UIBuild.Node(canvas, "joysti", UIPlace.Fill);
            e = UIBuild.TouchButton<FixedButton>(joysti, "E_button", "E", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(200, 200)));
            var check = new GameObject("check", w).AddComponent<joystickcheck>();
            check.canva = playerCanvas;
            check.joysti = joysti;
        }
        var input = w.Get<InputState>();
        // Inactive children are included, so the answer rests on Graphic.Enabled alone. All would
        // also be true for a button without graphics, but the first Assert.False below rules that
        // out.
        bool Drawn() => e.GameObject.GetComponentsInChildren<Graphic>(true).All(g => g.Enabled);
        host.Step(2);
        Assert.False(Drawn());
        // a click where the hidden button is does not press it
        input.InjectMousePosition(ScreenCentre);
        input.InjectMouseButton(0, true);
        host.Step(2);
        Assert.False(e.Pressed);
        input.InjectMouseButton(0, false);
        host.Step();

        // The finger lands away from the button: a touch elsewhere on the screen is enough to
        // bring the controls up.
        input.InjectPointer(0, new Vector2(100, 600), true);
        host.Step(2);
        Assert.True(Drawn());
        input.InjectPointer(0, new Vector2(100, 600), false);
        host.Step();
        // A key pressed after the touch hides them again, so the latest kind of input decides
        // while the setting is not "on".
        input.InjectKey(Key.W, true);
        host.Step(2);
        Assert.False(Drawn());
        Assert.True(w.Find("LevelCanvas/joysti/E_button") is not null, "hidden, the button is still where the game finds it");

        // W has not been released, so the stored setting has to win over the keyboard.
        w.Settings.SetString(joystickcheck.TouchControlsSetting, "on");
        host.Step();
        Assert.True(Drawn());
    }

    [Fact]
    public void Hiding_the_canvas_hides_the_controls_in_the_next_frame()
    {
        var (w, host, canvas) = Screen();
        GameObject playerCanvas, joysti;
        using (w.Enter())
        {
            playerCanvas = new GameObject("Canvas", w);
            joysti = new GameObject("joysti", canvas);
            var check = new GameObject("check", w).AddComponent<joystickcheck>();
            check.canva = playerCanvas;
            check.joysti = joysti;
        }
        host.Step();
        Assert.True(joysti.ActiveSelf);
        // The test never touches joysti itself; it is joystickcheck that copies the active state
        // of canva to it, and the step gives it the frame to do so.
        playerCanvas.SetActive(false);
        host.Step();
        Assert.False(joysti.ActiveSelf);
        playerCanvas.SetActive(true);
        host.Step();
        Assert.True(joysti.ActiveSelf);
    }

    [Fact]
    public void Joystick_and_drag_field_feed_the_character_and_the_orbit_camera()
    {
        var (w, host, canvas) = Screen();
        Joystick stick;
        TouchField field;
        ThirdPersonUserControl control;
        OrbitCamera orbit;
        using (w.Enter())
        {
            stick = UIBuild.Joystick(canvas, "Joystick", UIPlace.At(UIPlace.BottomLeft, new Vector2(300, 300), new Vector2(300, 300)));
            field = UIBuild.TouchField(canvas, "TouchField", UIPlace.At(UIPlace.Right, new Vector2(-400, 0), new Vector2(600, 600)));
            var player = new GameObject("Player", w);
            control = player.AddComponent<ThirdPersonUserControl>();
            player.AddComponent<ThridPersonInput>().LeftJoystick = stick;
            var cam = new GameObject("3rdPersonCamera", player);
            orbit = cam.AddComponent<OrbitCamera>();
            orbit.DetachOnStart = false;
            cam.AddComponent<CameraInput>().TouchField = field;
        }
        var input = w.Get<InputState>();
        host.Step();
        // Nothing touches the stick: the key alone must raise v above 0.5 within half a second,
        // and it stays down during the drag that follows.
        input.InjectKey(Key.W, true);
        host.RunSeconds(0.5f);
        Assert.True(control.v > 0.5f, $"v = {control.v}");

        // drag on the right half of the screen
        var start = new Vector2(1280 - 267, 360);
        input.InjectPointer(1, start, true);
        host.Step();
        float seen = 0;
        for (int i = 1; i <= 5; i++)
        {
            input.InjectPointer(1, start + new Vector2(10 * i, 0), true);
            host.Step();
            // The largest value over the five moves of 10 pixels is kept, so one frame of positive
            // input is enough. A drag that gave only negative input would leave seen at 0 and
            // fail.
            seen = MathF.Max(seen, orbit.HorizontalInput);
        }
        Assert.True(seen > 0, "a drag to the right turns the camera");
        input.InjectPointer(1, start, false);
        host.Step(2);
        // After the finger lifts the input must be exactly 0, or the camera would go on turning by
        // itself.
        Assert.Equal(0, orbit.HorizontalInput);
    }
}
