/*
 * Checks the on-screen joystick and the drag field through a UiFixture: a widget is built,
 * pointers, keys or mouse movement are injected, and the widget's values are read after a step.
 * Pointers are given in pixels, widgets in canvas units, with 1.5 units to a pixel. The press
 * decides which widget owns a finger, so drags press first and move in a later step.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Tests.UI;

namespace PillHunt.Tests.Input;

public class TouchWidgetTests
{
    /// <summary>A 300-unit stick (radius 100 pixels at 1280×720) centred at canvas (300, 300) = pixel (200, 200).</summary>
    private static (UiFixture F, Joystick J) Stick()
    {
        var f = new UiFixture();
        var j = f.Build(() => UIBuild.Joystick(f.Root, "Joystick", UIPlace.At(UIPlace.BottomLeft, new Vector2(150, 150), new Vector2(300, 300))));
        // The dead zone is a share of the radius: 0.2 of 100 pixels ignores the first 20.
        j.DeadZone = 0.2f;
        return (f, j);
    }

    private static readonly Vector2 StickCentre = new(200, 200);

    /// <summary>
    /// The dead zone cuts the length of the pull, not each axis: the diagonal row is 100 pixels
    /// long, so it reads full strength with 0.7071 on each axis, where a cut per axis would give
    /// (0.7071 - 0.2) / 0.8 = 0.634.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0)]        // inside the dead zone
    [InlineData(0, -19, 0, 0)]
    [InlineData(100, 0, 1, 0)]       // full pull right
    [InlineData(60, 0, 0.5f, 0)]     // (0.6 - 0.2) / 0.8
    [InlineData(0, 95, 0, 0.9375f)]  // (0.95 - 0.2) / 0.8
    [InlineData(-70.71f, -70.71f, -0.7071f, -0.7071f)]
    public void Joystick_has_a_dead_zone_and_reads_minus_one_to_one(float dx, float dy, float h, float v)
    {
        var (f, j) = Stick();
        f.Input.InjectPointer(0, StickCentre + new Vector2(dx, dy), true);
        f.Step();
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
    }

    [Fact]
    public void Joystick_follows_its_finger_anywhere_and_returns_to_centre_when_lifted()
    {
        var (f, j) = Stick();
        f.Input.InjectPointer(2, StickCentre, true);
        f.Step();
        f.Input.InjectPointer(2, StickCentre + new Vector2(900, 0), true); // far off the stick
        f.Step();
        Assert.Equal(1, j.Horizontal, 3);
        // Knob shown at the rim.
        Assert.Equal(150, j.Handle!.AnchoredPosition.X, 2);
        f.Input.InjectPointer(2, StickCentre + new Vector2(900, 0), false);
        f.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsHeld);
    }

    [Fact]
    public void Joystick_reads_the_keyboard_axes_while_no_finger_holds_it()
    {
        var (f, j) = Stick();
        f.Input.InjectKey(Key.W, true);
        f.Input.InjectKey(Key.D, true);
        // One second is enough for both smoothed axes to reach 1; the pair is then cut to length
        // 1, giving 0.7071 each.
        f.Host.RunSeconds(1);
        Assert.Equal(0.7071f, j.Horizontal, 3);
        Assert.Equal(0.7071f, j.Vertical, 3);
        // A finger wins over the keys.
        f.Input.InjectPointer(0, StickCentre + new Vector2(-100, 0), true);
        f.Step();
        Assert.Equal(new Vector2(-1, 0), j.Direction);
        // W and D are still down, so without this the lifted finger would leave the stick at the
        // keys' 0.7071.
        j.UseKeyboardAxes = false;
        f.Input.InjectPointer(0, StickCentre, false);
        f.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void Touch_field_reports_the_drag_of_this_frame_in_canvas_units()
    {
        var f = new UiFixture();
        var field = f.Build(() => UIBuild.TouchField(f.Root, "TouchField", UIPlace.Stretch(left: 960)));
        f.Input.InjectPointer(0, new Vector2(900, 300), true);
        f.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
        f.Input.InjectPointer(0, new Vector2(920, 290), true);
        f.Step();
        Assert.Equal(20 / UiFixture.Scale, field.TouchDist.X, 2);
        Assert.Equal(-10 / UiFixture.Scale, field.TouchDist.Y, 2);
        // A step with no movement reads zero, so the value is not a running total.
        f.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);

        // A drag that started elsewhere is not the field's.
        f.Input.InjectPointer(0, new Vector2(920, 290), false);
        // The field begins at 960 units, pixel 640, so x 100 presses outside it and x 900 later
        // moves onto it.
        f.Input.InjectPointer(1, new Vector2(100, 300), true);
        f.Step(2);
        f.Input.InjectPointer(1, new Vector2(900, 300), true);
        f.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }

    [Fact]
    public void The_locked_mouse_is_not_a_drag_on_the_touch_field()
    {
        // mouse look reads the mouse itself, in degrees per pixel; counting it here too would turn the camera twice
        var f = new UiFixture();
        // Filling the whole canvas rules out position as the reason for the zero.
        var field = f.Build(() => UIBuild.TouchField(f.Root, "TouchField", UIPlace.Fill));
        f.World.Application.CursorLocked = true;
        f.Input.InjectMouseDelta(new Vector2(8, -4));
        f.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }
}
