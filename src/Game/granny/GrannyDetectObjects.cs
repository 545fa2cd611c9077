using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

/// <summary>
/// The AI Granny's eyes for things on her way: a trigger volume round her that, while she is about her task, notices
/// food when she is hurt (70 health or less) and a spray or taser when her hands are empty, and tells her AI.
/// </summary>
public class GrannyDetectObjects : Component, ITriggerEnterHandler
{
    /// <summary>Food is worth a detour at this much health or less.</summary>
    public const float HungryAt = 70;

    public SPIMS? IMS;
    public SPGrannyAI? grannyAI;

    protected override void Awake()
    {
        IMS = GetComponentInParent<SPIMS>();
        grannyAI = GetComponentInParent<SPGrannyAI>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (grannyAI is null || IMS is null || grannyAI.aiState != AIState.PURSUETASK) return;
        var thing = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (thing.CompareTag(Consumable.ConsumableTag) && thing.GetComponent<Consumable>() is not null)
        {
            if (grannyAI.healthScript is { } h && h.health <= HungryAt) grannyAI.DetectedNearbyHealth(thing.Transform);
            return;
        }
        if (thing.CompareTag("Interactable") && IMS.equippedItem is null && thing.GetComponent<ShootableObject>() is not null)
            grannyAI.FoundShootable(thing.Transform);
    }
}
