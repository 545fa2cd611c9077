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

// The AI Granny: the weapons and food she passes.
public partial class SPGrannyAI
{
    // ---------- weapons and food on the way ----------

    private ShootableObject? Held() => IMS?.equippedItem as ShootableObject;

    private static void SetAIShoot(ShootableObject w, bool on) => w.AIShoot = on;

    private static void SetAIDelayShot(ShootableObject w, float seconds) => w.AIDelayShot = seconds;

    public void FoundShootable(Transform shootable)
    {
        if (aIPath is null || givenUp.Contains(shootable) || shootable.GameObject.GetComponent<ShootableObject>() is not { } w || w.ammo <= 0) return;
        aIPath.Target = shootable;
        aiState = AIState.FINDWEAPON;
    }

    public void FindWeapon()
    {
        if (aIPath is null) return;
        MoveToTarget();
        if (WayLeft > ReachDistance) return;
        if (aIPath.Target?.GameObject.GetComponent<ShootableObject>() is { ammo: > 0 } w && IMS is not null)
            IMS.PickUpObject(w.GameObject.Name, GameObject.Tag);
        OnPursueTask();
    }

    public void DetectedNearbyHealth(Transform hp)
    {
        if (aIPath is null || givenUp.Contains(hp)) return;
        aIPath.Target = hp;
        aiState = AIState.FINDHEALTH;
        AskForSprint();
    }

    /// <summary>She eats food within this distance (heights ignored), so she walks up to it.</summary>
    public const float EatDistance = 2f;

    public void MoveToHealth()
    {
        if (aIPath is null) return;
        // she walks right up to the food: stopping at the usual 3 m would leave her short of the 2 m she eats within
        MoveToTarget(EatDistance * 0.75f);
        var to = aIPath.Destination - Transform.Position;
        if (new Vector2(to.X, to.Z).Length() < EatDistance) OnHealthFound();
    }

    private void OnHealthFound()
    {
        if (aIPath?.Target?.GameObject.GetComponent<Consumable>() is { } food)
        {
            healthScript?.AddHealth(food.health);
            Destroy(food.GameObject);
        }
        OnPursueTask();
    }
}
