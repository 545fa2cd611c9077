using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Game.Objects;

/// <summary>A light that flares up when its object is shown and dies down to nothing over <see cref="FadeSeconds"/>
/// (the flash of an explosion).</summary>
public sealed class LightFlash : Component
{
    public float PeakIntensity = 3f;
    public float FadeSeconds = 0.8f;

    private float age;
    private Light? lightSource;

    protected override void OnEnable()
    {
        base.OnEnable();
        age = 0;
        lightSource ??= GetComponent<Light>();
        if (lightSource is not null) lightSource.Intensity = PeakIntensity;
    }

    protected override void Update()
    {
        if (lightSource is null) return;
        age += World.Time.DeltaTime;
        float left = FadeSeconds > 0 ? Math.Clamp(1 - age / FadeSeconds, 0, 1) : 0;
        lightSource.Intensity = PeakIntensity * left * left;
        if (left <= 0) lightSource.Enabled = false;
    }
}
