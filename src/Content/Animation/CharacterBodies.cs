using PillHunt.Engine.Animation;

namespace PillHunt.Content.Animation;

/// <summary>How a character moves: the numbers its clips are made from.</summary>
public sealed record GaitStyle
{
    /// <summary>Seconds of one walk cycle (two steps).</summary>
    public float WalkCycle { get; init; } = 1.1f;
    public float RunCycle { get; init; } = 0.75f;

    /// <summary>Thigh swing either side of straight down, degrees.</summary>
    public float Stride { get; init; } = 22f;
    public float RunStride { get; init; } = 38f;

    /// <summary>Knee bend of the swinging leg as it passes under the body.</summary>
    public float KneeLift { get; init; } = 38f;

    public float ArmSwing { get; init; } = 12f;
    public float ElbowBend { get; init; } = 18f;

    /// <summary>Arms held away from the sides (a toddler's balancing arms).</summary>
    public float ArmsOut { get; init; } = 6f;

    /// <summary>Up and down of the hips over a step, metres.</summary>
    public float Bounce { get; init; } = 0.015f;

    /// <summary>Side to side roll of the trunk over the standing leg (the toddler's waddle), degrees.</summary>
    public float Waddle { get; init; } = 2f;

    /// <summary>Forward lean of the trunk while walking and more while running.</summary>
    public float Lean { get; init; } = 4f;

    public float IdleCycle { get; init; } = 3.2f;
}

/// <summary>The two characters' bodies: a tall, stooped old woman and a small, big-headed child.</summary>
public static class CharacterBodies
{
    public static HumanoidProportions Granny { get; } = new()
    {
        AnkleHeight = 0.07f,
        ShinLength = 0.43f,
        ThighLength = 0.43f,
        HipDrop = 0.06f,
        HipWidth = 0.2f,
        SpineOffset = 0.11f,
        ChestOffset = 0.16f,
        NeckOffset = 0.23f,
        HeadOffset = 0.08f,
        HeadRadius = 0.11f,
        ShoulderWidth = 0.36f,
        ShoulderHeight = 0.18f,
        UpperArmLength = 0.3f,
        ForearmLength = 0.26f,
        HandLength = 0.08f,
        FootLength = 0.24f,
        HipsRadius = 0.17f,
        ChestRadius = 0.15f,
        TrunkDepth = 0.12f,
        UpperArmRadius = 0.045f,
        ForearmRadius = 0.038f,
        ThighRadius = 0.075f,
        ShinRadius = 0.055f,
        Mass = 62f,
        Stoop = 14f,
    };

    public static HumanoidProportions Toddler { get; } = new()
    {
        AnkleHeight = 0.04f,
        ShinLength = 0.19f,
        ThighLength = 0.2f,
        HipDrop = 0.04f,
        HipWidth = 0.13f,
        SpineOffset = 0.07f,
        ChestOffset = 0.09f,
        NeckOffset = 0.13f,
        HeadOffset = 0.05f,
        HeadRadius = 0.09f,
        ShoulderWidth = 0.22f,
        ShoulderHeight = 0.1f,
        UpperArmLength = 0.15f,
        ForearmLength = 0.13f,
        HandLength = 0.05f,
        FootLength = 0.13f,
        HipsRadius = 0.11f,
        ChestRadius = 0.105f,
        TrunkDepth = 0.085f,
        UpperArmRadius = 0.035f,
        ForearmRadius = 0.032f,
        ThighRadius = 0.05f,
        ShinRadius = 0.042f,
        Mass = 14f,
        Stoop = 0f,
    };

    public static GaitStyle GrannyGait { get; } = new()
    {
        WalkCycle = 1.15f,
        RunCycle = 0.78f,
        Stride = 20f,
        RunStride = 32f,
        KneeLift = 34f,
        ArmSwing = 10f,
        ElbowBend = 22f,
        ArmsOut = 7f,
        Bounce = 0.012f,
        Waddle = 2.5f,
        Lean = 5f,
        IdleCycle = 3.6f,
    };

    public static GaitStyle ToddlerGait { get; } = new()
    {
        WalkCycle = 0.72f,
        RunCycle = 0.5f,
        Stride = 26f,
        RunStride = 40f,
        KneeLift = 55f,
        ArmSwing = 16f,
        ElbowBend = 30f,
        ArmsOut = 22f,
        Bounce = 0.02f,
        Waddle = 7f,
        Lean = 3f,
        IdleCycle = 2.4f,
    };
}
