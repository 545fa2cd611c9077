using System.Numerics;

namespace PillHunt.Engine.Characters;

/// <summary>
/// What the locomotion controller tells the character's animator every physics step. The animator component
/// (another module) implements it; the controller finds it on its own object or below.
/// Parameters written: float "Forward" (0..1), float "Turn" (−1..1), bool "OnGround", float "Jump" (vertical speed while airborne).
/// </summary>
public interface ILocomotionAnimator
{
    void SetFloat(string name, float value);
    void SetBool(string name, bool value);

    /// <summary>Playback speed of the animator (the controller sets the animation-speed multiplier while grounded).</summary>
    float Speed { get; set; }

    /// <summary>Horizontal root motion of the last animation step in world metres, or null when the animator has none;
    /// with root motion the feet set the pace instead of <see cref="ThirdPersonCharacter.MoveSpeed"/>.</summary>
    Vector3? RootMotionDelta { get; }
}

/// <summary>Source of the movement axes (keyboard "Horizontal"/"Vertical", the on-screen joystick).</summary>
public interface IMoveInput
{
    /// <summary>X: horizontal (right positive), Y: forward; each −1..1.</summary>
    Vector2 Move { get; }

    /// <summary>True in the frame the jump key went down.</summary>
    bool JumpPressed { get; }
}
