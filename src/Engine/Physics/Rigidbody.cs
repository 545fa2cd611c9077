using System.Numerics;
using Jitter2.Dynamics;

namespace PillHunt.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on child objects that have
/// no body of their own. A dynamic body is moved by the simulation and writes its pose back to its object
/// after every physics step; a kinematic body follows its object (moving the object moves the body) and
/// pushes dynamic bodies without being pushed. The body's origin is its object's origin, which is also the
/// point it turns about.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private CollisionDetectionMode collisionDetection = CollisionDetectionMode.Discrete;
    private Vector3 velocity, angularVelocity;
    private float maxAngularVelocity = 50f;

    // ---- bookkeeping of the physics world ----
    internal PhysicsWorld? physics;
    internal RigidBody? body;
    internal int seenVersion = -1;
    internal int order;
    internal Vector3 prevPosition, currPosition;
    internal Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity;
    internal Vector3 velocityBeforeStep;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool moveRotationSet;
    internal Vector3 forceAccum, torqueAccum;
    internal int slowSteps;
    internal int touchedStep = -1;

    /// <summary>The colliders that make up this body's shape, in the order they joined the world.</summary>
    internal readonly List<Collider> attached = new();

    /// <summary>Mass in kilograms; only positive finite values are taken.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Reject(nameof(Mass), value); return; }
            mass = Math.Clamp(value, 1e-4f, 1e7f);
            physics?.RefreshMass(this);
        }
    }

    /// <summary>Linear damping per second (0 none); velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => drag;
        set { if (!float.IsFinite(value) || value < 0) { Reject(nameof(Drag), value); return; } drag = value; }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (!float.IsFinite(value) || value < 0) { Reject(nameof(AngularDrag), value); return; } angularDrag = value; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its object and is not moved by forces, contacts or gravity.
    /// Switching keeps the pose; switching back to dynamic starts from rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            physics?.RefreshMotionType(this);
        }
    }

    /// <summary>The body does not turn from contacts or torques (the character capsule).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body is not null) physics?.RefreshFreeze(this);
        }
    }

    /// <summary>Continuous sweeps for fast thrown items so they do not pass through thin walls.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set { collisionDetection = value; if (body is not null) body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Highest angular speed in radians per second; faster spin is clamped each step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set { if (!float.IsFinite(value) || value <= 0) { Reject(nameof(MaxAngularVelocity), value); return; } maxAngularVelocity = value; }
    }

    /// <summary>Linear velocity in metres per second. Writing a non-finite value is refused with a log line.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? (Vector3)body.Velocity : velocity;
        set
        {
            if (!MathEx.IsFinite(value)) { Reject(nameof(Velocity), value); return; }
            velocity = value;
            if (body is not null && !isKinematic)
            {
                body.Velocity = value;
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? (Vector3)body.AngularVelocity : angularVelocity;
        set
        {
            if (!MathEx.IsFinite(value)) { Reject(nameof(AngularVelocity), value); return; }
            angularVelocity = value;
            if (body is not null && !isKinematic && !freezeRotation)
            {
                body.AngularVelocity = value;
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>World position of the body (its object's position after the last step).</summary>
    public Vector3 Position
    {
        get => body is not null ? (Vector3)body.Position : Transform.Position;
        set { if (!MathEx.IsFinite(value)) { Reject(nameof(Position), value); return; } Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => body is not null ? (Quaternion)body.Orientation : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the simulation has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => body is not null && !body.IsActive && !isKinematic;

    /// <summary>Put the body to rest until something touches it.</summary>
    public void Sleep()
    {
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        forceAccum = torqueAccum = Vector3.Zero;
        if (body.Island is { } island) body.World.ForceSleepIsland(island);
        else body.SetActivationState(false);
    }

    public void WakeUp()
    {
        body?.SetActivationState(true);
    }

    /// <summary>Draw the body between its last two physics steps (<see cref="RenderPose"/>); on by default.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Position the body draws at: between the last two physics steps by the frame's interpolation.</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (body is null || isKinematic) return Transform.Position;
            return Vector3.Lerp(prevPosition, currPosition, World.Time.FixedInterpolation);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (body is null || isKinematic) return Transform.Rotation;
            return Quaternion.Slerp(prevRotation, currRotation, World.Time.FixedInterpolation);
        }
    }

    // ---------- forces ----------

    /// <summary>Push the body. Forces and accelerations act over the next physics step;
    /// impulses and velocity changes act at once. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathEx.IsFinite(force)) { Reject("force", force); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force; break;
            case ForceMode.Acceleration: forceAccum += force * mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            default: ChangeVelocity(force); break;
        }
        body?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Push at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!MathEx.IsFinite(force) || !MathEx.IsFinite(position)) { Reject("force", force); return; }
        if (isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Turn the body about a world axis; the modes read as for <see cref="AddForce(Vector3, ForceMode)"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathEx.IsFinite(torque)) { Reject("torque", torque); return; }
        if (isKinematic || freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += torque; break;
            case ForceMode.Acceleration: torqueAccum += ApplyInertia(torque, inverse: false); break;
            case ForceMode.Impulse: ChangeAngularVelocity(ApplyInertia(torque, inverse: true)); break;
            default: ChangeAngularVelocity(torque); break;
        }
        body?.SetActivationState(true);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (body is not null) body.Velocity = (Vector3)body.Velocity + dv;
        else velocity += dv;
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (freezeRotation) return;
        if (body is not null) body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        else angularVelocity += dw;
    }

    /// <summary>World-space inertia (or its inverse) applied to a vector; a solid ball of the body's mass before the body exists.</summary>
    internal Vector3 ApplyInertia(Vector3 v, bool inverse)
    {
        if (body is null)
        {
            float i = 0.1f * mass;
            return inverse ? v / i : v * i;
        }
        var q = body.Orientation;
        var local = Jitter2.LinearMath.JVector.ConjugatedTransform(v, q);
        var inv = body.InverseInertia;
        Jitter2.LinearMath.JVector r;
        if (inverse) r = Jitter2.LinearMath.JVector.Transform(local, inv);
        else
        {
            Jitter2.LinearMath.JSymmetricMatrix.Inverse(inv, out var inertia);
            r = Jitter2.LinearMath.JVector.Transform(local, inertia);
        }
        return Jitter2.LinearMath.JVector.Transform(r, q);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Kinematic bodies: glide to the position during the next step, pushing what is in the way.
    /// Dynamic bodies: jump there at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathEx.IsFinite(position)) { Reject("move position", position); return; }
        hasMoveTarget = true;
        movePosition = position;
        if (!moveRotationSet) moveRotation = Rotation;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!MathEx.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Reject("move rotation", rotation); return; }
        if (!hasMoveTarget) { hasMoveTarget = true; movePosition = Position; }
        moveRotation = Quaternion.Normalize(rotation);
        moveRotationSet = true;
    }

    /// <summary>Velocity of the body at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    protected override void OnEnable() => World.Get<PhysicsWorld>().AddBody(this);

    protected override void OnDisable() => physics?.RemoveBody(this);

    protected override void OnDestroy() => physics?.RemoveBody(this);

    internal Vector3 PendingVelocity => velocity;

    /// <summary>The body left the simulation (object hidden or component disabled): it comes back at rest.</summary>
    internal void ForgetMotion()
    {
        velocity = angularVelocity = Vector3.Zero;
        forceAccum = torqueAccum = Vector3.Zero;
        hasMoveTarget = moveRotationSet = false;
    }
    internal Vector3 PendingAngularVelocity => angularVelocity;

    private void Reject(string what, object value) =>
        (gameObject?.World ?? World.CurrentOrNull)?.Log.Warning($"Rejected {what} {value} for the body of '{gameObject?.Name}'");

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["mass"] = mass;
        fields["isKinematic"] = isKinematic;
        fields["velocity"] = PhysicsWorld.Dump(Velocity);
        fields["sleeping"] = IsSleeping;
    }
}
