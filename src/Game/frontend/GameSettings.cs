using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The player's stored preferences as the menu changes them: the volumes ("MasterVolume", "MusicVolume", 0 to 1), the
/// mouse sensitivity (the camera's "MouseSensitivity"), the field of view ("FieldOfView", degrees), the window (quality,
/// full screen, size: <see cref="GraphicsSettings"/>, which the desktop follows at once) and the key bindings
/// (<see cref="InputBindings"/>). A stored value out of range (a hand-edited file) is logged once and the default used.
/// </summary>
public sealed class GameSettings(World world)
{
    public const string MasterVolumeKey = "MasterVolume", MusicVolumeKey = "MusicVolume", FieldOfViewKey = "FieldOfView";

    public const float DefaultFieldOfView = 60, MinFieldOfView = 50, MaxFieldOfView = 90;

    /// <summary>The sensitivity slider's ends: it runs exponentially, so the middle of the slider is near the default.</summary>
    public const float MinMouseSensitivity = 0.03f, MaxMouseSensitivity = 0.6f;

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    private Settings Store => world.Settings;

    // ---------- volumes ----------

    /// <summary>The stored volume under <paramref name="key"/>, or null when none (or a bad one) is stored.</summary>
    public float? StoredVolume(string key)
    {
        if (!Store.HasKey(key)) return null;
        float v = Store.GetFloat(key, -1);
        if (float.IsFinite(v) && v is >= 0 and <= 1) return v;
        Warn(key, $"Stored {key} is not a volume from 0 to 1; the menu's own is used");
        return null;
    }

    public void StoreVolume(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        Store.SetFloat(key, Math.Clamp(value, 0, 1));
        Store.Save();
    }

    // ---------- the camera ----------

    public float MouseSensitivity
    {
        get
        {
            if (!Store.HasKey(CameraInput.MouseSensitivityKey)) return CameraInput.DefaultMouseSensitivity;
            float v = Store.GetFloat(CameraInput.MouseSensitivityKey, CameraInput.DefaultMouseSensitivity);
            return float.IsFinite(v) && v is >= CameraInput.MinSensitivity and <= CameraInput.MaxSensitivity ? v : CameraInput.DefaultMouseSensitivity;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            Store.SetFloat(CameraInput.MouseSensitivityKey, Math.Clamp(value, MinMouseSensitivity, MaxMouseSensitivity));
            Store.Save();
        }
    }

    /// <summary>Slider position 0..1 to degrees per pixel, and back.</summary>
    public static float SensitivityFromSlider(float t) =>
        MinMouseSensitivity * MathF.Pow(MaxMouseSensitivity / MinMouseSensitivity, Math.Clamp(t, 0, 1));

    public static float SliderFromSensitivity(float s) =>
        Math.Clamp(MathF.Log(Math.Clamp(s, MinMouseSensitivity, MaxMouseSensitivity) / MinMouseSensitivity) / MathF.Log(MaxMouseSensitivity / MinMouseSensitivity), 0, 1);

    public float FieldOfView
    {
        get
        {
            if (!Store.HasKey(FieldOfViewKey)) return DefaultFieldOfView;
            float v = Store.GetFloat(FieldOfViewKey, DefaultFieldOfView);
            if (float.IsFinite(v) && v is >= MinFieldOfView and <= MaxFieldOfView) return v;
            Warn(FieldOfViewKey, $"Stored {FieldOfViewKey} {v} is outside {MinFieldOfView}..{MaxFieldOfView}; using {DefaultFieldOfView}");
            return DefaultFieldOfView;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            Store.SetFloat(FieldOfViewKey, MathF.Round(Math.Clamp(value, MinFieldOfView, MaxFieldOfView)));
            Store.Save();
            ApplyFieldOfView(null);
        }
    }

    /// <summary>The field of view on <paramref name="camera"/>, or on the camera of the character this device plays.</summary>
    public void ApplyFieldOfView(Camera? camera)
    {
        camera ??= EscapeMenu.CameraOf(world.Get<Match.MatchContext>().LocalPlayer);
        if (camera is not null) camera.FieldOfView = FieldOfView;
    }

    /// <summary>The pad's look speed, degrees a second at full deflection (the camera's "PadSensitivity").</summary>
    public float PadSensitivity
    {
        get
        {
            float v = Store.HasKey(CameraInput.PadSensitivityKey) ? Store.GetFloat(CameraInput.PadSensitivityKey, CameraInput.DefaultPadSensitivity) : CameraInput.DefaultPadSensitivity;
            return float.IsFinite(v) && v is >= CameraInput.MinPadSensitivity and <= CameraInput.MaxPadSensitivity ? v : CameraInput.DefaultPadSensitivity;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            Store.SetFloat(CameraInput.PadSensitivityKey, MathF.Round(Math.Clamp(value, MinPadSpeed, MaxPadSpeed)));
            Store.Save();
        }
    }

    public const float MinPadSpeed = 60, MaxPadSpeed = 480;

    public static float PadSensitivityFromSlider(float t) => MinPadSpeed * MathF.Pow(MaxPadSpeed / MinPadSpeed, Math.Clamp(t, 0, 1));

    public static float SliderFromPadSensitivity(float s) =>
        Math.Clamp(MathF.Log(Math.Clamp(s, MinPadSpeed, MaxPadSpeed) / MinPadSpeed) / MathF.Log(MaxPadSpeed / MinPadSpeed), 0, 1);

    public bool PadInvertX
    {
        get => Store.GetInt(CameraInput.PadInvertXKey) == 1;
        set
        {
            Store.SetInt(CameraInput.PadInvertXKey, value ? 1 : 0);
            Store.Save();
        }
    }

    public bool PadInvertY
    {
        get => Store.GetInt(CameraInput.PadInvertYKey) == 1;
        set
        {
            Store.SetInt(CameraInput.PadInvertYKey, value ? 1 : 0);
            Store.Save();
        }
    }

    // ---------- the window ----------

    public GraphicsQuality Quality
    {
        get => GraphicsSettings.Quality(Store);
        set
        {
            GraphicsSettings.SetQuality(Store, value);
            Store.Save();
            world.Log.Info($"Graphics quality {value}");
        }
    }

    public bool Fullscreen
    {
        get => GraphicsSettings.Fullscreen(Store);
        set
        {
            GraphicsSettings.SetFullscreen(Store, value);
            Store.Save();
        }
    }

    public (int Width, int Height) WindowSize
    {
        get => GraphicsSettings.WindowSize(Store);
        set
        {
            GraphicsSettings.SetWindowSize(Store, value.Width, value.Height);
            Store.Save();
        }
    }

    /// <summary>The next of the window sizes a player can choose after the current one.</summary>
    public (int Width, int Height) NextWindowSize()
    {
        var sizes = GraphicsSettings.WindowSizes;
        int i = Array.IndexOf(sizes, WindowSize);
        return sizes[(i + 1) % sizes.Length];
    }

    private void Warn(string key, string line)
    {
        if (warned.Add(key)) world.Log.Warning(line);
    }
}
