using System.Numerics;
using PillHunt.Engine;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

/// <summary>What Granny perceives of the Toddler and of herself in a frame, as her mind needs it. Sight is asked only
/// where a rule needs it (it casts a ray).</summary>
public readonly record struct GrannySenses(
    bool Standing,
    bool Balanced,
    bool RigDead,
    float ToddlerDistance,
    bool ToddlerKickable,
    Vector3? ToddlerAt,
    float Energy,
    float KickCost,
    float KickCD,
    bool HoldsItem,
    ShootableObject? Weapon,
    double Now,
    Func<bool> ToddlerVisible);

/// <summary>How a Granny carries out what her mind decides: the AI's Granny by calling her components, the online bot
/// Granny through the keys and buttons a person would press.</summary>
public interface IGrannyBody
{
    /// <summary>Chase the Toddler to kick him (the state is already <see cref="AIState.KICK"/>).</summary>
    void BeginKickChase();

    /// <summary>Aim at the Toddler and fire after <paramref name="firstShotDelay"/> s (the state is already <see cref="AIState.SHOOT"/>).</summary>
    void BeginShooting(ShootableObject? weapon, float firstShotDelay);

    /// <summary>The weapon is not to fire now (cooling down, or the Toddler beyond its reach).</summary>
    void HoldFire(ShootableObject weapon);

    /// <summary>Lying down or dead, she cannot aim.</summary>
    void CannotAim();

    /// <summary>Back to her task (the state becomes <see cref="AIState.PURSUETASK"/>).</summary>
    void BackToTask();

    /// <summary>A chase asked for while he is too far: one frame of her task, nothing else changes.</summary>
    void KeepAtTask();
}

/// <summary>
/// Granny's mind: her states (<see cref="AIState"/>) and the rules that move her between them, decided from what she
/// perceives (<see cref="GrannySenses"/>). The single-player AI Granny (<see cref="SPGrannyAI"/>) and the online bot
/// Granny both think with it; each acts on its decisions in its own way (<see cref="IGrannyBody"/>). Her task, her
/// searches and her steering are the bodies' own.
/// </summary>
public sealed class GrannyMind
{
    /// <summary>She goes for a kick when the Toddler is this close (m) and within <see cref="KickableHeight"/> of her
    /// height, and chases him for <see cref="KickChaseSeconds"/>; a chase is not begun beyond
    /// <see cref="KickStartLimit"/> and ends beyond <see cref="KickGiveUpDistance"/>.</summary>
    public const float KickRange = 5, KickableHeight = 2.5f, KickChaseSeconds = 4, KickStartLimit = 12, KickGiveUpDistance = 15;

    /// <summary>Her taser reaches this far (m), her mace this far; a shooting chase lasts this long (s).</summary>
    public const float TaserRange = 20, MaceRange = 10, ShootChaseSeconds = 5;

    /// <summary>The wait before the first shot of a chase (s), taser and mace.</summary>
    public const float TaserFirstShotDelay = 1.0f, MaceFirstShotDelay = 0.7f;

    /// <summary>After a taser hit she stands still this long (s), then stops shooting.</summary>
    public const float TaserHitFreezeSeconds = 1.5f;

    /// <summary>A hit on her is answered when the Toddler is nearer than this (m); with a weapon in hand, up to the
    /// taser's reach.</summary>
    public const float HitAnswerRange = 10;

    /// <summary>A chase that ran out without a kick (he stands where she cannot get at him) is not taken up again while
    /// he stays where he was, for this long: she goes back to her task, so a Toddler out of her reach cannot keep her
    /// from it for good. Once he has moved this far (m) she may chase him again at once.</summary>
    public const float ChasePauseSeconds = 20, ChasePauseMove = 1.5f;

    private double nextChaseAt = double.NegativeInfinity;
    private Vector3 escapedAt;

    /// <summary>Her fairness to a Toddler still learning the keys (each computer Granny keeps one).</summary>
    public GrannyFairPlay? Fair { get; set; }

    /// <summary>What she is doing.</summary>
    public AIState State { get; set; } = AIState.PURSUETASK;

    /// <summary>What is left of the current chase, kicking or shooting (s).</summary>
    public float ChaseLeft { get; set; }

    /// <summary>Whether a chase may begin now: not while he still stands where the last chase lost him.</summary>
    public bool MayChase(in GrannySenses s) =>
        s.Now >= nextChaseAt || s.ToddlerAt is not { } at || Vector3.Distance(at, escapedAt) > ChasePauseMove;

    /// <summary>Every frame while she works at her task or fetches a weapon: a Toddler close enough is chased for a
    /// kick; otherwise a weapon in hand may be fired at him.</summary>
    public void WatchToddler(in GrannySenses s, IGrannyBody body)
    {
        if (!s.Balanced || !s.Standing) return;
        if (State != AIState.PURSUETASK && State != AIState.FINDWEAPON) return;
        if (s.ToddlerDistance <= KickRange && s.ToddlerKickable && s.Energy > s.KickCost && MayChase(s)) SwitchToKick(s, body);
        else if (s.HoldsItem) ConsiderShooting(s, body);
    }

    /// <summary>A blow to her is answered only while her kick is ready, even with a weapon: close, a kick (empty-handed)
    /// or a shot; farther, within a taser's reach, a shot.</summary>
    public void AnswerHit(in GrannySenses s, IGrannyBody body)
    {
        if (!s.Standing || s.KickCD > 0 || s.Energy < s.KickCost) return;
        if (s.ToddlerDistance < HitAnswerRange)
        {
            if (!s.HoldsItem)
            {
                if (s.ToddlerKickable) SwitchToKick(s, body);
            }
            else ConsiderShooting(s, body);
        }
        else if (s.ToddlerDistance < TaserRange && s.HoldsItem) ConsiderShooting(s, body);
    }

    /// <summary>The things her task cycle needs next, as every copy knows them: the pill bottles lying about while no task
    /// is under way (<paramref name="bottles"/>), else the things of the task she is on (a Granny on a client knows them
    /// by their task index, not by the host's lists). Each body goes for the nearest by its own measure.</summary>
    public static void TaskThings(World world, GrannyTaskManager tm, bool bottles, List<GameObject> into)
    {
        into.Clear();
        if (bottles)
        {
            foreach (var o in world.FindGameObjectsWithTag(Items.ItemManagerScript.TaskObjectTag))
                if (GrannyTaskManager.IsBottle(o)) into.Add(o);
            return;
        }
        foreach (var o in tm.TaskObjects.Values)
            if (o != null && o.CompareTag(Items.ItemManagerScript.TaskObjectTag) && !GrannyTaskManager.IsBottle(o)
                && o.GetComponent<TaskItem>() is { } item && item.TaskIndex == tm.CurrentTaskIndex)
                into.Add(o);
    }

    /// <summary>Food is worth leaving her task for at this much health or less.</summary>
    public const float HungryAt = 70;

    /// <summary>What a thing she passes while about her task is worth: food when she is hurt, a loaded spray or taser
    /// when her hands are empty; anything else leaves her at her task (null). Each body sees the things its own way
    /// (the AI's trigger round her, the bot's look round) and walks there its own way.</summary>
    public AIState? DetourFor(GameObject thing, float health, bool handsEmpty)
    {
        if (State != AIState.PURSUETASK) return null;
        if (thing.CompareTag(Consumable.ConsumableTag) && thing.GetComponent<Consumable>() is not null)
            return health <= HungryAt ? AIState.FINDHEALTH : null;
        if (thing.CompareTag(Items.ItemManagerScript.InteractableTag) && handsEmpty && thing.GetComponent<ShootableObject>() is { ammo: > 0 })
            return AIState.FINDWEAPON;
        return null;
    }

    /// <summary>A weapon in hand is fired at a Toddler in sight and in its reach (the spray's only at his height).</summary>
    public void ConsiderShooting(in GrannySenses s, IGrannyBody body)
    {
        if (!s.Balanced || s.RigDead)
        {
            body.CannotAim();
            return;
        }
        if (s.ToddlerDistance > TaserRange || s.Weapon is not { } w) return;
        if (w.effectCD > 0)
        {
            body.HoldFire(w);
            return;
        }
        if (!s.ToddlerVisible()) return;
        if (w is not Taser and not HarpoonGun)
        {
            if (!s.ToddlerKickable) return;
            if (s.ToddlerDistance > MaceRange)
            {
                body.HoldFire(w);
                return;
            }
        }
        StartShooting(w, body);
    }

    /// <summary>A shooting chase of <see cref="ShootChaseSeconds"/>, the first shot after the weapon's delay.</summary>
    public void StartShooting(ShootableObject? weapon, IGrannyBody body)
    {
        if (Fair is { MayGoForToddler: false }) return;
        State = AIState.SHOOT;
        ChaseLeft = ShootChaseSeconds;
        body.BeginShooting(weapon, weapon is Taser ? TaserFirstShotDelay : MaceFirstShotDelay);
    }

    /// <summary>A chase for a kick, unless he is too far to begin one.</summary>
    public void SwitchToKick(in GrannySenses s, IGrannyBody body)
    {
        if (Fair is { MayKick: false }) return;
        if (s.ToddlerDistance > KickStartLimit)
        {
            body.KeepAtTask();
            return;
        }
        ChaseLeft = KickChaseSeconds;
        State = AIState.KICK;
        body.BeginKickChase();
    }

    /// <summary>A frame of the kick's chase: false when it is over (the kick cooling down, the chase run out, her energy
    /// short, she knocked over, he beyond reach). A chase that simply ran out starts the pause on chasing him where he
    /// stands.</summary>
    public bool KickChaseGoesOn(in GrannySenses s, float dt)
    {
        ChaseLeft -= dt;
        if (s.KickCD <= 0 && ChaseLeft > 0 && s.Energy >= s.KickCost && s.Balanced && s.ToddlerDistance <= KickGiveUpDistance) return true;
        if (ChaseLeft <= 0 && s.KickCD <= 0 && s.ToddlerAt is { } at)
        {
            nextChaseAt = s.Now + ChasePauseSeconds;
            escapedAt = at;
        }
        return false;
    }

    /// <summary>A frame of shooting: false when it is over (the chase run out, she down or dead, nothing in hand).</summary>
    public bool ShootingGoesOn(in GrannySenses s, float dt)
    {
        ChaseLeft -= dt;
        return ChaseLeft > 0 && s.Balanced && !s.RigDead && s.Weapon is not null;
    }

    /// <summary>What follows when her weapon took effect on the Toddler.</summary>
    public readonly record struct Effect(bool Freeze, bool KickAfterFreeze, bool EndShooting, bool KickNow);

    /// <summary>Her weapon took effect: a taser hit freezes her for <see cref="TaserHitFreezeSeconds"/>, then shooting ends
    /// and a kick follows if it will be ready by then; a spray in his face ends shooting at once and a ready kick follows
    /// if he is at her height.</summary>
    public Effect WeaponTookEffect(in GrannySenses s, ShootableObject? weapon)
    {
        if (weapon is Taser)
        {
            State = AIState.FREEZEMOVEMENT;
            return new Effect(true, s.KickCD - TaserHitFreezeSeconds <= 0, false, false);
        }
        return new Effect(false, false, State == AIState.SHOOT, s.KickCD <= 0 && s.ToddlerKickable);
    }
}
