using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's grab, where a person plays her: with her hands empty and the Toddler within 2.8 m the pop-up offers it and
/// F picks him up — his body goes limp and hangs from her throwing hand, and he cannot walk. Holding the throw button
/// (L, the left mouse button) winds her up; letting go hurls him towards whatever the middle of her view is on. Online
/// both the grab and the throw travel as commands the host checks (Granny's own machine sent it, he is in reach, she
/// carries him) and reach every copy as broadcasts, so his own machine sees himself carried and thrown; alone they
/// happen at once, and the machine that plays him (the computer, through his seat) loses and gets back his legs the
/// same way. Her body goes back to normal after the throw.
/// </summary>
public class GrabToddlerScript : MatchBehaviour, IGrabScript
{
    public const string LButtonPath = "GameManager/LevelCanvas/joysti/L_button";

    /// <summary>How far beyond her reach the host still believes a grab: the poses it sees are a little behind.</summary>
    public const float HostReachAllowance = 1.5f;

    /// <summary>Every body of him is pushed this hard (metres per second squared, for one 50 Hz physics step): about
    /// 11 m/s, a hard throw across a room that the host still takes as a flight (the poses' flight limit is 14 m/s).</summary>
    public const float ThrowAcceleration = 550;

    /// <summary>How long after the throw he gets his legs back.</summary>
    public const float ThrownLockSeconds = 2;

    public ItemManagerScript? IMS;
    public HoldButton? L_button;
    public GameObject? grabText;
    public float maxGrabDistance = 2.8f;
    public GameObject? toddler;
    public bool canGrab;
    public bool isHoldingToddler;
    public bool isThrowing;
    public RagdollRig? toddlerPM;
    public RagdollRig? grannyPM;
    public Transform? toddlerHips;

    private NetCall cmdGrabToddler = null!;
    private NetCall<Vector3> cmdThrowToddler = null!;

    protected override void RegisterMessages()
    {
        var rpcGrab = Broadcast("RpcGrabToddler", GrabOnThisCopy);
        cmdGrabToddler = Command("CmdGrabToddler", () => rpcGrab.Send()).Validate(WhyNoGrab);
        var rpcThrow = Broadcast<Vector3>("RpcThrowToddler", ThrowOnThisCopy);
        cmdThrowToddler = Command<Vector3>("CmdThrowToddler", dir => rpcThrow.Send(Vector3.Normalize(dir))).Validate(WhyNoThrow);
    }

    protected override void Start()
    {
        base.Start();
        IMS ??= GetComponent<ItemManagerScript>();
        grannyPM = IMS?.PM;
        maxGrabDistance = 2.8f;
        L_button ??= World.Find(LButtonPath)?.GetComponent<HoldButton>();
        FindToddler();
    }

    /// <summary>The other player's character, its rig and hips; tried again every second until he is there.</summary>
    public void FindToddler()
    {
        foreach (var p in Registry.PlayerObjects)
        {
            if (p == GameObject) continue;
            toddler = p;
            toddlerPM = p.GetComponent<ItemManagerScript>()?.PM ?? RagdollRig.Of(p);
            toddlerHips = toddlerPM?.GetMuscle("hips")?.Transform;
        }
        if (toddler != null && toddlerHips is not null) return;
        CancelInvoke(nameof(FindToddler));
        Invoke(nameof(FindToddler), 1f);
    }

    protected override void Update()
    {
        if (isHoldingToddler) CarryStep();
        if (toddler == null || !IsLocalPlayer) return;
        CheckDistance();
        if (canGrab && World.Get<InputBindings>().WasPressed(GameActions.Grab)) cmdGrabToddler.Send();
    }

    private void CarryStep()
    {
        HoldAtHand();
        if (!IsLocalPlayer) return;
        bool held = L_button is not null && L_button.Pressed;
        var animator = IMS?.animator;
        // winding up she turns to where she will hurl him, as she does with a thing to throw
        if (held) IMS?.ApplyTurnRotation(0);
        if (held && !isThrowing)
        {
            animator?.SetFloat("AnimationSpeed", 0);
            animator?.SetBool("IsThrowing", true);
            isThrowing = true;
        }
        else if (!held && isThrowing)
        {
            if (animator is not null)
            {
                animator.Speed = 1;
                animator.SetBool("IsThrowing", false);
                animator.SetFloat("AnimationSpeed", 5);
            }
            isThrowing = false;
            cmdThrowToddler.Send(ThrowDirection());
        }
    }

    /// <summary>Where his hips hang while she holds him (the first child of her throwing hand), or null.</summary>
    public Vector3? HoldingAt => isHoldingToddler && IMS?.throwingHand is { } hand ? (hand.ChildCount > 0 ? hand.GetChild(0).Position : hand.Position) : null;

    /// <summary>The hand that holds <paramref name="character"/> on this copy, or null when no grab holds it.</summary>
    public static Vector3? HeldAt(GameObject character)
    {
        foreach (var g in character.World.FindObjectsOfType<GrabToddlerScript>())
            if (g.toddler == character && g.HoldingAt is { } at) return at;
        return null;
    }

    /// <summary>His hips hang from the first child of her throwing hand (the rest of him follows on its joints).</summary>
    private void HoldAtHand()
    {
        if (toddlerHips is null || HoldingAt is not { } at) return;
        toddlerHips.Position = at;
        if (toddlerHips.GameObject.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>The grab is offered while her hands are empty, she stands and he is within reach with nothing of the
    /// house (a wall, a shut door) between her chest and his hips; a held item leaves the pop-up as it was.</summary>
    public void CheckDistance()
    {
        if (IMS is null || IMS.equippedItem is not null || toddler == null) return;
        float d = Vector3.Distance(Transform.Position, toddler.Transform.Position);
        canGrab = d <= maxGrabDistance && !isHoldingToddler && SheStands() && NothingBetween();
        if (grabText is null) return;
        if (canGrab) NameTheButton();
        else namedFor = null;
        if (grabText.ActiveSelf != canGrab) grabText.SetActive(canGrab);
    }

    /// <summary>The layers that hide him from her: the house and its doors (a scene value; none: nothing hides him).</summary>
    public int sightLayerMask;

    /// <summary>Her chest's height over her feet, where the sight line to his hips starts.</summary>
    public const float SightHeight = 1.1f;

    private bool SheStands() => IMS is { IsStanding: true, puppet.State: BalanceState.Puppet };

    private bool NothingBetween()
    {
        if (sightLayerMask == 0 || toddlerHips is null) return true;
        var from = Transform.Position + new Vector3(0, SightHeight, 0);
        var d = toddlerHips.Position - from;
        float length = d.Length();
        return length < 1e-3f || !World.Get<PhysicsWorld>().Raycast(from, d / length, out _, length, sightLayerMask, QueryTriggerInteraction.Ignore);
    }

    private InputDevice? namedFor;

    /// <summary>"F  Grab", or the pad's button when the pad was used last (or the key it was changed to).</summary>
    private void NameTheButton()
    {
        var device = World.Get<InputState>().LastDevice;
        if (namedFor == device || grabText?.GetComponent<Text>() is not { } label) return;
        namedFor = device;
        label.Value = GameActions.ButtonName(World, GameActions.Grab) + "  Grab";
    }

    /// <summary>Towards the point in the middle of her view, or straight along it when the view meets nothing.</summary>
    private Vector3 ThrowDirection()
    {
        var cam = IMS?.cam;
        if (cam is null) return Transform.Forward;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        if (World.Get<PhysicsWorld>().Raycast(ray.Origin, ray.Direction, out var hit, 1000f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore,
                (in RaycastHit h) => !IsOfEither(h.GameObject)) && toddlerHips is not null)
        {
            var d = hit.Point - toddlerHips.Position;
            if (d.LengthSquared() > 1e-6f) return Vector3.Normalize(d);
        }
        return ray.Direction;
    }

    private bool IsOfEither(GameObject g) => g.CompareTag(ItemManagerScript.GrannyTag) || g.CompareTag(ItemManagerScript.ToddlerTag);

    // ---------- the host's checks ----------

    private string? WhyNoGrab()
    {
        if (!GameObject.CompareTag(ItemManagerScript.GrannyTag)) return "only Granny grabs";
        if (isHoldingToddler) return "she already carries him";
        if (IMS?.equippedItem is not null) return "her hands are full";
        if (toddler == null) return "there is nobody to grab";
        if (IMS is { IsStanding: false }) return "she is down";
        float d = Vector3.Distance(Transform.Position, toddler.Transform.Position);
        if (d > maxGrabDistance + HostReachAllowance) return $"he is {d:0.0} m away";
        return HostJudge.SeesAny(Transform, toddler.Transform, "the Toddler", HostJudge.BodyPoints(toddler.Transform));
    }

    private string? WhyNoThrow(Vector3 dir)
    {
        if (!isHoldingToddler) return "she carries nobody";
        return MathEx.IsFinite(dir) && dir.LengthSquared() > 1e-6f ? null : "the throw has no direction";
    }

    // ---------- every copy ----------

    private void GrabOnThisCopy()
    {
        if (toddler == null) FindToddler();
        if (toddler == null) return;
        isHoldingToddler = true;
        isThrowing = false;
        canGrab = false;
        grabText?.SetActive(false);
        if (grannyPM is not null) grannyPM.Mode = RagdollMode.Kinematic;
        CancelInvoke(nameof(TouchAgain));
        Touch(false);
        var t = toddler.GetComponent<ItemManagerScript>();
        if (t?.puppet is not null)
        {
            t.puppet.State = BalanceState.Unpinned;
            // hanging still from her hand is no rest on the floor: he gets up only once she has thrown him
            t.puppet.CanGetUp = false;
        }
        if (t is not null && t.PlaysHere) t.CanCharacterMove(false);
        World.Log.Info("Grabbed Toddler");
    }

    private void ThrowOnThisCopy(Vector3 dir)
    {
        Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>()?.NoteKnockCause();
        isHoldingToddler = false;
        isThrowing = false;
        if (grannyPM is not null) grannyPM.Mode = RagdollMode.Active;
        CancelInvoke(nameof(TouchAgain));
        Invoke(nameof(TouchAgain), ReleaseSeconds);
        if (toddlerPM is null || toddler == null) return;
        toddlerPM.State = RagdollState.Alive;
        if (toddler.GetComponent<ItemManagerScript>()?.puppet is { } balance)
        {
            // his wait to get up starts where he lands, not from the still hanging
            balance.CanGetUp = true;
            balance.RestartRest();
        }
        var push = dir * ThrowAcceleration;
        foreach (var m in toddlerPM.Muscles) m.Body.AddForce(push, ForceMode.Acceleration);
        toddler.GetComponent<Rigidbody>()?.AddForce(push, ForceMode.Acceleration);
        var t = toddler.GetComponent<ItemManagerScript>();
        t?.characterAudio?.PlayTakeDamageAudioClip();
        if (t is not null && t.PlaysHere)
        {
            CancelInvoke(nameof(GiveToddlerHisLegsBack));
            Invoke(nameof(GiveToddlerHisLegsBack), ThrownLockSeconds);
        }
    }

    /// <summary>Seconds after the throw before her body and his touch again: he is clear of her hand by then.</summary>
    public const float ReleaseSeconds = 0.5f;

    public void TouchAgain() => Touch(true);

    /// <summary>Her body and his stop touching while his hangs from her hand, which holds it inside her reach: else his
    /// limbs shove her about (and her machine streams her where the shove took her).</summary>
    private void Touch(bool on)
    {
        if (toddler == null || !World.TryGet<PhysicsWorld>(out var physics)) return;
        var his = Solids(toddler, toddlerPM);
        foreach (var a in Solids(GameObject, grannyPM))
            foreach (var b in his)
                physics.IgnoreCollision(a, b, !on);
    }

    private static List<Collider> Solids(GameObject character, RagdollRig? rig)
    {
        var all = new List<Collider>();
        foreach (var c in character.GetComponentsInChildren<Collider>(true)) if (!c.IsTrigger) all.Add(c);
        if (rig is not null)
            foreach (var m in rig.Muscles)
                if (m.Collider is { IsTrigger: false } c && !all.Contains(c)) all.Add(c);
        return all;
    }

    public void GiveToddlerHisLegsBack() => toddler?.GetComponent<ItemManagerScript>()?.CanCharacterMove(true);
}
