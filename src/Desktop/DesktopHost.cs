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

    public int Run(SceneInfo scene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Pill Hunt");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pillhunt: could not open a window (is a display and an OpenGL 3.3 driver available?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(120);

        world.Application.Platform = "desktop";
        world.Application.UrlOpener = OpenUrl;
        var renderer = new SceneRenderer();
        foreach (var l in layers) l.Init(world);

        world.Scenes.LoadNow(scene);
        bool screenshotTaken = false;
        var heldKeys = new HeldKeys(world, options);
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || world.QuitRequested;
            bool timeUp = options.QuitAfter is not null && world.Time.UnscaledTime + 1e-6 >= options.QuitAfter;
            if (closing || timeUp) break;

            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            using (world.Enter())
            {
                foreach (var l in layers) l.BeginFrame(world);
                heldKeys.Apply();
                ApplyCursor();
            }
            world.Step(Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            using (world.Enter())
            {
                renderer.Draw(world, layers);
                foreach (var l in layers) l.Draw2D(world);
            }
            Raylib.EndDrawing();

            bool lastFrame = options.QuitAfter is not null && world.Time.UnscaledTime + 1e-6 >= options.QuitAfter;
            if (lastFrame && options.Screenshot is not null && !screenshotTaken)
            {
                SaveScreenshot(options.Screenshot);
                screenshotTaken = true;
            }
        }
        if (options.Screenshot is not null && !screenshotTaken) SaveScreenshot(options.Screenshot);

        GameBoot.Finish(world, options);
        foreach (var l in layers) l.Shutdown(world);
        renderer.Unload();
        Raylib.CloseWindow();
        return 0;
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

    private static void SaveScreenshot(string path)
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
