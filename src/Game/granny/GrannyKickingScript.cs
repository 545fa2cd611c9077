using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's kick. While the Toddler stands close in front of her and in her sight, and she has the energy, the kick is
/// offered with a pop-up; E plays it: both are locked a moment, he is turned to face away from her and his camera jumps
/// toward his "KickingCameraPosition" (as near as the house lets it), her rig goes kinematic so nothing knocks her over mid-kick, and when her foot meets
/// him (the kick animation's event) his ragdoll is unpinned and launched forwards and upwards. 7 s of cool-down follow.
/// It runs on the machine that plays her; the AI's Granny asks through <see cref="SPGrannyKickingScript.AIKick"/>
/// instead of E, only while she is in her ordinary locomotion, sees no pop-ups, and each of her kicks waits for an
/// interstitial ad (the match's rules). <see cref="OnKickingAnimFinished"/> tells whoever listens when the lock ends.
/// </summary>
public class GrannyKickingScript : MatchBehaviour
{
    public const string KickTrigger = "KickToddler", KickingState = "KickingAnimation", GroundedState = "Grounded Directional";
    public const string KickingCameraChild = "KickingCameraPosition";

    /// <summary>The Toddler's hips must be this near, and he this far ahead along her facing (metres).</summary>
    public const float Reach = 4, AheadAtLeast = 1;

    /// <summary>The sight line starts this high above her feet and reaches this far.</summary>
    public const float SightHeight = 1, SightReach = 6;

    /// <summary>Seconds after a kick before the next can be offered.</summary>
    public const float CoolDown = 7;

    /// <summary>The upward part of the launch, metres per second.</summary>
    public static readonly Vector3 Lift = new(0, 50, 0);

    public int kickingLayerMask = Layers.DefaultRaycastLayers;
    public ItemManagerScript? IMS;
    public FixedButton? E_buttton;
    public bool check;
    public ItemManagerScript? toddler;
    public Transform? toddlerHips;
    public Animator? animator;
    public GameObject? canKickPopUpText;
    public GameObject? notEnoughEnergyText;
    public float kickingEnergyCost = 33;
    public float kickingCD;
    protected bool canKick;
    public float kickingPower = 6;

    // the AI asked for a kick; taken when the kick is offered
    private protected bool aiAsked;

    /// <summary>The kick's lock ended: Granny's rig is active again (the AI listens).</summary>
    public event Action? OnKickingAnimFinished;

    /// <summary>The kick is offered now; setting it shows or hides the pop-up.</summary>
    public bool CanKick
    {
        get => canKick;
        set
        {
            canKick = value;
            Show(canKickPopUpText, value);
        }
    }

    /// <summary>The pop-ups are for the person who plays her.</summary>
    protected void Show(GameObject? popUp, bool on)
    {
        if (popUp is not null && IsLocalPlayer && popUp.ActiveSelf != on) popUp.SetActive(on);
    }

    internal NetCall cmdRotateToddlerToGranny = null!, rpcRotateToddlerToGranny = null!, cmdSyncTriggerCall = null!, rpcSyncTriggerCall = null!;
    internal NetCall cmdResetToddlersCameraControl = null!;
    internal NetCall<bool> cmdSyncRagdollRigMode = null!, rpcSyncRagdollRigMode = null!;
    internal NetCall<Vector3> cmdAddKickingForce = null!, rpcAddKickingForce = null!;

    protected override void RegisterMessages()
    {
        // a kick the host let begin opens its window; the Toddler is turned and the kick plays once in it
        rpcRotateToddlerToGranny = Broadcast("RpcRotateToddlerToGranny", RotateToddlerToGranny);
        cmdRotateToddlerToGranny = Command("CmdRotateToddlerToGranny", () =>
        {
            if (OpenKick() is { } window) window.Turned = true;
            rpcRotateToddlerToGranny.Send();
        }).Validate(() => KickRule(k => k.Turned));
        rpcSyncRagdollRigMode = Broadcast("RpcSyncRagdollRigMode", (bool isKinematic) =>
        {
            var rig = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>()?.PM;
            if (rig is not null) rig.Mode = isKinematic ? RagdollMode.Kinematic : RagdollMode.Active;
        });
        cmdSyncRagdollRigMode = Command("CmdSyncRagdollRigMode", (bool isKinematic) =>
        {
            // her rig holds firm for her kick only: the host lets it go again when the kick's time is over
            if (isKinematic && CommandSender is { IsLocal: false })
            {
                CancelInvoke(nameof(EndKickRigOnHost));
                Invoke(nameof(EndKickRigOnHost), KickLasts);
            }
            rpcSyncRagdollRigMode.Send(isKinematic);
        }).Validate(isKinematic => isKinematic ? KickRule(_ => false, sight: false) : null); // her own rig, firm only for a kick she could make (her kick itself judges the sight)
        rpcSyncTriggerCall = Broadcast("RpcSyncTriggerCall", () => animator?.SetTrigger(KickTrigger));
        cmdSyncTriggerCall = Command("CmdSyncTriggerCall", () =>
        {
            if (OpenKick() is { } window) window.Played = true;
            rpcSyncTriggerCall.Send();
        }).Validate(() => KickRule(k => k.Played));
        // the launch goes along Granny's facing on the host's copy, once per kick
        rpcAddKickingForce = Broadcast("RpcAddKickingForce", (Vector3 dir) =>
        {
            ToddlerIms()?.NoteKnockCause();
            LaunchToddler(dir);
        });
        cmdAddKickingForce = Command("CmdAddKickingForce", (Vector3 dir) =>
        {
            if (Match.IsHost && kick is { } window)
            {
                window.Launched = true;
                if (CommandSender is { IsLocal: false }) dir = Transform.Forward;
            }
            rpcAddKickingForce.Send(dir);
        }).Validate(_ => kick is { Launched: false } k && World.Time.Time <= k.Until ? null : "no kick of hers is under way");
        cmdResetToddlersCameraControl = CommandAndBroadcast("ResetToddlersCameraControl", () =>
        {
            var t = ToddlerIms();
            if (t is null) return;
            if (t.IsLocalPlayer) t.CanCharacterMove(true);
            SetOrbit(t, true);
        }).Validate(() => null); // gives the Toddler his camera back, which every kick ends with
    }

    // ---------- what the host lets through ----------

    /// <summary>One kick the host let begin: until when it lasts and which of its steps have come.</summary>
    private sealed class KickWindow
    {
        public double Until;
        public bool Turned, Played, Launched;
    }

    private KickWindow? kick;
    private double lastKickAt = double.NegativeInfinity;

    /// <summary>How long one kick's messages may follow its first (the lock is 2 s).</summary>
    public const float KickLasts = 3;

    /// <summary>Host: the kick under way, or a new one from now.</summary>
    private KickWindow? OpenKick()
    {
        if (!Match.IsHost) return null;
        double now = World.Time.Time;
        if (kick is { } open && now <= open.Until) return open;
        lastKickAt = now;
        GetComponent<ItemManagerScript>()?.SpendOnHost(kickingEnergyCost);
        return kick = new KickWindow { Until = now + KickLasts };
    }

    /// <summary>Host: the step goes into the kick under way (once), or a new kick begins if she could kick now: standing
    /// and awake, rested, the energy for it, the Toddler close to her and in her sight.</summary>
    private string? KickRule(Func<KickWindow, bool> stepDone, bool sight = true)
    {
        double now = World.Time.Time;
        if (kick is { } open && now <= open.Until) return stepDone(open) ? "that step of the kick came already" : null;
        if (GetComponent<ConsciousScript>() is { IsKnockedOut: true }) return "Granny is knocked out";
        if (HostJudge.Rested(now, lastKickAt, CoolDown, "her kick") is { } resting) return resting;
        if (GetComponent<ItemManagerScript>() is { } ims && ims.HostEnergy() + ims.energyRegen * HostJudge.TimeMargin + 1 < kickingEnergyCost)
            return "she has not the energy for a kick";
        var t = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag);
        if (t is null) return "there is no Toddler";
        var hips = t.GetComponent<ItemManagerScript>() is { } tims ? tims.PM?.GetMuscle("hips")?.Transform ?? tims.hipRagdoll ?? t.Transform : t.Transform;
        // Her facing is not judged: she turns as she pleases (the kick itself turns her to him), and the host's copy
        // of a turning Granny on the other machine still faces where she looked a moment ago.
        if (HostJudge.Within(Transform.Position, hips.Position, Reach, "the Toddler") is { } far) return far;
        if (!sight) return null;
        var seen = HostJudge.SeesAny(Transform, t.Transform, "the Toddler", [hips.Position, .. HostJudge.BodyPoints(t.Transform)]);
        // each machine shows the other player where he was a moment ago: round a corner on one of them, the two were
        // still in sight of each other on the other
        for (int i = 0; seen is not null && i < grannyWas.Count; i++)
            for (int j = 0; seen is not null && j < toddlerWas.Count; j++)
                seen = HostJudge.SeesAnyFrom(grannyWas[i], t.Transform, "the Toddler", HostJudge.BodyPointsAt(toddlerWas[j]));
        return seen;
    }

    /// <summary>Host, Granny played elsewhere: where each stood over the last <see cref="HostJudge.TimeMargin"/>
    /// seconds, one spot a tenth of a second, newest last.</summary>
    private readonly List<Vector3> toddlerWas = new(), grannyWas = new();
    private double recordedAt = double.NegativeInfinity;

    private void RecordToddler()
    {
        double now = World.Time.Time;
        if (now - recordedAt < 0.1) return;
        recordedAt = now;
        if (Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag) is not { } t) return;
        int keep = (int)(HostJudge.TimeMargin / 0.1f);
        toddlerWas.Add(t.Transform.Position);
        grannyWas.Add(Transform.Position);
        if (toddlerWas.Count > keep) toddlerWas.RemoveAt(0);
        if (grannyWas.Count > keep) grannyWas.RemoveAt(0);
    }

    protected override void Start()
    {
        base.Start();
        animator ??= GetComponent<Animator>();
        IMS ??= GetComponent<ItemManagerScript>();
        E_buttton ??= World.Find(ItemManagerScript.EButtonPath)?.GetComponent<FixedButton>();
        check = true;
    }

    protected override void Update()
    {
        if (Match.IsHost && !PlaysHere) RecordToddler();
        if (!PlaysHere || IMS is null) return;
        if (kickingCD > 0)
        {
            kickingCD -= World.Time.DeltaTime;
            return;
        }
        // the AI's kick waits for her ordinary locomotion, never mid-fall or mid-animation
        if (!GrannyStands() || (AIPlays && (animator is null || !animator.IsInState(GroundedState))))
        {
            if (canKick) CanKick = false;
            return;
        }
        if (!FindToddler()) return;
        CheckIfToddlerIsCloseEnoughToBeKicked();
        if (canKick && KickAsked()) Kick();
    }

    private bool AIPlays => Match.Rules.AIPlaysGranny;

    /// <summary>E held (once per second), or the AI's request, which the kick takes.</summary>
    private bool KickAsked()
    {
        if (!AIPlays) return E_buttton is not null && E_buttton.Pressed && check;
        if (!aiAsked) return false;
        aiAsked = false;
        return true;
    }

    protected bool GrannyStands() => IMS is not null && IMS.IsStanding && IMS.puppet is { State: BalanceState.Puppet };

    /// <summary>The Toddler's item manager and hips, looked up until found; the frame that finds them tests nothing.</summary>
    protected bool FindToddler()
    {
        if (toddler is not null && toddlerHips is not null) return true;
        toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>();
        toddlerHips = toddler?.PM?.GetMuscle("hips")?.Transform ?? toddler?.hipRagdoll;
        return false;
    }

    /// <summary>In reach, ahead of her and in sight: the energy then decides between the offer and the warning.</summary>
    public void CheckIfToddlerIsCloseEnoughToBeKicked()
    {
        if (toddler is null || toddlerHips is null || IMS is null) return;
        float d = Vector3.Distance(Transform.Position, toddlerHips.Position);
        bool visible = IsToddlerVisible();
        float ahead = Vector3.Dot(Transform.Forward, toddler.Transform.Position - Transform.Position);
        if (d <= Reach && visible && ahead >= AheadAtLeast) OfferByEnergy();
        else
        {
            CanKick = false;
            Show(notEnoughEnergyText, false);
        }
    }

    private void OfferByEnergy()
    {
        if (animator is not null && animator.IsInState(KickingState))
        {
            CanKick = false;
            Show(notEnoughEnergyText, false);
        }
        else if (IMS!.energy >= kickingEnergyCost)
        {
            CanKick = true;
            Show(notEnoughEnergyText, false);
        }
        else
        {
            CanKick = false;
            Show(notEnoughEnergyText, true);
        }
    }

    /// <summary>The first thing on the line from her chest height to his hips, triggers included, is the Toddler.</summary>
    public bool IsToddlerVisible()
    {
        if (toddlerHips is null) return false;
        var from = Transform.Position + new Vector3(0, SightHeight, 0);
        var d = toddlerHips.Position - from;
        if (d.LengthSquared() < 1e-8f) return false;
        return World.Get<PhysicsWorld>().Raycast(from, Vector3.Normalize(d), out var hit, SightReach, kickingLayerMask, QueryTriggerInteraction.Collide)
            && hit.GameObject.CompareTag(ItemManagerScript.ToddlerTag);
    }

    // ---------- the kick ----------

    private void Kick()
    {
        check = false;
        CanKick = false;
        kickingCD = CoolDown;
        RestricGrannysMovement();
        cmdRotateToddlerToGranny.Send();
        PlayKickingAnimation();
        SpendEnergy();
        Invoke(nameof(waiting), 1f);
        Invoke(nameof(ResetToddlersCameraControl), 2f);
        if (Match.Rules.InterstitialAfterFight) GetComponent<HealthScript>()?.ads();
    }

    protected void RestricGrannysMovement()
    {
        IMS?.CanCharacterMove(false);
        CancelInvoke(nameof(ResetGrannysMovement));
        Invoke(nameof(ResetGrannysMovement), 1f);
    }

    public void ResetGrannysMovement() => IMS?.CanCharacterMove(true);

    public void waiting() => check = true;

    protected void SpendEnergy()
    {
        if (IMS is null) return;
        IMS.energy -= kickingEnergyCost;
        IMS.UpdateEnergyBar();
    }

    /// <summary>Every copy: the Toddler faces where Granny faces, and his camera looks on from his kicking viewpoint.</summary>
    protected void RotateToddlerToGranny()
    {
        var t = ToddlerIms();
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (t is null || granny is null) return;
        if (t.IsLocalPlayer)
        {
            t.CanCharacterMove(false);
            Invoke(nameof(QuickReset), 0.85f);
        }
        t.Transform.Rotation = granny.Transform.Rotation;
        // the kicking viewpoint is in front of him, where a wall or a cupboard may stand: the orbit camera goes as
        // near to it as the house lets it from his head, and looks at him from there
        var orbit = t.cam?.GameObject.GetComponent<OrbitCamera>();
        if (orbit is { Enabled: true } && t.Transform.Find(KickingCameraChild) is { } view)
        {
            orbit.rotateAlways = false;
            orbit.HoldView(view.Position);
        }
        else SetOrbit(t, false);
    }

    protected void PlayKickingAnimation()
    {
        SetRigKinematic(true);
        if (toddler is not null)
        {
            var d = toddler.Transform.Position - Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-8f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(d), MathEx.Up);
        }
        TriggerKick();
        Invoke(nameof(DisableKinematicMode), 2f);
    }

    private void SetRigKinematic(bool on) => cmdSyncRagdollRigMode.Send(on);

    /// <summary>Host: the kick a client's Granny made her rig firm for is over.</summary>
    public void EndKickRigOnHost() => rpcSyncRagdollRigMode.Send(false);

    private void TriggerKick() => cmdSyncTriggerCall.Send();

    public void DisableKinematicMode()
    {
        OnKickingAnimFinished?.Invoke();
        SetRigKinematic(false);
    }

    /// <summary>The kick animation's event, on every machine the kick plays on: the one that plays her sends the launch.</summary>
    public void AddKickingForceToToddler()
    {
        if (PlaysHere) cmdAddKickingForce.Send(Transform.Forward);
    }

    /// <summary>Every copy: the Toddler cries out, loses his balance and flies off his hips.</summary>
    protected void LaunchToddler(Vector3 dir)
    {
        var t = ToddlerIms();
        if (t is null || !MathEx.IsFinite(dir) || dir.LengthSquared() < 1e-8f) return;
        t.characterAudio?.PlayTakeDamageAudioClip();
        if (t.puppet is not null) t.puppet.State = BalanceState.Unpinned;
        var hips = t.hipRagdoll?.GameObject.GetComponent<Rigidbody>() ?? t.PM?.GetMuscle("hips")?.Body;
        if (hips is not null) hips.Velocity = LaunchVelocity(dir, kickingPower);
    }

    /// <summary>The hips' launch for a kick along <paramref name="dir"/>: <paramref name="power"/> forwards and 50 up.</summary>
    public static Vector3 LaunchVelocity(Vector3 dir, float power) => Vector3.Normalize(dir) * power + Lift;

    /// <summary>The Toddler's machine, 0.85 s in: his orbit camera is back.</summary>
    public void QuickReset()
    {
        if (ToddlerIms() is { } t) SetOrbit(t, true);
    }

    public void ResetToddlersCameraControl() => cmdResetToddlersCameraControl.Send();

    protected static void SetOrbit(ItemManagerScript t, bool on)
    {
        var orbit = t.cam?.GameObject.GetComponent<OrbitCamera>();
        if (orbit is null) return;
        if (on) orbit.ReleaseView();
        orbit.Enabled = on;
        orbit.rotateAlways = on;
    }

    protected ItemManagerScript? ToddlerIms() =>
        Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>();
}

/// <summary>The AI Granny's kick: <see cref="GrannyKickingScript"/> itself, which the AI asks with <see cref="AIKick"/>.</summary>
public sealed class SPGrannyKickingScript : GrannyKickingScript
{
    /// <summary>The AI asks for a kick; the kick takes the request as soon as it is offered.</summary>
    public bool AIKick
    {
        get => aiAsked;
        set => aiAsked = value;
    }
}
