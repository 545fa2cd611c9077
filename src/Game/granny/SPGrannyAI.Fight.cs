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
        if (aIPath is null || fair is { MayKick: false }) return;
        if (ToddlerDistance() > KickStartLimit)
        {
            PursueTask();
            return;
        }
        aIPath.RepathRate = 0.1f;
        aIPath.Target = Toddler()?.Transform;
        chaseDuration = KickChaseSeconds;
        aiState = AIState.KICK;
        AskForSprint();
    }

    public void Kick()
    {
        MoveToTarget();
        chaseDuration -= World.Time.DeltaTime;
        if (KickCD > 0 || chaseDuration <= 0 || Energy < KickCost || !Balanced || ToddlerDistance() > KickGiveUpDistance)
        {
            if (chaseDuration <= 0 && KickCD <= 0 && Toddler() is { } t)
            {
                nextChaseAt = World.Time.Time + ChasePauseSeconds;
                escapedAt = t.Transform.Position;
            }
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
        if (Held() is { } w)
        {
            SetAIShoot(w, false);
            w.ResetObject();
            if (w.ammo <= 0) w.DropObject();
        }
        OnPursueTask();
    }

    public void SwitchToShootingState()
    {
        if (fair is { MayGoForToddler: false }) return;
        aiState = AIState.SHOOT;
        if (aIPath is not null)
        {
            aIPath.RepathRate = 0.1f;
            aIPath.Target = Toddler()?.Transform;
        }
        chaseDuration = ShootChaseSeconds;
        if (Held() is { } w) SetAIDelayShot(w, w is Taser ? TaserFirstShotDelay : MaceFirstShotDelay);
    }

    public void Shoot()
    {
        chaseDuration -= World.Time.DeltaTime;
        if (!Balanced || RigDead || chaseDuration <= 0)
        {
            EndShooting();
            return;
        }
        MoveToTarget();
        if (Held() is not { } w)
        {
            OnPursueTask();
            return;
        }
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
        if (Held() is { } w)
        {
            w.ammo -= w.maxAmmo / 2;
            if (w is Taser)
            {
                aiState = AIState.FREEZEMOVEMENT;
                Invoke(nameof(EndShooting), TaserHitFreezeSeconds);
                if (KickCD - TaserHitFreezeSeconds <= 0) Invoke(nameof(SwitchToKickState), TaserHitFreezeSeconds);
                return;
            }
        }
        if (aiState == AIState.SHOOT) EndShooting();
        if (KickCD <= 0 && CheckIfToddlerIsKickable()) SwitchToKickState();
    }

    public void OnLoseBalance() => Held()?.ResetObject();
}
