using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Locomotion of a character on a capsule <see cref="Rigidbody"/> with frozen rotation. <see cref="Move"/> takes a
/// world direction (length up to 1): the character turns toward it, walks forward at <see cref="MoveSpeed"/> ×
/// forward amount × <see cref="AnimSpeedMultiplier"/>, climbs steps up to <see cref="StepOffset"/>, stops at walls,
/// stands still on slopes up to <see cref="SlopeLimit"/> and jumps when grounded. While grounded it holds the body
/// against the ground itself (gravity is off until it leaves the ground), and its capsule has no friction.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    /// <summary>Set by the item manager while a throw is charged: no extra turn toward the movement direction,
    /// and the forward amount is capped at <see cref="ThrowingForwardCap"/>.</summary>
    public bool isPlayerThrowing;

    /// <summary>Most forward amount while <see cref="isPlayerThrowing"/> is set (1: no cap; the Toddler's set-up makes it 0.5,
    /// so he walks at most at half speed while charging a throw).</summary>
    public float ThrowingForwardCap { get; set; } = 1f;

    public float MovingTurnSpeed { get; set; } = 360f;
    public float StationaryTurnSpeed { get; set; } = 180f;
    public float JumpPower { get; set; } = 5f;

    /// <summary>Walking speed at full forward, metres per second (with a root-motion animator, the animation sets the pace).</summary>
    public float MoveSpeed { get; set; } = 2.2f;

    /// <summary>Animation and walking pace (1 normal; a sprint raises it).</summary>
    public float AnimSpeedMultiplier { get; set; } = 1f;

    /// <summary>Highest step the character walks up, metres.</summary>
    public float StepOffset { get; set; } = 0.35f;

    /// <summary>Steepest walkable ground, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>How far below the feet the ground probe reaches.</summary>
    public float GroundCheckDistance { get; set; } = 0.2f;

    /// <summary>Layers that count as ground and walls.</summary>
    public int GroundMask { get; set; } = Layers.DefaultRaycastLayers;

    public float ForwardAmount { get; private set; }

    /// <summary>Signed turn toward the movement direction, −1 (full left) .. 1 (full right); its size is 0..1.</summary>
    public float TurnAmount { get; private set; }

    public bool IsGrounded { get; private set; }

    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    private Rigidbody? rb;
    private CapsuleCollider? capsule;
    private ILocomotionAnimator? animator;
    private float groundCheckPause;
    private float groundGap;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        animator = GetComponentInChildren<ILocomotionAnimator>(true);
        if (rb is not null) rb.FreezeRotation = true;
        // the controller sets the pace itself; a frictionless capsule slides along walls instead of sticking to them
        if (capsule is not null) capsule.Friction = 0;
    }

    protected override void OnDisable()
    {
        ForwardAmount = 0;
        TurnAmount = 0;
        // whoever holds the character now (ragdoll, kick, end of match) gets a body that falls normally
        if (rb is not null && !rb.IsDestroyed)
        {
            rb.UseGravity = true;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(0, v.Y, 0);
        }
        UpdateAnimator();
    }

    private bool movedSinceLastStep;

    protected override void FixedUpdate()
    {
        // nobody drove the character last step: it stands (and stays on the ground)
        if (!movedSinceLastStep) Move(Vector3.Zero, false);
        movedSinceLastStep = false;
    }

    /// <summary>Walk and turn along <paramref name="worldMove"/> and jump if asked and grounded.
    /// A non-finite direction is refused with a log line and the character stands.</summary>
    public void Move(Vector3 worldMove, bool jump)
    {
        if (!IsActiveAndEnabled) return;
        movedSinceLastStep = true;
        if (!MathEx.IsFinite(worldMove))
        {
            World.Log.Warning($"Character '{Name}' refused a non-finite move");
            worldMove = Vector3.Zero;
        }
        rb ??= GetComponent<Rigidbody>();
        capsule ??= GetComponent<CapsuleCollider>();
        if (animator is null || (animator is Component ac && ac.IsDestroyed)) animator = GetComponentInChildren<ILocomotionAnimator>(true);
        if (rb is null) return;
        float dt = World.Time.InFixedStep ? World.Time.FixedDeltaTime : World.Time.DeltaTime;

        if (worldMove.LengthSquared() > 1f) worldMove = Vector3.Normalize(worldMove);
        CheckGround(dt);

        var local = Transform.InverseTransformDirection(worldMove);
        local = MathEx.ProjectOnPlane(local, Vector3.UnitY);
        TurnAmount = local.LengthSquared() > 1e-8f ? MathF.Atan2(local.X, local.Z) / MathF.PI : 0f;
        float forward = Math.Clamp(local.Z, 0f, 1f);
        if (isPlayerThrowing) forward = MathF.Min(forward, Math.Clamp(ThrowingForwardCap, 0f, 1f));
        ForwardAmount = forward;

        if (!isPlayerThrowing) ApplyExtraTurn(dt);

        if (IsGrounded) HandleGrounded(jump, dt);
        else HandleAirborne();

        UpdateAnimator();
    }

    private void ApplyExtraTurn(float dt)
    {
        float speed = MathEx.Lerp(StationaryTurnSpeed, MovingTurnSpeed, ForwardAmount);
        float yaw = TurnAmount * 180f;
        float step = Math.Clamp(yaw, -speed * dt, speed * dt);
        if (MathF.Abs(step) < 1e-4f) return;
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * MathEx.Euler(0, step, 0));
    }

    private void HandleGrounded(bool jump, float dt)
    {
        var body = rb!;
        if (jump && groundCheckPause <= 0)
        {
            var v = body.Velocity;
            body.UseGravity = true;
            body.Velocity = new Vector3(v.X, JumpPower, v.Z);
            IsGrounded = false;
            groundCheckPause = 0.25f;
            return;
        }
        Vector3 horizontal;
        var root = animator?.RootMotionDelta;
        if (root is { } delta && dt > 0) horizontal = MathEx.ProjectOnPlane(delta, Vector3.UnitY) / dt;
        else horizontal = Transform.Forward * (ForwardAmount * MoveSpeed * AnimSpeedMultiplier);
        horizontal = MathEx.ProjectOnPlane(horizontal, Vector3.UnitY);

        if (horizontal.LengthSquared() > 1e-6f)
        {
            TryStepUp(horizontal, dt);
            horizontal = SlideAlongWalls(horizontal, dt);
        }

        // follow the ground: slope-aligned velocity, no gravity while standing so slopes do not slide,
        // and settle onto the ground when hovering above it
        var along = MathEx.ProjectOnPlane(horizontal, GroundNormal);
        if (along.LengthSquared() > 1e-8f) along = Vector3.Normalize(along) * horizontal.Length();
        body.UseGravity = false;
        float settle = groundGap > 0.005f && dt > 0 ? MathF.Min(groundGap / dt, 4f) : 0f;
        body.Velocity = along - Vector3.UnitY * settle;
    }

    private void HandleAirborne()
    {
        var body = rb!;
        body.UseGravity = true;
    }

    /// <summary>
    /// Walking at a wall on the slant, keep only the part of the walk along it. Pushing into the wall and letting the
    /// contact stop it instead leaves the wall's friction holding the character back, so it crept along walls at
    /// a third of its pace; head on, the walk stops short of the wall as before.
    /// </summary>
    private Vector3 SlideAlongWalls(Vector3 horizontal, float dt)
    {
        if (capsule is null) return horizontal;
        var phys = World.Get<PhysicsWorld>();
        float radius = capsule.Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z);
        float speed = horizontal.Length();
        var dir = horizontal / speed;
        var centre = Transform.TransformPoint(capsule.Center);
        var feet = FeetPosition();
        // at the capsule's middle, and low down above the highest step it walks up (furniture's seats and edges)
        float low = MathF.Min(centre.Y, feet.Y + StepOffset + radius);
        // only the still house: anything with a body of its own (the character's own ragdoll, a box) is pushed or
        // pushes back through the contact
        stillOnly ??= static (in RaycastHit h) => h.Rigidbody is null;
        foreach (float y in (ReadOnlySpan<float>)[centre.Y, low])
        {
            var origin = new Vector3(centre.X, y, centre.Z);
            if (!phys.SphereCast(origin, radius * 0.9f, dir, out var hit, radius * 0.1f + speed * dt + 0.05f, GroundMask, filter: stillOnly)) continue;
            if (MathF.Abs(hit.Normal.Y) > MathF.Cos(SlopeLimit * MathEx.Deg2Rad)) continue; // ground or a ramp, not a wall
            var n = MathEx.ProjectOnPlane(hit.Normal, Vector3.UnitY);
            if (n.LengthSquared() < 1e-6f) continue;
            n = Vector3.Normalize(n);
            float into = Vector3.Dot(horizontal, n);
            if (into < 0) horizontal -= into * n;
        }
        return horizontal;
    }

    /// <summary>A low obstacle ahead with free space above it: lift the body onto it.</summary>
    private void TryStepUp(Vector3 horizontal, float dt)
    {
        var phys = World.Get<PhysicsWorld>();
        var dir = Vector3.Normalize(horizontal);
        float radius = capsule is null ? 0.3f : capsule.Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z);
        var feet = FeetPosition();
        float reach = radius + MathF.Max(0.1f, horizontal.Length() * dt * 2);
        if (!FirstHit(phys, feet + Vector3.UnitY * 0.03f, dir, reach, out var low)) return;
        if (low.Normal.Y > MathF.Cos(SlopeLimit * MathEx.Deg2Rad)) return; // a walkable slope, not a riser
        if (FirstHit(phys, feet + Vector3.UnitY * (StepOffset + 0.02f), dir, reach + 0.05f, out _)) return; // a wall
        var above = feet + Vector3.UnitY * (StepOffset + 0.05f) + dir * (low.Distance + 0.06f);
        if (!FirstHit(phys, above, -Vector3.UnitY, StepOffset + 0.05f, out var top)) return;
        float rise = top.Point.Y - feet.Y;
        if (rise <= 0.005f || rise > StepOffset + 0.01f) return;
        if (top.Normal.Y < MathF.Cos(SlopeLimit * MathEx.Deg2Rad)) return;
        Transform.Position += Vector3.UnitY * (rise + 0.01f) + dir * 0.02f;
    }

    private Vector3 FeetPosition()
    {
        if (capsule is null) return Transform.Position;
        var s = Transform.LossyScale;
        var c = Transform.TransformPoint(capsule.Center);
        return c - Vector3.UnitY * (capsule.Height * 0.5f * MathF.Abs(s.Y));
    }

    private bool FirstHit(PhysicsWorld phys, Vector3 origin, Vector3 dir, float distance, out RaycastHit hit)
    {
        notSelf ??= (in RaycastHit h) => h.Rigidbody != rb;
        return phys.Raycast(origin, dir, out hit, distance, GroundMask, filter: notSelf);
    }

    private HitFilter? notSelf, groundCandidate, stillOnly;
    private readonly RaycastHit[] groundHits = new RaycastHit[16];

    private void CheckGround(float dt)
    {
        if (groundCheckPause > 0)
        {
            groundCheckPause -= dt;
            IsGrounded = false;
            GroundNormal = Vector3.UnitY;
            return;
        }
        var phys = World.Get<PhysicsWorld>();
        float radius = capsule is null ? 0.3f : capsule.Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z);
        var feet = FeetPosition();
        float probe = radius * 0.9f;
        var origin = feet + Vector3.UnitY * (radius + 0.05f);
        IsGrounded = false;
        GroundNormal = Vector3.UnitY;
        groundGap = 0;
        float reach = radius - probe + 0.05f + GroundCheckDistance;
        groundCandidate ??= (in RaycastHit h) => h.Rigidbody != rb && h.Distance > 0;
        // the nearest touch is nearly always the floor: one sweep; only when it is too steep do the hits behind it count
        if (!phys.SphereCast(origin, probe, -Vector3.UnitY, out var first, reach, GroundMask, filter: groundCandidate)) return;
        if (TakeGround(phys, first, radius - probe)) return;
        int n = phys.SphereCastNonAlloc(origin, probe, -Vector3.UnitY, groundHits, reach, GroundMask);
        for (int i = 0; i < n; i++)
        {
            var h = groundHits[i];
            if (h.Distance <= first.Distance || !groundCandidate(in h)) continue;
            if (TakeGround(phys, h, radius - probe)) return;
        }
    }

    /// <summary>The sphere touches ground here; it is walkable only if the surface below is not too steep.</summary>
    private bool TakeGround(PhysicsWorld phys, RaycastHit h, float rim)
    {
        var n = GroundNormalAt(phys, h) ?? h.Normal;
        if (n.Y < MathF.Cos(SlopeLimit * MathEx.Deg2Rad)) return false;
        IsGrounded = true;
        GroundNormal = Vector3.Normalize(n);
        // how far the capsule's own round bottom hovers above what the smaller probe touched, measured straight
        // down (the probe starts 0.05 above the capsule's bottom sphere and is smaller by the rim): on a slope the
        // lowest point of the capsule is not the point that touches, and measuring under the feet pressed the
        // capsule into the stairs' ramp until it stuck
        float ny = MathF.Max(0.2f, h.Normal.Y);
        groundGap = MathF.Max(0f, h.Distance - 0.05f - rim / ny);
        return true;
    }

    private Vector3? GroundNormalAt(PhysicsWorld phys, RaycastHit sphereHit)
    {
        var start = sphereHit.Point + Vector3.UnitY * 0.1f;
        return FirstHit(phys, start, -Vector3.UnitY, 0.2f, out var h) ? h.Normal : null;
    }

    private void UpdateAnimator()
    {
        if (animator is null) return;
        animator.SetFloat("Forward", ForwardAmount);
        animator.SetFloat("Turn", TurnAmount);
        animator.SetBool("OnGround", IsGrounded);
        if (!IsGrounded && rb is not null) animator.SetFloat("Jump", rb.Velocity.Y);
        animator.Speed = IsGrounded && ForwardAmount > 0 ? AnimSpeedMultiplier : 1f;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["forward"] = ForwardAmount;
        fields["turn"] = TurnAmount;
        fields["grounded"] = IsGrounded;
        fields["isPlayerThrowing"] = isPlayerThrowing;
    }
}
