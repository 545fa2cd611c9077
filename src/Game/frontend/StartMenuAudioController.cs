using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Physics;

namespace PillHunt.Game.Frontend;

/// <summary>
/// On what flies at the start menu's Granny: the first time it meets her it sprays blood from its "BloodSpray" child
/// (turned by its own velocity), plays one of its impact sounds at 0.4 and, when it is a knife (it has a child
/// "Knife"), sticks in the limb it hit. Every later touch does nothing.
/// </summary>
public sealed class StartMenuAudioController : Component, ICollisionEnterHandler
{
    public const string GrannyTag = "Granny";

    /// <summary>How loud the impact is.</summary>
    public const float ImpactVolume = 0.4f;

    public List<AudioClip> impactClips = [];
    public AudioSource? source;
    public bool hasPlayedAudio;

    protected override void Start() => source ??= GetComponent<AudioSource>();

    public void OnCollisionEnter(Collision collision)
    {
        if (hasPlayedAudio || !collision.GameObject.CompareTag(GrannyTag)) return;
        hasPlayedAudio = true;
        BloodEffect();
        PlayAudioClip();
        if (Transform.Find("Knife") is not null) SetKnifeRotationAnParent(collision.Transform);
    }

    /// <summary>Five drops of blood from "BloodSpray", its angles (degrees) taken from the item's velocity.</summary>
    public void BloodEffect()
    {
        var spray = Transform.Find("BloodSpray");
        if (spray is null) return;
        var v = GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        spray.LocalRotation = MathEx.Euler(v.X, v.Y, v.Z);
        spray.GameObject.GetComponent<ParticleSystem>()?.Emit(5);
    }

    public void PlayAudioClip()
    {
        if (impactClips.Count == 0) return;
        source ??= GetComponent<AudioSource>();
        if (source is { IsActiveAndEnabled: true }) source.PlayOneShot(impactClips[World.Random.Range(0, impactClips.Count)], ImpactVolume);
    }

    /// <summary>The knife stops, points into the limb and stays in it, moving with it.</summary>
    public void SetKnifeRotationAnParent(Transform hitLimb)
    {
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        Transform.LookAt(hitLimb.Position);
        Transform.SetParent(hitLimb, true);
        Transform.Position = hitLimb.Position;
    }
}
