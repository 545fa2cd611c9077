using PillHunt.Engine.Animation;

namespace PillHunt.Content.Animation;

/// <summary>
/// The parameters, states and layers of Granny's and the Toddler's animator, by the literal names the game's
/// components use ("IsThrowing", "KickToddler", "Maced" …), with the platform's own locomotion, fall and get-up names.
/// </summary>
public static class CharacterAnimator
{
    // ---------- the platform's parameters and states ----------
    public const string Forward = HumanoidAnimator.Forward;
    public const string Turn = HumanoidAnimator.Turn;
    public const string OnGround = HumanoidAnimator.OnGround;
    public const string Jump = HumanoidAnimator.Jump;
    public const string FallBlend = HumanoidAnimator.FallBlend;
    public const string GroundedDirectional = HumanoidAnimator.GroundedDirectional;
    public const string Airborne = HumanoidAnimator.Airborne;
    public const string Falling = HumanoidAnimator.Falling;
    public const string GetUpProne = HumanoidAnimator.GetUpProne;
    public const string GetUpSupine = HumanoidAnimator.GetUpSupine;

    // ---------- the game's parameters ----------
    public const string IsThrowing = "IsThrowing";

    /// <summary>Float speed of the throw: 0 holds the wind-up, 5 plays the release fast.</summary>
    public const string AnimationSpeed = "AnimationSpeed";

    public const string IsShooting = "IsShooting";
    public const string KickToddler = "KickToddler";
    public const string PunchBool = "PunchBool";
    public const string IsHoldingLantern = "IsHoldingLantern";

    // ---------- the game's states of layer 0 ----------
    public const string KickingAnimation = "KickingAnimation";
    public const string Punching = "Punching";
    public const string Tased = "Tased";
    public const string Maced = "Maced";
    public const string OnFire = "OnFire";

    // ---------- the other layers ----------
    public const string UpperBodyLayer = "UpperBody";
    public const string LeftHandLayer = "LeftHand";
    public const string Empty = "Empty";
    public const string ThrowWindUp = "ThrowWindUp";
    public const string ThrowRelease = "ThrowRelease";
    public const string Aim = "Aim";
    public const string HoldLantern = "HoldLantern";
}
