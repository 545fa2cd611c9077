namespace PillHunt.Engine.Rendering;

/// <summary>
/// How much the window spends on a frame. Low (the default) suits a CPU-only or small graphics chip: no multisampling,
/// contact shadows under characters and items on top of the house's baked light. High adds 4× multisampling and a
/// shadow map for the sun. Kept as the stored setting "Quality" ("Low" or "High"); the window reads it when it opens.
/// </summary>
public enum GraphicsQuality { Low, High }

public static class GraphicsSettings
{
    public const string QualityKey = "Quality";

    /// <summary>The stored quality; anything but "High" (a missing or mistyped value) is Low.</summary>
    public static GraphicsQuality Quality(Settings settings) =>
        string.Equals(settings.GetString(QualityKey, "Low"), "High", StringComparison.OrdinalIgnoreCase) ? GraphicsQuality.High : GraphicsQuality.Low;

    public static void SetQuality(Settings settings, GraphicsQuality quality) =>
        settings.SetString(QualityKey, quality == GraphicsQuality.High ? "High" : "Low");
}
