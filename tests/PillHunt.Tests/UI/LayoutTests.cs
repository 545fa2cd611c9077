/*
 * Checks how UI rects are turned into screen pixels and in what order the UI system lists them for
 * drawing. Each test makes its own UiFixture, builds a few objects inside the fixture's world with
 * Build, then lets Layout, BuildDrawList or Step work out the rects before reading them. Places
 * and sizes are given in canvas units, results are read in pixels with y growing upward from the
 * bottom left. At the fixture's default 1280×720 window the canvas is 1920×1080 units, so expected
 * pixels are the canvas values times 2/3.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals of a pixel, because scales such as 2/3 leave float rounding in the
    /// results.
    /// </summary>
    private static void Near(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // Window, anchor and pivot of a 200×100 box placed at (40, 30) from its anchor, and where it lands in pixels.
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 40 * 2 / 3f, 30 * 2 / 3f)]                     // bottom left, scale 2/3
    [InlineData(1280, 720, 1f, 1f, 1280 - 160 * 2 / 3f, 720 - 70 * 2 / 3f)]       // top right: 1920-200+40, 1080-100+30
    [InlineData(1920, 1200, 1f, 1f, 1920 - 160, 1200 - 70)]                       // taller window: the canvas grows, the corner follows
    [InlineData(1200, 1200, 0.5f, 0.5f, 600 - 60 * 1200 / 1920f, 600 - 20 * 1200 / 1920f)] // square window: scaled by the width
    public void Anchored_boxes_follow_their_corner_at_any_window_size(int w, int h, float anchor, float pivot, float x, float y)
    {
        var f = new UiFixture(w, h);
        // One anchor number and one pivot number serve both axes. In the square window the anchor
        // is at pixel 600, the box's left edge is 40 - 100 = -60 units from it, and at scale 0.625
        // that gives x = 562.5.
        var r = f.Build(() => UIBuild.Node(f.Root, "Box", new UIPlace(new Vector2(anchor), new Vector2(anchor), new Vector2(pivot), new Vector2(40, 30), new Vector2(200, 100))).GetComponent<UIRect>()!);
        f.UI.Layout();
        // The size is scaled by ScreenScale itself, while x and y come worked out by hand from the
        // data rows; the next theory pins the scale's own values.
        float s = Canvas.ScreenScale(w, h);
        Near(new ScreenRect(x, y, 200 * s, 100 * s), r.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2 / 3f)]
    [InlineData(2560, 1080, 1f)]       // wide: the height decides
    [InlineData(960, 1080, 0.5f)]      // narrow: the width decides
    [InlineData(800, 450, 0.5f)]       // the smallest window: held at the legible floor
    [InlineData(320, 200, 0.5f)]
    public void The_interface_scales_by_the_smaller_side_but_never_below_the_legible_floor(int w, int h, float scale)
    {
        // The scale is the smaller of w / 1920 and h / 1080, held at 0.5 or more: 2560×1080 takes
        // 1 rather than 1.33, and 800×450 would give 0.417 but is raised to 0.5.
        Assert.Equal(scale, Canvas.ScreenScale(w, h), 4);
        var f = new UiFixture(w, h);
        // Layout runs first so that CanvasSize reflects this window. At 320 pixels and scale 0.5
        // the canvas is 640 units wide.
        f.UI.Layout();
        // a window below the floor gives the interface less room, in canvas units, rather than smaller text
        Assert.Equal(w / scale, f.Canvas.CanvasSize.X, 1);
    }

    [Fact]
    public void Stretched_rect_keeps_its_insets_and_a_child_without_a_rect_fills_its_parent()
    {
        var f = new UiFixture();
        var (panel, inner) = f.Build(() =>
        {
            // Insets are canvas units: 1920 - 60 - 60 = 1800 wide and 1080 - 30 - 90 = 960 high,
            // which is 1200×640 pixels starting at (40, 20).
            var p = UIBuild.Node(f.Root, "Panel", UIPlace.Stretch(left: 60, bottom: 30, right: 60, top: 90));
            // Made with the plain constructor, so no UIPlace is given; the image must still end up
            // with a UIRect that covers its parent.
            var i = new GameObject("Inner", p).AddComponent<Image>();
            return (p.GetComponent<UIRect>()!, i);
        });
        f.UI.Layout();
        Near(new ScreenRect(40, 20, 1280 - 80, 720 - 80), panel.ScreenRect);
        Assert.Equal(new Vector2(1800, 960), panel.Size);
        Near(panel.ScreenRect, inner.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void A_fill_image_scaled_around_a_left_pivot_is_a_bar()
    {
        var f = new UiFixture();
        var fill = f.Build(() =>
        {
            var bar = UIBuild.Node(f.Root, "EnergyBar", UIPlace.At(UIPlace.BottomLeft, new Vector2(300, 300), new Vector2(600, 60)));
            // Anchors from zero to one with no extra size stretch the fill over the whole bar, and
            // the pivot at x = 0 holds its left edge still when it is scaled. With a pivot of 0.5
            // the bar would shrink toward its middle and start at pixel 320 instead of 200.
            var img = UIBuild.Image(bar, "Fill", new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero), Color.Green);
            return img;
        });
        fill.Transform.LocalScale = new Vector3(0.4f, 1, 1);
        f.UI.Layout();
        // The bar is 600×60 units, so 400×40 pixels at (200, 200); a scale of 0.4 leaves 160 of
        // the 400.
        Near(new ScreenRect(200, 200, 160, 40), fill.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void Moving_a_UI_object_through_its_transform_moves_its_rect()
    {
        var f = new UiFixture();
        var (text, start) = f.Build(() =>
        {
            // The marker and the text differ in size, so the checks further down compare their
            // centres and not their edges.
            var s = UIBuild.Node(f.Root, "HealthDropDownStartPosition", UIPlace.At(UIPlace.Center, new Vector2(0, 200), new Vector2(10, 10)));
            var t = UIBuild.Label(f.Root, "HealthDropDownText", "-25HP", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(300, 80)));
            return (t, s);
        });
        f.Step();
        var before = text.GetComponent<UIRect>()!.ScreenRect;

        // The floating text drops 2 units a second: after 1.5 s it is 3 units lower.
        using (f.World.Enter())
            for (int i = 0; i < 90; i++) { text.Transform.Position -= new Vector3(0, 2 / 60f, 0); f.Step(); }
        // 90 frames of 2/60 unit make 3 canvas units, which is 2 pixels at this scale.
        Assert.Equal(before.Y - 3 * UiFixture.Scale, text.GetComponent<UIRect>()!.ScreenRect.Y, 2);

        // ... and jumps back to its start position.
        text.Transform.Position = start.Transform.Position;
        f.Step();
        Assert.Equal(start.GetComponent<UIRect>()!.ScreenRect.Center.Y, text.GetComponent<UIRect>()!.ScreenRect.Center.Y, 2);
        // A position set through the transform is carried back into the rect's own offset from its
        // anchor, here the marker's 200 units above the centre.
        Assert.Equal(new Vector2(0, 200), text.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Draw_list_follows_hierarchy_and_sort_order_and_skips_hidden_objects()
    {
        var f = new UiFixture();
        f.Build(() =>
        {
            // The popup is built before the other labels, so only its sort order can put it last
            // in the list.
            var over = UIBuild.ScreenCanvas(f.World, "Popup", sortOrder: 5);
            UIBuild.Label(over.GameObject, "Top", "top", UIPlace.Fill);
            UIBuild.Label(f.Root, "A", "a", UIPlace.Fill);
            var hidden = UIBuild.Label(f.Root, "B", "b", UIPlace.Fill);
            hidden.GameObject.SetActive(false);
            UIBuild.Label(f.Root, "C", "c", UIPlace.Fill);
            UIBuild.Label(f.Root, "Empty", "", UIPlace.Fill);
            return 0;
        });
        // Within one canvas the labels keep the order they were added in, and the inactive one
        // between them leaves no gap or entry.
        Assert.Equal(["a", "c", "top"], f.UI.BuildDrawList().Texts);
    }

    [Fact]
    public void A_canvas_that_overrides_sorting_covers_what_comes_after_it_in_its_parent_and_takes_the_whole_window()
    {
        var f = new UiFixture();
        var black = f.Build(() =>
        {
            var ui = UIBuild.Node(f.Root, "LevelUI", UIPlace.Fill);
            var fade = UIBuild.Image(ui, "FadeInScreen", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(10, 10)), Color.Black);
            UIBuild.Label(fade.GameObject, "Caption", "caption", UIPlace.Fill);
            UIBuild.Label(f.Root, "Controls", "controls", UIPlace.Fill);
            // The canvas is added once the caption and the later sibling exist, so the override
            // has to act on a finished hierarchy. By hierarchy order alone the caption would come
            // before the controls.
            var c = fade.GameObject.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortOrder = 1;
            return c;
        });
        var list = f.UI.BuildDrawList();
        Assert.Equal(["controls", "caption"], list.Texts);
        // The image was placed as a 10×10 box, but as a canvas of its own it takes the full
        // window, whatever its place says.
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), list.Commands.First(c => c.Kind == UIDrawKind.Rect).Rect);

        // Deactivating the object takes its child caption out of the list along with the black
        // image.
        black.GameObject.SetActive(false);
        Assert.Equal(["controls"], f.UI.BuildDrawList().Texts);
    }

    [Fact]
    public void World_canvas_is_drawn_over_its_object_and_not_when_behind_the_camera()
    {
        var f = new UiFixture();
        var (canvas, cam) = f.Build(() =>
        {
            // The camera stays at the origin facing +Z, which puts the plate 5 m in front of it.
            var camObj = new GameObject("Main Camera", f.World) { Tag = Camera.MainCameraTag };
            var c = camObj.AddComponent<Camera>();
            var item = new GameObject("Plate", f.World);
            item.Transform.Position = new Vector3(0, 0, 5);
            var wc = UIBuild.WorldCanvas(item, "AmmoBar", new Vector3(0, 0.5f, 0), new Vector2(100, 20));
            UIBuild.Image(wc.GameObject, "Fill", UIPlace.Fill, Color.Green);
            return (wc, c);
        });
        var list = f.UI.BuildDrawList();
        // Single also checks that the world canvas yields exactly one draw command.
        var rect = list.Commands.Single().Rect;
        var expected = cam.WorldToScreenPoint(new Vector3(0, 0.5f, 5));
        Assert.Equal(expected.X, rect.Center.X, 2);
        Assert.Equal(expected.Y, rect.Center.Y, 2);
        // 1 m wide at 5 m with a 60° field of view on a 720-pixel screen.
        Assert.Equal(720 / (2 * 5 * MathF.Tan(MathF.PI / 6)), rect.Width, 1);
        // tested against the house's depth a little in front of its place, so a wall between hides it
        Assert.Equal(5 - Canvas.WorldDepthAllowance, list.Commands.Single().Depth, 3);
        // A screen canvas label has depth 0 and is listed after the world canvas, so it is drawn
        // on top of it.
        f.Build(() => UIBuild.Label(f.Root, "Clock", "11:04am", UIPlace.Fill));
        var both = f.UI.BuildDrawList().Commands;
        Assert.Equal([5 - Canvas.WorldDepthAllowance, 0f], both.Select(c => MathF.Round(c.Depth, 3)));

        // Half a turn puts the plate behind the camera. Its canvas drops out of the list and
        // reports itself not visible, while the clock, being on the screen canvas, stays.
        cam.Transform.Rotation = MathEx.Euler(0, 180, 0);
        Assert.Equal(["11:04am"], f.UI.BuildDrawList().Texts);
        Assert.False(canvas.VisibleLastLayout);
    }
}
