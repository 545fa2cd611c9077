using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// Food: it heals Granny by <see cref="health"/> when she eats it. It enters the match's registry when it starts
/// ("Consumable " + its network id online, "Consumable " + the count in single-player; the name is then what a meal
/// names), leaves it when it is destroyed, hides its light beam on the Toddler's screen, and its eating sound goes on
/// after the food is gone. <see cref="SPConsumable"/> is the single-player twin.
/// </summary>
public class Consumable : MatchBehaviour
{
    public const string ConsumableTag = "Consumable";
    public const string AudioSourceChild = "AudioSource";
    public const string LightBeamChild = "LightBeam";

    /// <summary>How long the eating sound's object outlives the meal, seconds.</summary>
    public const float SoundSeconds = 2;

    /// <summary>Hit points a meal of it gives back.</summary>
    public float health;

    public AudioClip? audioClip;
    public AudioSource? audioSource;

    protected override void Start()
    {
        RegisterConsumable();
        audioSource ??= Transform.Find(AudioSourceChild)?.GameObject.GetComponent<AudioSource>();
        // alone there is no network start
        if (Match.Mode != MatchMode.Online) Invoke(nameof(DisableLightBeamForToddler), Match.Rules.FoodBeamSeconds);
    }

    public void RegisterConsumable() => Registry.RegisterConsumable(this);

    protected override void OnStartClient()
    {
        base.OnStartClient();
        Invoke(nameof(DisableLightBeamForToddler), Match.Rules.FoodBeamSeconds);
    }

    protected override void OnDestroy() => Registry.UnRegisterConsumable(Name);

    /// <summary>The eating sound, on the "AudioSource" child set free where the food is, gone 2 s later: the food itself
    /// can go at once. A second call finds the sound already on its way and does nothing.</summary>
    public void PlayAudioClip()
    {
        var child = Transform.Find(AudioSourceChild);
        if (child is null) return;
        child.Detach();
        var source = child.GameObject.GetComponent<AudioSource>();
        if (source is not null && audioClip is not null) source.PlayOneShot(audioClip);
        Destroy(child.GameObject, SoundSeconds);
    }

    /// <summary>The beam that makes food easy to spot is Granny's: hidden on the Toddler's device.</summary>
    public void DisableLightBeamForToddler()
    {
        foreach (var p in Registry.PlayerObjects)
        {
            if (p != Match.LocalPlayer || !p.CompareTag("Toddler")) continue;
            HideLightBeam();
            return;
        }
    }

    protected void HideLightBeam() => Transform.Find(LightBeamChild)?.GameObject.SetActive(false);
}

/// <summary>Food in the single-player game: <see cref="Consumable"/> itself, in the single-player registry the
/// context gives; its beam goes 1 s after it starts (the match's rules) on the Toddler's screen.</summary>
public sealed class SPConsumable : Consumable
{
}
