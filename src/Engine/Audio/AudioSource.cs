namespace PillHunt.Engine.Audio;

/// <summary>
/// A place sounds come from. <see cref="Play"/> plays <see cref="Clip"/> from the start (again, if it plays
/// already), looping when <see cref="Loop"/> is set; <see cref="PlayOneShot"/> plays a clip once over whatever
/// plays; <see cref="Stop"/> stops both. <see cref="IsPlaying"/> is true while the clip or a one-shot sounds, and
/// during the wait of <see cref="PlayDelayed"/>. A hidden, disabled or destroyed source goes silent.
/// <see cref="SpatialBlend"/> 0 is a flat 2D sound, 1 a sound in the world that fades with distance from the listener.
/// Delays and lengths are real seconds (sounds go on while the game is paused).
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1, pitch = 1, spatialBlend;
    private bool loop;
    private AudioMixer.Voice? main;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, 0, 1); }
    }

    /// <summary>Playback speed, 0.05..3 (a pitch of 2 plays an octave up in half the time).</summary>
    public float Pitch
    {
        get => pitch;
        set { if (float.IsFinite(value)) pitch = Math.Clamp(value, 0.05f, 3f); }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (gameObject is not null) World.Get<AudioMixer>().LoopChanged(this);
        }
    }

    public bool Mute { get; set; }

    /// <summary>Play when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { if (float.IsFinite(value)) spatialBlend = Math.Clamp(value, 0, 1); }
    }

    /// <summary>Full volume within this many metres of the listener.</summary>
    public float MinDistance { get; set; } = 1;

    /// <summary>Silent from this many metres on.</summary>
    public float MaxDistance { get; set; } = 40;

    private AudioMixer Mixer => World.Get<AudioMixer>();

    public bool IsPlaying => IsActiveAndEnabled && Mixer.Sounds(this);

    /// <summary>Seconds into the clip that <see cref="Play"/> started (0 when it does not play).</summary>
    public float Time => main is { Started: true } && Mixer.Holds(main) ? (float)main.Position : 0;

    public void Play() => StartMain(0);

    /// <summary>Play the clip after <paramref name="delay"/> real seconds.</summary>
    public void PlayDelayed(float delay) => StartMain(float.IsFinite(delay) ? Math.Max(0, delay) : 0);

    private void StartMain(double delay)
    {
        if (!CanPlay()) return;
        if (main is not null) Mixer.StopVoice(main);
        main = null;
        if (Clip is null) return;
        main = Mixer.Add(this, Clip, oneShot: false, 1, delay);
    }

    /// <summary>Play <paramref name="clip"/> once at <paramref name="volumeScale"/> × the source's volume, over whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null)
        {
            World.Log.Warning($"PlayOneShot on '{Name}' was called with no clip");
            return;
        }
        if (!CanPlay()) return;
        Mixer.Add(this, clip, oneShot: true, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0, 1) : 1, 0);
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        World.Log.Warning($"Can not play a disabled audio source ('{Name}')");
        return false;
    }

    public void Stop()
    {
        main = null;
        if (gameObject is not null) Mixer.StopAll(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["clip"] = Clip?.Name;
        fields["playing"] = IsPlaying;
        fields["volume"] = MathF.Round(volume, 3);
    }
}

/// <summary>The ears of the world: 3D sounds are heard from here. One should be active.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => World.Get<AudioMixer>().AddListener(this);

    protected override void OnDisable() => World.Get<AudioMixer>().RemoveListener(this);

    /// <summary>The global listener volume of the world that is running.</summary>
    public static float Volume
    {
        get => World.Current.Get<AudioMixer>().MasterVolume;
        set => World.Current.Get<AudioMixer>().MasterVolume = value;
    }
}
