/*
 * Builds UI objects from a parent, a name and a UIPlace, so that a screen is assembled by passing
 * one builder's result as the next one's parent. Node gives an object its UIRect, Image and Label
 * put a graphic on such a node, and the widget builders combine these, then add the behaviour
 * component to the object that catches the pointer. The two canvas builders make the root of a
 * tree and go through none of this. Nothing is remembered between calls; the only shared data are
 * the colours.
 */
using System.Numerics;
using PillHunt.Engine.Input;

namespace PillHunt.Engine.UI;

/// <summary>
/// Builders for UI objects with the game's look: each makes the named object (and the children a widget needs,
/// named as below) under a parent, places it and returns its main component.
/// </summary>
public static class UIBuild
{
    /// <summary>
    /// Slightly see-through, so that what lies behind a panel still shows; the default background
    /// of a scrolling list.
    /// </summary>
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.82f);
    /// <summary>
    /// Face of buttons, and also of the toggle's box and the slider's handle, so changing it
    /// recolours all three.
    /// </summary>
    public static readonly Color ButtonColor = new(0.93f, 0.9f, 0.84f);
    public static readonly Color ButtonTextColor = new(0.12f, 0.12f, 0.14f);
    public static readonly Color AccentColor = new(0.36f, 0.72f, 0.46f);
    public static readonly Color TrackColor = new(0.25f, 0.27f, 0.31f);

    /// <summary>A screen canvas (laid out at 1920×1080 and scaled to the window).</summary>
    public static Canvas ScreenCanvas(World world, string name, GameObject? parent = null, int sortOrder = 0)
    {
        // Without a parent the object is created directly in the world. With one it goes under
        // that parent, and the world argument is not used.
        var g = parent is null ? new GameObject(name, world) : new GameObject(name, parent);
        var c = g.AddComponent<Canvas>();
        // For a canvas nested in another, this order counts only once the caller also sets
        // OverrideSorting, which is left false here.
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A canvas floating in the world at <paramref name="localPosition"/> under <paramref name="parent"/>;
    /// <paramref name="metresPerUnit"/> sets how large its units are.</summary>
    public static Canvas WorldCanvas(GameObject parent, string name, Vector3 localPosition, Vector2 size, float metresPerUnit = 0.01f)
    {
        var g = new GameObject(name, parent, localPosition);
        // The object's scale turns canvas units into metres: at 0.01, a canvas 100 units wide is 1
        // metre wide under an unscaled parent.
        g.Transform.LocalScale = new Vector3(metresPerUnit);
        var c = g.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.Size = size;
        return c;
    }

    /// <summary>An empty UI object (a group, a screen).</summary>
    public static GameObject Node(GameObject parent, string name, UIPlace place)
    {
        var g = new GameObject(name, parent);
        // UIRect.Of first adds a rectangle that fills the parent, then Place overwrites it. As the
        // UIRect exists before a graphic is added, the graphic's Awake finds this one and leaves
        // the placement alone.
        UIRect.Of(g).Place(place);
        return g;
    }

    /// <summary>
    /// Adds a filled shape on a new node. It catches pointers by default, so decorative parts of a
    /// widget must switch RaycastTarget off. Inside this class Image(...) calls this builder, while
    /// AddComponent&lt;Image&gt; names the component type.
    /// </summary>
    public static Image Image(GameObject parent, string name, UIPlace place, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var g = Node(parent, name, place);
        var img = g.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>
    /// Adds a text on a new node. Text turns its own RaycastTarget off, so a label lying over a
    /// button lets the press reach the image below. Without a colour the text is white.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, UIPlace place, float fontSize = 36,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var g = Node(parent, name, place);
        var t = g.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        t.Style = style;
        return t;
    }

    /// <summary>A rounded button with a child label "Text".</summary>
    public static Button Button(GameObject parent, string name, string label, UIPlace place, Action? onClick = null, float fontSize = 34)
    {
        var img = Image(parent, name, place, ButtonColor, ImageShape.Rounded);
        img.CornerRadius = 14;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(img.GameObject, "Text", label, UIPlace.Fill, fontSize, TextAnchor.MiddleCenter, ButtonTextColor, FontStyle.Bold);
        if (onClick is not null) b.OnClick += onClick;
        return b;
    }

    /// <summary>A check box "Background" with its "Checkmark" and a "Label" to its right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, UIPlace place, bool isOn = false, float fontSize = 32)
    {
        var root = Node(parent, name, place);
        // Size.Y is the row's height only when its vertical anchors are equal; a row stretched
        // vertically gives 0 or less, and the box then falls back to 20 units.
        float box = Math.Max(20, place.Size.Y);
        var bg = Image(root, "Background", new UIPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(box, box)), ButtonColor, ImageShape.Rounded);
        bg.CornerRadius = 8;
        // Inset by a fifth on each side: a box of 40 leaves 8 around a mark of 24.
        var check = Image(bg.GameObject, "Checkmark", UIPlace.Stretch(box * 0.2f, box * 0.2f, box * 0.2f, box * 0.2f), AccentColor, ImageShape.Rounded);
        check.CornerRadius = 5;
        check.RaycastTarget = false;
        // Starts 16 units right of the box and fills the rest of the row; a box of 40 gives a left
        // inset of 56.
        Label(root, "Label", label, UIPlace.Stretch(box + 16, 0, 0, 0), fontSize);
        // The whole row catches the pointer, not only the box.
        var hit = root.AddComponent<Image>();
        // A fully transparent image adds no draw command but is still a raycast target.
        hit.Color = Color.Clear;
        var t = root.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A slider: "Background" track, "Fill Area"/"Fill" and "Handle Slide Area"/"Handle".</summary>
    public static Slider Slider(GameObject parent, string name, UIPlace place, float value = 0)
    {
        var root = Node(parent, name, place);
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        // Track, fill and handle are all sized from this, so the place needs equal vertical
        // anchors and a positive height.
        float hgt = place.Size.Y;
        var track = Image(root, "Background", new UIPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, hgt * 0.3f)), TrackColor, ImageShape.Rounded);
        // Half the track's thickness, which makes its ends round: a height of 40 gives a track of
        // 12 and a radius of 6.
        track.CornerRadius = hgt * 0.15f;
        track.RaycastTarget = false;
        var fillArea = Node(root, "Fill Area", new UIPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, hgt * 0.3f)));
        // Both anchors sit on the left edge and the size is zero, so the fill is as tall as its
        // area but has no width until its rectangle is changed.
        var fill = Image(fillArea, "Fill", new UIPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero), AccentColor, ImageShape.Rounded);
        fill.CornerRadius = hgt * 0.15f;
        fill.RaycastTarget = false;
        var handleArea = Node(root, "Handle Slide Area", UIPlace.Fill);
        // A circle as wide as the slider is tall, centred on the area's left end, so half of it
        // overhangs there.
        var handle = Image(handleArea, "Handle", new UIPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(hgt, hgt)), ButtonColor, ImageShape.Circle);
        // Track, fill and handle all ignore pointers, leaving the root's invisible image to catch
        // presses over the whole slider.
        handle.RaycastTarget = false;
        var s = root.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.GetComponent<UIRect>();
        s.HandleRect = handle.GetComponent<UIRect>();
        // Set after the fill and handle rectangles are assigned, so the slider already holds them
        // when it receives its starting value.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A text field with its "Text" label and "Placeholder".</summary>
    public static InputField InputField(GameObject parent, string name, UIPlace place, string placeholder = "", int characterLimit = 0, float fontSize = 34)
    {
        var bg = Image(parent, name, place, new Color(0.97f, 0.97f, 0.95f), ImageShape.Rounded);
        bg.CornerRadius = 10;
        bg.BorderWidth = 3;
        bg.BorderColor = TrackColor;
        var ph = Label(bg.GameObject, "Placeholder", placeholder, UIPlace.Stretch(18, 0, 18, 0), fontSize, TextAnchor.MiddleLeft, new Color(0.45f, 0.45f, 0.48f));
        // Text wraps by default; a field is a single line, so both labels turn that off. They
        // share the same insets, so typed text begins where the placeholder did.
        ph.Wrap = false;
        var txt = Label(bg.GameObject, "Text", "", UIPlace.Stretch(18, 0, 18, 0), fontSize, TextAnchor.MiddleLeft, ButtonTextColor);
        txt.Wrap = false;
        var f = bg.GameObject.AddComponent<InputField>();
        f.CharacterLimit = characterLimit;
        f.TextComponent = txt;
        f.Placeholder = ph;
        f.TargetGraphic = bg;
        return f;
    }

    /// <summary>A clipped, scrolling list on a panel.</summary>
    public static ScrollList ScrollList(GameObject parent, string name, UIPlace place, Color? background = null)
    {
        var bg = Image(parent, name, place, background ?? PanelColor, ImageShape.Rounded);
        bg.CornerRadius = 12;
        return bg.GameObject.AddComponent<ScrollList>();
    }

    /// <summary>The movement stick: a round base with a "Handle" knob.</summary>
    public static Joystick Joystick(GameObject parent, string name, UIPlace place)
    {
        var bg = Image(parent, name, place, new Color(1, 1, 1, 0.22f), ImageShape.Circle);
        bg.BorderWidth = 4;
        bg.BorderColor = new Color(1, 1, 1, 0.5f);
        // The knob is 42 % of the base, 84 units on a base of 200, so the place must carry a real
        // size rather than a stretch.
        var knob = Image(bg.GameObject, "Handle", UIPlace.At(UIPlace.Center, Vector2.Zero, place.Size * 0.42f), new Color(1, 1, 1, 0.75f), ImageShape.Circle);
        // Lets a press on the knob land on the base, which holds the Joystick component.
        knob.RaycastTarget = false;
        var j = bg.GameObject.AddComponent<Joystick>();
        j.Handle = knob.GetComponent<UIRect>();
        return j;
    }

    /// <summary>A drag area (invisible unless given a colour).</summary>
    public static TouchField TouchField(GameObject parent, string name, UIPlace place, Color? color = null)
    {
        // Even when clear and undrawn, the image remains a raycast target, and that is what makes
        // the area receive drags.
        var img = Image(parent, name, place, color ?? Color.Clear);
        return img.GameObject.AddComponent<TouchField>();
    }

    /// <summary>A round touch button held by a pointer or its action's keys, with a child label "Text".</summary>
    public static T TouchButton<T>(GameObject parent, string name, string label, UIPlace place, string? action = null) where T : HoldButton, new()
    {
        var img = Image(parent, name, place, new Color(1, 1, 1, 0.3f), ImageShape.Circle);
        img.BorderWidth = 4;
        img.BorderColor = new Color(1, 1, 1, 0.6f);
        var b = img.GameObject.AddComponent<T>();
        b.ActionName = action;
        b.TargetGraphic = img;
        // These tints multiply the image's colour, so an alpha above 1 makes the faint circle more
        // solid: 0.3 × 1.9 = 0.57. The border's alpha is multiplied by the same tint.
        b.Colors = new ColorBlock(Color.White, new Color(1.1f, 1.1f, 1.1f), new Color(0.55f, 0.85f, 0.6f, 1.9f), new Color(1, 1, 1, 0.3f));
        // The text scales with the button: a height of 150 gives a font size of 54.
        var t = Label(img.GameObject, "Text", label, UIPlace.Fill, place.Size.Y * 0.36f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        t.Shadow = true;
        return b;
    }
}
