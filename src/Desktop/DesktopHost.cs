using System.Diagnostics;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using Raylib_cs;

namespace PillHunt.Desktop;

/// <summary>The game in a resizable raylib window: the active camera's view lit by the scene's lights, the UI on top.</summary>
public sealed class DesktopHost(World world, LaunchOptions options)
{
    private readonly List<IDesktopLayer> layers = DesktopLayers.Create();

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private SceneRenderer? renderer;
    private HeldKeys? heldKeys;

    /// <summary>The quality the window opened with (the stored "Quality" setting).</summary>
    public GraphicsQuality Quality { get; private set; }

    public int Run(SceneInfo scene)
    {
        if (!Open()) return 1;
        try { GameBoot.LoadFirstScene(world, scene, options); }
        catch (LaunchOptionsException)
        {
            Close();
            throw;
        }
        bool screenshotTaken = false;
        int timedTaken = 0;
        var timed = options.TimedScreenshots.OrderBy(t => t.At).ToArray();
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || world.QuitRequested;
            bool timeUp = options.QuitAfter is not null && world.Time.UnscaledTime + 1e-6 >= options.QuitAfter;
            if (closing || timeUp) break;

            Frame(Raylib.GetFrameTime());
            while (timedTaken < timed.Length && world.Time.UnscaledTime + 1e-6 >= timed[timedTaken].At)
                SaveScreenshot(timed[timedTaken++].File);

            bool lastFrame = options.QuitAfter is not null && world.Time.UnscaledTime + 1e-6 >= options.QuitAfter;
            if (lastFrame && options.Screenshot is not null && !screenshotTaken)
            {
                SaveScreenshot(options.Screenshot);
                screenshotTaken = true;
            }
        }
        if (options.Screenshot is not null && !screenshotTaken) SaveScreenshot(options.Screenshot);

        GameBoot.Finish(world, options);
        Close();
        return 0;
    }

    /// <summary>Open the window at the stored quality and set up the layers. <paramref name="uncapped"/> draws as fast as it can (the bench).</summary>
    public bool Open(bool uncapped = false)
    {
        this.uncapped = uncapped;
        Quality = GraphicsSettings.Quality(world.Settings);
        appliedSize = GraphicsSettings.WindowSize(world.Settings);
        var flags = ConfigFlags.ResizableWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens hidden and plain, so the driver can be asked what it is before multisampling is chosen:
        // raylib can add a window flag for the next window but never take one back.
        if (!OpenWindow(flags | ConfigFlags.HiddenWindow)) return false;
        Driver = GraphicsDriver.RendererName();
        Multisampled = Quality == GraphicsQuality.High && !GraphicsDriver.IsSoftware(Driver);
        if (Quality == GraphicsQuality.High && !Multisampled)
            // High keeps its sun shadows on a CPU rasteriser, but not the multisampling that multiplies their cost
            world.Log.Info($"Graphics: {Driver} draws in software; High without multisampling");
        if (Multisampled)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(ConfigFlags.Msaa4xHint)) return false;
            multisampleAsked = true;
        }
        // once asked for, multisampling stays with every later window of the process (Low after High on a graphics
        // chip keeps it until the game starts again; a CPU rasteriser never gets it)
        Multisampled |= multisampleAsked;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // below this the interface's text and buttons stop being usable
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 120);

        world.Application.Platform = "desktop";
        world.Application.UrlOpener = OpenUrl;
        world.Application.ClipboardReader = () => Raylib_cs.Raylib.GetClipboardText_();
        world.Application.ClipboardWriter = text => Raylib_cs.Raylib.SetClipboardText(text);
        renderer = new SceneRenderer(Quality) { RoomCulling = RoomCulling, BakeInBackground = !uncapped };
        heldKeys ??= new HeldKeys(world, options);
        foreach (var l in layers) l.Init(world);
        fullscreen = false;
        if (GraphicsSettings.Fullscreen(world.Settings)) SetFullscreen(true);
        return true;
    }

    private bool uncapped, fullscreen;
    private static bool multisampleAsked;
    private (int Width, int Height) appliedSize;

    /// <summary>The window follows its stored settings as a menu changes them: full screen and size at once, and a new
    /// quality by opening the window again (multisampling is chosen when a window opens), the world carrying on.</summary>
    private void FollowWindowSettings()
    {
        var settings = world.Settings;
        if (GraphicsSettings.Quality(settings) != Quality)
        {
            world.Log.Info($"The window opens again at {GraphicsSettings.Quality(settings)} quality");
            Close();
            if (!Open(uncapped)) throw new InvalidOperationException("The window could not be opened again");
            return;
        }
        bool wantFull = GraphicsSettings.Fullscreen(settings);
        if (wantFull != fullscreen) SetFullscreen(wantFull);
        var size = GraphicsSettings.WindowSize(settings);
        if (size != appliedSize)
        {
            appliedSize = size;
            if (!fullscreen) Raylib.SetWindowSize(size.Width, size.Height);
        }
    }

    private void SetFullscreen(bool on)
    {
        fullscreen = on;
        Raylib.ToggleBorderlessWindowed();
        if (!on) Raylib.SetWindowSize(appliedSize.Width, appliedSize.Height);
    }

    public const int MinWidth = 800, MinHeight = 450;

    /// <summary>The OpenGL renderer's name ("" when it could not be read).</summary>
    public string Driver { get; private set; } = "";

    /// <summary>Whether the window draws with 4× multisampling (High, unless the renderer is a CPU rasteriser).</summary>
    public bool Multisampled { get; private set; }

    private bool OpenWindow(ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(appliedSize.Width, appliedSize.Height, "Pill Hunt");
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("pillhunt: could not open a window (is a display and an OpenGL 3.3 driver available?)");
        return false;
    }

    /// <summary>Whether the renderer culls the house room by room (the bench turns it off to compare).</summary>
    public bool RoomCulling { get; init; } = true;

    /// <summary>One frame: read the devices, run the world for <paramref name="deltaTime"/> real seconds, draw and show it.</summary>
    public void Frame(float deltaTime)
    {
        FollowWindowSettings();
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        using (world.Enter())
        {
            foreach (var l in layers) l.BeginFrame(world);
            heldKeys?.Apply();
            world.Get<PillHunt.Game.Frontend.BotPlayer>().Apply();
            world.Get<PillHunt.Game.Frontend.LobbyBot>().Apply();
            ApplyCursor();
        }
        long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        world.Step(deltaTime);
        long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();

        Raylib.BeginDrawing();
        long t2, t3, a2, a3;
        using (world.Enter())
        {
            renderer!.Draw(world, layers);
            t2 = Stopwatch.GetTimestamp();
            a2 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var l in layers) l.Draw2D(world);
            t3 = Stopwatch.GetTimestamp();
            a3 = GC.GetAllocatedBytesForCurrentThread();
        }
        Raylib.EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
            world.Log.Info($"First frame shown {sinceLaunch.TotalSeconds:0.00} s after launch");
        }
        LastFrame = new FrameTimes(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), a1 - a0, a2 - a1, a3 - a2);
    }

    private bool firstFrameShown;

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Where the last frame's time went (ms): the world's step, issuing the 3D pass, the interface, and
    /// showing the frame (on a CPU-only GL the pixels are mostly drawn while the frame is shown).</summary>
    /// <summary>Bytes allocated by the step, the 3D pass and the interface.</summary>
    public readonly record struct FrameTimes(double Step, double Scene, double Interface, double Present, long StepBytes, long SceneBytes, long InterfaceBytes);

    public FrameTimes LastFrame { get; private set; }

    public SceneRenderer? Renderer => renderer;

    public void Close()
    {
        foreach (var l in layers) l.Shutdown(world);
        renderer?.Unload();
        renderer = null;
        Raylib.CloseWindow();
    }

    private bool cursorLocked;

    private void ApplyCursor()
    {
        var app = world.Application;
        if (app.CursorLocked != cursorLocked)
        {
            cursorLocked = app.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
        if (!cursorLocked)
        {
            if (app.CursorVisible && Raylib.IsCursorHidden()) Raylib.ShowCursor();
            else if (!app.CursorVisible && !Raylib.IsCursorHidden()) Raylib.HideCursor();
        }
    }

    public static void SaveScreenshot(string path)
    {
        // The screen buffer of the frame just shown; ExportImage keeps the full path (TakeScreenshot would not).
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"pillhunt: could not write the screenshot '{path}'");
    }

    private static void OpenUrl(string url)
    {
        // The address goes to the system's opener as one argument, never through a shell.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }
}
