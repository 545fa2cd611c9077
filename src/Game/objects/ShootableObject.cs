using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// Granny's shooting weapon, and on its own the can of mace: held, the R button aims it and the L button sprays, the
/// can empties in seconds (<see cref="ammo"/> counts seconds of spray), and a Toddler caught in the face within reach
/// is maced through the holder's status relay. The spray shows on every copy through the item manager's particle
/// relay; the bar above the can shows what is left; an empty can leaves the hand and is destroyed 2 s later.
/// The taser and the harpoon gun derive from it (<see cref="SingleShotWeapon"/>). The Toddler cannot take it (the item
/// manager refuses). Held by the AI's Granny (<see cref="AIDrives"/>) the frame only runs the clocks and the checks: the
/// AI aims and fires from its own frame (<see cref="AimMace"/> with <see cref="AIShoot"/> set).
/// </summary>
public class ShootableObject : HoldableObject, IShootableObject
{
    public const string ParticleChild = "ParticleSystem";
    public const string AmmoUIChild = "AmmoUI";
    public const string Maced = "IsMaced", Tased = "IsTased";
    public const string IsShooting = "IsShooting";

    public Transform? ammoUI;
    public Image? taskProgressImage;

    /// <summary>The spray effect, the child "ParticleSystem" (switched on and off as an object).</summary>
    public GameObject? particle { get; protected set; }

    public float sprayDistance = 4;
    public float effectDuration = 5;
    public float sprayAngle = -0.9f;
    public float effectCD;
    public Engine.Rendering.Camera? cam;
    public Transform? toddler;
    public Transform? grannysCam;
    public float ammo;
    public float maxAmmo = 5;

    /// <summary>What the host counts spent: seconds of spray for the can, shots for the shot weapons. Only the host
    /// writes it; every copy's <see cref="ammo"/> is held to what it leaves.</summary>
    public readonly SyncVar<float> hostSpent = new(0);

    // the host's record: when the spray went on (below zero while off) and last went off, and the last shot counted
    private double sprayOnSince = -1, sprayOffAt = -10, lastShotAt = -10;
    private bool lastShotTased;

    /// <summary>Seconds within which the messages of one shot (the hit, the spark shown twice) count as that one shot.</summary>
    public const float ShotFold = 0.3f;

    /// <summary>What the host's count leaves in the weapon: the can may spray a little longer than its time by the
    /// host's clock (its on and off reach the host a little apart).</summary>
    public float HostLeft => maxAmmo - hostSpent.Value + (this is SingleShotWeapon ? 0 : HostJudge.TimeMargin);

    /// <summary>Seconds of spray the host allows the can, by its clock.</summary>
    private float SprayLimit => maxAmmo + HostJudge.TimeMargin;

    private bool HostCounts => Match.Mode == MatchMode.Online && Match.IsHost;

    /// <summary>Seconds of spray the host counts, the spray under way included.</summary>
    private float Sprayed(double now) => hostSpent.Value + (sprayOnSince >= 0 ? (float)(now - sprayOnSince) : 0);

    private bool InLastShot(double now) => now - lastShotAt <= ShotFold;

    /// <summary>Host: the weapon's spray or spark may show (a spark past the last one counted is a new shot).</summary>
    internal string? SparkRule(double now)
    {
        if (this is SingleShotWeapon)
            return InLastShot(now) || hostSpent.Value < maxAmmo ? null : ChargesSpent();
        return Sprayed(now) < SprayLimit ? null : "the can is empty by the host's count";
    }

    /// <summary>Host: the weapon's hit may come (a hit by a shot the host counts, or by one it still has; the spray
    /// under way or just ended, with some left).</summary>
    internal string? HitRule(double now)
    {
        if (this is SingleShotWeapon)
            return (InLastShot(now) && !lastShotTased) || hostSpent.Value < maxAmmo ? null : ChargesSpent();
        if (sprayOnSince < 0 && now - sprayOffAt > HostJudge.TimeMargin) return "the can is not spraying";
        return SparkRule(now);
    }

    private string ChargesSpent() =>
        $"its {maxAmmo.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} shot(s) are spent by the host's count";

    /// <summary>Host: the spray went on or off, or a spark showed.</summary>
    internal void CountSpark(bool on, double now)
    {
        if (!HostCounts) return;
        if (this is SingleShotWeapon)
        {
            if (on && !InLastShot(now)) Spend(1, now, tased: false);
            return;
        }
        if (on && sprayOnSince < 0) sprayOnSince = now;
        else if (!on) EndSpray(now);
    }

    /// <summary>Host: the weapon hit (a shot weapon's hit is its shot, with the spark it shows).</summary>
    internal void CountHit(double now)
    {
        if (!HostCounts || this is not SingleShotWeapon) return;
        if (InLastShot(now) && !lastShotTased) lastShotTased = true;
        else Spend(1, now, tased: true);
    }

    /// <summary>Host: a harpoon's shot.</summary>
    internal void CountShot(double now)
    {
        if (HostCounts) Spend(1, now, tased: true);
    }

    private void Spend(float amount, double now, bool tased)
    {
        hostSpent.Value += amount;
        lastShotAt = now;
        lastShotTased = tased;
    }

    private void EndSpray(double now)
    {
        if (sprayOnSince < 0) return;
        hostSpent.Value += (float)(now - sprayOnSince);
        sprayOnSince = -1;
        sprayOffAt = now;
    }

    /// <summary>Host: a spray that left the hand, or ran past the can's time, ends on the host's count.</summary>
    protected override void Update()
    {
        base.Update();
        if (sprayOnSince < 0 || !HostCounts) return;
        double now = World.Time.Time;
        if (Tr.Parent is null || Sprayed(now) >= SprayLimit) EndSpray(now);
    }

    /// <summary>Every copy: the weapon holds no more than the host's count leaves.</summary>
    private void HoldToHostCount()
    {
        if (hostSpent.Value > 0 && ammo > HostLeft) ammo = MathF.Max(0, HostLeft);
    }

    /// <summary>The AI Granny's wishes: it wants to fire, and the seconds before it may (counted down while held).</summary>
    public bool AIShoot;
    public float AIDelayShot;
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    protected override void RegisterMessages()
    {
        base.RegisterMessages();
        hostSpent.OnChange((_, _) => HoldToHostCount());
    }

    protected override void Start()
    {
        base.Start();
        Invoke(nameof(AfterStart), 1f);
        FindButtons();
    }

    protected override void RegisterObject() => Registry.RegisterItem(this);

    protected override void UnRegisterObject() => Registry.UnRegisterItem(Name);

    protected override void AfterStart()
    {
        ammo = maxAmmo;
        particle = Tr.Find(ParticleChild)?.GameObject ?? particle;
        ammoUI ??= Tr.Find(AmmoUIChild);
        taskProgressImage ??= ammoUI?.Find("Fill")?.GameObject.GetComponent<Image>();
        audioSource ??= GetComponent<AudioSource>();
        DisableParticle();
        DisableItemBeamForCertainPlayer(ItemManagerScript.ToddlerTag);
        FindButtons();
    }

    // ---------- in the hand ----------

    /// <summary>The holder's item manager, taken from the parent the first frame the item is held (which then does
    /// nothing else).</summary>
    protected bool HasHolder()
    {
        if (IMS is not null) return true;
        IMS = GetIMSFromParent();
        return false;
    }

    /// <summary>The AI plays the holder by direct calls (the single-player Granny): it aims and fires itself.</summary>
    protected bool AIDrives => IMS is { disableOnStart: true };

    public override void DetectMouseInput()
    {
        if (!HasHolder()) return;
        CountDown();
        AimStep();
    }

    /// <summary>The weapon's clocks run while it is held: its rest after a hit and the AI's wait before a shot.</summary>
    protected void CountDown()
    {
        HoldToHostCount();
        effectCD -= World.Time.DeltaTime;
        AIDelayShot -= World.Time.DeltaTime;
    }

    /// <summary>The rest of a held frame: the checks, then R aims (turning the holder with the camera) and the
    /// weapon's own trigger fires. The AI's Granny aims from her own frame.</summary>
    protected void AimStep()
    {
        if (!CheckIfShootingRequirementsAreMet() || AIDrives) return;
        if (!Held(R_button))
        {
            ResetObject();
            return;
        }
        Aim();
        IMS?.ApplyTurnRotation(0.3f);
    }

    /// <summary>One frame of aiming with R held.</summary>
    protected virtual void Aim() => AimMace();

    /// <summary>The AI may fire: its holder stands, or is on the ground with something left to fire.</summary>
    protected bool AIReady() => IMS is not null && (IMS.IsStanding || (OnGround() && ammo > 0));

    protected static bool Held(Frontend.FixedButton? button) => button is not null && button.Pressed;

    /// <summary>The holder must stand, and be on the ground while there is anything left to fire.</summary>
    public bool CheckIfShootingRequirementsAreMet()
    {
        if (IMS is null) return false;
        if (!IMS.IsStanding || (!OnGround() && ammo > 0))
        {
            ResetObject();
            return false;
        }
        return true;
    }

    protected bool OnGround() => IMS?.characterController is not { } c || c.IsGrounded;

    /// <summary>One frame of aiming: the bar, the aiming pose while there is spray left, and the L button sprays (the
    /// AI's Granny sprays while she wants to, once her wait is over and she may).</summary>
    public void AimMace()
    {
        UpdateAmmoUI();
        SetShooting(ammo > 0);
        if (AIDrives)
        {
            if (AIDelayShot < 0 && AIShoot && AIReady()) Shoot();
        }
        else if (Held(L_button)) Shoot();
        else DisableParticle();
    }

    protected void SetShooting(bool on) => IMS?.animator?.SetBool(IsShooting, on);

    /// <summary>One frame of spray: the can empties by the frame's time; empty, it leaves the hand.</summary>
    public virtual void Shoot()
    {
        ammo -= World.Time.DeltaTime;
        UpdateAmmoUI();
        if (ammo <= 0)
        {
            GameObject.Layer = Layers.Default;
            DropObject();
            Invoke(nameof(InvokeDestroy), 2f);
            DisableParticle();
            return;
        }
        EnableParticle();
        CheckIfAudioIsPlaying();
        if (effectCD <= 0 && MaceHitToddlersFace()) MaceToddler();
    }

    /// <summary>The Toddler faces the spray (his forward against the can's, no more than <see cref="sprayAngle"/>) and
    /// the first thing between the can and his face, within <see cref="sprayDistance"/>, is him (Granny's own arm does
    /// not count).</summary>
    public bool MaceHitToddlersFace()
    {
        if (toddler is null)
        {
            toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.Transform;
            return false;
        }
        if (Vector3.Dot(toddler.Forward, SprayForward) > sprayAngle) return false;
        var face = FaceOf(toddler);
        var toFace = face - Tr.Position;
        float distance = toFace.Length();
        if (distance < 1e-4f || distance > sprayDistance) return false;
        return FirstPastGranny(Tr.Position, toFace / distance, sprayDistance, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ?.CompareTag(ItemManagerScript.ToddlerTag) == true;
    }

    /// <summary>The first thing along the ray that is not Granny herself (the weapon sits in her hand, her arm around it).</summary>
    protected GameObject? FirstPastGranny(Vector3 from, Vector3 direction, float reach, int layers, QueryTriggerInteraction triggers)
    {
        foreach (var hit in World.Get<PhysicsWorld>().RaycastAll(from, direction, reach, layers, triggers))
            if (!hit.GameObject.CompareTag(ItemManagerScript.GrannyTag)) return hit.GameObject;
        return null;
    }

    /// <summary>Where the spray leaves the can: along the nozzle's effect, or the can's own forward.</summary>
    protected Vector3 SprayForward => Tr.Forward;

    /// <summary>The middle of the Toddler's face: his ragdoll's head, or his capsule's height.</summary>
    protected static Vector3 FaceOf(Transform character)
    {
        var head = Engine.Ragdoll.RagdollRig.Of(character.GameObject)?.GetMuscle("head");
        return head is not null ? head.Transform.Position : character.Position + new Vector3(0, 0.6f, 0);
    }

    public void MaceToddler()
    {
        if (effectCD > 0) return;
        IMS?.PlayAnimationEffect(Maced, effectDuration, ItemManagerScript.ToddlerTag);
        effectCD = effectDuration + 5;
    }

    public override void ResetObject()
    {
        DisableParticle();
        SetShooting(false);
    }

    // ---------- the spray on every copy ----------

    public void EnableParticle()
    {
        if (particle is null || particle.ActiveSelf || IMS is null || Tr.Parent is null) return;
        IMS.IsParticleActive(true, Name);
        particle.SetActive(true);
    }

    public void DisableParticle()
    {
        if (particle is null || !particle.ActiveSelf) return;
        if (IMS is not null && Tr.Parent is not null) IMS.IsParticleActive(false, Name);
        particle.SetActive(false);
    }

    // ---------- the bar and the sound ----------

    public void UpdateAmmoUI()
    {
        if (grannysCam is null)
        {
            grannysCam = FindHolder(ItemManagerScript.GrannyTag)?.cam?.Transform;
        }
        else if (ammoUI is not null)
        {
            var toCam = grannysCam.Position - ammoUI.Position;
            if (toCam.LengthSquared() > 1e-8f) ammoUI.Rotation = MathEx.LookRotation(Vector3.Normalize(-toCam), -MathEx.Up);
        }
        if (ammoUI is null) return;
        ammoUI.GameObject.SetActive(true);
        if (taskProgressImage is not null)
        {
            float fill = maxAmmo > 0 ? Math.Clamp(ammo / maxAmmo, 0, 1) : 0;
            taskProgressImage.Transform.LocalScale = new Vector3(fill, taskProgressImage.Transform.LocalScale.Y, 1);
        }
        CancelInvoke(nameof(DisableAmmoUI));
        Invoke(nameof(DisableAmmoUI), 1f);
    }

    public void DisableAmmoUI() => ammoUI?.GameObject.SetActive(false);

    /// <summary>The hiss lasts while the spray goes on: each call keeps it for another 0.2 s.</summary>
    public virtual void CheckIfAudioIsPlaying()
    {
        if (ammo <= 0 || !SprayHeld() || audioSource is null) return;
        CancelInvoke(nameof(DisableAudioSound));
        if (!audioSource.Loop && !audioSource.IsPlaying)
        {
            audioSource.Loop = true;
            audioSource.Clip = audioClip;
            audioSource.Play();
        }
        Invoke(nameof(DisableAudioSound), 0.2f);
    }

    private bool SprayHeld() => AIDrives ? AIShoot : Held(L_button);

    /// <summary>The other machine hears the weapon too: there the firing sound follows the shot effect, which the
    /// holder's item manager switches on every copy (the holder's own machine plays it from the firing itself).</summary>
    protected override void LateUpdate()
    {
        if (IMS is null || IMS.IsLocalPlayer || audioSource is null || particle is null || Match.Mode != MatchMode.Online) return;
        bool showing = particle.ActiveSelf;
        if (showing != effectShowing) EchoFiringSound(showing);
        effectShowing = showing;
    }

    private bool effectShowing;

    /// <summary>The spray hisses while its mist shows.</summary>
    protected virtual void EchoFiringSound(bool showing)
    {
        if (showing)
        {
            audioSource!.Loop = true;
            audioSource.Clip = audioClip;
            if (!audioSource.IsPlaying) audioSource.Play();
        }
        else DisableAudioSound();
    }

    public void DisableAudioSound()
    {
        if (audioSource is null) return;
        audioSource.Loop = false;
        audioSource.Stop();
    }

    // ---------- leaving the hand ----------

    public override void DropObject()
    {
        LeaveHand();
        base.DropObject();
    }

    /// <summary>The holder's item manager empties the hand on every copy (Granny's aiming pose ends with it).</summary>
    protected void LeaveHand()
    {
        cam = null;
        DisableParticle();
        var parent = Tr.Parent?.GameObject;
        if (parent is null || IMS is null) return;
        string? tag = parent.CompareTag(ItemManagerScript.GrannyTag) ? ItemManagerScript.GrannyTag
            : parent.CompareTag(ItemManagerScript.ToddlerTag) ? ItemManagerScript.ToddlerTag : null;
        if (tag is null) return;
        IMS.DropEquippedItem(Name, tag, "");
        if (tag == ItemManagerScript.GrannyTag) SetShooting(false);
    }

    /// <summary>The holder's item manager has the host destroy the item on every copy.</summary>
    public void InvokeDestroy() => IMS?.DestroyObject(Name);
}

/// <summary>The single-player shootable: <see cref="ShootableObject"/> itself; the AI Granny fires it by calling
/// <see cref="ShootableObject.AimMace"/> with <see cref="ShootableObject.AIShoot"/> set.</summary>
public sealed class SPShootableObject : ShootableObject, SPIHoldable
{
}
