using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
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
/// Online on Granny's character, run on her machine; <see cref="SPGrannyKickingScript"/> is the AI's twin.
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

    /// <summary>The kick is offered now; setting it shows or hides the pop-up.</summary>
    public virtual bool CanKick
    {
        get => canKick;
        set
        {
            canKick = value;
            Show(canKickPopUpText, value);
        }
    }

    protected static void Show(GameObject? popUp, bool on)
    {
        if (popUp is not null && popUp.ActiveSelf != on) popUp.SetActive(on);
    }

    protected override void RegisterMessages()
    {
        CommandAndBroadcast("RotateToddlerToGranny", RotateToddlerToGranny);
        CommandAndBroadcast("SyncRagdollRigMode", (bool isKinematic) =>
        {
            var rig = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>()?.PM;
            if (rig is not null) rig.Mode = isKinematic ? RagdollMode.Kinematic : RagdollMode.Active;
        });
        CommandAndBroadcast("SyncTriggerCall", () => animator?.SetTrigger(KickTrigger));
        CommandAndBroadcast("AddKickingForce", (Vector3 dir) => LaunchToddler(dir));
        CommandAndBroadcast("ResetToddlersCameraControl", () =>
        {
            var t = ToddlerIms();
            if (t is null) return;
            if (t.IsLocalPlayer) t.CanCharacterMove(true);
            SetOrbit(t, true);
        });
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
        if (!IsLocalPlayer || IMS is null) return;
        if (kickingCD > 0)
        {
            kickingCD -= World.Time.DeltaTime;
            return;
        }
        if (!GrannyStands())
        {
            if (canKick) CanKick = false;
            return;
        }
        if (!FindToddler()) return;
        CheckIfToddlerIsCloseEnoughToBeKicked();
        if (canKick && E_buttton is not null && E_buttton.Pressed && check) Kick();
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

    protected virtual void OfferByEnergy()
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

    protected virtual void Kick()
    {
        check = false;
        CanKick = false;
        kickingCD = CoolDown;
        RestricGrannysMovement();
        SendCommand("CmdRotateToddlerToGranny");
        PlayKickingAnimation();
        SpendEnergy();
        Invoke(nameof(waiting), 1f);
        Invoke(nameof(ResetToddlersCameraControl), 2f);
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
        if (LocksToddlerHere(t))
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

    protected virtual bool LocksToddlerHere(ItemManagerScript t) => t.IsLocalPlayer;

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

    protected virtual void SetRigKinematic(bool on) => SendCommand("CmdSyncRagdollRigMode", on);

    protected virtual void TriggerKick() => SendCommand("CmdSyncTriggerCall");

    public virtual void DisableKinematicMode() => SetRigKinematic(false);

    /// <summary>The kick animation's event, on every machine the kick plays on: Granny's own sends the launch.</summary>
    public virtual void AddKickingForceToToddler()
    {
        if (IsLocalPlayer) SendCommand("CmdAddKickingForce", Transform.Forward);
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

    public virtual void ResetToddlersCameraControl() => SendCommand("CmdResetToddlersCameraControl");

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

/// <summary>
/// The AI Granny's kick: the AI asks with <see cref="AIKick"/> while she stands in her ordinary locomotion; the same
/// reach, sight and energy tests decide (no pop-ups), the same lock, turn, kinematic rig and launch follow, all at once
/// on this machine. <see cref="OnKickingAnimFinished"/> tells the AI when the kick's lock ends; every kick is then
/// followed by an interstitial ad as soon as one is ready, behind the escape menu.
/// </summary>
public class SPGrannyKickingScript : GrannyKickingScript
{
    public bool AIKick;
    public IEscapeMenu? escpe;

    public event Action? OnKickingAnimFinished;

    public override bool CanKick
    {
        get => canKick;
        set => canKick = value;
    }

    protected override void Start()
    {
        base.Start();
        escpe ??= World.Find(ItemManagerScript.EscapeMenuPath)?.GetComponent<IEscapeMenu>();
    }

    protected override void Update()
    {
        if (IMS is null) return;
        if (kickingCD > 0)
        {
            kickingCD -= World.Time.DeltaTime;
            return;
        }
        if (!GrannyStands() || animator is null || !animator.IsInState(GroundedState))
        {
            canKick = false;
            return;
        }
        if (!FindToddler()) return;
        CheckIfToddlerIsCloseEnoughToBeKicked();
        if (!canKick || !AIKick) return;
        AIKick = false;
        canKick = false;
        kickingCD = CoolDown;
        RestricGrannysMovement();
        RotateToddlerToGranny();
        PlayKickingAnimation();
        SpendEnergy();
        Invoke(nameof(ResetToddlersCameraControl), 2f);
        // the same wait for an interstitial as after a blow to her health (one wait at a time)
        GetComponent<SPHealthScript>()?.ads();
    }

    protected override void OfferByEnergy() =>
        canKick = !(animator?.IsInState(KickingState) ?? false) && IMS!.energy >= kickingEnergyCost;

    protected override bool LocksToddlerHere(ItemManagerScript t) => true;

    protected override void SetRigKinematic(bool on)
    {
        if (IMS?.PM is { } rig) rig.Mode = on ? RagdollMode.Kinematic : RagdollMode.Active;
    }

    protected override void TriggerKick() => IMS?.animator?.SetTrigger(KickTrigger);

    public override void DisableKinematicMode()
    {
        OnKickingAnimFinished?.Invoke();
        SetRigKinematic(false);
    }

    public override void AddKickingForceToToddler()
    {
        var t = ToddlerIms();
        if (t is null) return;
        t.characterAudio?.PlayTakeDamageAudioClip();
        if (t.PM is null) return;
        foreach (var b in t.PM.Behaviours)
            if (b.Name == "Puppet" && b is BalanceBehaviour balance) balance.State = BalanceState.Unpinned;
        foreach (var m in t.PM.MusclesNamed("hips")) m.Body.Velocity = Transform.Forward * kickingPower + Lift;
    }

    public override void ResetToddlersCameraControl()
    {
        var t = ToddlerIms();
        if (t is null) return;
        t.CanCharacterMove(true);
        SetOrbit(t, true);
    }
}
