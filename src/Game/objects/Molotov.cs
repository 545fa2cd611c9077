using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// A molotov: when its bottle bursts, everyone within <see cref="Reach"/> catches fire on every copy (the "OnFire"
/// status), the flames ride on the burning (a second fire on the Toddler when both burn), and Granny loses
/// <see cref="damage"/> at once and every <see cref="damageTickRate"/> s while the fire lasts
/// (<see cref="effectDuration"/>). Who burns is decided once, on the thrower's machine, and sent through the thrower's
/// item manager.
/// </summary>
public class Molotov : Component
{
    public int damage = 5;
    public GameObject? particleHolder;
    /// <summary>The copy of the fire for the Toddler when both burn (hidden until then).</summary>
    public GameObject? secondParticleHolder;
    public BreakableObject? breakableObj;
    public HealthScript? grannyInstance;
    public float effectDuration = 5;
    public float damageTickRate = 0.5f;

    /// <summary>How far the fire reaches from the burst.</summary>
    public const float Reach = 5f;

    public bool Burst { get; private set; }

    /// <summary>Raised on every copy when the fire starts there, with the players set on fire (the tests watch it).</summary>
    public event Action<IReadOnlyList<string>>? Ignited;

    private string throwerTag = "";

    protected override void Awake()
    {
        base.Awake();
        particleHolder ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
    }

    private ThrowableObject? throwable;

    protected override void Start()
    {
        base.Start();
        breakableObj ??= GetComponentInParent<BreakableObject>();
        if (breakableObj is not null) breakableObj.breakEvent += OnBreak;
        throwable = GetComponent<ThrowableObject>();
        if (throwable is not null) throwable.OnThrownEvent += OnThrown;
    }

    protected override void OnDestroy()
    {
        if (breakableObj is not null) breakableObj.breakEvent -= OnBreak;
        if (throwable is not null) throwable.OnThrownEvent -= OnThrown;
        base.OnDestroy();
    }

    // who threw it, before a contact with Granny forgets it
    private void OnThrown()
    {
        if (throwable is not null && throwable.lastKnownPlayerTag.Length > 0) throwerTag = throwable.lastKnownPlayerTag;
    }

    private void OnBreak() => OnBreakObject(breakableObj?.objectThatBrokeUs);

    /// <summary>The bottle broke: the thrower's machine (alone, the only one; the host when the thrower is gone) finds who
    /// is within reach and sends it.</summary>
    public void OnBreakObject(GameObject? breaker = null)
    {
        _ = breaker;
        if (Burst) return;
        var match = World.Get<MatchContext>();
        if (match.Mode == MatchMode.None) return;
        if (throwerTag.Length == 0 && GetComponent<ThrowableObject>() is { } t) throwerTag = t.lastKnownPlayerTag;
        var thrower = match.Registry.FindPlayerWithTag(throwerTag)?.GetComponent<ItemManagerScript>();
        var sender = thrower is not null && thrower.PlaysHere ? thrower
            : thrower is null && match.IsHost ? match.LocalPlayer?.GetComponent<ItemManagerScript>() ?? AnyPlayer(match) : null;
        if (sender is null) return;
        Burst = true;
        sender.SendMolotovBurst(Name, Transform.Position, PlayersInReach(Transform.Position));
    }

    private static ItemManagerScript? AnyPlayer(MatchContext match)
    {
        foreach (var p in match.Registry.PlayerObjects)
            if (p != null && p.GetComponent<ItemManagerScript>() is { } ims) return ims;
        return null;
    }

    /// <summary>The players with a collider within reach, Granny and the Toddler each once, in the order found.</summary>
    public List<string> PlayersInReach(Vector3 at)
    {
        var found = new List<string>();
        foreach (var c in World.Get<PhysicsWorld>().OverlapSphere(at, Reach, Layers.AllLayers, QueryTriggerInteraction.Collide))
        {
            var tag = c.GameObject.Tag;
            if (tag is not (ItemManagerScript.GrannyTag or ItemManagerScript.ToddlerTag) || found.Contains(tag)) continue;
            found.Add(tag);
        }
        return found;
    }

    /// <summary>The fire on this copy, as the thrower's machine decided it.</summary>
    public void Ignite(Vector3 at, IReadOnlyList<string> burning)
    {
        Burst = true;
        var match = World.Get<MatchContext>();
        // the bottle is gone: what is left is the fire, riding on whoever it sets alight
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        if (GetComponent<NetworkTransform>() is { } stream) stream.Enabled = false;
        foreach (var r in GameObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()) r.Enabled = false;
        Transform.Position = at;
        particleHolder?.SetActive(true);
        foreach (var tag in burning) SetEffectOnHitPlayer(tag, match);
        if (burning.Contains(ItemManagerScript.GrannyTag) && burning.Contains(ItemManagerScript.ToddlerTag)) IgniteBothPlayers(match);
        if (burning.Contains(ItemManagerScript.GrannyTag) && match.IsHost) DealDamageOverTime();
        if (match.Rules.MolotovFireSound) GetComponent<AudioSource>()?.Play();
        Ignited?.Invoke(burning);
        Invoke(nameof(BurnOut), effectDuration);
    }

    private static ItemManagerScript? Player(MatchContext match, string tag) =>
        match.Registry.FindPlayerWithTag(tag)?.GetComponent<ItemManagerScript>();

    /// <summary>The fire follows the player, who takes the on-fire status on this copy.</summary>
    public void SetEffectOnHitPlayer(string playerTag, MatchContext match)
    {
        var p = Player(match, playerTag);
        if (p is null) return;
        Ride(GameObject, p);
        p.ApplyStatusEffect(FallAnimationController.OnFire, effectDuration);
        if (p.PlaysHere) p.CanCharacterMove(false);
    }

    /// <summary>Both burn: the molotov's own flames on Granny, a copy on the Toddler.</summary>
    public void IgniteBothPlayers(MatchContext match)
    {
        var granny = Player(match, ItemManagerScript.GrannyTag);
        var toddler = Player(match, ItemManagerScript.ToddlerTag);
        if (granny is not null) Ride(GameObject, granny);
        if (secondParticleHolder is null || toddler is null) return;
        secondParticleHolder.SetActive(true);
        Ride(secondParticleHolder, toddler);
    }

    /// <summary>Flames sit on the player's hips, so they go where the body falls.</summary>
    private static void Ride(GameObject fire, ItemManagerScript p)
    {
        var on = p.hipRagdoll ?? p.Transform;
        fire.Transform.SetParent(on, false);
        fire.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Granny burns: <see cref="damage"/> now and again every <see cref="damageTickRate"/> s (the host counts it).</summary>
    public void DealDamageOverTime()
    {
        grannyInstance ??= World.Get<MatchContext>().Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<HealthScript>();
        grannyInstance?.TakeDamage(damage);
        CancelInvoke(nameof(DealDamageOverTime));
        Invoke(nameof(DealDamageOverTime), damageTickRate);
    }

    private void BurnOut()
    {
        CancelInvoke(nameof(DealDamageOverTime));
        if (secondParticleHolder != null) Destroy(secondParticleHolder);
        var match = World.Get<MatchContext>();
        if (!match.IsHost) return;
        if (match.Mode == MatchMode.Online) NetworkServer.Destroy(GameObject);
        else Destroy(GameObject);
    }
}

/// <summary>The single-player molotov: the same fire, without its sound.</summary>
public sealed class SPMolotov : Molotov;
