using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Bodies;

/// <summary>Granny's grab as the punch switches it off for a moment (the grab is hers to build; any component that is one
/// is switched).</summary>
public interface IGrabScript
{
    bool Enabled { get; set; }
}

/// <summary>
/// The Toddler finishing off a knocked-out Granny: when she lies unconscious within reach and in plain sight of her
/// head (and E is not held), he jumps onto her head and punches for 3 s — every punch of the animation takes a little of
/// her health, and the animation renews her 4-second knock-out, so she stays down. He is hard to knock over meanwhile
/// and for 2 s after; then 10 s pass before the next punch. No energy is spent. On the Toddler's character, run on his
/// own device only (the other copy has it switched off); alone it runs wherever he is played, by the person or by the
/// computer through his own seat (whose E is the one that holds the punch back), and every effect happens at once.
/// </summary>
public class ToddlerPunchScript : MatchBehaviour
{
    public const string PunchBool = "PunchBool";

    /// <summary>The knock-out each punching round renews (seconds).</summary>
    public const float KnockOut = 4;

    /// <summary>How hard he is to knock over while punching, and after.</summary>
    public const float PunchingResistance = 200, NormalResistance = 15, BoostImmunity = 1000, BoostImpulse = 1000;

    public FixedButton? E_buttton;
    public bool check = true;
    public Camera? cam;
    public bool isPunching;
    public GameObject? interactText;
    public GameObject? granny;
    public GameObject? grannysHead;
    public BalanceBehaviour? grannysPuppet;
    public Animator? animator;
    public float punchingDuration = 3;
    public float punchingCoolDownTimer;
    public AudioSource? audioSource;
    public AudioClip? toddlerPunchingAudioClip;
    public ItemManagerScript? IMS;
    public BalanceBehaviour? puppet;
    private bool canPunch;
    public float punchingRange = 1.6f;

    /// <summary>Health one punch of the animation takes (whole points: Granny's health settles on whole numbers).</summary>
    public float punchDamage = 5;

    public bool CanPunch
    {
        get => canPunch;
        set
        {
            canPunch = value;
            if (interactText is not null && interactText.ActiveSelf != value) interactText.SetActive(value);
        }
    }

    internal NetCall<float> cmdSyncKnockOutTimer = null!, cmdDealDamage = null!;
    internal NetCall<bool> cmdSetToddlersGrabScript = null!, cmdSetRagDollResistance = null!;

    protected override void RegisterMessages()
    {
        // the host renews her knock-out by its own length, whatever the message says
        cmdSyncKnockOutTimer = CommandAndBroadcast("SyncKnockOutTimer", (float value) =>
        {
            if (!Match.IsHost) return;
            OpenRound();
            Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<IConsciousScript>()?.OnConcussed(KnockOut);
        }).Validate(_ => PunchRule(renewal: true));
        cmdSetToddlersGrabScript = CommandAndBroadcast("SetToddlersGrabScript", (bool value) =>
        {
            if (ToddlerIms()?.GetComponent<IGrabScript>() is { } grab) grab.Enabled = value;
        }).Validate(_ => null); // his own grab
        cmdSetRagDollResistance = CommandAndBroadcast("SetRagDollResistance", (bool isKinematic) =>
        {
            if (ToddlerIms()?.puppet is { } b) SetResistance(b, isKinematic);
        }).Validate(_ => null); // his own balance
        // a punch's damage is counted once, by the host, at the host's own strength of a punch
        cmdDealDamage = CommandAndBroadcast("DealDamage", (float amount) =>
        {
            if (!Match.IsHost) return;
            punchesThisRound++;
            var g = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
            g?.GetComponent<IHealthScript>()?.TakeDamage(punchDamage);
        }).Validate(_ => PunchRule(renewal: false));
    }

    // ---------- what the host lets through ----------

    // the punching round the host let begin, and how many punches of it it counted
    private double roundStart = double.NegativeInfinity;
    private int punchesThisRound;

    /// <summary>Seconds from one round's start to the next one's (the round, then the rest).</summary>
    public const float RoundEvery = 10;

    /// <summary>The punching animation's beat: two punches every 0.7 s.</summary>
    public const float PunchBeat = 0.35f;

    private bool RoundOpen(double now) => now - roundStart <= punchingDuration + 2 * HostJudge.TimeMargin;

    private void OpenRound()
    {
        double now = World.Time.Time;
        if (RoundOpen(now)) return;
        roundStart = now;
        punchesThisRound = 0;
    }

    /// <summary>Host: the Toddler punches a knocked-out, living Granny whose head is within his reach and in his sight;
    /// a round begins only when the last one's rest is over, and its punches come no faster than the animation's beat.</summary>
    private string? PunchRule(bool renewal)
    {
        if (!CompareTag(ItemManagerScript.ToddlerTag)) return "only the Toddler punches";
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (granny is null) return "there is no Granny";
        if (granny.GetComponent<HealthScript>() is { } health && (health.IsDead || health.health <= 0)) return "Granny is dead";
        bool down = granny.GetComponent<ConsciousScript>() is { IsKnockedOut: true }
            || granny.GetComponent<ItemManagerScript>()?.puppet is { State: BalanceState.Unpinned };
        if (!down) return "Granny is not knocked out";
        var head = RagdollRig.Of(granny)?.GetMuscle("head")?.Transform;
        if (head is null) return "Granny has no head";
        if ((HostJudge.Within(Transform.Position, head.Position, punchingRange, "her head")
            ?? HostJudge.Sees(Transform, head.Position, granny.Transform, "her head")) is { } far) return far;
        double now = World.Time.Time;
        if (RoundOpen(now))
        {
            if (renewal) return null;
            int allowed = (int)((now - roundStart) / PunchBeat) + 2;
            return punchesThisRound < allowed ? null : "punches faster than he can throw them";
        }
        if (!renewal) return "no punching round has begun";
        return HostJudge.Rested(now, roundStart, RoundEvery, "his fists");
    }

    protected override void Start()
    {
        base.Start();
        IMS ??= GetComponent<ItemManagerScript>();
        // his hands' E: the screen's, or the computer's own when it plays him beside a person
        E_buttton ??= GetComponent<ComputerSeat>()?.E ?? World.Find(ItemManagerScript.EButtonPath)?.GetComponent<FixedButton>();
        animator ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        punchingDuration = 3;
        check = true;
    }

    protected override void Update()
    {
        if (!FindGranny())
        {
            CanPunch = false;
            return;
        }
        puppet ??= IMS?.puppet;
        if (puppet is null || puppet.State == BalanceState.Unpinned)
        {
            CanPunch = false;
            return;
        }
        if (isPunching)
        {
            RotateTowardsGrannysHead();
            CanPunch = false;
            return;
        }
        if (punchingCoolDownTimer > 0.1f)
        {
            punchingCoolDownTimer -= World.Time.DeltaTime;
            CanPunch = false;
            return;
        }
        IsGrannyIsWithinPunchingDistance();
        if (!canPunch || (E_buttton is not null && E_buttton.Pressed) || !check) return;
        Punch();
    }

    /// <summary>Granny, her head's muscle and her balance, once she is in the match.</summary>
    protected bool FindGranny()
    {
        if (granny is not null && grannysHead is not null) return true;
        granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        var rig = RagdollRig.Of(granny);
        if (granny is null || rig is null) return false;
        foreach (var m in rig.Muscles)
            if (m.Name == "head") grannysHead = m.GameObject;
        foreach (var b in rig.Behaviours)
            if (b is BalanceBehaviour balance) grannysPuppet = balance;
        return grannysHead is not null;
    }

    /// <summary>She is out cold, nothing is between him and her head, and the head is within reach.</summary>
    public void IsGrannyIsWithinPunchingDistance()
    {
        if (cam is null)
        {
            cam = IMS?.cam;
            CanPunch = false;
            return;
        }
        bool unconscious = grannysPuppet is { State: BalanceState.Unpinned };
        if (!unconscious)
        {
            CanPunch = false;
            return;
        }
        IsGrannyNotBehindSomething();
        if (!canPunch) return;
        if (Vector3.Distance(grannysHead!.Transform.Position, Transform.Position) >= punchingRange) CanPunch = false;
    }

    private readonly RaycastHit[] sightHits = new RaycastHit[48];

    /// <summary>A ray from him toward her head: her head first means nothing is between; anything else first means
    /// something is; nothing at all leaves the last answer. His own body (the ray starts at his feet) is no obstacle.</summary>
    public void IsGrannyNotBehindSomething()
    {
        // asked every frame: the hits go into a buffer of our own (his own limbs come first, so room for all of them)
        var d = grannysHead!.Transform.Position - Transform.Position;
        if (d.LengthSquared() < 1e-8f) return;
        int n = World.Get<PhysicsWorld>().RaycastNonAlloc(Transform.Position, Vector3.Normalize(d), sightHits, 5f, Layers.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var hit = sightHits[i];
            if (hit.GameObject.CompareTag(ItemManagerScript.ToddlerTag)) continue;
            CanPunch = hit.GameObject.CompareTag(ItemManagerScript.GrannyTag) && hit.GameObject.Name == "head";
            return;
        }
    }

    protected void Punch()
    {
        check = false;
        if (puppet is not null) SetResistance(puppet, true);
        if (IMS?.PM is { } rig && grannysHead is not null)
        {
            var head = grannysHead.Transform.Position;
            rig.Teleport(new Vector3(head.X, Transform.Position.Y, head.Z), Quaternion.Identity, true);
        }
        punchingCoolDownTimer = 10;
        cmdSyncKnockOutTimer.Send(KnockOut);
        PlayPunchingAnimation();
        Invoke(nameof(waiting), 1f);
    }

    private static void SetResistance(BalanceBehaviour b, bool hard)
    {
        if (hard)
        {
            b.CollisionResistance = PunchingResistance;
            b.Boost(BoostImmunity, BoostImpulse);
        }
        else b.CollisionResistance = NormalResistance;
    }

    /// <summary>While punching he keeps turning toward her head, upright.</summary>
    protected void RotateTowardsGrannysHead()
    {
        if (grannysHead is null) return;
        var d = grannysHead.Transform.Position - Transform.Position;
        if (d.LengthSquared() < 1e-8f) return;
        var look = MathEx.LookRotation(Vector3.Normalize(d), MathEx.Up);
        var r = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(5 * World.Time.DeltaTime, 0, 1));
        Transform.Rotation = r;
        Transform.LocalEulerAngles = new Vector3(0, Transform.LocalEulerAngles.Y, 0);
    }

    protected void PlayPunchingAnimation()
    {
        isPunching = true;
        animator?.SetBool(PunchBool, true);
        IMS?.ResetThrowing();
        if (IMS is not null) IMS.Enabled = false;
        Invoke(nameof(ResetAnimator), punchingDuration);
        cmdSetRagDollResistance.Send(true);
    }

    public void ResetAnimator()
    {
        isPunching = false;
        animator?.SetBool(PunchBool, false);
        if (IMS is not null) IMS.Enabled = true;
        Invoke(nameof(DelayKinematicMode), 2f);
    }

    public void DelayKinematicMode() => cmdSetRagDollResistance.Send(false);

    public void waiting() => check = true;

    // ---------- the punching animation's events ----------

    public void DealDamage()
    {
        if (isPunching) cmdDealDamage.Send(punchDamage);
    }

    public void PlayToddlersPunchingAudioClip()
    {
        if (isPunching && audioSource is not null && toddlerPunchingAudioClip is not null) audioSource.PlayOneShot(toddlerPunchingAudioClip);
    }

    public void IncreaseGrannysKnockOutTimer()
    {
        if (isPunching) cmdSyncKnockOutTimer.Send(KnockOut);
    }

    public void DisableToddlersGrabScript() => cmdSetToddlersGrabScript.Send(false);

    public void SetRagdollRigMode(bool isKinematic) => cmdSetRagDollResistance.Send(isKinematic);

    private ItemManagerScript? ToddlerIms() => Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>();
}
