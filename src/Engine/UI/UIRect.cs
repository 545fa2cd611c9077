using System.Numerics;

namespace PillHunt.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in canvas units (y up).
/// Anchors (0..1 of the parent's size) pick a point or a stretch of the parent; <see cref="SizeDelta"/> adds to
/// the stretch (with equal anchors it is the size); <see cref="Pivot"/> (0..1 of the own size) is the point placed at the
/// anchors plus <see cref="AnchoredPosition"/>, and the point the object's Transform.LocalScale scales around
/// (so a fill image with its pivot at the left and a LocalScale.X of 0.4 is a bar filled to 40 %).
/// The layout keeps Transform.LocalPosition equal to the pivot's place relative to the parent's pivot, and a move
/// of the Transform made by game code moves the rectangle, so UI objects can be placed through their Transform too.
/// An object under a canvas without a UIRect fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The largest the rectangle grows when it stretches between its anchors (canvas units; 0 on an axis: no
    /// limit); it shrinks toward its pivot. A bar that shares a row with others stretches to the room a narrow window
    /// leaves it and keeps its own width in a wide one.</summary>
    public Vector2 MaxSize { get; set; }

    private bool written;
    private Vector2 lastWritten;

    /// <summary>Size in canvas units from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Where the rectangle was drawn in the last layout (pixels, bottom-left origin, with scale).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit in the last layout (includes the scales of the object and its parents).</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>Set the anchors, pivot, position and size at once.</summary>
    public UIRect Place(UIPlace p)
    {
        AnchorMin = p.AnchorMin;
        AnchorMax = p.AnchorMax;
        Pivot = p.Pivot;
        AnchoredPosition = p.Position;
        SizeDelta = p.Size;
        return this;
    }

    /// <summary>The UIRect of an object; one that fills the parent is added when it has none (as widgets do when they wake).</summary>
    public static UIRect Of(GameObject g) => g.GetComponent<UIRect>() ?? g.AddComponent<UIRect>().Place(UIPlace.Fill);

    /// <summary>Point in the rectangle's own units (0,0 at its bottom-left corner) from a screen pixel.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var sx = PixelScale.X == 0 ? 1 : PixelScale.X;
        var sy = PixelScale.Y == 0 ? 1 : PixelScale.Y;
        return new Vector2((screen.X - ScreenRect.X) / sx, (screen.Y - ScreenRect.Y) / sy);
    }

    // Called by the layout with the place it computed for the pivot relative to the parent's pivot.
    internal Vector2 SyncLocalPosition(Vector2 computed, out bool moved)
    {
        moved = false;
        var lp = Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (written && current != lastWritten)
        {
            // Game code moved the Transform: the rectangle follows.
            var delta = current - lastWritten;
            AnchoredPosition += delta;
            computed += delta;
            moved = true;
        }
        if (current != computed) Transform.LocalPosition = new Vector3(computed, lp.Z);
        lastWritten = computed;
        written = true;
        return computed;
    }
}

/// <summary>Anchors, pivot, position and size of a UI rectangle in one value, for builders.</summary>
public readonly record struct UIPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of the parent, offset by <paramref name="position"/>.</summary>
    public static UIPlace At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, anchor, position, size);

    /// <summary>Fills the parent, inset on each side.</summary>
    public static UIPlace Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(Vector2.Zero, Vector2.One, Center, new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    public static UIPlace Fill => Stretch();
}
