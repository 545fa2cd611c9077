using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

/// <summary>
/// The AI Granny's eyes for things on her way: a trigger volume round her that tells her AI what her mind finds worth a
/// detour (<see cref="GrannyMind.DetourFor"/>: food when she is hurt, a loaded spray or taser when her hands are empty).
/// </summary>
public class GrannyDetectObjects : Component, ITriggerEnterHandler
{
    /// <summary>Food is worth a detour at this much health or less.</summary>
    public const float HungryAt = GrannyMind.HungryAt;

    public SPIMS? IMS;
    public SPGrannyAI? grannyAI;

    protected override void Awake()
    {
        IMS = GetComponentInParent<SPIMS>();
        grannyAI = GetComponentInParent<SPGrannyAI>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (grannyAI is null || IMS is null) return;
        var thing = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        float health = grannyAI.healthScript?.health ?? float.PositiveInfinity;
        switch (grannyAI.mind.DetourFor(thing, health, IMS.equippedItem is null))
        {
            case AIState.FINDHEALTH: grannyAI.DetectedNearbyHealth(thing.Transform); break;
            case AIState.FINDWEAPON: grannyAI.FoundShootable(thing.Transform); break;
        }
    }
}
