using System.Numerics;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;

namespace PillHunt.Engine.UI;

/// <summary>A laid-out UI object: its rectangle on the screen, where its local (0,0) lands, pixels per unit and its size in units.</summary>
internal readonly record struct UINode(ScreenRect Rect, Vector2 Origin, Vector2 Scale, Vector2 Size);

/// <summary>
/// The user interface of one world: lays canvases out, routes pointers to widgets, runs cross-fades and builds the
/// frame's draw list. Pointer routing: a pointer that goes down is given to the topmost active graphic under it that
/// catches pointers, and from there to the nearest object up the hierarchy with a handler for the event; the
/// object that took the pointer-down gets the pointer-up, wherever the pointer is by then; a click is sent when
/// the pointer is released over the object it went down on without dragging away.
/// </summary>
public sealed class UISystem
{
    private readonly record struct Hit(Graphic Graphic, ScreenRect Rect, ScreenRect Clip, bool Clipped);

    private sealed class PointerState
    {
        public required PointerEventData Data;
        public GameObject? ClickTarget;
    }

    private enum Pass { Layout, Hits, Draw }

    private readonly World world;
    private readonly InputState input;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> fading = new();
    private readonly List<Hit> hits = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly UIDrawList drawList = new();
    private readonly List<Component> handlerScratch = new();
    private InputField? focused;

    /// <summary>Pixels a pointer may travel from where it went down and still click.</summary>
    public float DragThreshold { get; set; } = 10;

    public UISystem(World world)
    {
        this.world = world;
        input = world.Get<InputState>();
        world.AddSystem(FrameSlot.PointerRouting, _ => Route());
        world.AddSystem(FrameSlot.UIFades, _ => TickFades());
        world.AddSystem(FrameSlot.UILayout, _ => Walk(Pass.Layout));
    }

    /// <summary>The topmost object under the mouse in the last routing, or null.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>The text field that has the keyboard, or null.</summary>
    public InputField? Focused => focused != null && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>The mouse is over a widget that catches pointers.</summary>
    public bool IsMouseOverUI => Hovered is not null;

    /// <summary>The object, or one of its children, is under the mouse.</summary>
    public bool IsHovered(GameObject g)
    {
        for (var t = Hovered?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == g) return true;
        return false;
    }

    /// <summary>How many pointers are held down on the object right now.</summary>
    public int PointersDownOn(GameObject g) => pointers.Values.Count(p => p.Data.PointerPress == g);

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddFading(Graphic g) { if (!fading.Contains(g)) fading.Add(g); }

    // ---------- focus ----------

    internal void Focus(InputField field)
    {
        if (focused == field) return;
        var old = focused;
        focused = field;
        field.BeginEdit();
        if (old != null && old != field) old.EndEdit();
        input.KeyboardCaptured = true;
    }

    internal void Unfocus(InputField field)
    {
        if (focused != field) return;
        // The keyboard stays the field's until the next frame, so the Enter or Escape that ended the edit
        // does not also reach the game.
        focused = null;
    }

    // ---------- layout ----------

    /// <summary>Lay every canvas out now (the routing and the draw list do it themselves).</summary>
    public void Layout() => Walk(Pass.Layout);

    /// <summary>Lay out and list what the frame's user interface draws, back to front.</summary>
    public UIDrawList BuildDrawList()
    {
        drawList.Clear();
        Walk(Pass.Draw);
        return drawList;
    }

    private void Walk(Pass pass)
    {
        if (pass == Pass.Hits) hits.Clear();
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        var roots = OrderedRoots();
        bool outer = !ordering;
        ordering = true;
        try
        {
            WalkRoots(roots, pass, w, h);
        }
        finally { if (outer) ordering = false; }
    }

    private void WalkRoots(List<Canvas> roots, Pass pass, int w, int h)
    {
        Camera? cam = null;
        bool camLooked = false;
        foreach (var c in roots)
        {
            UINode root;
            Vector2 pivot;
            if (c.Mode == CanvasMode.ScreenOverlay)
            {
                float s = Canvas.ScreenScale(w, h);
                var size = new Vector2(w / s, h / s);
                root = new UINode(new ScreenRect(0, 0, w, h), Vector2.Zero, new Vector2(s), size);
                pivot = new Vector2(0.5f);
                c.ScaleFactor = s;
                c.CanvasSize = size;
                c.VisibleLastLayout = true;
                if (pass == Pass.Draw) drawList.Depth = 0;
            }
            else
            {
                if (!camLooked) { cam = Camera.Main(world); camLooked = true; }
                if (!TryPlaceWorldCanvas(c, cam, h, out root, out float depth)) { c.VisibleLastLayout = false; continue; }
                pivot = c.Pivot;
                c.VisibleLastLayout = true;
                if (pass == Pass.Draw) drawList.Depth = depth;
            }
            VisitGraphics(c.GameObject, root, pass, default, false);
            var children = c.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                Visit(children[i].GameObject, root, pivot, pass, default, false);
        }
        if (pass == Pass.Draw) drawList.Depth = 0;
    }

    private static bool TryPlaceWorldCanvas(Canvas c, Camera? cam, int screenH, out UINode node, out float depth)
    {
        node = default;
        depth = 0;
        if (cam is null) return false;
        var p = cam.WorldToScreenPoint(c.Transform.Position);
        if (p.Z <= cam.NearClip) return false;
        depth = Math.Max(cam.NearClip * 1.01f, p.Z - Canvas.WorldDepthAllowance);
        float metresPerUnit = Math.Abs(c.Transform.LossyScale.X);
        float ppu = metresPerUnit * screenH / (2 * p.Z * MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2));
        if (!float.IsFinite(ppu) || ppu <= 1e-4f) return false;
        var size = c.Size;
        var origin = new Vector2(p.X, p.Y) - c.Pivot * size * ppu;
        c.ScaleFactor = ppu;
        c.CanvasSize = size;
        node = new UINode(ScreenRect.FromCorners(origin, origin + size * ppu), origin, new Vector2(ppu), size);
        return true;
    }

    // the frame's root canvases and their places in the hierarchy, reused from frame to frame
    private readonly List<(Canvas C, List<int> Key)> rootScratch = new();
    private readonly List<List<int>> keyPool = new();
    private readonly List<Canvas> orderedRoots = new();
    private bool ordering;

    private List<Canvas> OrderedRoots()
    {
        // a walk inside a walk (a widget laying itself out while drawn) gets lists of its own
        bool nestedWalk = ordering;
        var roots = nestedWalk ? new List<(Canvas C, List<int> Key)>() : rootScratch;
        roots.Clear();
        int keys = 0;
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            bool nested = false;
            for (var t = c.Transform.Parent; t is not null && !nested; t = t.Parent)
                nested = t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true };
            if (nested && !c.OverrideSorting) continue;
            List<int> key;
            if (nestedWalk) key = new List<int>();
            else
            {
                if (keys == keyPool.Count) keyPool.Add(new List<int>());
                key = keyPool[keys++];
            }
            roots.Add((c, HierarchyKey(c.Transform, key)));
        }
        roots.Sort(static (a, b) =>
        {
            int m = (b.C.Mode == CanvasMode.WorldSpace).CompareTo(a.C.Mode == CanvasMode.WorldSpace);
            if (m != 0) return m;
            int s = a.C.SortOrder.CompareTo(b.C.SortOrder);
            if (s != 0) return s;
            for (int i = 0; i < Math.Min(a.Key.Count, b.Key.Count); i++)
                if (a.Key[i] != b.Key[i]) return a.Key[i].CompareTo(b.Key[i]);
            return a.Key.Count.CompareTo(b.Key.Count);
        });
        var ordered = nestedWalk ? new List<Canvas>() : orderedRoots;
        ordered.Clear();
        foreach (var r in roots) ordered.Add(r.C);
        return ordered;
    }

    private List<int> HierarchyKey(Transform t, List<int> key)
    {
        key.Clear();
        for (; t.Parent is not null; t = t.Parent) key.Add(t.GetSiblingIndex());
        key.Add(world.RootTransforms.IndexOf(t));
        key.Reverse();
        return key;
    }

    private void Visit(GameObject g, in UINode parent, Vector2 parentPivot, Pass pass, ScreenRect clip, bool clipped)
    {
        if (!g.ActiveInHierarchy) return;
        // a canvas of its own inside this one is drawn, and takes pointers, in its own place among the roots
        if (g.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var r = g.GetComponent<UIRect>();
        Vector2 size, pivot, pivotPoint;
        var pw = parent.Size;
        if (r is not null)
        {
            size = (r.AnchorMax - r.AnchorMin) * pw + r.SizeDelta;
            if (r.MaxSize.X > 0) size.X = MathF.Min(size.X, r.MaxSize.X);
            if (r.MaxSize.Y > 0) size.Y = MathF.Min(size.Y, r.MaxSize.Y);
            pivot = r.Pivot;
            pivotPoint = Vector2.Lerp(r.AnchorMin * pw, r.AnchorMax * pw, r.Pivot) + r.AnchoredPosition;
            var local = r.SyncLocalPosition(pivotPoint - parentPivot * pw, out _);
            pivotPoint = local + parentPivot * pw;
        }
        else
        {
            size = pw;
            pivot = new Vector2(0.5f);
            var lp = g.Transform.LocalPosition;
            pivotPoint = new Vector2(lp.X, lp.Y) + parentPivot * pw;
        }
        var ls = g.Transform.LocalScale;
        var scale = parent.Scale * new Vector2(ls.X, ls.Y);
        var pivotScreen = parent.Origin + parent.Scale * pivotPoint;
        var origin = pivotScreen - scale * (pivot * size);
        var rect = ScreenRect.FromCorners(origin, origin + scale * size);
        var node = new UINode(rect, origin, scale, size);
        if (r is not null)
        {
            r.Size = size;
            r.ScreenRect = rect;
            r.PixelScale = scale;
        }

        var list = g.GetComponent<ScrollList>();
        if (list is { IsActiveAndEnabled: true }) list.Arrange(size, Math.Abs(scale.Y));

        VisitGraphics(g, node, pass, clip, clipped);

        bool clipsChildren = list is { IsActiveAndEnabled: true };
        var childClip = clip;
        bool childClipped = clipped;
        if (clipsChildren)
        {
            childClip = clipped ? clip.Intersect(rect) : rect;
            childClipped = true;
            if (pass == Pass.Draw) drawList.Add(new UIDrawCommand(UIDrawKind.PushClip, childClip, Color.White));
        }
        var children = g.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, node, pivot, pass, childClip, childClipped);
        if (clipsChildren && pass == Pass.Draw) drawList.Add(new UIDrawCommand(UIDrawKind.PopClip, childClip, Color.White));
    }

    private void VisitGraphics(GameObject g, in UINode node, Pass pass, ScreenRect clip, bool clipped)
    {
        if (pass == Pass.Layout) return;
        foreach (var comp in g.components)
        {
            if (comp is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            if (pass == Pass.Draw)
            {
                if (clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
                try { gr.Populate(drawList, node); }
                catch (Exception e) { world.ReportException(e, gr); }
            }
            else if (gr.RaycastTarget) hits.Add(new Hit(gr, node.Rect, clip, clipped));
        }
    }

    // ---------- pointers ----------

    /// <summary>The topmost graphic that catches pointers at a screen pixel, from the last routing's layout.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Graphic.IsActiveAndEnabled) continue;
            if (h.Clipped && !h.Clip.Contains(screen)) continue;
            if (h.Rect.Contains(screen)) return h.Graphic;
        }
        return null;
    }

    /// <summary>Runs each frame just before pointers go to the widgets, after the input is latched: what shows or hides
    /// widgets by the input of this very frame (a finger's first touch) does it here, so that touch is not lost.</summary>
    public event Action? BeforePointerRouting;

    /// <summary>Raised once the frame's pointers have gone to the widgets, before any component's update: a press a
    /// widget took is marked by then (<see cref="InputState.IsMouseButtonOverUI"/>).</summary>
    public event Action? AfterPointerRouting;

    private void Route()
    {
        BeforePointerRouting?.Invoke();
        Walk(Pass.Hits);
        if (focused != null && !focused.IsActiveAndEnabled) focused.EndEdit();
        input.KeyboardCaptured = Focused is not null;

        if (!world.Application.CursorLocked)
        {
            var pos = input.MousePosition;
            Hovered = Raycast(pos)?.GameObject;
            if (input.MouseWheel != 0 && Hovered is not null)
            {
                var data = new PointerEventData { PointerId = PointerEventData.MouseId, Position = pos, PressPosition = pos, ScrollDelta = input.MouseWheel };
                var target = FindUp<IScrollHandler>(Hovered);
                if (target is not null) Execute<IScrollHandler>(target, h => h.OnScroll(data));
            }
            if (input.GetMouseButtonDown(0)) Down(PointerEventData.MouseId, pos);
            else if (input.GetMouseButton(0)) Move(PointerEventData.MouseId, pos);
            if (input.GetMouseButtonUp(0)) Up(PointerEventData.MouseId, pos);
        }
        else
        {
            // A locked pointer steers the camera; whatever the mouse held is let go.
            Hovered = null;
            if (pointers.TryGetValue(PointerEventData.MouseId, out var m)) Up(PointerEventData.MouseId, m.Data.Position);
        }

        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.FingerId, t.Position); break;
                case TouchPhase.Moved: Move(t.FingerId, t.Position); break;
                case TouchPhase.Ended: Move(t.FingerId, t.Position); Up(t.FingerId, t.Position); break;
            }
        }
        AfterPointerRouting?.Invoke();
    }

    private void Down(int id, Vector2 pos)
    {
        if (pointers.ContainsKey(id)) Up(id, pos);
        var hit = Raycast(pos)?.GameObject;
        var data = new PointerEventData { PointerId = id, Position = pos, PressPosition = pos, PointerCurrent = hit };
        var press = FindUp<IPointerDownHandler>(hit) ?? FindUp<IPointerClickHandler>(hit);

        // A mouse press on a widget is the widget's, not the game's; the drag field that turns the camera is the
        // view itself, so a press there still throws.
        if (hit is not null && id == PointerEventData.MouseId && press?.GetComponent<TouchField>() is null) input.CaptureMouseButton(0);

        data.PointerPress = press;
        data.PointerDrag = FindUp<IDragHandler>(hit);
        var state = new PointerState { Data = data, ClickTarget = FindUp<IPointerClickHandler>(hit) };
        pointers[id] = state;

        // A press anywhere but on the focused text field ends its editing.
        if (focused != null && !IsUnder(hit, focused.GameObject)) focused.EndEdit();

        if (press is not null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(data));
    }

    private void Move(int id, Vector2 pos)
    {
        if (!pointers.TryGetValue(id, out var st)) return;
        var data = st.Data;
        var delta = pos - data.Position;
        if (delta == Vector2.Zero) return;
        data.Delta = delta;
        data.Position = pos;
        data.PointerCurrent = Raycast(pos)?.GameObject;
        float threshold = DragThreshold * Math.Max(1f, world.Screen.Dpi / 96f);
        if (!data.Dragging && data.PointerDrag is not null && Vector2.Distance(pos, data.PressPosition) > threshold) data.Dragging = true;
        if (data.PointerDrag is not null) Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Up(int id, Vector2 pos)
    {
        if (!pointers.Remove(id, out var st)) return;
        var data = st.Data;
        data.Delta = pos - data.Position;
        data.Position = pos;
        var over = Raycast(pos)?.GameObject;
        data.PointerCurrent = over;
        if (data.PointerPress is not null) Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        if (!data.Dragging && st.ClickTarget is not null && FindUp<IPointerClickHandler>(over) == st.ClickTarget)
            Execute<IPointerClickHandler>(st.ClickTarget, h => h.OnPointerClick(data));
    }

    private static bool IsUnder(GameObject? g, GameObject ancestor)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>The object or nearest ancestor with an enabled component of type T.</summary>
    private static GameObject? FindUp<T>(GameObject? g) where T : class
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null && (t.Parent is null || t.Parent.GameObject.GetComponentInParent<Canvas>() is null)) break;
        }
        return null;
    }

    private void Execute<T>(GameObject target, Action<T> call) where T : class
    {
        if (target.IsDestroyed) return;
        handlerScratch.Clear();
        foreach (var c in target.components)
            if (c is T && c.IsActiveAndEnabled) handlerScratch.Add(c);
        foreach (var c in handlerScratch.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call((c as T)!); }
            catch (Exception e) { world.ReportException(e, c); }
        }
    }

    // ---------- fades ----------

    private void TickFades()
    {
        if (fading.Count == 0) return;
        float scaled = world.Time.DeltaTime, unscaled = world.Time.UnscaledDeltaTime;
        for (int i = fading.Count - 1; i >= 0; i--)
            if (!fading[i].TickFade(scaled, unscaled)) fading.RemoveAt(i);
    }
}
