using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;

namespace PillHunt.Game.Match;

/// <summary>
/// On a character that another device controls: its capsule follows the streamed pose instead of simulating, and
/// its walk animation is driven by how fast that pose moves, so the other player's character walks rather than slides.
/// </summary>
public sealed class RemoteBody : NetworkBehaviour
{
    private ILocomotionAnimator? animator;
    private Vector3 lastPosition;
    private float forward;
    private bool remote;

    /// <summary>Speed at which the walk blend is at full forward.</summary>
    public float FullSpeed = 2.4f;

    protected override void OnStartClient()
    {
        remote = !HasAuthority;
        if (!remote) return;
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        if (GetComponent<ThirdPersonCharacter>() is { } tpc) tpc.Enabled = false;
        animator = GetComponentInChildren<ILocomotionAnimator>(includeInactive: true);
        lastPosition = Transform.Position;
    }

    protected override void Update()
    {
        if (!remote || animator is null) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        var p = Transform.Position;
        var step = MathEx.ProjectOnPlane(p - lastPosition, Vector3.UnitY);
        lastPosition = p;
        float speed = step.Length() / dt;
        forward = MathEx.Lerp(forward, Math.Clamp(speed / FullSpeed, 0, 1), dt * 8);
        animator.SetFloat("Forward", forward);
        animator.SetFloat("Turn", 0);
        animator.SetBool("OnGround", true);
    }
}
