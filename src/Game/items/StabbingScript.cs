using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// The Toddler's stab: with a knife in his hand, perched high above the floor behind Granny's back and looking at her
/// hips or chest from close by, the prompt offers "Press "E" to Stab"; E drops him onto her back with the knife, which
/// costs energy, hurts her and knocks her out for a moment, and then waits out its cool-down. Too little energy turns the
/// prompt red. The frame runs where the Toddler is played (online his other copy has it switched off); the stab goes to
/// the host as a command, which checks it against its own copy of the house and counts the damage once, through her
/// health as a thrown plate's is, and every copy then shows him landing on her back. One class for both kinds of match:
/// alone the command runs at once.
/// </summary>
public class StabbingScript : MatchBehaviour
{
    public const string StabText = "Press \"E\" to Stab";
    public const string NoEnergyText = "Need more energy to stab";

    /// <summary>The floor must be farther than this below him (m); the ray starts a little above his feet.</summary>
    public const float HighAbove = 2f, GroundRayLift = 0.1f, GroundRayLength = 1000f;

    /// <summary>The view's middle reaches her trunk from the camera within this (m).</summary>
    public const float SightReach = 5f;

    /// <summary>Her forward against (camera − her): below this, the camera is behind her back.</summary>
    public const float BehindBy = -1.8f;

    /// <summary>Where he lands: this far behind her feet and a little above them (m), facing the way she faces.</summary>
    public const float LandBehind = 0.45f, LandAbove = 0.05f;

    /// <summary>How far above and below her feet the floor he lands on is looked for (m).</summary>
    public const float LandSearch = 1f;

    /// <summary>Host: the slack on his height (his copy there lags a little behind his own machine) and how far in front of
    /// her plane his feet may be (the camera behind him was behind her).</summary>
    public const float HostHeightSlack = 0.5f, HostInFrontSlack = 0.5f;

    public ItemManagerScript? IMS;
    public FixedButton? E_buttton;
    public bool check = true;
    public int groundLayer;
    public ItemManagerScript? grannyInstance;
    public Text? stabbingText;
    public float stabbingDamage;
    public float energyCost;
    public float stabbingCD;
    public float maxStabbingCD;
    public bool canStab;

    /// <summary>Scene value: what the view's middle sees when it looks for her trunk (the interaction ray's layers and the
    /// characters' bodies: the interaction ray itself never meets a character).</summary>
    public int sightLayerMask;

    /// <summary>Scene value: the knock-out a stab gives her (seconds).</summary>
    public float stabKnockOut;

    internal NetCall<string> cmdStab = null!, rpcStab = null!;
    internal NetCall rpcStabRefused = null!;

    // the host's record of his last stab
    private double lastStabAt = double.NegativeInfinity;

    protected override void RegisterMessages()
    {
        // the host counts the stab once, on its own values; every copy shows it
        cmdStab = Command("CmdStab", (string limb) =>
        {
            lastStabAt = World.Time.Time;
            IMS?.SpendOnHost(energyCost);
            var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
            granny?.GetComponent<IHealthScript>()?.TakeDamage(stabbingDamage);
            granny?.GetComponent<IConsciousScript>()?.OnConcussed(stabKnockOut);
            rpcStab.Send(limb);
        }).Validate(StabRule);
        rpcStab = Broadcast("RpcStab", (string limb) => LandOnHerBack());
        // his machine spent the energy and started the cool-down at once: a stab the host turned down gives them back
        rpcStabRefused = Broadcast("RpcStabRefused", () =>
        {
            if (!PlaysHere || Match.IsHost || IMS is null) return;
            stabbingCD = 0;
            IMS.energy = Math.Min(IMS.maxEnergy, IMS.energy + energyCost);
            IMS.UpdateEnergyBar();
        });
    }

    protected override void OnCommandRefused(NetCallInfo call)
    {
        base.OnCommandRefused(call);
        if (call == cmdStab) rpcStabRefused.Send();
    }

    protected override void Awake()
    {
        base.Awake();
        // the other machine's copy never starts (it is switched off there), yet the host judges and every copy shows the stab
        IMS ??= GetComponent<ItemManagerScript>();
    }

    protected override void Start()
    {
        base.Start();
        IMS ??= GetComponent<ItemManagerScript>();
        E_buttton ??= IMS?.E_buttton ?? World.Find(ItemManagerScript.EButtonPath)?.GetComponent<FixedButton>();
        check = true;
        HidePrompt();
    }

    protected override void OnDisable()
    {
        HidePrompt();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!PlaysHere || IMS is null) return;
        stabbingCD -= World.Time.DeltaTime;
        if (stabbingCD > 0 || !HoldsKnife() || !StabConditions(out var limb))
        {
            HidePrompt();
            return;
        }
        if (IMS.energy < energyCost)
        {
            ShowPrompt(NoEnergyText, new Color(1, 0, 0, 1));
            return;
        }
        ShowPrompt(StabText, new Color(1, 1, 1, 1));
        if (check && E_buttton is not null && E_buttton.Pressed)
        {
            check = false;
            Stab(limb);
            Invoke(nameof(waiting), 1f);
        }
    }

    public void waiting() => check = true;

    /// <summary>The equipped item is a knife.</summary>
    public bool HoldsKnife() => IMS?.equippedItem?.Tr.GameObject.GetComponent<KnifeScript>() is not null;

    /// <summary>His own copy: the stab is his at once (energy, cool-down, prompt); the host decides the rest.</summary>
    protected void Stab(string limb)
    {
        canStab = true;
        stabbingCD = maxStabbingCD;
        if (IMS is not null)
        {
            IMS.energy -= energyCost;
            IMS.UpdateEnergyBar();
        }
        HidePrompt();
        cmdStab.Send(limb);
    }

    // ---------- the four conditions ----------

    /// <summary>All four: balanced, high, her hips or chest in the middle of the view, and behind her. <paramref name="limb"/>
    /// names the part the view's middle is on.</summary>
    public bool StabConditions(out string limb)
    {
        limb = "";
        if (IMS?.puppet is not { State: BalanceState.Puppet }) return false;
        if (!IsHigh()) return false;
        if (!SeesGrannysTrunk(out limb)) return false;
        return IsBehindGranny();
    }

    /// <summary>The floor (the ground layers: a perch does not count) is more than <see cref="HighAbove"/> below his feet.
    /// A nearer floor, or none at all, is the ground.</summary>
    public bool IsHigh()
    {
        float? below = FloorBelow(Transform.Position);
        if (below is > HighAbove) return true;
        if (below is not null) canStab = false;
        return false;
    }

    private float? FloorBelow(Vector3 feet) =>
        World.Get<PhysicsWorld>().Raycast(feet + new Vector3(0, GroundRayLift, 0), -Vector3.UnitY, out var hit, GroundRayLength, groundLayer)
            ? hit.Distance : null;

    private readonly RaycastHit[] sightHits = new RaycastHit[32];

    /// <summary>The view's middle, within <see cref="SightReach"/>, meets Granny's hips or chest first. His own body and
    /// the capsules that walk the characters are looked past (the camera looks over his shoulder; a capsule is no part of
    /// her). The first frame that finds her only notes who she is.</summary>
    public bool SeesGrannysTrunk(out string limb)
    {
        limb = "";
        var cam = IMS?.cam;
        if (cam is null) return false;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        int n = World.Get<PhysicsWorld>().RaycastNonAlloc(ray.Origin, ray.Direction, sightHits, SightReach, sightLayerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var g = sightHits[i].GameObject;
            if (g.CompareTag(ItemManagerScript.ToddlerTag) || g.GetComponent<ItemManagerScript>() is not null) continue;
            if (!g.CompareTag(ItemManagerScript.GrannyTag)) return false;
            if (grannyInstance is null)
            {
                grannyInstance = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
                return false;
            }
            limb = g.Name;
            return limb is "hips" or "chest";
        }
        return false;
    }

    /// <summary>The camera is behind her back: her forward against (camera − her) is below <see cref="BehindBy"/>.</summary>
    public bool IsBehindGranny()
    {
        if (grannyInstance is null || IMS?.cam is not { } cam) return false;
        var her = grannyInstance.Transform;
        return Vector3.Dot(her.Forward, cam.Transform.Position - her.Position) < BehindBy;
    }

    // ---------- every copy ----------

    /// <summary>He drops onto her back: he lands on his feet right behind her, facing the way she faces, and she goes
    /// down for the knock-out the host gave her. The host's copy of a joined Toddler takes the jump as his own machine
    /// makes it (the pose check measures from there).</summary>
    protected void LandOnHerBack()
    {
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
        if (granny is null || IMS is null) return;
        granny.characterAudio?.PlayTakeDamageAudioClip();
        var forward = granny.Transform.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        IMS.ResetThrowing();
        // on the floor behind her: a step higher or lower where she stands on the stairs
        var spot = granny.Transform.Position - forward * LandBehind;
        if (World.Get<PhysicsWorld>().Raycast(spot + new Vector3(0, LandSearch, 0), -Vector3.UnitY, out var floor, 2 * LandSearch, groundLayer))
            spot.Y = floor.Point.Y;
        IMS.PM?.Teleport(spot + new Vector3(0, LandAbove, 0), MathEx.LookRotation(forward, MathEx.Up), true);
        if (GetComponent<NetworkTransform>() is { IsReceiving: true } stream && Match.IsHost) stream.ResetPoseCheck();
        if (granny.puppet is not null) granny.puppet.State = BalanceState.Unpinned;
    }

    // ---------- what the host lets through ----------

    /// <summary>Host: the Toddler, knife in hand and on his feet, high above the floor, near and in sight of her hips or
    /// chest, not in front of her; the cool-down over and the energy there by the host's own count.</summary>
    private string? StabRule(string limb)
    {
        if (!CompareTag(ItemManagerScript.ToddlerTag) || IMS is null) return "only the Toddler stabs";
        if (IMS.puppet is not { State: BalanceState.Puppet }) return "he is not on his feet";
        if (IMS.HeldHere()?.Tr.GameObject.GetComponent<KnifeScript>() is null) return "his hand holds no knife";
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
        if (granny is null) return "there is no Granny";
        if (granny.GetComponent<HealthScript>() is { } health && (health.IsDead || health.health <= 0)) return "Granny is dead";
        if (limb is not ("hips" or "chest")) return $"'{NetworkSession.Printable(limb)}' is not her hips or chest";
        var part = granny.PM?.GetMuscle(limb)?.Transform;
        if (part is null) return $"Granny has no {limb}";
        float? below = FloorBelow(Transform.Position);
        if (below is null || below <= HighAbove - HostHeightSlack)
            return below is null ? "there is no floor under him" : $"the floor is {below.Value.ToString("0.0", CultureInfo.InvariantCulture)} m below him";
        if ((HostJudge.Within(Transform.Position, part.Position, SightReach, $"her {limb}")
            ?? HostJudge.Sees(Transform, part.Position, granny.Transform, $"her {limb}")) is { } far) return far;
        var her = granny.Transform;
        if (Vector3.Dot(her.Forward with { Y = 0 }, (Transform.Position - her.Position) with { Y = 0 }) >= HostInFrontSlack) return "he is in front of her";
        if (HostJudge.Rested(World.Time.Time, lastStabAt, maxStabbingCD, "the knife") is { } resting) return resting;
        float slack = IMS.energyRegen * HostJudge.TimeMargin + 1;
        if (IMS.HostEnergy() + slack < energyCost)
            return $"a stab costing {energyCost.ToString("0", CultureInfo.InvariantCulture)} energy with {IMS.HostEnergy().ToString("0", CultureInfo.InvariantCulture)} left";
        return null;
    }

    // ---------- the prompt ----------

    private void ShowPrompt(string text, Color color)
    {
        if (stabbingText is null) return;
        stabbingText.Value = text;
        stabbingText.Color = color;
        if (!stabbingText.GameObject.ActiveSelf) stabbingText.GameObject.SetActive(true);
    }

    private void HidePrompt()
    {
        if (stabbingText is not null && stabbingText.GameObject.ActiveSelf) stabbingText.GameObject.SetActive(false);
    }
}
