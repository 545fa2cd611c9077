namespace PillHunt.Engine.Animation;

/// <summary>
/// Animator parameters and states every humanoid controller has, by the literal names game code uses.
/// The locomotion feeds <see cref="Forward"/>, <see cref="Turn"/> and <see cref="OnGround"/>; the ragdoll's fall
/// behaviour feeds <see cref="FallBlend"/> and plays the fall states; the balance behaviour plays the get-ups.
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

    public const string IsThrowing = "IsThrowing";

    /// <summary>Float speed of the throw: 0 holds the wind-up, 5 plays the release fast.</summary>
    public const string AnimationSpeed = "AnimationSpeed";

    public const string IsShooting = "IsShooting";
    public const string KickToddler = "KickToddler";
    public const string PunchBool = "PunchBool";
    public const string IsHoldingLantern = "IsHoldingLantern";

    // ---------- states of layer 0 ----------
    public const string GroundedDirectional = "Grounded Directional";
    public const string Airborne = "Airborne";
    public const string KickingAnimation = "KickingAnimation";
    public const string Punching = "Punching";
    public const string Falling = "Falling";
    public const string Tased = "Tased";
    public const string Maced = "Maced";
    public const string OnFire = "OnFire";
    public const string GetUpProne = "GetUpProne";
    public const string GetUpSupine = "GetUpSupine";

    // ---------- the other layers ----------
    public const string UpperBodyLayer = "UpperBody";
    public const string LeftHandLayer = "LeftHand";
    public const string Empty = "Empty";
    public const string ThrowWindUp = "ThrowWindUp";
    public const string ThrowRelease = "ThrowRelease";
    public const string Aim = "Aim";
    public const string HoldLantern = "HoldLantern";
}
