using System.Numerics;

namespace PillHunt.Engine.UI;

/// <summary>A rectangle on the screen in pixels, origin at the bottom left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Rectangle from two corners in any order (negative scales flip a rectangle).</summary>
    public static ScreenRect FromCorners(Vector2 a, Vector2 b) =>
        new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>The outline an image fills.</summary>
public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>
/// A picture for an image: RGBA pixels made in code, or a file under the game's assets folder that the
/// desktop loads. Headless runs never decode files.
/// </summary>
public sealed class UIPicture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes, rows from the top.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Path relative to the assets folder, when the picture is a file.</summary>
    public string? AssetPath { get; }

    public UIPicture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Picture '{name}' needs {width}×{height}×4 bytes, got {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    private UIPicture(string name, string assetPath)
    {
        Name = name;
        AssetPath = assetPath;
    }

    public static UIPicture FromAsset(string relativePath) => new(Path.GetFileNameWithoutExtension(relativePath), relativePath);
}

public enum UIDrawKind { Rect, Text, PushClip, PopClip }

/// <summary>One thing to draw. Rectangles and font sizes are in pixels; the back end only paints. <see cref="Depth"/> is
/// how far in front of the camera a world canvas's piece floats (metres along the view), so walls and furniture nearer
/// than it hide it as they hide the thing it belongs to; 0 for the screen's interface, which is drawn over everything.</summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind,
    ScreenRect Rect,
    Color Color,
    ImageShape Shape = ImageShape.Rectangle,
    float Radius = 0,
    float Border = 0,
    Color BorderColor = default,
    UIPicture? Picture = null,
    string? Text = null,
    float FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    FontStyle Style = FontStyle.Normal,
    bool Wrap = true,
    bool Shadow = false,
    float Depth = 0);

/// <summary>The frame's user interface as a flat list, back to front.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> commands = new();

    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public int Count => commands.Count;

    public void Clear()
    {
        commands.Clear();
        Depth = 0;
    }

    /// <summary>The view depth the commands added now sit at (see <see cref="UIDrawCommand.Depth"/>).</summary>
    public float Depth { get; set; }

    public void Add(in UIDrawCommand c) => commands.Add(Depth == 0 ? c : c with { Depth = Depth });

    /// <summary>Texts in drawing order (handy for tests and the dump).</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text ?? "");
}
