using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// A grenade on a throwable item: the throw arms it and its next contact sets it off. Everyone whose hips are within
/// <see cref="radius"/> cries out, falls, and is flung away and upward; Granny takes <see cref="damage"/>. Who is
/// caught is decided once, on the thrower's machine, and sent through the thrower's item manager, so every copy of
/// the house flings the same players; a dropped grenade never goes off.
/// </summary>
public class Grenade : Component, ICollisionEnterHandler
{
    public ThrowableObject? throwableObject;
    public bool canExplode;
    public float damage = 40;
    public float radius = 4.5f;
    public float explosionForce = 14;
    public int explosionLayerMask = Layers.AllLayers;
    public GameObject? particleEffectHolder;

    /// <summary>The upward part of a fling, added to every hit body.</summary>
    public static readonly Vector3 Lift = new(0, 50, 0);

    /// <summary>Seconds the grenade stays after it went off (its effect stays longer: it leaves the grenade).</summary>
    public const float GoneAfter = 1f;

    /// <summary>Set once the blast is on its way or done on this copy.</summary>
    public bool Exploded { get; private set; }

    /// <summary>Raised on every copy when the blast plays there, with the players it caught (the tests watch it).</summary>
    public event Action<IReadOnlyList<string>>? Blasted;

    protected override void Start()
    {
        base.Start();
        throwableObject ??= GetComponent<ThrowableObject>();
        if (throwableObject is not null) throwableObject.OnThrownEvent += OnThrown;
    }

    protected override void OnDestroy()
    {
        if (throwableObject is not null) throwableObject.OnThrownEvent -= OnThrown;
        base.OnDestroy();
    }

    /// <summary>The throwable's first contact of a throw.</summary>
    public void OnThrown()
    {
        canExplode = true;
        // who threw it, before the contact with Granny forgets it
        if (throwableObject is not null && throwableObject.lastKnownPlayerTag.Length > 0) throwerTag = throwableObject.lastKnownPlayerTag;
    }

    private string throwerTag = "";

    public void OnCollisionEnter(Collision collision)
    {
        if (canExplode) Explode();
    }

    /// <summary>The grenade goes off here: the thrower's machine (alone, the only one) finds whom the blast catches and
    /// sends it; the other copies wait for that word.</summary>
    public void Explode()
    {
        canExplode = false;
        if (Exploded) return;
        var match = World.Get<MatchContext>();
        var thrower = throwableObject is null || match.Mode == MatchMode.None ? null
            : match.Registry.FindPlayerWithTag(throwerTag)?.GetComponent<ItemManagerScript>();
        // the thrower decides; a grenade whose thrower is gone is the host's to decide
        var sender = thrower is not null && thrower.PlaysHere ? thrower
            : thrower is null && match.IsHost ? match.LocalPlayer?.GetComponent<ItemManagerScript>() : null;
        if (sender is null) return;
        Exploded = true;
        sender.SendGrenadeBlast(Name, Transform.Position, CaughtPlayers(Transform.Position));
    }

    /// <summary>The players whose "hips" collider lies within the blast, each once, in the order found.</summary>
    public List<string> CaughtPlayers(Vector3 at)
    {
        var caught = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var registry = World.Get<MatchContext>().Registry;
        foreach (var c in World.Get<PhysicsWorld>().OverlapSphere(at, radius, explosionLayerMask, QueryTriggerInteraction.Ignore))
        {
            if (c.GameObject.Name != "hips") continue;
            var player = registry.FindPlayerWithTag(c.GameObject.Tag);
            if (player is null || !seen.Add(player.Name)) continue;
            caught.Add(player.Tag);
        }
        return caught;
    }

    /// <summary>The blast as the thrower's machine decided it, on this copy: each caught player cries, falls and flies;
    /// Granny's damage counts once, on the host.</summary>
    public void Blast(Vector3 at, IReadOnlyList<string> caught)
    {
        canExplode = false;
        Exploded = true;
        var match = World.Get<MatchContext>();
        foreach (var tag in caught)
        {
            var ims = match.Registry.FindPlayerWithTag(tag)?.GetComponent<ItemManagerScript>();
            if (ims is null) continue;
            ims.characterAudio?.PlayTakeDamageAudioClip();
            if (ims.puppet is not null) ims.puppet.State = Engine.Ragdoll.BalanceState.Unpinned;
            if (ims.hipRagdoll?.GameObject.GetComponent<Rigidbody>() is { } hips)
            {
                var away = hips.Transform.Position - at;
                away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
                hips.Velocity = away * explosionForce + Lift;
            }
            if (tag == ItemManagerScript.GrannyTag && match.IsHost) ims.GetComponent<Bodies.IHealthScript>()?.TakeDamage(damage);
        }
        RemoveExplosionParticle();
        Blasted?.Invoke(caught);
        if (match.IsHost) Invoke(nameof(RemoveGrenade), GoneAfter);
    }

    /// <summary>The explosion shows where the grenade went off and stays there.</summary>
    public void RemoveExplosionParticle()
    {
        if (particleEffectHolder is null) return;
        particleEffectHolder.Transform.SetParent(null, true);
        particleEffectHolder.SetActive(true);
        particleEffectHolder.GetComponent<AudioSource>()?.Play();
        Destroy(particleEffectHolder, 6f);
    }

    private void RemoveGrenade()
    {
        if (World.Get<MatchContext>().Mode == MatchMode.Online) Engine.Networking.NetworkServer.Destroy(GameObject);
        else Destroy(GameObject);
    }
}

/// <summary>The single-player grenade: the same blast, on the single-player throwable.</summary>
public sealed class SPGrenade : Grenade;
