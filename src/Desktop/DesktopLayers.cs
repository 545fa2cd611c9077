namespace PillHunt.Desktop;

/// <summary>The desktop back ends, in the order they read devices and draw.</summary>
public static class DesktopLayers
{
    public static List<IDesktopLayer> Create() => new()
    {
        new DesktopInputLayer(),
        new DesktopAudioLayer(),
        new DesktopParticleLayer(),
        new DesktopUILayer(),
        new DesktopNavDebugLayer(),
    };
}
