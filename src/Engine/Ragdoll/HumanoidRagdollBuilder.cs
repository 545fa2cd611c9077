using System.Numerics;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;
using B = PillHunt.Engine.Animation.HumanoidBones;

namespace PillHunt.Engine.Ragdoll;

/// <summary>
/// Builds the ragdoll of a humanoid character from its skeleton: one body per bone but the neck, shaped by the
/// character's proportions, each named after its bone without the side, carrying the character's tag and layer,
/// jointed to its parent with limits that suit the joint. Under the rig: "Behaviours" with the balance behaviour on
/// "Puppet" and the fall behaviour on "Fall". The rig object starts as the character's child "RagdollRig" and
/// leaves the hierarchy when it wakes.
/// </summary>
public static class HumanoidRagdollBuilder
{
    private sealed record Part(string Bone, float MassShare, float Pin, float Twist, float Swing, bool Limb, float Bend = 0, float Side = 0);

    // mass shares of the whole body, pin shares, and joint limits in degrees: twist either way about the bone, and
    // a round cone the bone may tilt in from its bind direction; the hinges (knee and elbow) instead bend about the
    // joint's side axis from straight to Bend (the sign the clips use: above zero folds the knee, below the elbow),
    // with a little play sideways (Side) and about the bone (Twist)
    private static readonly Part[] Parts =
    [
        new(B.Hips, 0.15f, 1f, 0, 0, false),
        new(B.Spine, 0.10f, 1f, 25, 30, false),
        new(B.Chest, 0.20f, 1f, 25, 30, false),
        new(B.Head, 0.08f, 0.8f, 60, 50, false),
        new("upperarm", 0.03f, 0.7f, 80, 165, true),
        new("forearm", 0.02f, 0.55f, 20, 0, true, Bend: -145, Side: 8),
        new("hand", 0.01f, 0.45f, 30, 60, true),
        new("thigh", 0.10f, 0.85f, 40, 110, true),
        new("shin", 0.045f, 0.7f, 10, 0, true, Bend: 140, Side: 8),
        new("foot", 0.015f, 0.6f, 15, 35, true),
    ];

    /// <summary>How far past straight a knee or an elbow may go, degrees.</summary>
    private const float HingeStraightening = 5f;

    public static RagdollRig Build(GameObject character, HumanoidSkeleton skeleton)
    {
        var p = skeleton.Proportions;
        skeleton.ResetToBindPose();
        var rigObj = new GameObject(B.RagdollRoot, character) { Tag = character.Tag, Layer = character.Layer };
        rigObj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        float totalShare = 0;
        foreach (var bone in B.All)
            if (bone != B.Neck) totalShare += PartOf(bone).MassShare;

        var muscles = new List<Muscle>();
        var byBone = new Dictionary<string, Muscle>();
        foreach (var bone in B.All)
        {
            if (bone == B.Neck) continue;
            var part = PartOf(bone);
            var name = B.MuscleName(bone);
            var target = skeleton[bone];
            var offset = CenterOffset(name, p);
            var g = new GameObject(name, rigObj) { Tag = character.Tag, Layer = character.Layer };
            g.Transform.SetPositionAndRotation(target.Position + Vector3.Transform(offset, target.Rotation), target.Rotation);

            var body = g.AddComponent<Rigidbody>();
            body.Mass = MathF.Max(0.2f, p.Mass * part.MassShare / totalShare);
            body.Drag = 0.1f;
            body.AngularDrag = 1.5f;
            body.MaxAngularVelocity = 25f;
            var collider = AddCollider(g, name, p, offset);

            var joint = g.AddComponent<RagdollJoint>();
            var m = g.AddComponent<Muscle>();
            m.Body = body;
            m.Collider = collider;
            m.Joint = joint;
            m.Target = target;
            m.TargetOffset = offset;
            m.PinWeightMultiplier = part.Pin;

            var parentBone = B.ParentOf(bone);
            if (parentBone == B.Neck) parentBone = B.ParentOf(parentBone);
            if (parentBone is not null)
            {
                var parent = byBone[parentBone];
                m.Parent = parent;
                // the head turns about the base of the neck; everything else about its own bone's origin
                var pivot = bone == B.Head ? skeleton[B.Neck].Position : target.Position;
                joint.Anchor = g.Transform.InverseTransformPoint(pivot);
                if (part.Bend != 0)
                {
                    // a hinge: it folds about the side axis one way only, and barely leans or twists (an elliptical
                    // swing of the side axis: toward the bone is leaning, toward the front twisting)
                    joint.Axis = Vector3.UnitX;
                    joint.SwingAxis = -Vector3.UnitY;
                    joint.LowTwistLimit = MathF.Min(part.Bend, -HingeStraightening);
                    joint.HighTwistLimit = MathF.Max(part.Bend, HingeStraightening);
                    joint.SwingLimit = part.Side;
                    joint.Swing2Limit = part.Twist;
                }
                else
                {
                    joint.Axis = part.Limb ? -Vector3.UnitY : Vector3.UnitY;
                    joint.SwingAxis = Vector3.UnitZ;
                    joint.LowTwistLimit = -part.Twist;
                    joint.HighTwistLimit = part.Twist;
                    joint.SwingLimit = part.Swing;
                }
                joint.ConnectedBody = parent.Body;
            }
            muscles.Add(m);
            byBone[bone] = m;
        }

        // how much each joint has to move: its body and everything hanging from it, about its anchor
        foreach (var m in muscles)
        {
            var anchor = m.Transform.TransformPoint(m.Joint.Anchor);
            float inertia = 0;
            foreach (var other in muscles)
            {
                bool below = false;
                for (var x = other; x is not null; x = x.Parent) if (x == m) { below = true; break; }
                if (!below) continue;
                inertia += other.Body.Mass * Vector3.DistanceSquared(other.Transform.Position, anchor);
            }
            m.DriveInertia = MathF.Max(inertia, 0.002f);
        }

        var rig = rigObj.AddComponent<RagdollRig>();
        rig.Setup(character, skeleton, muscles);

        var behaviours = new GameObject(B.BehavioursRoot, rigObj) { Tag = character.Tag };
        var puppet = new GameObject(B.PuppetBehaviour, behaviours).AddComponent<BalanceBehaviour>();
        var fall = new GameObject(B.FallBehaviour, behaviours).AddComponent<FallBehaviour>();
        puppet.Rig = rig;
        fall.Rig = rig;
        rig.AddBehaviour(puppet);
        rig.AddBehaviour(fall);
        return rig;
    }

    private static Part PartOf(string bone) => Parts.First(x => x.Bone == B.MuscleName(bone));

    /// <summary>Middle of a bone's segment in the bone's space: where its body's origin (its centre of mass) goes.</summary>
    private static Vector3 CenterOffset(string muscle, HumanoidProportions p) => muscle switch
    {
        B.Hips => Vector3.Zero,
        B.Spine => new Vector3(0, p.ChestOffset / 2, 0),
        B.Chest => new Vector3(0, p.NeckOffset / 2, 0),
        B.Head => new Vector3(0, p.HeadRadius, 0.01f),
        "upperarm" => new Vector3(0, -p.UpperArmLength / 2, 0),
        "forearm" => new Vector3(0, -p.ForearmLength / 2, 0),
        "hand" => new Vector3(0, -p.HandLength / 2, 0),
        "thigh" => new Vector3(0, -p.ThighLength / 2, 0),
        "shin" => new Vector3(0, -p.ShinLength / 2, 0),
        "foot" => new Vector3(0, -p.AnkleHeight / 2, p.FootLength * 0.3f),
        _ => Vector3.Zero,
    };

    private static Collider AddCollider(GameObject g, string muscle, HumanoidProportions p, Vector3 offset)
    {
        switch (muscle)
        {
            case B.Hips:
                {
                    var box = g.AddComponent<BoxCollider>();
                    box.Size = new Vector3(p.HipsRadius * 1.8f, p.SpineOffset + p.HipDrop, p.TrunkDepth * 2f);
                    box.Center = new Vector3(0, (p.SpineOffset - p.HipDrop) / 2, 0);
                    return Surface(box);
                }
            case B.Spine:
                {
                    var box = g.AddComponent<BoxCollider>();
                    box.Size = new Vector3(p.HipsRadius * 1.75f, p.ChestOffset, p.TrunkDepth * 1.9f);
                    return Surface(box);
                }
            case B.Chest:
                {
                    var box = g.AddComponent<BoxCollider>();
                    box.Size = new Vector3(p.ChestRadius * 2f, p.NeckOffset, p.TrunkDepth * 2f);
                    return Surface(box);
                }
            case B.Head:
                {
                    var s = g.AddComponent<SphereCollider>();
                    s.Radius = p.HeadRadius;
                    return Surface(s);
                }
            case "hand":
                {
                    var box = g.AddComponent<BoxCollider>();
                    box.Size = new Vector3(p.ForearmRadius * 2f, p.HandLength, p.ForearmRadius * 1.3f);
                    return Surface(box);
                }
            case "foot":
                {
                    var box = g.AddComponent<BoxCollider>();
                    box.Size = new Vector3(p.ShinRadius * 1.9f, p.AnkleHeight * 0.85f, p.FootLength);
                    // the sole a little above the floor the animation puts it on, so a standing foot does not dig in
                    box.Center = new Vector3(0, 0.05f * p.AnkleHeight, 0);
                    return Surface(box);
                }
            default:
                {
                    var (r, len) = muscle switch
                    {
                        "upperarm" => (p.UpperArmRadius, p.UpperArmLength),
                        "forearm" => (p.ForearmRadius, p.ForearmLength),
                        "thigh" => (p.ThighRadius, p.ThighLength),
                        _ => (p.ShinRadius, p.ShinLength),
                    };
                    var c = g.AddComponent<CapsuleCollider>();
                    c.Radius = r;
                    c.Height = len + r;
                    c.Direction = 1;
                    return Surface(c);
                }
        }
    }

    private static Collider Surface(Collider c)
    {
        c.Friction = 0.7f;
        c.Bounciness = 0f;
        return c;
    }
}
