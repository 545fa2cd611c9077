/*
 * Checks how the UI routes mouse, touch and key input to widgets, on a headless world stepped
 * frame by frame. A test builds its widgets through the fixture, injects input state, steps so
 * that the state is routed, and then asserts; `Click` does the injecting and stepping itself, one
 * frame for the press and one for the release. The outcome is read from a `PointerJournal` on
 * plain images, from counters on a button's events, or from `Pressed` on a `HoldButton`.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.UI;

/// <summary>Writes every pointer event it gets.</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Kept in arrival order, so comparing the whole list checks the order of events and that no
    /// extra one came.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name} down");
    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name} up");
    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name} click");
}

public class PointerTests
{
    /// <summary>Two 400×200 boxes: A at canvas (200..600, 200..400), B overlapping its right half at (400..800, 200..400), drawn after A.</summary>
    private static (UiFixture F, Image A, Image B) TwoBoxes()
    {
        var f = new UiFixture();
        var (a, b) = f.Build(() =>
        {
            // B is built after A under the same root, which puts it on top where they share x
            // 400..600.
            var a = UIBuild.Image(f.Root, "A", UIPlace.At(UIPlace.BottomLeft, new Vector2(200, 200), new Vector2(400, 200)), Color.Red);
            var b = UIBuild.Image(f.Root, "B", UIPlace.At(UIPlace.BottomLeft, new Vector2(400, 200), new Vector2(400, 200)), Color.Blue);
            return (a, b);
        });
        foreach (var g in new[] { a, b })
        {
            var j = g.GameObject.AddComponent<PointerJournal>();
            j.Events.Clear();
        }
        return (f, a, b);
    }

    /// <summary>
    /// Joins the journals image by image, not by time: A's entries all come before B's, whichever
    /// was clicked first.
    /// </summary>
    private static List<string> Events(params Image[] images) =>
        images.SelectMany(i => i.GetComponent<PointerJournal>()!.Events).ToList();

    [Fact]
    public void The_topmost_widget_under_the_pointer_gets_it()
    {
        var (f, a, b) = TwoBoxes();
        f.Click(UiFixture.Px(500, 300)); // where both overlap
        f.Click(UiFixture.Px(250, 300)); // A only
        Assert.Equal(["A down", "A up", "A click"], a.GetComponent<PointerJournal>()!.Events);
        Assert.Equal(["B down", "B up", "B click"], b.GetComponent<PointerJournal>()!.Events);
    }

    [Fact]
    public void Hidden_disabled_and_see_through_widgets_do_not_catch_the_pointer()
    {
        // All three clicks land on the overlap. With B inactive, then with B not a raycast target,
        // A gets them; the third reaches neither, so A ends with two sets of three events, not
        // three.
        var (f, a, b) = TwoBoxes();
        b.GameObject.SetActive(false);
        f.Click(UiFixture.Px(500, 300));
        b.GameObject.SetActive(true);
        b.RaycastTarget = false;
        f.Click(UiFixture.Px(500, 300));
        b.RaycastTarget = true;
        b.GetComponent<PointerJournal>()!.Enabled = false;
        f.Click(UiFixture.Px(500, 300)); // B's image still blocks, but it has no handler: nobody gets it
        Assert.Equal(["A down", "A up", "A click", "A down", "A up", "A click"], Events(a, b));
    }

    [Fact]
    public void A_pointer_that_went_down_on_a_widget_comes_up_there_even_if_it_moved_away_and_does_not_click()
    {
        var (f, a, b) = TwoBoxes();
        f.MouseTo(UiFixture.Px(250, 300));
        // Injected in the same frame as the position, so the press lands on A. x = 700 is past A's
        // right edge at 600, so the release happens over B alone.
        f.Input.InjectMouseButton(0, true);
        f.Step();
        f.MouseTo(UiFixture.Px(700, 300)); // over B now
        f.Step();
        f.Input.InjectMouseButton(0, false);
        f.Step();
        Assert.Equal(["A down", "A up"], Events(a, b));
    }

    [Fact]
    public void A_child_without_a_handler_passes_the_press_to_its_parent()
    {
        var f = new UiFixture();
        // Centred on the 1920×1080 canvas, so its middle is canvas (960, 540), pixel (640, 360);
        // the icon covers that point.
        var button = f.Build(() => UIBuild.Button(f.Root, "Ok", "OK", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(300, 120))));
        var icon = f.Build(() => UIBuild.Image(button.GameObject, "Icon", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(60, 60)), Color.Black));
        int clicks = 0, downs = 0, ups = 0;
        button.OnClick += () => clicks++;
        button.PointerDown += _ => downs++;
        button.PointerUp += _ => ups++;
        f.Click(UiFixture.Px(960, 540)); // on the icon
        Assert.Equal((1, 1, 1), (clicks, downs, ups));
        Assert.NotNull(icon);
    }

    [Fact]
    public void Two_fingers_hold_two_touch_buttons_at_once_and_each_lets_go_on_its_own()
    {
        var f = new UiFixture();
        var (e, l) = f.Build(() =>
        {
            var joysti = UIBuild.Node(f.Root, "joysti", UIPlace.Fill);
            var eb = UIBuild.TouchButton<HoldButton>(joysti, "E_button", "E", UIPlace.At(UIPlace.BottomRight, new Vector2(-300, 100), new Vector2(160, 160)));
            var lb = UIBuild.TouchButton<HoldButton>(joysti, "L_button", "L", UIPlace.At(UIPlace.BottomRight, new Vector2(-100, 300), new Vector2(160, 160)));
            return (eb, lb);
        });
        var ePx = e.GetComponent<UIRect>()!;
        // No frame has run yet, so the layout is done by hand before the screen rectangles are
        // read.
        f.UI.Layout();
        var eAt = e.GetComponent<UIRect>()!.ScreenRect.Center;
        var lAt = l.GetComponent<UIRect>()!.ScreenRect.Center;
        f.Input.InjectPointer(0, eAt, true);
        f.Input.InjectPointer(1, lAt, true);
        f.Step();
        Assert.True(e.Pressed && l.Pressed);
        // The button is 160 canvas units wide, about 107 pixels, so 400 pixels from its centre is
        // well outside it.
        f.Input.InjectPointer(0, eAt + new Vector2(400, 0), true); // the finger slides off: still held
        f.Step();
        Assert.True(e.Pressed);
        f.Input.InjectPointer(0, eAt + new Vector2(400, 0), false);
        f.Step();
        Assert.False(e.Pressed);
        Assert.True(l.Pressed);
        Assert.Equal("Interact", e.Action);
        Assert.NotNull(ePx);
    }

    [Fact]
    public void A_touch_button_is_held_by_its_key_too_and_not_while_hidden()
    {
        var f = new UiFixture();
        var e = f.Build(() => UIBuild.TouchButton<HoldButton>(f.Root, "E_button", "E", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(100, 100))));
        f.Input.InjectKey(Key.E, true);
        f.Step();
        // `Pressed` also counts the key, while `PointerHeld` tells only of a pointer.
        Assert.True(e.Pressed);
        Assert.False(e.PointerHeld);
        e.GameObject.SetActive(false);
        // The key is still down and no step has run since hiding, so `Pressed` must turn false at
        // once.
        Assert.False(e.Pressed);
    }

    [Fact]
    public void Hiding_a_held_button_lets_it_go()
    {
        var f = new UiFixture();
        var e = f.Build(() => UIBuild.TouchButton<HoldButton>(f.Root, "R_button", "R", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(100, 100))));
        f.Input.InjectPointer(0, new Vector2(640, 360), true);
        f.Step();
        Assert.True(e.Pressed);
        e.GameObject.SetActive(false);
        // This frame passes with the button hidden and the finger still down. Showing it again
        // must not resume the hold without a new press.
        f.Step();
        e.GameObject.SetActive(true);
        Assert.False(e.Pressed);
        f.Input.InjectPointer(0, new Vector2(640, 360), false);
        f.Step();
        Assert.False(e.Pressed);
    }

    /// <summary>
    /// The exception is logged as an error, which `DisposeWorldsAttribute` would turn into a test
    /// failure if "boom" were not declared here.
    /// </summary>
    [Fact]
    [ExpectsError("boom")]
    public void A_handler_that_throws_is_logged_and_routing_goes_on()
    {
        var f = new UiFixture();
        var b = f.Build(() => UIBuild.Button(f.Root, "Bad", "x", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(300, 120))));
        int ups = 0;
        b.PointerDown += _ => throw new InvalidOperationException("boom");
        b.PointerUp += _ => ups++;
        f.Click(UiFixture.Px(960, 540));
        // The press threw in the first frame of the click; the release in the second must still
        // arrive.
        Assert.Equal(1, ups);
        Assert.True(f.World.Log.Contains("boom"));
    }
}
