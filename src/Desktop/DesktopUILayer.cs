/*
 * Paints the engine's list of UI commands with raylib, in list order, so later commands cover
 * earlier ones. Draw2D builds the list each frame and sends each command to DrawRect, DrawText or
 * the clip stack, calling SetDepth when a command sits at another depth. Fonts, pictures and
 * laid-out text are cached between frames, and the frame counter serves as the clock that ages
 * fonts and layouts. Init compiles the depth shader before the first draw; Shutdown frees the GPU
 * resources. Rectangles arrive with y pointing up and are flipped against the screen height just
 * before drawing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using Raylib_cs;
using EColor = PillHunt.Engine.Color;
using RColor = Raylib_cs.Color;

namespace PillHunt.Desktop;

/// <summary>
/// Paints the world's user interface after the 3D pass from the draw list the engine builds: rectangles, rounded
/// panels, circles, pictures and text in the bundled DejaVu Sans. Fonts are rasterised at the pixel size they are
/// drawn at (rounded to a few steps and kept in a small cache), so text stays sharp at every window size. What world
/// canvases draw (a plant's bar, a floating label) is tested against the 3D pass's depth at the canvas's distance,
/// so a wall or a cupboard in front of the thing hides its bar too.
/// </summary>
public sealed unsafe class DesktopUILayer : IDesktopLayer
{
    /// <summary>
    /// Checked after a frame's drawing, so a single frame may go over it for a while.
    /// </summary>
    private const int MaxFonts = 24;

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// Keyed by style and bucketed pixel size; LastUse is the frame number that TrimFonts sorts by.
    /// </summary>
    private readonly Dictionary<(FontStyle, int), (Font Font, long LastUse)> fonts = new();
    /// <summary>
    /// A picture that failed to load stays here with texture id 0, so the disk is not tried again
    /// every frame.
    /// </summary>
    private readonly Dictionary<UIPicture, Texture2D> pictures = new();
    /// <summary>
    /// Asset names already warned about, so each is logged once; pictures and fonts share the set.
    /// </summary>
    private readonly HashSet<string> missing = new();
    private readonly Stack<ScreenRect> clips = new();
    private long frame;
    private World? world;
    private Shader depthShader;
    /// <summary>
    /// Below 0 the depth shader cannot be used, and SetDepth then treats every depth as 0.
    /// </summary>
    private int depthLoc = -1;

    /// <summary>The view depth the commands being painted sit at (0: the screen's interface, over everything).</summary>
    private float currentDepth;

    /// <summary>
    /// Lists the characters rasterised into each font atlas. Text with a character outside the list
    /// shows raylib's fallback glyph, so new symbols in the interface have to be added here.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x2713, 0x2715, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at the program's own folder, so the working directory does not matter.
    /// </summary>
    public static string AssetPath(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "Assets", .. parts]);

    public void Init(World world)
    {
        this.world = world;
        depthShader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        // A missing uniform also gives -1, so a shader that failed and one without the uniform end
        // in the same fallback.
        depthLoc = Raylib.IsShaderValid(depthShader) ? Raylib.GetShaderLocation(depthShader, "depth") : -1;
        if (depthLoc < 0) world.Log.Warning("World-space bars cannot be depth-tested on this graphics driver; they draw over the house");
    }

    public void Draw2D(World world)
    {
        this.world = world;
        frame++;
        // With a check every 120 frames and an age limit of 240, an unused layout goes 241 to 360
        // frames after its last use.
        if (frame % 120 == 0) ForgetStaleLayouts();
        var list = world.Get<UISystem>().BuildDrawList();
        int h = Raylib.GetScreenHeight();
        // Drops clips that an unbalanced list may have left behind last frame.
        clips.Clear();
        var cam = Camera.Main(world);
        foreach (var c in list.Commands)
        {
            if (c.Depth != currentDepth) SetDepth(c.Depth, cam);
            switch (c.Kind)
            {
                case UIDrawKind.Rect: DrawRect(c, h); break;
                case UIDrawKind.Text: DrawText(c, h); break;
                case UIDrawKind.PushClip:
                    // Raylib holds one scissor rectangle, so only the innermost clip applies; it
                    // is not intersected with the outer ones here.
                    clips.Push(c.Rect);
                    Scissor(c.Rect, h);
                    break;
                case UIDrawKind.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    Raylib.EndScissorMode();
                    // Ending the scissor mode lifts clipping altogether, so the enclosing clip has
                    // to be set again.
                    if (clips.Count > 0) Scissor(clips.Peek(), h);
                    break;
            }
        }
        // Puts the depth state back, so the next frame starts with currentDepth at 0 and matching
        // render state.
        if (currentDepth != 0) SetDepth(0, cam);
        if (clips.Count > 0) Raylib.EndScissorMode();
        TrimFonts();
    }

    /// <summary>Paint what follows at a view depth in metres against the 3D pass's depth buffer (which is not written),
    /// or, at 0, over everything as the screen's interface is.</summary>
    private void SetDepth(float depth, Camera? cam)
    {
        // Without a shader or a camera no buffer value can be worked out, so the command is
        // painted over everything.
        if (depthLoc < 0 || cam is null) depth = 0;
        if (depth == currentDepth) return;
        // Queued vertices would otherwise be drawn with the new depth and state.
        Rlgl.DrawRenderBatchActive();
        if (depth > 0)
        {
            // The state is switched only when leaving 0; going from one canvas depth to another
            // changes just the uniform.
            if (currentDepth == 0)
            {
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                Raylib.BeginShaderMode(depthShader);
            }
            Raylib.SetShaderValue(depthShader, depthLoc, WindowDepth(depth, cam!.NearClip, cam.FarClip), ShaderUniformDataType.Float);
        }
        else
        {
            Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        currentDepth = depth;
    }

    /// <summary>The depth buffer's value for a point <paramref name="distance"/> metres along the view of a perspective
    /// camera with these clip planes (OpenGL's projection and a 0–1 depth range).</summary>
    public static float WindowDepth(float distance, float near, float far) =>
        Math.Clamp(far * (distance - near) / ((far - near) * distance), 0f, 1f);

    // raylib's own 2D shader, with the fragment's depth set to the world canvas's
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Every fragment of a command gets the same depth in place of the flat 2D geometry's own. The
    /// names texture0 and colDiffuse are ones raylib binds by itself, so they must stay as they
    /// are.
    /// </summary>
    private const string DepthFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float depth;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            gl_FragDepth = depth;
        }
        """;

    private static void Scissor(ScreenRect r, int h) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(h - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Flips y by taking the top edge: on a 720-pixel screen a rectangle at Y 100 with height 50
    /// has YMax 150 and lands at y 570.
    /// </summary>
    private static Rectangle ToRaylib(ScreenRect r, int h) => new(r.X, h - r.YMax, r.Width, r.Height);

    private static RColor C(EColor c) => SceneRenderer.ToRaylib(new EColor(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1)));

    /// <summary>
    /// Draws the fill first and the border over it. A picture replaces the shape fill, but one that
    /// cannot be loaded falls back to the plain shape in the same colour.
    /// </summary>
    private void DrawRect(in UIDrawCommand c, int h)
    {
        var r = ToRaylib(c.Rect, h);
        if (r.Width <= 0 || r.Height <= 0) return;
        var col = C(c.Color);
        if (c.Picture is not null && TryPicture(c.Picture, out var tex))
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, col);
        }
        else if (col.A > 0)
        {
            switch (c.Shape)
            {
                case ImageShape.Circle:
                    Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, col);
                    break;
                case ImageShape.Rounded when c.Radius > 0.5f:
                    Raylib.DrawRectangleRounded(r, Roundness(c.Radius, r), Segments(c.Radius), col);
                    break;
                default:
                    Raylib.DrawRectangleRec(r, col);
                    break;
            }
        }
        if (c.Border <= 0.25f) return;
        var bc = C(c.BorderColor);
        if (bc.A == 0) return;
        switch (c.Shape)
        {
            case ImageShape.Circle:
                {
                    float rad = Math.Min(r.Width, r.Height) / 2;
                    // The inner radius stops at 0, so a border thicker than the circle fills it.
                    Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Max(0, rad - c.Border), rad, 0, 360, 64, bc);
                    break;
                }
            case ImageShape.Rounded when c.Radius > 0.5f:
                Raylib.DrawRectangleRoundedLinesEx(Inset(r, c.Border / 2), Roundness(c.Radius, r), Segments(c.Radius), c.Border, bc);
                break;
            default:
                Raylib.DrawRectangleLinesEx(r, c.Border, bc);
                break;
        }
    }

    /// <summary>
    /// A border wider than the rectangle leaves a size of 0, not a negative one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));

    /// <summary>
    /// Raylib wants the corner radius as a share of half the shorter side: radius 8 on a 100 by 40
    /// panel gives 16 / 40 = 0.4. The floor of 1 keeps a tiny side from blowing up the division.
    /// </summary>
    private static float Roundness(float radius, Rectangle r) => Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    /// <summary>
    /// Bigger corners get more segments: radius 20 gives 10, within 4 to 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    /// <summary>
    /// Uploads a picture on first use, from its pixels if it has them and otherwise from its asset
    /// file, and answers from the cache afterwards. False means there is no texture to draw.
    /// </summary>
    private bool TryPicture(UIPicture p, out Texture2D tex)
    {
        if (pictures.TryGetValue(p, out tex)) return tex.Id != 0;
        if (p.Pixels is { } px)
        {
            // Raylib reads the array through a raw pointer, so the garbage collector must not move
            // it during the upload. The memory stays managed, which is why the image is not
            // unloaded here.
            var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
            try
            {
                // The format means four bytes per pixel, so the array must hold at least Width *
                // Height * 4 bytes.
                var img = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            finally { handle.Free(); }
        }
        else if (p.AssetPath is { } rel)
        {
            var path = AssetPath(rel);
            tex = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            if (tex.Id == 0 && missing.Add(rel)) world?.Log.Warning($"Picture '{rel}' could not be loaded");
        }
        if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        pictures[p] = tex;
        return tex.Id != 0;
    }

    // ---------- text ----------

    /// <summary>The pixel size a font is rasterised at for a requested size: a few steps, so a handful of atlases serve every label.</summary>
    public static int FontBucket(float pixels)
    {
        // Rounds up to steps of 2, 4 and then 16 pixels: 13.2 gives 14, 33 gives 36, 97 gives 112,
        // and anything above 256 gives 256.
        int p = (int)MathF.Ceiling(pixels);
        if (p <= 12) return 12;
        if (p <= 32) return (p + 1) / 2 * 2;
        if (p <= 96) return (p + 3) / 4 * 4;
        return Math.Min(256, (p + 15) / 16 * 16);
    }

    private Font GetFont(FontStyle style, float pixels)
    {
        int size = FontBucket(pixels);
        if (fonts.TryGetValue((style, size), out var f))
        {
            // Renews the frame stamp, so fonts in use are the last to be trimmed.
            fonts[(style, size)] = (f.Font, frame);
            return f.Font;
        }
        var file = style == FontStyle.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        var path = AssetPath("Fonts", file);
        Font font = default;
        if (File.Exists(path)) font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            if (missing.Add(file)) world?.Log.Warning($"Font '{file}' could not be loaded; using raylib's built-in font");
            // The built-in font is cached under this key too, so the missing file is not looked
            // for each frame. It belongs to raylib, so TrimFonts and Shutdown recognise it by
            // texture id and do not unload it.
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(style, size)] = (font, frame);
        return font;
    }

    private void TrimFonts()
    {
        if (fonts.Count <= MaxFonts) return;
        // Takes just the surplus, least recently used first; ToList fixes the choice before the
        // loop removes entries.
        var oldest = fonts.OrderBy(kv => kv.Value.LastUse).Take(fonts.Count - MaxFonts).ToList();
        var def = Raylib.GetFontDefault();
        foreach (var (key, (font, _)) in oldest)
        {
            if (font.Texture.Id != def.Texture.Id) Raylib.UnloadFont(font);
            fonts.Remove(key);
        }
        // a font loaded later may get a freed font's texture id
        layouts.Clear();
    }

    private void DrawText(in UIDrawCommand c, int h)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize < 1) return;
        var font = GetFont(c.Style, c.FontSize);
        float size = c.FontSize;
        float spacing = size / 40f;
        var r = ToRaylib(c.Rect, h);
        // Without wrapping the width is infinite, so only newlines break the text.
        var lines = LaidOutText(font, c.Text, size, spacing, c.Wrap ? r.Width : float.PositiveInfinity);
        float lineH = size * 1.18f;
        // The last line has no gap below it: three lines at size 20 take 3 * 23.6 - 3.6 = 67.2
        // pixels.
        float blockH = lines.Count * lineH - (lineH - size);
        // The alignment value is read as a 3 by 3 grid, row by row: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) / 2, _ => r.Y + r.Height - blockH };
        var color = C(c.Color);
        // Follows the text's alpha, so the shadow fades out together with it.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        foreach (var (line, width) in lines)
        {
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2, _ => r.X + r.Width - width };
            // Whole pixels keep the glyphs sharp; y itself stays unrounded, so the line spacing
            // does not drift.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (byte* text = line)
            {
                // Drawn before the text so that it lies beneath, moved right and down by the same
                // amount: 2 pixels at size 36, never less than 1.
                if (c.Shadow) Raylib.DrawTextEx(font, (sbyte*)text, at + new Vector2(Math.Max(1, size / 18)), size, spacing, shadow);
                Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, color);
            }
            y += lineH;
        }
    }

    /// <summary>
    /// The font's texture id stands for style and bucket. Spacing is left out because DrawText
    /// derives it from the size; if that changes, it has to join the key.
    /// </summary>
    private readonly record struct LayoutKey(string Text, uint Font, float Size, float MaxWidth);

    /// <summary>
    /// A class, so LastUse can be renewed in place without writing the entry back to the
    /// dictionary.
    /// </summary>
    private sealed class LaidOut(List<(byte[] Line, float Width)> lines)
    {
        public readonly List<(byte[] Line, float Width)> Lines = lines;
        public long LastUse;
    }

    /// <summary>Texts laid out in the last few seconds, as the NUL-ended UTF-8 lines raylib draws: the same label is
    /// not measured, wrapped and converted again every frame.</summary>
    private readonly Dictionary<LayoutKey, LaidOut> layouts = new();

    private readonly List<LayoutKey> staleLayouts = new();

    private List<(byte[] Line, float Width)> LaidOutText(Font font, string text, float size, float spacing, float maxWidth)
    {
        var key = new LayoutKey(text, font.Texture.Id, size, maxWidth);
        if (!layouts.TryGetValue(key, out var laid))
        {
            var lines = Layout(font, text, size, spacing, maxWidth);
            var utf8 = new List<(byte[], float)>(lines.Count);
            foreach (var (line, width) in lines)
            {
                // The extra byte stays 0 and ends the string for raylib. It also means an empty
                // line still has an array to point at.
                var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
                System.Text.Encoding.UTF8.GetBytes(line, bytes);
                utf8.Add((bytes, width));
            }
            layouts[key] = laid = new LaidOut(utf8);
        }
        laid.LastUse = frame;
        return laid.Lines;
    }

    /// <summary>
    /// Collects the old keys first and removes them afterwards, so the dictionary is not changed
    /// while it is being walked; the list is reused between calls.
    /// </summary>
    private void ForgetStaleLayouts()
    {
        staleLayouts.Clear();
        foreach (var (key, laid) in layouts)
            if (frame - laid.LastUse > 240) staleLayouts.Add(key);
        foreach (var key in staleLayouts) layouts.Remove(key);
    }

    /// <summary>Break text into lines at newlines and, when it must fit a width, at spaces.</summary>
    private static List<(string Line, float Width)> Layout(Font font, string text, float size, float spacing, float maxWidth)
    {
        var lines = new List<(string, float)>();
        foreach (var para in text.Split('\n'))
        {
            float full = Raylib.MeasureTextEx(font, para, size, spacing).X;
            // A paragraph without spaces cannot be broken, so it stays whole even when it is too
            // wide.
            if (full <= maxWidth || !para.Contains(' '))
            {
                lines.Add((para, full));
                continue;
            }
            var words = para.Split(' ');
            var current = "";
            foreach (var w in words)
            {
                var trial = current.Length == 0 ? w : current + " " + w;
                // Words are added until the next one no longer fits. A word that is too wide by
                // itself still gets a line, because an empty line is never closed.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, trial, size, spacing).X > maxWidth)
                {
                    lines.Add((current, Raylib.MeasureTextEx(font, current, size, spacing).X));
                    current = w;
                }
                else current = trial;
            }
            // The loop closes a line only when another word follows, so the last one is added
            // here.
            lines.Add((current, Raylib.MeasureTextEx(font, current, size, spacing).X));
        }
        return lines;
    }

    public void Shutdown(World world)
    {
        // Unloading raylib's own font is left to raylib, so cached entries that fell back to it
        // are skipped.
        var def = Raylib.GetFontDefault();
        foreach (var (font, _) in fonts.Values)
            if (font.Texture.Id != def.Texture.Id) Raylib.UnloadFont(font);
        fonts.Clear();
        foreach (var t in pictures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        pictures.Clear();
        if (depthLoc >= 0) Raylib.UnloadShader(depthShader);
    }
}
