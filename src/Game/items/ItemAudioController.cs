using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The knock of an item against what it hits: a head sound on a head, a flesh sound on anyone's body, and its own
/// sound on anything else, once per half second and only when it moves faster than 1 m/s. A breakable item leaves the
/// sound to its breaking. Every copy plays its own from its own contacts.
/// </summary>
public class ItemAudioController : Component, ICollisionEnterHandler
{
    public const float CoolDownSeconds = 0.5f;
    public const float SpeedToSound = 1f;

    public List<AudioClip> headImpactClips = new();
    public List<AudioClip> fleshImpactClips = new();
    public List<AudioClip> defaultAudioClips = new();
    public AudioSource? audioSource;
    public Rigidbody? rb;
    public GameObject? lastHitObject;
    public bool audioOnCoolDown;
    private double coolDownUntil;

    /// <summary>The clip played last (what a listener would have heard).</summary>
    public AudioClip? LastPlayed { get; private set; }

    /// <summary>How many impacts it has sounded.</summary>
    public int Played { get; private set; }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        rb ??= GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (audioOnCoolDown && World.Time.Time >= coolDownUntil) audioOnCoolDown = false;
    }

    /// <summary>The body's speed as it met the other: the contact has already slowed it by the time the physics tells of
    /// it, so the speed the two met at counts where it is the greater.</summary>
    public void OnCollisionEnter(Collision collision) =>
        Contact(collision.Collider.GameObject, MathF.Max(rb?.Velocity.Length() ?? 0, collision.RelativeVelocity.Length()));

    /// <summary>One contact with <paramref name="hit"/> at <paramref name="speed"/>.</summary>
    public void Contact(GameObject hit, float speed)
    {
        lastHitObject = hit;
        if (!SpeedTest(speed)) return;
        var breakable = GetComponent<IBreakable>();
        if (breakable is null || (!breakable.IsBreakAble && !breakable.IsBroken)) PlayImpact();
    }

    private bool SpeedTest(float speed)
    {
        if (rb is null) return false;
        if (audioOnCoolDown && World.Time.Time >= coolDownUntil) audioOnCoolDown = false;
        if (audioOnCoolDown) return false;
        if (speed <= SpeedToSound) return false;
        audioOnCoolDown = true;
        coolDownUntil = World.Time.Time + CoolDownSeconds;
        return true;
    }

    private void PlayImpact()
    {
        if (lastHitObject is null || audioSource is null) return;
        var list = lastHitObject.Name == "head" ? headImpactClips
            : lastHitObject.Tag is "Toddler" or "Granny" ? fleshImpactClips
            : defaultAudioClips;
        if (list.Count == 0) return;
        LastPlayed = list[World.Random.Range(0, list.Count)];
        Played++;
        audioSource.PlayOneShot(LastPlayed);
    }
}
