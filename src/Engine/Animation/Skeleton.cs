using System.Numerics;

namespace PillHunt.Engine.Animation;

/// <summary>
/// A set of named bone objects with their bind pose (the local pose every clip is applied on top of).
/// Sits on the root object of the bone tree.
/// </summary>
public class Skeleton : Component
{
    private readonly List<Transform> bones = new();
    private readonly List<Vector3> bindPositions = new();
    private readonly List<Quaternion> bindRotations = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public IReadOnlyList<Transform> Bones => bones;

    public int BoneCount => bones.Count;

    /// <summary>Add a bone and take its current local pose as its bind pose. A second bone of the same name is refused.</summary>
    public int AddBone(Transform bone)
    {
        var name = bone.GameObject.Name;
        if (index.ContainsKey(name)) throw new InvalidOperationException($"Skeleton '{GameObject.Name}' already has a bone named '{name}'");
        index[name] = bones.Count;
        bones.Add(bone);
        bindPositions.Add(bone.LocalPosition);
        bindRotations.Add(bone.LocalRotation);
        return bones.Count - 1;
    }

    /// <summary>The bone of that name, or null.</summary>
    public Transform? GetBone(string name) => index.TryGetValue(name, out int i) ? bones[i] : null;

    public int IndexOf(string name) => index.TryGetValue(name, out int i) ? i : -1;

    public Transform this[string name] => GetBone(name) ?? throw new KeyNotFoundException($"Skeleton '{GameObject.Name}' has no bone '{name}'");

    public Vector3 BindPosition(int bone) => bindPositions[bone];

    public Quaternion BindRotation(int bone) => bindRotations[bone];

    /// <summary>Put every bone back into its bind pose.</summary>
    public void ResetToBindPose()
    {
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].LocalPosition = bindPositions[i];
            bones[i].LocalRotation = bindRotations[i];
        }
    }
}

/// <summary>
/// Sizes of a humanoid in metres and kilograms. The bind pose stands upright facing +Z with the arms hanging,
/// feet on the ground at the skeleton root; <see cref="Stoop"/> bends the chest forward in the bind pose
/// (Granny's hunch), and every clip is applied on top of it.
/// </summary>
public sealed record HumanoidProportions
{
    /// <summary>Height of the ankle above the sole.</summary>
    public float AnkleHeight { get; init; } = 0.07f;
    public float ShinLength { get; init; } = 0.42f;
    public float ThighLength { get; init; } = 0.42f;

    /// <summary>How far below the pelvis centre the hip joints sit.</summary>
    public float HipDrop { get; init; } = 0.06f;

    /// <summary>Distance between the two hip joints.</summary>
    public float HipWidth { get; init; } = 0.2f;

    /// <summary>Pelvis centre to the spine joint.</summary>
    public float SpineOffset { get; init; } = 0.1f;

    /// <summary>Spine joint to the chest joint.</summary>
    public float ChestOffset { get; init; } = 0.15f;

    /// <summary>Chest joint to the neck joint.</summary>
    public float NeckOffset { get; init; } = 0.22f;

    /// <summary>Neck joint to the head joint (the skull's base).</summary>
    public float HeadOffset { get; init; } = 0.08f;

    public float HeadRadius { get; init; } = 0.11f;

    /// <summary>Distance between the shoulder joints.</summary>
    public float ShoulderWidth { get; init; } = 0.36f;

    /// <summary>Shoulder joints above the chest joint.</summary>
    public float ShoulderHeight { get; init; } = 0.18f;

    public float UpperArmLength { get; init; } = 0.29f;
    public float ForearmLength { get; init; } = 0.25f;
    public float HandLength { get; init; } = 0.08f;
    public float FootLength { get; init; } = 0.24f;

    /// <summary>Half the width of the pelvis and belly.</summary>
    public float HipsRadius { get; init; } = 0.16f;

    /// <summary>Half the width of the chest.</summary>
    public float ChestRadius { get; init; } = 0.15f;

    /// <summary>Half the depth of the trunk, front to back.</summary>
    public float TrunkDepth { get; init; } = 0.11f;

    public float UpperArmRadius { get; init; } = 0.045f;
    public float ForearmRadius { get; init; } = 0.04f;
    public float ThighRadius { get; init; } = 0.07f;
    public float ShinRadius { get; init; } = 0.055f;

    /// <summary>Mass of the whole body.</summary>
    public float Mass { get; init; } = 60f;

    /// <summary>Forward bend of the chest in the bind pose, degrees; the neck bends back by most of it to keep the eyes level.</summary>
    public float Stoop { get; init; }

    /// <summary>Height of the pelvis centre above the sole when standing.</summary>
    public float HipHeight => AnkleHeight + ShinLength + ThighLength + HipDrop;

    /// <summary>Standing height to the top of the head (without the stoop).</summary>
    public float Height => HipHeight + SpineOffset + ChestOffset + NeckOffset + HeadOffset + 2 * HeadRadius;

    /// <summary>The same body scaled by <paramref name="k"/> (mass by the cube).</summary>
    public HumanoidProportions Scaled(float k) => this with
    {
        AnkleHeight = AnkleHeight * k,
        ShinLength = ShinLength * k,
        ThighLength = ThighLength * k,
        HipDrop = HipDrop * k,
        HipWidth = HipWidth * k,
        SpineOffset = SpineOffset * k,
        ChestOffset = ChestOffset * k,
        NeckOffset = NeckOffset * k,
        HeadOffset = HeadOffset * k,
        HeadRadius = HeadRadius * k,
        ShoulderWidth = ShoulderWidth * k,
        ShoulderHeight = ShoulderHeight * k,
        UpperArmLength = UpperArmLength * k,
        ForearmLength = ForearmLength * k,
        HandLength = HandLength * k,
        FootLength = FootLength * k,
        HipsRadius = HipsRadius * k,
        ChestRadius = ChestRadius * k,
        TrunkDepth = TrunkDepth * k,
        UpperArmRadius = UpperArmRadius * k,
        ForearmRadius = ForearmRadius * k,
        ThighRadius = ThighRadius * k,
        ShinRadius = ShinRadius * k,
        Mass = Mass * k * k * k,
    };
}

/// <summary>The humanoid skeleton of a character: the bones of <see cref="HumanoidBones"/> built from proportions.</summary>
public sealed class HumanoidSkeleton : Skeleton
{
    public HumanoidProportions Proportions { get; private set; } = new();

    public Transform Hips => this[HumanoidBones.Hips];
    public Transform Head => this[HumanoidBones.Head];
    public Transform LeftHand => this[HumanoidBones.HandL];
    public Transform RightHand => this[HumanoidBones.HandR];

    /// <summary>Build the bone tree under a new child "Skeleton" of <paramref name="character"/>, feet at the character's origin.</summary>
    public static HumanoidSkeleton Build(GameObject character, HumanoidProportions p)
    {
        var root = new GameObject(HumanoidBones.SkeletonRoot, character);
        var bones = new Dictionary<string, GameObject>();
        GameObject Bone(string name, Vector3 localPosition, Quaternion? localRotation = null)
        {
            var parentName = HumanoidBones.ParentOf(name);
            var parent = parentName is null ? root : bones[parentName];
            var g = new GameObject(name, parent, localPosition);
            if (localRotation is { } r) g.Transform.LocalRotation = r;
            bones[name] = g;
            return g;
        }

        Bone(HumanoidBones.Hips, new Vector3(0, p.HipHeight, 0));
        Bone(HumanoidBones.Spine, new Vector3(0, p.SpineOffset, 0));
        Bone(HumanoidBones.Chest, new Vector3(0, p.ChestOffset, 0), MathEx.Euler(p.Stoop, 0, 0));
        Bone(HumanoidBones.Neck, new Vector3(0, p.NeckOffset, 0), MathEx.Euler(-p.Stoop * 0.8f, 0, 0));
        Bone(HumanoidBones.Head, new Vector3(0, p.HeadOffset, 0));
        foreach (var (side, sx) in new[] { ("_L", -1f), ("_R", 1f) })
        {
            Bone("upperarm" + side, new Vector3(sx * p.ShoulderWidth / 2, p.ShoulderHeight, 0), MathEx.Euler(-p.Stoop * 0.7f, 0, 0));
            Bone("forearm" + side, new Vector3(0, -p.UpperArmLength, 0));
            Bone("hand" + side, new Vector3(0, -p.ForearmLength, 0));
            Bone("thigh" + side, new Vector3(sx * p.HipWidth / 2, -p.HipDrop, 0));
            Bone("shin" + side, new Vector3(0, -p.ThighLength, 0));
            Bone("foot" + side, new Vector3(0, -p.ShinLength, 0));
        }

        var skeleton = root.AddComponent<HumanoidSkeleton>();
        skeleton.Proportions = p;
        foreach (var name in HumanoidBones.All) skeleton.AddBone(bones[name].Transform);
        return skeleton;
    }

    /// <summary>Where a bone's segment ends, in the bone's own space (the next joint, or the tip for hands, feet and head).</summary>
    public Vector3 SegmentEnd(string bone)
    {
        var p = Proportions;
        return HumanoidBones.MuscleName(bone) switch
        {
            HumanoidBones.Hips => new Vector3(0, p.SpineOffset, 0),
            HumanoidBones.Spine => new Vector3(0, p.ChestOffset, 0),
            HumanoidBones.Chest => new Vector3(0, p.NeckOffset, 0),
            HumanoidBones.Neck => new Vector3(0, p.HeadOffset, 0),
            HumanoidBones.Head => new Vector3(0, 2 * p.HeadRadius, 0),
            "upperarm" => new Vector3(0, -p.UpperArmLength, 0),
            "forearm" => new Vector3(0, -p.ForearmLength, 0),
            "hand" => new Vector3(0, -p.HandLength, 0),
            "thigh" => new Vector3(0, -p.ThighLength, 0),
            "shin" => new Vector3(0, -p.ShinLength, 0),
            "foot" => new Vector3(0, -p.AnkleHeight, p.FootLength * 0.7f),
            _ => Vector3.Zero,
        };
    }
}
