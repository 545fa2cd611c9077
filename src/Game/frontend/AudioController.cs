using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// A character's own sounds: a footstep at every step of the walk and the run (the animations' "Step" events) that
/// matches the floor under the feet — "wood", "carpet", "grass", or "concrete" (the tiles and the garage, a little
/// quieter); a cry when hurt, at most one every 2 s; the fire clip when it catches fire; and, from the aiming
/// animation's events, the spray's hiss kept going while the mace is held. Every copy plays its own sounds: nothing here
/// travels over the network. <see cref="SPAudioController"/> is the same on the single-player characters.
/// </summary>
public class AudioController : MatchBehaviour, ICharacterAudio, IFireCry
{
    public const string Wood = "wood", Grass = "grass", Concrete = "concrete", Carpet = "carpet";

    /// <summary>Seconds after a cry before the next can sound.</summary>
    public const float CryCoolDown = 2f;

    /// <summary>How loud a step on concrete (the tiles, the garage) is.</summary>
    public const float ConcreteVolume = 0.5f;

    public AudioSource? audioSource;
    public List<AudioClip> woodSteps = [];
    public List<AudioClip> grassSteps = [];
    public List<AudioClip> concreteSteps = [];
    public List<AudioClip> carpetSteps = [];
    public List<AudioClip> damageClips = [];
    public AudioClip? fireSoundClip;
    public Transform? tr;
    public int hitLayer = Layers.DefaultRaycastLayers;

    /// <summary>The floor under the feet the last time the probe found one (lower case).</summary>
    public string cTag = "";

    private string? floorTag;

    public ItemManagerScript? IMS;
    public bool isAudioOnCD;

    protected override void Start()
    {
        base.Start();
        audioSource ??= GetComponent<AudioSource>();
        tr ??= Transform;
        IMS ??= GetComponent<ItemManagerScript>();
    }

    /// <summary>The walk's and the run's step events: one footstep of the floor under the feet.</summary>
    public void Step()
    {
        var clip = GetAudio();
        if (clip is null || audioSource is null || !audioSource.IsActiveAndEnabled) return;
        audioSource.PlayOneShot(clip);
    }

    /// <summary>The step clip for the floor under the feet (none on a floor of another tag); sets the source's volume.</summary>
    public AudioClip? GetAudio()
    {
        if (audioSource is not null) audioSource.Volume = 1;
        var from = (tr ?? Transform).Position + new Vector3(0, 0.5f, 0);
        if (World.Get<PhysicsWorld>().Raycast(from, -Vector3.UnitY, out var hit, float.PositiveInfinity, hitLayer, QueryTriggerInteraction.Ignore))
        {
            // lowered only when the floor changes: a step is taken every few frames
            var tag = hit.GameObject.Tag;
            if (!string.Equals(tag, floorTag, StringComparison.Ordinal)) { floorTag = tag; cTag = tag.ToLowerInvariant(); }
        }
        switch (cTag)
        {
            case Wood: return Pick(woodSteps);
            case Grass: return Pick(grassSteps);
            case Carpet: return Pick(carpetSteps);
            case Concrete:
                if (audioSource is not null) audioSource.Volume = ConcreteVolume;
                return Pick(concreteSteps);
            default: return null;
        }
    }

    private AudioClip? Pick(List<AudioClip> clips) => clips.Count == 0 ? null : clips[World.Random.Range(0, clips.Count)];

    /// <summary>The aiming animation's events: with a spray in the hand its hiss keeps going; with nothing to fire
    /// the aiming pose ends.</summary>
    public void AnimationShootingEvent()
    {
        // the hand's own grip point is always under it: the hand holds something when an item is equipped
        var hand = IMS?.throwingHand;
        if (hand is null || hand.ChildCount == 0 || IMS!.equippedItem is null) return;
        if (hand.GameObject.GetComponentInChildren<ShootableObject>() is not null)
            hand.GetChild(0).GameObject.GetComponent<ShootableObject>()?.CheckIfAudioIsPlaying();
        else IMS?.animator?.SetBool("IsShooting", false);
    }

    /// <summary>A cry of pain, unless one sounded in the last 2 s (a cry asked for meanwhile is dropped and does not
    /// stretch the wait).</summary>
    public void PlayTakeDamageAudioClip()
    {
        if (isAudioOnCD || damageClips.Count == 0 || audioSource is null || !audioSource.IsActiveAndEnabled) return;
        isAudioOnCD = true;
        audioSource.PlayOneShot(Pick(damageClips), 1);
        CancelInvoke();
        Invoke(nameof(AudioCD), CryCoolDown);
    }

    public void AudioCD() => isAudioOnCD = false;

    /// <summary>The on-fire status: the fire clip once, on this character's source.</summary>
    public void PlayFireSoundClip()
    {
        if (fireSoundClip is not null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(fireSoundClip, 1);
    }
}

/// <summary>The single-player characters' sounds: the same steps, cries and fire, with the single-player item manager.</summary>
public sealed class SPAudioController : AudioController
{
}
