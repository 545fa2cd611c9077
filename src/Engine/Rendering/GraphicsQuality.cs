namespace PillHunt.Engine.Rendering;

/// <summary>
/// How much the window spends on a frame. Low (the default) suits a CPU-only or small graphics chip: no multisampling,
/// contact shadows under characters and items on top of the house's baked light. High adds 4× multisampling and a
/// shadow map for the sun. Kept as the stored setting "Quality" ("Low" or "High"); the window follows it as it changes.
/// </summary>
public enum GraphicsQuality { Low, High }

/// <summary>
/// The window's stored settings: the quality, full screen ("Fullscreen", 1 or 0) and the size of the window when it is
/// not full screen ("WindowWidth" × "WindowHeight"). The desktop reads them when the window opens and follows every
/// change while it runs, so a menu only has to store them.
/// </summary>
public static class GraphicsSettings
{
    public const string QualityKey = "Quality", FullscreenKey = "Fullscreen", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";

    /// <summary>The window sizes a player can choose; the first is the size a window opens with by default.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576), (800, 450)];

    /// <summary>The smallest and largest size a stored window may have; anything outside (a hand-edited file) is the default.</summary>
    public const int MinWidth = 800, MinHeight = 450, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>The stored quality; anything but "High" (a missing or mistyped value) is Low.</summary>
    public static GraphicsQuality Quality(Settings settings) =>
        string.Equals(settings.GetString(QualityKey, "Low"), "High", StringComparison.OrdinalIgnoreCase) ? GraphicsQuality.High : GraphicsQuality.Low;

    public static void SetQuality(Settings settings, GraphicsQuality quality) =>
        settings.SetString(QualityKey, quality == GraphicsQuality.High ? "High" : "Low");

    public static bool Fullscreen(Settings settings) => settings.GetInt(FullscreenKey) == 1;

    public static void SetFullscreen(Settings settings, bool on) => settings.SetInt(FullscreenKey, on ? 1 : 0);

    /// <summary>The stored window size, or the default when none is stored or it is out of range.</summary>
    public static (int Width, int Height) WindowSize(Settings settings)
    {
        int w = settings.GetInt(WindowWidthKey), h = settings.GetInt(WindowHeightKey);
        return w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight ? (w, h) : WindowSizes[0];
    }

    public static void SetWindowSize(Settings settings, int width, int height)
    {
        settings.SetInt(WindowWidthKey, Math.Clamp(width, MinWidth, MaxWidth));
        settings.SetInt(WindowHeightKey, Math.Clamp(height, MinHeight, MaxHeight));
    }
}
