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

// The AI Granny: what she perceives of the Toddler and how she answers.
public partial class SPGrannyAI
{
    // ---------- the Toddler ----------

    private GameObject? Toddler()
    {
        if (toddler is null || toddler.IsDestroyed) toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag);
        // a hidden Toddler is nowhere to be seen
        return toddler is { ActiveInHierarchy: true } ? toddler : null;
    }

    private float ToddlerDistance() =>
        Toddler() is { } t ? Vector3.Distance(Transform.Position, t.Transform.Position) : float.PositiveInfinity;

    private float ToddlerHeight() => Toddler() is { } t ? t.Transform.Position.Y - Transform.Position.Y : float.PositiveInfinity;

    /// <summary>The Toddler stands within 2.5 m of her height, above or below.</summary>
    public bool CheckIfToddlerIsKickable() => MathF.Abs(ToddlerHeight()) <= GrannyMind.KickableHeight;

    /// <summary>From her hips, the first thing toward the Toddler (1 m above his feet) is the Toddler. Her own body
    /// never blocks her sight.</summary>
    public bool ToddlerIsVisible() =>
        Toddler() is { } t && CanSeeToddler(World, IMS?.hipTarget?.Position ?? Transform.Position + Vector3.UnitY, t);

    /// <summary>From <paramref name="from"/>, the first thing toward the Toddler (1 m above his feet) is the Toddler;
    /// Granny's body never blocks her sight. The online Granny bot sees with the same eyes.</summary>
    public static bool CanSeeToddler(World world, Vector3 from, GameObject t)
    {
        // 1 m above his feet, or his middle when he is shorter than that (the Toddler's head is below 1 m)
        float raise = t.GetComponent<CapsuleCollider>() is { } body ? MathF.Min(1f, body.Center.Y) : 1f;
        var d = t.Transform.Position + Vector3.UnitY * raise - from;
        if (d.LengthSquared() < 1e-8f) return false;
        return world.Get<PhysicsWorld>().Raycast(from, Vector3.Normalize(d), out var hit, 100, Layers.AllLayers,
                   QueryTriggerInteraction.Collide, NotGranny)
               && hit.GameObject.CompareTag(ItemManagerScript.ToddlerTag);
    }

    private static bool NotGranny(in RaycastHit hit) => !hit.GameObject.CompareTag(ItemManagerScript.GrannyTag);

    private float KickCost => kickScript?.kickingEnergyCost ?? float.PositiveInfinity;

    private float KickCD => kickScript?.kickingCD ?? float.PositiveInfinity;

    private float Energy => IMS?.energy ?? 0;

    /// <summary>What she perceives now, for her mind.</summary>
    private GrannySenses Senses() => Senses(ToddlerDistance());

    private GrannySenses Senses(float toddlerDistance) => new(
        IMS is { IsStanding: true }, Balanced, RigDead, toddlerDistance, CheckIfToddlerIsKickable(), Toddler()?.Transform.Position,
        Energy, KickCost, KickCD, IMS?.equippedItem is not null, Held(), World.Time.Time, toddlerIsVisible ??= ToddlerIsVisible);

    /// <summary>Made once: her senses are read every frame.</summary>
    private Func<bool>? toddlerIsVisible;

    public void CheckToddlersDistance() => mind.WatchToddler(Senses(), this);

    public void CheckIfWeCanShoot(float d) => mind.ConsiderShooting(Senses(d), this);

    public void OnTakeDamage() => mind.AnswerHit(Senses(), this);
}
