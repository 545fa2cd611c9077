/*
 * Carries out Granny's side of a fight with the Toddler, while the mind decides when one starts
 * and ends. The switch methods hand the mind her body, and it acts on her through the IGrannyBody
 * members, which aim the path follower at him. Kick and Shoot each advance a running fight by one
 * frame's time. Every ending goes through OnPursueTask, which puts back the task target and the
 * slower repathing.
 */
using System.Collections;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

// The AI Granny: the chase, the kick and the weapons.
public partial class SPGrannyAI
{
    // ---------- chase, kick, shoot ----------

    /// <summary>A chase or a run for food starts with a sprint; it lasts while she keeps going forward and has the energy.</summary>
    private void AskForSprint()
    {
        if (GetComponent<SPGrannySprintScript>() is { } sprint) sprint.AISprint = true;
    }

    public void SwitchToKickState()
    {
        if (aIPath is null) return;
        mind.SwitchToKick(Senses(), this);
    }

    void IGrannyBody.BeginKickChase()
    {
        // The follower is known to exist here because SwitchToKickState returns without one.
        // Repathing every 0.1 s keeps up with a moving Toddler; OnPursueTask sets it back to 0.5
        // s.
        aIPath!.RepathRate = 0.1f;
        aIPath.Target = Toddler()?.Transform;
        AskForSprint();
    }

    void IGrannyBody.KeepAtTask() => PursueTask();

    void IGrannyBody.BackToTask() => OnPursueTask();

    void IGrannyBody.BeginShooting(ShootableObject? weapon, float firstShotDelay)
    {
        if (weapon is not null) SetAIShoot(weapon, true);
        // SwitchToShootingState does not check for a follower, so it is checked here.
        if (aIPath is not null)
        {
            aIPath.RepathRate = 0.1f;
            aIPath.Target = Toddler()?.Transform;
        }
        if (weapon is not null) SetAIDelayShot(weapon, firstShotDelay);
    }

    void IGrannyBody.HoldFire(ShootableObject weapon) => SetAIShoot(weapon, false);

    void IGrannyBody.CannotAim() => animator?.SetBool(ShootableObject.IsShooting, false);

    public void Kick()
    {
        MoveToTarget();
        if (!mind.KickChaseGoesOn(Senses(), World.Time.DeltaTime))
        {
            OnKickEnd();
            return;
        }
        if (kickScript is { CanKick: true })
        {
            kickScript.AIKick = true;
            fair?.Kicked();
        }
    }

    public void OnKickingAnimFinished() => OnKickEnd();

    public void OnKickEnd()
    {
        // She may chase with a weapon in hand: it stops firing and is reset before an empty one is
        // dropped.
        if (Held() is { } w)
        {
            SetAIShoot(w, false);
            w.ResetObject();
            if (w.ammo <= 0) w.DropObject();
        }
        OnPursueTask();
    }

    public void SwitchToShootingState() => mind.StartShooting(Held(), this);

    public void Shoot()
    {
        // The mind is asked first, so its time runs on even in a frame where she holds no weapon.
        if (!mind.ShootingGoesOn(Senses(), World.Time.DeltaTime) || Held() is not { } w)
        {
            EndShooting();
            return;
        }
        MoveToTarget();
        // While the last shot's effect cools down she keeps walking after him but starts no new
        // shot.
        if (w.effectCD > 0) return;
        SetAIShoot(w, true);
        if (w is SPTaser taser)
        {
            if (taser.AITasedToddler())
            {
                taser.AIDelayShot = 1;
                aiState = AIState.FREEZEMOVEMENT;
            }
        }
        else w.AimMace();
    }

    public void EndShooting()
    {
        if (Held() is { } w)
        {
            SetAIShoot(w, false);
            w.ResetObject();
        }
        animator?.SetBool(ShootableObject.IsShooting, false);
        OnPursueTask();
    }

    public void OnToddlerAffected()
    {
        // the AI's weapon spends half its load on a hit
        if (Held() is { } w) w.ammo -= w.maxAmmo / 2;
        var then = mind.WeaponTookEffect(Senses(), Held());
        if (then.Freeze)
        {
            Invoke(nameof(EndShooting), GrannyMind.TaserHitFreezeSeconds);
            if (then.KickAfterFreeze) Invoke(nameof(SwitchToKickState), GrannyMind.TaserHitFreezeSeconds);
            return;
        }
        // The order matters: EndShooting aims her back at her task, so a kick chase begun before
        // it would lose the Toddler as its target.
        if (then.EndShooting) EndShooting();
        if (then.KickNow) SwitchToKickState();
    }

    public void OnLoseBalance() => Held()?.ResetObject();
}
