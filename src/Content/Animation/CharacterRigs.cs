using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Animation;

/// <summary>What <see cref="CharacterRigs.Build"/> made for a character.</summary>
public sealed record CharacterRig(GameObject Character, HumanoidSkeleton Skeleton, Animator Animator, RagdollRig Ragdoll)
{
    public BalanceBehaviour Balance => Ragdoll.Balance!;
    public FallBehaviour Fall => Ragdoll.Fall!;
}

/// <summary>
/// The body of a character, without its looks: the capsule and locomotion, the animated skeleton with its
/// animator, and the active ragdoll that follows it. The role tag ("Granny" or "Toddler") picks the proportions,
/// clips and tuning. Dressing the skeleton (meshes on the bones) is a separate step.
/// </summary>
public static class CharacterRigs
{
    /// <summary>Build the body on <paramref name="character"/>, whose tag names the role; call inside a construction scope.
    /// The capsule stays on the character's layer; the ragdoll goes on <paramref name="ragdollLayer"/> (the character's by default).</summary>
    public static CharacterRig Build(GameObject character, int? ragdollLayer = null)
    {
        var world = character.World;
        bool granny = character.Tag == "Granny";
        var body = CharacterAnimations.BodyForRole(character.Tag);

        var capsule = character.AddComponent<CapsuleCollider>();
        float height = body.Height;
        capsule.Radius = granny ? 0.24f : 0.16f;
        capsule.Height = height;
        capsule.Center = new Vector3(0, height / 2, 0);
        var rb = character.AddComponent<Rigidbody>();
        rb.Mass = body.Mass;
        rb.FreezeRotation = true;
        var locomotion = character.AddComponent<ThirdPersonCharacter>();
        locomotion.MoveSpeed = granny ? 1.6f : 2.4f;
        // the feet stand on the house and its furniture only: never on their own ragdoll (whose feet trail a little
        // behind on the stairs), the other character or a loose plate
        locomotion.GroundMask = PhysicsLayers.StandMask;
        // charging a throw slows the Toddler to half his walk; Granny keeps her pace
        locomotion.ThrowingForwardCap = granny ? 1f : 0.5f;
        // a toddler's hop: about 0.6 m, onto a sofa's seat but not onto the kitchen table (Granny does not jump)
        locomotion.JumpPower = granny ? 3f : 3.5f;
        character.AddComponent<ThirdPersonUserControl>();

        var skeleton = HumanoidSkeleton.Build(character, body);
        // the soft patch under the character follows the hips, which stay with the ragdoll when it falls
        var shadow = character.AddComponent<ContactShadow>();
        shadow.Follow = skeleton.Hips;
        shadow.RestHeight = body.HipHeight;
        shadow.Radius = granny ? 0.42f : 0.3f;
        shadow.Strength = 0.7f;
        var animator = character.AddComponent<Animator>();
        animator.Controller = world.Get<CharacterAnimations>().ForRole(character.Tag) ?? world.Get<CharacterAnimations>().Toddler;

        int capsuleLayer = character.Layer;
        if (ragdollLayer is { } layer) character.Layer = layer;
        var rig = HumanoidRagdollBuilder.Build(character, skeleton);
        character.Layer = capsuleLayer;
        var balance = rig.Balance!;
        balance.CollisionResistance = granny ? 40f : 15f;
        balance.GetUpDelay = 1f;
        balance.UnpinnedMuscleWeightMlp = 0.5f;
        // a kick throws the Toddler two metres up and his small head leads the fall: it passed through the 2 cm floor
        // boards upstairs into the slab under them and stuck there, and he could not get up; it is swept while he is down
        if (!granny) balance.SweptWhileDown = rig.GetMuscle(HumanoidBones.Head)?.Body;
        return new CharacterRig(character, skeleton, animator, rig);
    }
}
