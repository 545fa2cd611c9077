namespace PillHunt.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's rectangle. Its opacity is <see cref="Color"/>'s alpha times
/// <see cref="Alpha"/>, the alpha that <see cref="CrossFadeAlpha"/> animates. A graphic with
/// <see cref="RaycastTarget"/> catches pointers (and hides what lies below it from them).
/// </summary>
public abstract class Graphic : Component
{
    private float alpha = 1;
    private bool fading;
    private float fadeFrom, fadeTo, fadeDuration, fadeElapsed;
    private bool fadeRealtime;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier set by a button or toggle on the same object (its highlight and press tint).</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>The renderer alpha, 0..1. Setting it stops a running cross-fade.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (!float.IsFinite(value)) return;
            alpha = Math.Clamp(value, 0, 1);
            fading = false;
        }
    }

    public bool IsFading => fading;

    /// <summary>Opacity as drawn: colour alpha × renderer alpha.</summary>
    public float EffectiveAlpha => Math.Clamp(Color.A, 0, 1) * alpha;

    /// <summary>
    /// Fade <see cref="Alpha"/> from where it is now to <paramref name="target"/> over <paramref name="duration"/> seconds of game
    /// time (standing still while the time scale is 0), or of real time when <paramref name="ignoreTimeScale"/>.
    /// A new call restarts from the current alpha. A duration of 0 or less sets the alpha at once.
    /// </summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        if (!float.IsFinite(target)) return;
        target = Math.Clamp(target, 0, 1);
        if (!float.IsFinite(duration) || duration <= 0)
        {
            Alpha = target;
            return;
        }
        fadeFrom = alpha;
        fadeTo = target;
        fadeDuration = duration;
        fadeElapsed = 0;
        fadeRealtime = ignoreTimeScale;
        if (!fading)
        {
            fading = true;
            World.Get<UISystem>().AddFading(this);
        }
    }

    /// <summary>Advance the fade; false when it has ended.</summary>
    internal bool TickFade(float scaledDt, float unscaledDt)
    {
        if (!fading || IsDestroyed) return false;
        fadeElapsed += fadeRealtime ? unscaledDt : scaledDt;
        // Frame times summed in floats fall a hair short of the duration; that is the end too.
        float t = fadeElapsed >= fadeDuration * (1 - 1e-5f) ? 1 : Math.Clamp(fadeElapsed / fadeDuration, 0, 1);
        alpha = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t >= 1) fading = false;
        return fading;
    }

    protected override void Awake() => UIRect.Of(GameObject);

    // A hidden graphic's fade ends where it is, as the routine that would drive it has stopped.
    protected override void OnDisable() => fading = false;

    internal Color DrawColor()
    {
        var c = Color;
        return new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, EffectiveAlpha * Tint.A);
    }

    /// <summary>Add this graphic's draw commands for its rectangle.</summary>
    internal abstract void Populate(UIDrawList list, in UINode node);

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        if (alpha < 1) fields["alpha"] = MathF.Round(alpha, 3);
    }
}

/// <summary>A filled rectangle, rounded rectangle or circle, optionally showing a picture and a border.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 12;

    /// <summary>Border width in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Black;

    public UIPicture? Picture { get; set; }

    internal override void Populate(UIDrawList list, in UINode node)
    {
        var c = DrawColor();
        var bc = BorderColor with { A = BorderColor.A * EffectiveAlpha * Tint.A };
        if (c.A <= 0.002f && (BorderWidth <= 0 || bc.A <= 0.002f)) return;
        float k = Math.Abs(node.Scale.Y);
        list.Add(new UIDrawCommand(UIDrawKind.Rect, node.Rect, c, Shape, CornerRadius * k, BorderWidth * k, bc, Picture));
    }
}

/// <summary>A text label. The scene dump shows its text.</summary>
public sealed class Text : Graphic
{
    private string text = "";

    public Text() => RaycastTarget = false;

    public string Value { get => text; set => text = value ?? ""; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public FontStyle Style { get; set; } = FontStyle.Normal;

    /// <summary>Break long lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>A soft dark copy under the text, for labels over the 3D view.</summary>
    public bool Shadow { get; set; }

    /// <summary>A text field shows its caret after the text.</summary>
    internal bool ShowCaret { get; set; }

    internal override void Populate(UIDrawList list, in UINode node)
    {
        var s = ShowCaret ? text + "|" : text;
        if (s.Length == 0) return;
        var c = DrawColor();
        if (c.A <= 0.002f) return;
        list.Add(new UIDrawCommand(UIDrawKind.Text, node.Rect, c, Text: s, FontSize: FontSize * Math.Abs(node.Scale.Y),
            Alignment: Alignment, Style: Style, Wrap: Wrap, Shadow: Shadow));
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["text"] = text;
        base.DumpTo(fields);
    }
}
