using PillHunt.Content.Sounds;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Match;

/// <summary>
/// The scene values of the fight, the one place they are set. Granny's kick costs a third of her energy and sends the
/// Toddler's hips off at <see cref="KickingPower"/> forwards (with the fixed lift), which lands him about five metres
/// away; she may kick again 7 s later. The mace sprays 5 s per can, reaches 4 m and maces a Toddler who faces the can
/// within 25° for 5 s; the taser holds 3 charges and tases for 3 s. The Toddler's punch reaches her head from 1.6 m
/// and each blow of the punching takes 5 points (eight blows a round).
/// </summary>
public static class FightValues
{
    public const float KickingEnergyCost = ItemHands.MaxEnergy / 3f;
    public const float KickingPower = 40;
    public const float PunchingRange = 1.6f, PunchDamage = 5;

    public const float MaceDistance = 4, MaceSeconds = 5, MacedSeconds = 5;

    /// <summary>The Toddler's forward against the can's: at most −cos 25°, he faces the spray within 25°.</summary>
    public static readonly float MaceAngle = -MathF.Cos(25 * MathF.PI / 180);

    public const float TaserCharges = 3, TasedSeconds = 3;

    /// <summary>Granny's kick, its pop-ups from her own canvas; the line of sight sees the house and the characters.</summary>
    /// <summary>Her sprint drains 2 × 12 = 24 energy a second against the 12.5 a second her bar refills, so from a full
    /// bar she runs for about 8 s; at 1.6 × her walk (2.2 m/s) she makes 3.5 m/s, faster than the Toddler walks.</summary>
    public const float SprintEnergyCost = 12, SprintSpeed = 1.6f;

    /// <summary>Granny's sprint, and where a person plays her (online, or alone as Granny) her grab with its pop-up
    /// "F  Grab"; the AI does not grab.</summary>
    public static void SprintAndGrab(GameObject granny, GameObject canvas, bool online, bool person)
    {
        GrannySprintScript sprint = online ? granny.AddComponent<GrannySprintScript>() : granny.AddComponent<SPGrannySprintScript>();
        sprint.sprintEnergyCost = SprintEnergyCost;
        sprint.sprintSpeed = SprintSpeed;
        if (!person) return;
        var grab = granny.AddComponent<GrabToddlerScript>();
        grab.grabText = canvas.Find("GrabPopUp");
        grab.sightLayerMask = PhysicsLayers.Mask(PhysicsLayers.Default);
    }

    public static void Kick(GameObject granny, GameObject canvas, bool online)
    {
        var kick = online ? granny.AddComponent<GrannyKickingScript>() : granny.AddComponent<SPGrannyKickingScript>();
        kick.kickingLayerMask = PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Character);
        kick.kickingEnergyCost = KickingEnergyCost;
        kick.kickingPower = KickingPower;
        kick.canKickPopUpText = canvas.Transform.Find("KickPopUp")?.GameObject;
        kick.notEnoughEnergyText = canvas.Transform.Find("NotEnoughEnergyText")?.GameObject;
    }

    /// <summary>The Toddler's punch, its hint from his own canvas.</summary>
    public static ToddlerPunchScript Punch(GameObject toddler, GameObject canvas)
    {
        var punch = toddler.AddComponent<ToddlerPunchScript>();
        punch.interactText = canvas.Transform.Find("PunchPopUp")?.GameObject;
        punch.punchingRange = PunchingRange;
        punch.punchDamage = PunchDamage;
        punch.audioSource = toddler.GetComponent<AudioSource>();
        punch.toddlerPunchingAudioClip = toddler.World.Get<SoundLibrary>().Get("Punch1");
        return punch;
    }

    /// <summary>The Toddler's stab, the reward for the climb: 35 of Granny's 100 points and a 4 s knock-out (online his
    /// punch can follow while she is down), for half his energy bar; then 10 s before the next. A full-power throw takes
    /// 9–25 points and leaves her on her feet unless it meets her head, so three stabs and a thrown plate end a match.</summary>
    public const float StabbingDamage = 35, StabEnergyCost = ItemHands.MaxEnergy / 2f, MaxStabbingCD = 10, StabKnockOut = 4;

    /// <summary>The stab, in both kinds of match, its prompt from his own canvas; the floor under him is the house (its
    /// perches do not count) and the view's middle sees the characters' bodies.</summary>
    public static StabbingScript Stab(GameObject toddler, GameObject canvas)
    {
        var stab = toddler.AddComponent<StabbingScript>();
        stab.stabbingText = canvas.Transform.Find("StabPopUp")?.GameObject.GetComponent<PillHunt.Engine.UI.Text>();
        stab.groundLayer = PhysicsLayers.GroundMask;
        stab.sightLayerMask = PhysicsLayers.InteractableMask;
        stab.stabbingDamage = StabbingDamage;
        stab.energyCost = StabEnergyCost;
        stab.maxStabbingCD = MaxStabbingCD;
        stab.stabKnockOut = StabKnockOut;
        return stab;
    }

    public static void Mace(GameObject can, bool alone)
    {
        var mace = alone ? can.AddComponent<SPShootableObject>() : can.AddComponent<ShootableObject>();
        mace.sprayDistance = MaceDistance;
        mace.sprayAngle = MaceAngle;
        mace.effectDuration = MacedSeconds;
        mace.maxAmmo = MaceSeconds;
        mace.audioClip = can.World.Get<SoundLibrary>().Get("SprayHiss");
        Hands(mace, ItemNames.MaceSpray);
    }

    private static void Hands(ShootableObject weapon, string item)
    {
        var spec = ItemTemplates.Spec(item);
        weapon.grannyHandPosition = spec.Granny.Position;
        weapon.grannyHandRotation = spec.Granny.Euler;
        weapon.toddlerHandPosition = spec.Toddler.Position;
        weapon.toddlerHandRotation = spec.Toddler.Euler;
    }

    public static void Taser(GameObject taser, bool alone)
    {
        var t = alone ? taser.AddComponent<SPTaser>() : taser.AddComponent<Taser>();
        t.effectDuration = TasedSeconds;
        t.maxAmmo = TaserCharges;
        t.audioClip = taser.World.Get<SoundLibrary>().Get("TaserSoundEffect");
        Hands(t, ItemNames.Taser);
    }

    /// <summary>The grenade: 40 of Granny's 100 points and a fall for everyone whose hips are within 4.5 m, flung off at
    /// 14 m/s with the fixed lift. Worth the trip to the chest (it leaves her at the Toddler's mercy) but never a win by
    /// itself.</summary>
    public const float GrenadeDamage = 40, GrenadeRadius = 4.5f, GrenadeForce = 14;

    public static void Grenade(GameObject root, GameObject explosion, bool alone)
    {
        Grenade g = alone ? root.AddComponent<SPGrenade>() : root.AddComponent<Grenade>();
        g.damage = GrenadeDamage;
        g.radius = GrenadeRadius;
        g.explosionForce = GrenadeForce;
        g.explosionLayerMask = PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Character, PhysicsLayers.Limbs);
        g.particleEffectHolder = explosion;
    }

    /// <summary>The harpoon gun: one shot; its bolt covers 2.5 × the frame's time of the way left each frame, so it is
    /// most of the way to a lawn 15 m off within a second and drags a caught Toddler there.</summary>
    public const float HarpoonShots = 1, HarpoonBoltSpeed = 2.5f;

    /// <summary>The harpoon gun, online only (the single-player Granny has none).</summary>
    public static void Harpoon(GameObject gun, GameObject bolt)
    {
        var h = gun.AddComponent<HarpoonGun>();
        h.maxAmmo = HarpoonShots;
        h.audioClip = gun.World.Get<SoundLibrary>().Get("HarpoonShot");
        Hands(h, ItemNames.HarpoonGun);
        var b = bolt.AddComponent<HarpoonBolt>();
        b.speed = HarpoonBoltSpeed;
        h.harpoonBolt = b;
    }

    /// <summary>The molotov: everyone within 5 m burns for 5 s; Granny loses 5 points at once and every half second while
    /// she burns, 50 in all (55 with the last tick), enough to decide a match but not to end it alone.</summary>
    public const int MolotovDamage = 5;
    public const float MolotovSeconds = 5, MolotovTick = 0.5f;

    public static void Molotov(GameObject root, GameObject fire, GameObject secondFire, bool alone)
    {
        Molotov m = alone ? root.AddComponent<SPMolotov>() : root.AddComponent<Molotov>();
        m.damage = MolotovDamage;
        m.effectDuration = MolotovSeconds;
        m.damageTickRate = MolotovTick;
        m.particleHolder = fire;
        m.secondParticleHolder = secondFire;
    }
}
