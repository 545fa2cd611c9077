using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// A household thing the holder throws: holding the throw button charges the power (the bar fills, capped by the
/// holder's energy, the wind-up pose holds still and the character turns with the camera), letting go spends energy
/// and throws it where the player aims. The first thing it hits that counts ends the flight: it may shatter, it hurts
/// Granny by the power of the throw (a head hit also hands her a knock-out), draws blood when fast, and tells its
/// listeners. A thrown item never hurts the character that held it last.
/// </summary>
public class ThrowableObject : HoldableObject, ICollisionEnterHandler
{
    public float damage;
    public float maxDamage = 12;
    public float energyCost = 0.25f;
    public float power;

    /// <summary>Knock-out time of the current throw; written by the host and copied to every client.</summary>
    public readonly SyncVar<float> knockOutTimer = new(0f);
    public float maxKnockOutTimer = 2;
    public float playersThrowPower;

    /// <summary>True from the throw until the first collision that counts; written by the host and copied to every client.</summary>
    public readonly SyncVar<bool> isThrown = new(false);
    public string lastKnownPlayerTag = "";
    public bool cancelThrow;
    public bool collisionCD;
    public ParticleSystem? bloodParticleEffect;

    /// <summary>How much harder than its weight a flying item hits: the swing of the arm behind it. A full-power plate
    /// then takes Granny off her feet, where a plate merely dropped on her would not.</summary>
    public float flightMassMultiplier = 1;
    private float restMass = -1;

    /// <summary>The first counting collision after a throw.</summary>
    public event Action? OnThrownEvent;

    /// <summary>A thrown item hit a character (the knife sticks in here).</summary>
    public event Action<Collider>? OnCollisionEvent;

    // Every copy flies and lands the item on its own; a client cannot write the synchronised fields, so this copy's
    // flight and knock-out time are kept here and the host mirrors them into the fields.
    private bool thrownHere;

    /// <summary>Set on the thrower's copy, which launches the item before the throw's broadcast comes back to it.</summary>
    internal bool launchedHere;
    private float knockOutHere;

    public bool IsThrown => thrownHere;

    public float KnockOutTimer => knockOutHere;

    /// <summary>The power fraction of the current throw; damage follows it.</summary>
    public float Power
    {
        get => power;
        set
        {
            power = value;
            damage = maxDamage * value;
        }
    }

    /// <summary>The power fraction of the last throw; the knock-out time follows it.</summary>
    public float PlayersThrowPower
    {
        get => playersThrowPower;
        set
        {
            playersThrowPower = value;
            knockOutHere = maxKnockOutTimer * value;
            if (IsServer) knockOutTimer.Value = knockOutHere;
        }
    }

    private void SetThrown(bool value)
    {
        thrownHere = value;
        if (IsServer) isThrown.Value = value;
    }

    internal NetCall<string> cmdSpawnBloodEffect = null!;
    internal NetCall<Vector3> rpcSetVelocity = null!;

    protected override void RegisterMessages()
    {
        base.RegisterMessages();
        cmdSpawnBloodEffect = CommandAndBroadcast("SpawnBloodEffect", (string itemID) => EmitBlood())
            .Validate(_ => HostJudge.HostOnly);
        rpcSetVelocity = Broadcast("RpcSetVelocity", (Vector3 velocity) =>
        {
            if (rb is not null && !rb.IsKinematic) rb.Velocity = velocity;
        });
    }

    protected override void Awake()
    {
        base.Awake();
        bloodParticleEffect ??= Transform.Find("Blood")?.GameObject.GetComponent<ParticleSystem>();
    }

    protected override void AfterStart()
    {
        MuteForAWhile();
        DisableItemBeamForCertainPlayer(ItemManagerScript.GrannyTag);
        if (IsServer && rb is not null) rpcSetVelocity.Send(rb.Velocity);
        FindButtons();
    }

    /// <summary>Items land on the house as a match starts: they stay quiet for the first 3 s.</summary>
    protected void MuteForAWhile()
    {
        if (AudioSource is not null) AudioSource.Volume = 0;
        Invoke(nameof(EnableAudio), 3f);
    }

    protected void EnableAudio()
    {
        if (AudioSource is not null) AudioSource.Volume = 1;
    }

    protected override void RegisterObject() => Registry.RegisterItem(this);

    protected override void UnRegisterObject() => Registry.UnRegisterItem(Name);

    public override void SetPositionAndRotation(string playerTag)
    {
        if (Pinned) return;
        base.SetPositionAndRotation(playerTag);
        lastKnownPlayerTag = playerTag;
        launchedHere = false;
        // caught before it landed: it is an item in a hand again
        PassThroughThrower(false);
        Land();
    }

    // ---------- the charge ----------

    public override void DetectMouseInput()
    {
        if (IMS is null)
        {
            IMS = GetIMSFromParent();
            return;
        }
        var lButton = IMS.GetComponent<Frontend.ComputerSeat>()?.L ?? L_button;
        bool held = lButton is not null && lButton.Pressed;
        if (!cancelThrow && held)
        {
            if (ThrowRequirementsMet()) Charge(IMS);
        }
        else if (!held)
        {
            ReleaseThrow(IMS);
            cancelThrow = false;
        }
    }

    /// <summary>The aim button or R cancels the charge; a fall, a lost floor or any pose but walking stops it.</summary>
    protected bool ThrowRequirementsMet()
    {
        var holder = IMS!;
        var rButton = holder.GetComponent<Frontend.ComputerSeat>()?.R ?? R_button;
        if ((rButton is not null && rButton.Pressed) || Frontend.ComputerSeat.BindingsOf(World, holder.GameObject).IsHeld("Cancel"))
        {
            cancelThrow = true;
            ResetObject();
            return false;
        }
        if (holder.puppet is { } balance && balance.State != BalanceState.Unpinned && holder.IsStanding
            && holder.animator is { } anim && anim.IsInState("Grounded Directional", 0)
            && holder.characterController is { IsGrounded: true })
            return true;
        ResetObject();
        return false;
    }

    public override void ResetObject()
    {
        if (IMS is null) return;
        IMS.ResetThrowing();
    }

    protected void Charge(ItemManagerScript holder)
    {
        if (holder.throwPower < holder.maxThrowPower) holder.throwPower += World.Time.DeltaTime * holder.throwPowerMultiplier;
        if (holder.throwPower >= holder.maxThrowPower) holder.throwPower = holder.maxThrowPower;
        float energyShare = holder.maxEnergy > 0 ? holder.energy / holder.maxEnergy : 0;
        if (holder.throwPower / holder.maxThrowPower * 100 > energyShare * 100) holder.throwPower = energyShare * holder.maxThrowPower;
        if (holder.powerBarHolder is not null && !holder.powerBarHolder.ActiveSelf) holder.powerBarHolder.SetActive(true);
        if (holder.greenPowerBar is not null) holder.greenPowerBar.Transform.LocalScale = new Vector3(holder.throwPower / holder.maxThrowPower, 1, 1);
        holder.ApplyTurnRotation(0);
        if (holder.throwing) return;
        holder.throwing = true;
        holder.animator?.SetBool("IsThrowing", true);
        holder.animator?.SetFloat("AnimationSpeed", 0);
    }

    protected void ReleaseThrow(ItemManagerScript holder)
    {
        if (!holder.throwing) return;
        if (holder.animator is { } anim)
        {
            anim.Speed = 1;
            anim.SetBool("IsThrowing", false);
            anim.SetFloat("AnimationSpeed", 5);
        }
        holder.throwing = false;
        holder.energy -= energyCost * (holder.throwPower / holder.maxThrowPower * 100);
        holder.ThrowItem();
    }

    // ---------- the flight ----------

    /// <summary>Arm the item for flight with the power fraction of the throw and free it from the hand; its stream stays
    /// off until it lands, every copy flying it from the same launch.</summary>
    public void ThrowItem(Vector3 throwDir, float power, float _throwPower, float _maxThrowPower)
    {
        _ = throwDir;
        _ = power;
        if (Pinned) return;
        // every copy counts the Toddler's throws (a computer Granny leaves a Toddler alone who has thrown nothing)
        if (lastKnownPlayerTag == ItemManagerScript.ToddlerTag) World.Get<Granny.ToddlerThrows>().Add();
        float f = _maxThrowPower > 0 ? _throwPower / _maxThrowPower : 0;
        PlayersThrowPower = f;
        Power = f;
        SetThrown(true);
        Tr.SetParent(null, true);
        if (rb is not null) rb.IsKinematic = false;
        if (meshCollider is not null) meshCollider.Enabled = true;
        PassThroughThrower(true);
        if (rb is not null && restMass < 0)
        {
            restMass = rb.Mass;
            rb.Mass = restMass * flightMassMultiplier;
        }
        CancelInvoke(nameof(EndFlight));
        Invoke(nameof(EndFlight), MaxFlightSeconds);
    }

    /// <summary>A flight that never met anything that counts (it came to rest on its own thrower) ends anyway, so this
    /// copy follows the host's stream again and no later touch counts as the throw's hit.</summary>
    public const float MaxFlightSeconds = 3f;

    /// <summary>Pinned, the flight is over here too, once the contact that pinned it (if one did) has counted its hit.</summary>
    public override void Pin()
    {
        base.Pin();
        launchedHere = false;
        Invoke(nameof(EndFlight), 0);
    }

    private void EndFlight()
    {
        if (!thrownHere) return;
        Power = 0;
        SetThrown(false);
        if (NetTr is not null && !Pinned) NetTr.Enabled = true;
        MeetCapsulesAgain();
        Land();
    }

    private void Land()
    {
        if (rb is null || restMass < 0) return;
        rb.Mass = restMass;
        restMass = -1;
    }

    private readonly List<Collider> throwerParts = new();
    private readonly List<Collider> capsules = new();

    /// <summary>
    /// A flying item meets the characters' bodies, not the capsules they walk in (a capsule would stop it short of the
    /// body and no hit would ever knock anyone over), until it lands. It also leaves from beside the thrower's chest:
    /// for the first moments of the flight it passes through the thrower's own body (the hands and forearms never stop
    /// it anyway), so a throw is never swallowed by the arm that made it.
    /// </summary>
    private void PassThroughThrower(bool pass)
    {
        CancelInvoke(nameof(MeetCapsulesAgain));
        Ignore(throwerParts, false);
        Ignore(capsules, false);
        if (!pass || meshCollider is null) return;
        foreach (var p in RegisteredPlayers())
            capsules.AddRange(p.GetComponents<Collider>());
        var thrower = string.IsNullOrEmpty(lastKnownPlayerTag) ? null : FindHolder(lastKnownPlayerTag);
        if (thrower?.PM is not null)
            foreach (var m in thrower.PM.Muscles)
                if (m.Collider is { } mc) throwerParts.Add(mc);
        Ignore(throwerParts, true);
        Ignore(capsules, true);
        CancelInvoke(nameof(CollideWithThrowerAgain));
        Invoke(nameof(CollideWithThrowerAgain), PassThroughSeconds);
    }

    private void Ignore(List<Collider> parts, bool ignore)
    {
        if (meshCollider is null || meshCollider.IsDestroyed)
        {
            parts.Clear();
            return;
        }
        var physics = World.Get<PhysicsWorld>();
        foreach (var c in parts)
            if (c != null && !c.IsDestroyed) physics.IgnoreCollision(meshCollider, c, ignore);
        if (!ignore) parts.Clear();
    }

    /// <summary>
    /// The flight is over: the characters' capsules meet the item again, each once the item lies clear of it. A flight
    /// usually ends on a character's body, which stands inside its capsule: meeting that capsule at once would shove
    /// the two apart, the character a hand's width across the floor and the item out of her, down into the floor as
    /// often as not.
    /// </summary>
    private void MeetCapsulesAgain()
    {
        CancelInvoke(nameof(MeetCapsulesAgain));
        if (meshCollider is null || meshCollider.IsDestroyed)
        {
            capsules.Clear();
            return;
        }
        var physics = World.Get<PhysicsWorld>();
        for (int i = capsules.Count - 1; i >= 0; i--)
        {
            var c = capsules[i];
            if (c != null && !c.IsDestroyed && Touches(c)) continue;
            if (c != null && !c.IsDestroyed) physics.IgnoreCollision(meshCollider, c, false);
            capsules.RemoveAt(i);
        }
        if (capsules.Count > 0) Invoke(nameof(MeetCapsulesAgain), CapsuleRecheckSeconds);
    }

    /// <summary>How often an item that landed inside a capsule looks whether it lies clear of it.</summary>
    public const float CapsuleRecheckSeconds = 0.2f;

    /// <summary>Whether the item's bounding ball reaches into <paramref name="capsule"/> (a couple of centimetres spare).</summary>
    private bool Touches(Collider capsule)
    {
        var (min, max) = meshCollider!.Bounds;
        var centre = (min + max) / 2;
        float reach = Vector3.Distance(min, max) / 2 + 0.02f;
        return Vector3.DistanceSquared(capsule.ClosestPoint(centre), centre) < reach * reach;
    }

    /// <summary>How long a thrown item passes through its thrower.</summary>
    public const float PassThroughSeconds = 0.4f;

    private void CollideWithThrowerAgain() => Ignore(throwerParts, false);

    /// <summary>A copy whose item still lies in its hand takes the thrower's launch velocity.</summary>
    public void SyncVelocity(Vector3 v)
    {
        if (Pinned) return;
        if (rb is not null && rb.Velocity.LengthSquared() < 1e-10f) rb.Velocity = v;
    }

    public void OnCollisionEnter(Collision collision) => Hit(collision.Collider);

    /// <summary>What one contact does (the test fixtures call it with the collider that was hit).</summary>
    public void Hit(Collider other)
    {
        if (!HitsWithoutSound && AudioSource is null) return;
        var tag = other.GameObject.Tag;
        if (tag == lastKnownPlayerTag) return;
        if (thrownHere)
        {
            OnThrownEvent?.Invoke();
            BreakCheck(other.GameObject);
            if (tag is ItemManagerScript.GrannyTag or ItemManagerScript.ToddlerTag)
            {
                OnCollisionEvent?.Invoke(other);
                BloodCheck();
            }
            if (tag == ItemManagerScript.GrannyTag)
            {
                HurtGranny(other);
                lastKnownPlayerTag = "";
            }
        }
        bool landed = thrownHere;
        Power = 0;
        SetThrown(false);
        // a knife that went in on this contact stays out of the stream
        if (NetTr is not null && !Pinned) NetTr.Enabled = true;
        if (landed)
        {
            CancelInvoke(nameof(EndFlight));
            MeetCapsulesAgain();
            Land();
        }
    }

    private bool HitsWithoutSound => Match.Rules.ThrownItemsHurtWithoutSound;

    /// <summary>Granny cries out on every copy; the damage and the knock-out go in once. Every copy flies the item
    /// and may see the hit or not, so the hit counts as the thrower's machine saw it (as the break and the knife do):
    /// the host's own throw at once, a joined player's throw by his word to the host, which puts in its own record of
    /// the power. A throw nobody made (nobody held the item) counts as the host saw it; her health is the host's.</summary>
    protected void HurtGranny(Collider hit)
    {
        var granny = FindHolder(ItemManagerScript.GrannyTag);
        if (granny is null) return;
        granny.characterAudio?.PlayTakeDamageAudioClip();
        var thrower = Match.Mode == MatchMode.Online && !string.IsNullOrEmpty(lastKnownPlayerTag) ? FindHolder(lastKnownPlayerTag) : null;
        if (thrower is not null && !Match.IsHost)
        {
            if (thrower.PlaysHere) thrower.ThrowHit(Name, hit.GameObject.Name);
            return;
        }
        if (thrower is not null && !thrower.PlaysHere) return; // the joined player's machine decides his throw's hit
        if (!Match.IsHost) return;
        granny.GetComponent<IHealthScript>()?.TakeDamage(damage);
        if (hit.GameObject.Name == "head") granny.GetComponent<IConsciousScript>()?.OnConcussed(knockOutHere);
    }

    /// <summary>A throw above two thirds of full power shatters a breakable item against what it hit.</summary>
    protected void BreakCheck(GameObject hitObject)
    {
        if (damage <= maxDamage / 1.5f) return;
        var breakable = GetComponent<IBreakable>();
        if (breakable is null || breakable.IsBroken) return;
        if (breakable is BreakableObject item)
        {
            // the thrower's machine decides, and every copy breaks from its word
            item.HardImpact(hitObject, lastKnownPlayerTag);
            return;
        }
        Tr.Find("CollisionParticle")?.SetParent(null, true);
        breakable.ForceBreakObject(hitObject);
    }

    protected void BloodCheck()
    {
        if (bloodParticleEffect is not null && rb is not null) bloodParticleEffect.Transform.LocalEulerAngles = rb.Velocity;
        if (IsServer && rb is not null && rb.Velocity.Length() > 8) cmdSpawnBloodEffect.Send(Name);
    }

    protected void EmitBlood() => bloodParticleEffect?.Emit(5);
}

/// <summary>The single-player throwable: <see cref="ThrowableObject"/> itself (alone the AI's Granny is nobody's screen, so
/// her beam rule hides nothing, and the blood's command runs at once; registration by count and hits that need no sound
/// are the match's rules).</summary>
public sealed class SPThrowableObject : ThrowableObject, SPIHoldable
{
}
