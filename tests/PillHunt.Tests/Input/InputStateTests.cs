/*
 * Checks how injected keys, mouse, axes and pointers become per-frame input, and how named actions
 * are read from that input. The usual path is to inject into a world's InputState, step the
 * HeadlessHost, then read the result; the order matters, since edges such as down and up belong to
 * a single step. The binding tests add the same world's InputBindings, whose actions must be
 * registered before they are looked up, and Settings, which carry changed bindings from one world
 * to the next.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Tests.UI;
using EInput = PillHunt.Engine.Input.Input;

namespace PillHunt.Tests.Input;

public class InputStateTests
{
    /// <summary>Records what game code would read in its Update, frame by frame.</summary>
    private sealed class KeyProbe : Component
    {
        /// <summary>
        /// One entry is added for each Update, so comparing the whole list also checks how many
        /// frames ran.
        /// </summary>
        public readonly List<(bool Down, bool Held, bool Up)> Seen = new();
        protected override void Update() => Seen.Add((EInput.GetKeyDown(Key.E), EInput.GetKey(Key.E), EInput.GetKeyUp(Key.E)));
    }

    private static (World W, HeadlessHost H, InputState I) Make()
    {
        var w = new World("input", 1);
        return (w, new HeadlessHost(w), w.Get<InputState>());
    }

    [Fact]
    public void Key_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        var (w, h, input) = Make();
        KeyProbe probe;
        using (w.Enter()) probe = new GameObject("p", w).AddComponent<KeyProbe>();
        // An idle frame gives the leading all-false entry: one idle, three held and two released
        // frames make the six expected.
        h.Step();
        input.InjectKey(Key.E, true);
        h.Step(3);
        input.InjectKey(Key.E, false);
        h.Step(2);
        Assert.Equal(
            [(false, false, false), (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)],
            probe.Seen);
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost()
    {
        var (w, h, input) = Make();
        KeyProbe probe;
        using (w.Enter()) probe = new GameObject("p", w).AddComponent<KeyProbe>();
        // Press and release both arrive before the step, when the key is already up again. The
        // first frame must still report down and held, so the release is put off to the second.
        input.InjectKey(Key.E, true);
        input.InjectKey(Key.E, false);
        h.Step(3);
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], probe.Seen);
    }

    [Fact]
    public void A_program_holds_keys_and_buttons_beside_a_device_that_reports_them_up_every_frame()
    {
        var (w, h, input) = Make();
        KeyProbe probe;
        using (w.Enter()) probe = new GameObject("p", w).AddComponent<KeyProbe>();
        var mouse = new List<(bool Down, bool Held, bool Up)>();
        // Runs one frame with two sources for the same key: InjectKey is the device's report,
        // HoldKey the program's.
        void Frame(bool program, bool device)
        {
            // the window's keyboard and mouse are read first every frame, then the program's hands
            input.InjectKey(Key.E, device);
            input.InjectMouseButton(0, false);
            // The hold has to outlast the device's report of up made just before; the key counts
            // as down while either source holds it.
            input.HoldKey(Key.E, program);
            input.HoldMouseButton(0, program);
            h.Step();
            mouse.Add((input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0)));
        }
        Frame(true, false);
        Frame(true, false);
        Frame(true, true); // the player presses the key too: still one press
        Frame(true, false);
        Frame(false, false);
        // The program has let go, so the device alone makes a fresh press of the key; the mouse
        // gets none, hence its last two all-false entries.
        Frame(false, true);
        Frame(false, false);
        Assert.Equal(
            [(true, true, false), (false, true, false), (false, true, false), (false, true, false), (false, false, true),
             (true, true, false), (false, false, true)],
            probe.Seen);
        Assert.Equal(
            [(true, true, false), (false, true, false), (false, true, false), (false, true, false), (false, false, true),
             (false, false, false), (false, false, false)],
            mouse);
    }

    [Fact]
    public void Horizontal_axis_is_raw_at_once_smoothed_over_a_third_of_a_second_and_snaps_when_reversed()
    {
        var (_, h, input) = Make();
        input.InjectKey(Key.D, true);
        h.Step();
        Assert.Equal(1, input.GetAxisRaw("Horizontal"));
        // Smoothing gains 0.05 a step, so 20 steps reach 1; over a third of a second that is 60
        // steps a second.
        Assert.Equal(0.05f, input.GetAxis("Horizontal"), 4);
        h.Step(19);
        Assert.Equal(1, input.GetAxis("Horizontal"), 4);

        input.InjectKey(Key.D, false);
        input.InjectKey(Key.LeftArrow, true);
        // From 1, a plain approach to -1 would read 0.95 here. The value drops to zero on reversal
        // and then takes its first step, giving -0.05.
        h.Step();
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.05f, input.GetAxis("Horizontal"), 4);

        // Opposite keys cancel; W and the up arrow make one "Vertical".
        input.InjectKey(Key.D, true);
        input.InjectKey(Key.W, true);
        // Two keys for the same direction count once, so "Vertical" stays at 1 and not 2. On the
        // other axis LeftArrow is still down, and D joins it for 1 - 1 = 0.
        input.InjectKey(Key.UpArrow, true);
        h.Step();
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        Assert.Equal(1, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Injected_axis_adds_to_keys_and_unknown_axes_are_logged_once()
    {
        var (w, h, input) = Make();
        input.InjectAxis("Vertical", -0.5f);
        h.Step();
        Assert.Equal(-0.5f, input.GetAxisRaw("Vertical"));
        // An unknown axis reads as 0 and does not throw. It is read twice so that the count of 1
        // below shows the second read adds no log line.
        Assert.Equal(0, input.GetAxisRaw("Jump"));
        Assert.Equal(0, input.GetAxisRaw("Jump"));
        Assert.Equal(1, w.Log.Count("Input axis 'Jump' is not set up"));
    }

    [Fact]
    public void Mouse_reports_position_movement_wheel_and_buttons_with_the_origin_bottom_left()
    {
        var (_, h, input) = Make();
        input.InjectMousePosition(new Vector2(100, 50));
        h.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta); // the first position is not a movement
        input.InjectMousePosition(new Vector2(130, 40));
        input.InjectMouseWheel(2);
        input.InjectMouseButton(1, true);
        h.Step();
        Assert.Equal(new Vector2(130, 40), input.MousePosition);
        // The movement is the new position less the old: 130 - 100 = 30 and 40 - 50 = -10,
        // negative because y grows upwards.
        Assert.Equal(new Vector2(30, -10), input.MouseDelta);
        Assert.Equal(2, input.MouseWheel);
        Assert.True(input.GetMouseButtonDown(1) && input.GetMouseButton(1));
        // The axis is the movement scaled by 0.1: 30 pixels give 3.
        Assert.Equal(3f, input.GetAxisRaw("Mouse X"), 4);

        // A locked pointer does not move; its movement is injected as a delta.
        input.InjectMouseDelta(new Vector2(5, 5));
        h.Step();
        Assert.Equal(new Vector2(5, 5), input.MouseDelta);
        Assert.Equal(0, input.MouseWheel);
        Assert.False(input.GetMouseButtonDown(1));
    }

    [Fact]
    public void Touches_begin_move_stand_end_and_disappear()
    {
        var (_, h, input) = Make();
        input.InjectPointer(0, new Vector2(10, 10), true);
        input.InjectPointer(3, new Vector2(500, 10), true);
        h.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], input.Touches.Select(t => t.Phase));
        input.InjectPointer(0, new Vector2(20, 15), true);
        h.Step();
        Assert.Equal(new Touch(0, new Vector2(20, 15), new Vector2(10, 5), TouchPhase.Moved), input.Touches[0]);
        // Finger 3 got no new report this frame; it stays in the list as stationary instead of
        // dropping out.
        Assert.Equal(TouchPhase.Stationary, input.Touches[1].Phase);
        input.InjectPointer(0, new Vector2(20, 15), false);
        h.Step();
        Assert.Equal(TouchPhase.Ended, input.Touches[0].Phase);
        h.Step();
        Assert.Equal([3], input.Touches.Select(t => t.FingerId));
    }

    [Fact]
    public void A_text_field_with_the_keyboard_hides_keys_from_the_game_but_not_from_itself()
    {
        var (_, h, input) = Make();
        input.KeyboardCaptured = true;
        input.InjectKey(Key.E, true);
        input.InjectKey(Key.D, true);
        h.Step();
        Assert.False(input.GetKey(Key.E));
        Assert.True(input.GetKeyRaw(Key.E));
        // D would give 1 here; the axis is cut off from captured keys too, so typing does not
        // steer.
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
    }
}

public class InputBindingTests
{
    /// <summary>A world with the game's actions bound, as the game sets one up.</summary>
    private static World Bound(World w)
    {
        // Registration also picks up stored bindings, so a world's settings must be filled before
        // this call.
        GameActions.Register(w);
        return w;
    }

    [Fact]
    public void The_platform_binds_nothing_until_the_game_registers_its_actions()
    {
        var w = new World("b");
        var b = w.Get<InputBindings>();
        Assert.Empty(b.Actions);
        Assert.Null(b.ActionForButton("E_button"));
        b.Register("Wave", "H,Mouse2", ActionMode.Held, "W_button");
        b.Register("Wave", "H,Mouse2", ActionMode.Held, "W_button"); // the same again: nothing changes
        Assert.Equal(["Wave"], b.Actions);
        Assert.Equal("Wave", b.ActionForButton("W_button"));
        // A key name that cannot be read and a touch button already taken by another action
        // (W_button belongs to Wave) both throw at registration.
        Assert.Throws<ArgumentException>(() => b.Register("Dance", "Banana"));
        Assert.Throws<ArgumentException>(() => b.Register("Dance", "J", ActionMode.Held, "W_button"));
    }

    [Theory]
    [InlineData("E_button", "Interact")]
    [InlineData("L_button", "Throw")]
    [InlineData("R_button", "Aim")]
    [InlineData("pause", "Pause")]
    [InlineData("joystick", null)]
    public void Touch_buttons_stand_for_actions(string button, string? action)
    {
        var w = Bound(new World("b"));
        Assert.Equal(action, w.Get<InputBindings>().ActionForButton(button));
    }

    [Fact]
    public void Default_keys_and_mouse_buttons_hold_their_actions()
    {
        var w = Bound(new World("b"));
        var h = new HeadlessHost(w);
        var input = w.Get<InputState>();
        var b = w.Get<InputBindings>();
        input.InjectKey(Key.E, true);
        input.InjectMouseButton(0, true);
        input.InjectMouseButton(1, true);
        input.InjectKey(Key.LeftShift, true);
        h.Step();
        Assert.True(b.IsHeld("Interact") && b.IsHeld("Throw") && b.IsHeld("Aim") && b.IsHeld("Sprint"));
        Assert.False(b.IsHeld("Jump") || b.IsHeld("NoSuchAction"));
        input.InjectKey(Key.E, false);
        h.Step();
        Assert.False(b.IsHeld("Interact"));
        Assert.True(b.WasReleased("Interact"));
    }

    [Fact]
    public void Pause_held_for_several_frames_counts_once()
    {
        var w = Bound(new World("b"));
        var h = new HeadlessHost(w);
        w.Get<InputState>().InjectKey(Key.Escape, true);
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            h.Step();
            // Escape stays down through all three steps, yet IsHeld is true only in the first, so
            // code that polls Pause every frame acts once per press.
            seen.Add(w.Get<InputBindings>().IsHeld("Pause"));
        }
        Assert.Equal([true, false, false], seen);
    }

    [Fact]
    public void Rebinding_is_stored_and_comes_back_in_the_next_run()
    {
        var log = new Log();
        var settings = Settings.InMemory(log);
        var w = Bound(new World("b", settings: settings));
        Assert.True(w.Get<InputBindings>().Rebind("Interact", new InputBinding(Key.Q), InputBinding.Mouse(2)));
        Assert.Equal("Q,Mouse2", settings.GetString("Binding.Interact"));

        // Only the settings pass to the second world, so its bindings can have come from nowhere
        // but the stored text.
        var next = Bound(new World("b2", settings: settings));
        var h = new HeadlessHost(next);
        next.Get<InputState>().InjectKey(Key.Q, true);
        h.Step();
        Assert.True(next.Get<InputBindings>().IsHeld("Interact"));
        Assert.Equal([new InputBinding(Key.Q), InputBinding.Mouse(2)], next.Get<InputBindings>().BindingsOf("Interact"));
    }

    /// <summary>
    /// One bad part spoils the whole text, as in E,Mouse7, and a bare number such as 42 is not
    /// taken as a key's numeric value.
    /// </summary>
    [Theory]
    [InlineData("Banana")]
    [InlineData("E,Mouse7")]
    [InlineData("")]
    [InlineData("42")]
    public void A_broken_stored_binding_is_logged_and_the_default_kept(string stored)
    {
        var log = new Log();
        var settings = Settings.InMemory(log);
        settings.SetString("Binding.Interact", stored);
        var w = Bound(new World("b", settings: settings, log: log));
        Assert.Equal([new InputBinding(Key.E)], w.Get<InputBindings>().BindingsOf("Interact"));
        // For E,Mouse7 the kept default looks the same as the text's valid half; the log line
        // shows that the stored text was refused.
        Assert.True(log.Contains("is not valid; using the default 'E'"));
    }

    [Fact]
    public void Rebinding_an_unknown_action_or_to_nothing_is_refused()
    {
        var w = Bound(new World("b"));
        var b = w.Get<InputBindings>();
        Assert.False(b.Rebind("Fly", new InputBinding(Key.G)));
        Assert.False(b.Rebind("Interact"));
        Assert.Equal([new InputBinding(Key.E)], b.BindingsOf("Interact"));
        // A refused change must leave the settings untouched, or it would come back in the next
        // run.
        Assert.False(w.Settings.HasKey("Binding.Interact"));
    }

    [Fact]
    public void A_mouse_press_on_a_widget_does_not_throw()
    {
        var f = new UiFixture();
        // The button covers 100 to 300 across and 100 to 200 up, so the point 150, 150 lies on it.
        f.Build(() => UIBuild.Button(f.Root, "Ok", "OK", UIPlace.At(UIPlace.BottomLeft, new Vector2(100, 100), new Vector2(200, 100))));
        var b = f.World.Get<InputBindings>();
        f.MouseTo(UiFixture.Px(150, 150));
        f.Input.InjectMouseButton(0, true);
        f.Step();
        Assert.False(b.IsHeld("Throw"));
        Assert.False(b.WasPressed("Throw"));
        f.Input.InjectMouseButton(0, false);
        f.Step();
        // The release has to be swallowed with its press, or code that throws on release would act
        // on a click meant for the button.
        Assert.False(b.WasReleased("Throw"));

        // The drag field is the view: pressing it still throws (and turns the camera).
        f.Build(() => UIBuild.TouchField(f.Root, "TouchField", UIPlace.Stretch(left: 960)));
        f.Input.InjectMouseButton(0, false);
        f.Step();
        f.MouseTo(UiFixture.Px(1500, 800));
        f.Input.InjectMouseButton(0, true);
        f.Step();
        Assert.True(b.IsHeld("Throw") && b.WasPressed("Throw"));
    }
}
