namespace PillHunt.Engine.Animation;

/// <summary>
/// Every name of a humanoid character, in one place.
///
/// The animated skeleton (the pose the ragdoll follows) is a tree of bone objects under an object named
/// <see cref="SkeletonRoot"/>; limbs carry a side suffix ("_L", "_R"):
/// <code>
/// Skeleton
///   hips
///     spine
///       chest
///         neck
///           head
///         upperarm_L / forearm_L / hand_L      (Granny's lantern hangs from hand_L)
///         upperarm_R / forearm_R / hand_R      (the throwing hand)
///     thigh_L / shin_L / foot_L
///     thigh_R / shin_R / foot_R
/// </code>
///
/// The ragdoll (an object named <see cref="RagdollRoot"/>) has one body per bone but the neck (the head hangs
/// from the chest), all direct children of the rig, named after the bone without its side: "hips", "spine",
/// "chest", "head", "upperarm", "forearm", "hand", "thigh", "shin", "foot". A muscle's name, its body object's name and its collider's name are that same word,
/// so the two forearms are both "forearm". Game code looks for "hips" (kick, grenade, knife), "chest" and "head"
/// (punch, knife), and "forearm", "shin", "head" and "hand" (limb checks, the thrown-item layer).
/// The rig's behaviours are children of an object named <see cref="BehavioursRoot"/> under the rig:
/// the balance behaviour on <see cref="PuppetBehaviour"/> and the fall behaviour on <see cref="FallBehaviour"/>.
/// The animator's parameter and state names are in <see cref="HumanoidAnimator"/>.
/// </summary>
public static class HumanoidBones
{
    public const string SkeletonRoot = "Skeleton";
    public const string RagdollRoot = "RagdollRig";
    public const string BehavioursRoot = "Behaviours";
    public const string PuppetBehaviour = "Puppet";
    public const string FallBehaviour = "Fall";

    public const string Hips = "hips";
    public const string Spine = "spine";
    public const string Chest = "chest";
    public const string Neck = "neck";
    public const string Head = "head";
    public const string UpperArmL = "upperarm_L";
    public const string ForearmL = "forearm_L";
    public const string HandL = "hand_L";
    public const string UpperArmR = "upperarm_R";
    public const string ForearmR = "forearm_R";
    public const string HandR = "hand_R";
    public const string ThighL = "thigh_L";
    public const string ShinL = "shin_L";
    public const string FootL = "foot_L";
    public const string ThighR = "thigh_R";
    public const string ShinR = "shin_R";
    public const string FootR = "foot_R";

    /// <summary>Every bone, parents before children.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Hips, Spine, Chest, Neck, Head,
        UpperArmL, ForearmL, HandL,
        UpperArmR, ForearmR, HandR,
        ThighL, ShinL, FootL,
        ThighR, ShinR, FootR,
    ];

    /// <summary>Bones of the upper body: what throwing, aiming and holding combine over the walk.</summary>
    public static IReadOnlyList<string> UpperBody { get; } =
        [Spine, Chest, Neck, Head, UpperArmL, ForearmL, HandL, UpperArmR, ForearmR, HandR];

    public static IReadOnlyList<string> LeftArm { get; } = [UpperArmL, ForearmL, HandL];

    public static IReadOnlyList<string> RightArm { get; } = [UpperArmR, ForearmR, HandR];

    private static readonly Dictionary<string, string?> Parents = new()
    {
        [Hips] = null,
        [Spine] = Hips,
        [Chest] = Spine,
        [Neck] = Chest,
        [Head] = Neck,
        [UpperArmL] = Chest,
        [ForearmL] = UpperArmL,
        [HandL] = ForearmL,
        [UpperArmR] = Chest,
        [ForearmR] = UpperArmR,
        [HandR] = ForearmR,
        [ThighL] = Hips,
        [ShinL] = ThighL,
        [FootL] = ShinL,
        [ThighR] = Hips,
        [ShinR] = ThighR,
        [FootR] = ShinR,
    };

    /// <summary>The parent bone, or null for the hips (and for names that are not bones).</summary>
    public static string? ParentOf(string bone) => Parents.GetValueOrDefault(bone);

    public static bool IsBone(string name) => Parents.ContainsKey(name);

    /// <summary>The ragdoll name of a bone: the bone name without its side ("forearm_L" → "forearm").</summary>
    public static string MuscleName(string bone) =>
        bone.EndsWith("_L", StringComparison.Ordinal) || bone.EndsWith("_R", StringComparison.Ordinal) ? bone[..^2] : bone;

    /// <summary>-1 for a left bone, +1 for a right one, 0 on the middle line.</summary>
    public static int Side(string bone) =>
        bone.EndsWith("_L", StringComparison.Ordinal) ? -1 : bone.EndsWith("_R", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>The same bone on the other side ("hand_L" → "hand_R"); middle bones map to themselves.</summary>
    public static string Mirror(string bone) => Side(bone) switch
    {
        -1 => bone[..^2] + "_R",
        1 => bone[..^2] + "_L",
        _ => bone,
    };
}
