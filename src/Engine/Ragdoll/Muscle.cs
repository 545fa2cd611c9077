using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Ragdoll;

/// <summary>
/// One body of a ragdoll: a rigid body with its collider and joint, and the bone of the animated skeleton it
/// follows. Sits on the body's object; the object, the collider and the muscle share one name ("forearm").
/// The body's origin is the middle of its segment; <see cref="TargetOffset"/> places that point on the bone.
/// </summary>
public sealed class Muscle : Component, ICollisionEnterHandler
{
    private Vector3 targetRootPos;
    private Quaternion targetRootRot = Quaternion.Identity;
    internal Vector3 prevTargetPos;
    internal Quaternion prevTargetRot = Quaternion.Identity;
    internal bool hasPrevTarget;

    /// <summary>A bone between the parent muscle's target and this one's (the neck), laid onto this body when drawing.</summary>
    internal Transform? intermediate;
    internal Quaternion targetBindLocal = Quaternion.Identity;

    /// <summary>The rig this muscle belongs to.</summary>
    public RagdollRig Rig { get; internal set; } = null!;

    /// <summary>Place of the muscle in <see cref="RagdollRig.Muscles"/>.</summary>
    public int Index { get; internal set; }

    public Rigidbody Body { get; internal set; } = null!;
    public Collider? Collider { get; internal set; }

    /// <summary>The joint to the parent muscle; the hips' joint connects nothing.</summary>
    public RagdollJoint Joint { get; internal set; } = null!;

    /// <summary>The animated bone the body follows.</summary>
    public Transform Target { get; internal set; } = null!;

    public Muscle? Parent { get; internal set; }

    /// <summary>Where the body's origin sits in the target bone's space.</summary>
    public Vector3 TargetOffset { get; internal set; }

    /// <summary>Share of the rig's pin this body gets (the hips are pinned hardest, hands least).</summary>
    public float PinWeightMultiplier { get; set; } = 1f;

    /// <summary>Share of the rig's muscle weight this joint gets.</summary>
    public float MuscleWeightMultiplier { get; set; } = 1f;

    /// <summary>Rough inertia of everything this joint moves about its anchor, kg m²; scales the drive so light and heavy limbs answer alike.</summary>
    public float DriveInertia { get; internal set; } = 0.1f;

    /// <summary>The body's transform (the ragdoll's hip, hand...).</summary>
    public Transform BodyTransform => Transform;

    /// <summary>World position the body should have to match the animation (as last read after the animator ran).</summary>
    public Vector3 TargetPosition => Vector3.Transform(targetRootPos, Rig.TargetRootMatrix);

    /// <summary>World rotation the body should have to match the animation.</summary>
    public Quaternion TargetRotation => Quaternion.Normalize(Rig.TargetRootRotation * targetRootRot);

    /// <summary>The target pose in the skeleton root's space, read after each animation pass.</summary>
    internal void ReadTarget(Matrix4x4 rootInverse, Quaternion rootInverseRotation)
    {
        var bonePos = Target.Position;
        var boneRot = Target.Rotation;
        var world = bonePos + Vector3.Transform(TargetOffset, boneRot);
        targetRootPos = Vector3.Transform(world, rootInverse);
        targetRootRot = Quaternion.Normalize(rootInverseRotation * boneRot);
    }

    /// <summary>Distance from the body to its target, metres.</summary>
    public float DistanceToTarget => Vector3.Distance(Transform.Position, TargetPosition);

    /// <summary>Put the body exactly on its target and stop it.</summary>
    public void SnapToTarget()
    {
        Transform.SetPositionAndRotation(TargetPosition, TargetRotation);
        ClearVelocities();
        hasPrevTarget = false;
    }

    /// <summary>Move the body to its target's position, keeping its rotation, and stop it.</summary>
    public void MoveToTarget()
    {
        Transform.Position = TargetPosition;
        ClearVelocities();
        hasPrevTarget = false;
    }

    public void ClearVelocities()
    {
        if (Body.IsKinematic) return;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    void ICollisionEnterHandler.OnCollisionEnter(Collision collision) => Rig?.OnMuscleCollision(this, collision);

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["target"] = Target?.GameObject.Name;
        if (Rig is not null && Target is not null) fields["distanceToTarget"] = MathF.Round(DistanceToTarget, 3);
    }
}
