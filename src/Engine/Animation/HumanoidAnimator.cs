namespace PillHunt.Engine.Animation;

/// <summary>
/// The animator parameters and states the platform itself drives on a humanoid, by their literal names.
/// The locomotion feeds <see cref="Forward"/>, <see cref="Turn"/>, <see cref="OnGround"/> and <see cref="Jump"/>;
/// the ragdoll's fall behaviour feeds <see cref="FallBlend"/> and plays <see cref="Falling"/> (or a state the game
/// names); the balance behaviour plays the get-ups and returns to <see cref="GroundedDirectional"/>. A character's own
/// parameters and states belong to its animation content.
/// </summary>
public static class HumanoidAnimator
{
    // ---------- parameters ----------

    /// <summary>Float 0..1: 0 stands, 0.5 walks, 1 runs.</summary>
    public const string Forward = "Forward";

    /// <summary>Float −1..1: turning left or right.</summary>
    public const string Turn = "Turn";

    /// <summary>Bool: the feet are on the ground.</summary>
    public const string OnGround = "OnGround";

    /// <summary>Float: vertical speed while airborne.</summary>
    public const string Jump = "Jump";

    /// <summary>Float 0..1 written by the fall behaviour: 0 lying on the ground, 1 tumbling through the air.</summary>
    public const string FallBlend = "FallBlend";

    // ---------- states of layer 0 ----------
    public const string GroundedDirectional = "Grounded Directional";
    public const string Airborne = "Airborne";
    public const string Falling = "Falling";
    public const string GetUpProne = "GetUpProne";
    public const string GetUpSupine = "GetUpSupine";
}
