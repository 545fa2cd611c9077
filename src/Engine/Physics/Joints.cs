using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace PillHunt.Engine.Physics;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties that body to
/// <see cref="ConnectedBody"/>. With no connected body the joint holds nothing (it is not pinned to the world).
/// The relative pose of the two bodies when the joint is first built after <see cref="ConnectedBody"/> is set is the
/// joint's rest pose; it stays the rest pose whenever the joint is rebuilt later (a setting changed, a body left the
/// simulation and came back), however the bodies lie by then. Joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private bool separating;
    private protected readonly List<Constraint> constraints = new();
    internal PhysicsWorld? physics;
    internal bool dirty = true;
    private protected Rigidbody? builtOwn, builtOther;
    // the rest pose: this body's pose in the connected body's frame, and while building, this body's pose at rest
    private bool hasRest;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 buildPosition;
    private Quaternion buildRotation = Quaternion.Identity;

    /// <summary>The body this one is tied to; set or clear it at any time.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody is not null && !connectedBody.IsDestroyed ? connectedBody : null;
        set
        {
            if (ReferenceEquals(value, connectedBody)) return;
            if (value is not null && value.gameObject == gameObject)
            {
                World.Log.Warning($"Joint on '{Name}' cannot connect a body to itself");
                return;
            }
            connectedBody = value;
            hasRest = false; // a new connection takes the pose it is made in
            MarkDirty();
        }
    }

    /// <summary>Point of the joint in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (!MathEx.IsFinite(value)) { World.Log.Warning($"Rejected a bad joint anchor on '{Name}'"); return; } anchor = value; MarkDirty(); }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set { if (enableCollision == value) return; enableCollision = value; MarkDirty(); }
    }

    /// <summary>The body of this joint's object.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>True while the joint's constraints are in the simulation.</summary>
    public bool IsConnected => constraints.Count > 0;

    private protected void MarkDirty()
    {
        dirty = true;
    }

    protected override void OnEnable()
    {
        physics = World.Get<PhysicsWorld>();
        physics.AddJoint(this);
        dirty = true;
    }

    protected override void OnDisable()
    {
        Drop();
        physics?.RemoveJoint(this);
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>A body joined the simulation: build once both of this joint's bodies are there.</summary>
    internal void OnBodyAdded(Rigidbody rb)
    {
        if (ReferenceEquals(rb, connectedBody) || ReferenceEquals(rb, GetComponent<Rigidbody>())) dirty = true;
    }

    internal void OnBodyRemoved(Rigidbody rb)
    {
        if (builtOwn == rb || builtOther == rb) { Drop(); dirty = true; }
    }

    /// <summary>Rebuild the constraints when something changed. Called by the physics world before a step.</summary>
    internal void Refresh()
    {
        if (!dirty || physics is null) return;
        dirty = false;
        Drop();
        var own = Body;
        var other = ConnectedBody;
        if (own?.body is null || other?.body is null) return;
        if (!other.IsActiveAndEnabled) return;
        builtOwn = own;
        builtOther = other;
        if (!enableCollision) { physics.SetJoined(own, other, true); separating = true; }
        var b1 = other.body;
        var b2 = own.body;
        Vector3 p1 = b1.Position, p2 = b2.Position;
        Quaternion q1 = b1.Orientation, q2 = b2.Orientation;
        if (!hasRest)
        {
            var inv1 = Quaternion.Inverse(q1);
            restPosition = Vector3.Transform(p2 - p1, inv1);
            restRotation = Quaternion.Normalize(inv1 * q2);
            hasRest = true;
        }
        // the constraints take their rest pose from where the bodies are as they are made: hold this body at its
        // rest pose against the connected one meanwhile, and put it back after
        buildPosition = p1 + Vector3.Transform(restPosition, q1);
        buildRotation = Quaternion.Normalize(q1 * restRotation);
        bool moved = Vector3.DistanceSquared(buildPosition, p2) > 1e-12f || MathF.Abs(Quaternion.Dot(buildRotation, q2)) < 0.9999999f;
        if (moved) { b2.Position = buildPosition; b2.Orientation = buildRotation; }
        try { Build(physics.J, b1, b2); }
        catch (ArgumentException e)
        {
            World.Log.Warning($"Joint on '{Name}' could not be built: {e.Message}");
            Drop();
        }
        finally
        {
            if (moved) { b2.Position = p2; b2.Orientation = q2; }
        }
        other.body.SetActivationState(true);
        own.body.SetActivationState(true);
    }

    private protected void Drop()
    {
        if (physics is not null)
            foreach (var c in constraints)
                if (c.IsValid) physics.J.Remove(c);
        constraints.Clear();
        if (separating && builtOwn is not null && builtOther is not null) physics?.SetJoined(builtOwn, builtOther, false);
        separating = false;
        builtOwn = builtOther = null;
    }

    /// <summary>Create the constraints between <paramref name="connected"/> (body 1) and <paramref name="own"/> (body 2).</summary>
    private protected abstract void Build(Jitter2.World j, RigidBody connected, RigidBody own);

    private protected T Add<T>(Jitter2.World j, RigidBody connected, RigidBody own) where T : Constraint, new()
    {
        var c = j.CreateConstraint<T>(connected, own);
        constraints.Add(c);
        return c;
    }

    /// <summary>Where <see cref="Anchor"/> is in the world with this body at its rest pose (while building).</summary>
    private protected Vector3 WorldAnchor => RestPoint(anchor);

    /// <summary>A point of this object's local space, in the world with this body at its rest pose (while building).</summary>
    private protected Vector3 RestPoint(Vector3 local)
    {
        var t = Transform;
        var fromOrigin = Vector3.Transform(t.TransformPoint(local) - t.Position, Quaternion.Inverse(t.Rotation));
        return buildPosition + Vector3.Transform(fromOrigin, buildRotation);
    }

    /// <summary>A direction of this object's local space, in the world with this body at its rest pose (while building).</summary>
    private protected Vector3 RestDirection(Vector3 local) => Vector3.Normalize(Vector3.Transform(local, buildRotation));
}

/// <summary>
/// The joint of a ragdoll limb: a ball socket at <see cref="Joint.Anchor"/>, a twist limit about <see cref="Axis"/>,
/// a swing limit of the twist axis (a cone, elliptical when <see cref="Swing2Limit"/> differs, with its first
/// half-angle measured toward <see cref="SwingAxis"/>) and an angular drive that pulls the limb toward
/// <see cref="TargetRotation"/> with a spring and a damper. A hinge (knee, elbow) is this joint with <see cref="Axis"/>
/// across the limb, the twist limits as the bend range and a small elliptical swing for the play about the others.
/// </summary>
public sealed class RagdollJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private Vector3 swingAxis = Vector3.UnitY;
    private float lowTwist = -20f, highTwist = 70f, swing = 40f;
    private float? swing2;
    private Quaternion target = Quaternion.Identity;
    private float spring, damper, maxForce = float.PositiveInfinity;
    private Quaternion restRelative = Quaternion.Identity;
    private AngularServo? servo;
    private TwistAngle? twist;
    private ConeLimit? cone;
    private EllipticalConeLimit? ellipse;

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (!Direction(value, nameof(Axis))) return; axis = Vector3.Normalize(value); MarkDirty(); }
    }

    /// <summary>Direction (local) along which <see cref="SwingLimit"/> is measured; across it, <see cref="Swing2Limit"/>.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set { if (!Direction(value, nameof(SwingAxis))) return; swingAxis = Vector3.Normalize(value); MarkDirty(); }
    }

    /// <summary>Lowest twist about <see cref="Axis"/>, degrees (−180..180).</summary>
    public float LowTwistLimit
    {
        get => lowTwist;
        set { if (!Angle(value, nameof(LowTwistLimit))) return; lowTwist = Math.Clamp(value, -180f, 180f); ApplyLimits(); }
    }

    public float HighTwistLimit
    {
        get => highTwist;
        set { if (!Angle(value, nameof(HighTwistLimit))) return; highTwist = Math.Clamp(value, -180f, 180f); ApplyLimits(); }
    }

    /// <summary>How far the twist axis may tilt from its rest direction, degrees (0..177).</summary>
    public float SwingLimit
    {
        get => swing;
        set { if (!Angle(value, nameof(SwingLimit))) return; swing = Math.Clamp(value, 0.5f, 177f); ApplyLimits(); }
    }

    /// <summary>Tilt limit across <see cref="SwingAxis"/>; null (the default) means the same as <see cref="SwingLimit"/>.</summary>
    public float? Swing2Limit
    {
        get => swing2;
        set
        {
            if (value is { } v && !Angle(v, nameof(Swing2Limit))) return;
            var clamped = value is { } w ? Math.Clamp(w, 0.5f, 177f) : (float?)null;
            // the same kind of limit takes new angles in place; between a round and an elliptical one it is rebuilt
            bool round = clamped is null || MathF.Abs(clamped.Value - swing) <= 0.01f;
            bool wasRound = swing2 is null || MathF.Abs(swing2.Value - swing) <= 0.01f;
            swing2 = clamped;
            if (round == wasRound) ApplyLimits(); else MarkDirty();
        }
    }

    /// <summary>Rotation the drive pulls the limb toward, relative to its rest pose against the connected body
    /// (identity: the pose at connection).</summary>
    public Quaternion TargetRotation
    {
        get => target;
        set
        {
            if (!MathEx.IsFinite(value) || value.LengthSquared() < 1e-12f) { World.Log.Warning($"Rejected a bad target rotation on '{Name}'"); return; }
            target = Quaternion.Normalize(value);
            ApplyDrive();
        }
    }

    /// <summary>Drive stiffness, newton metres per radian (0: no drive).</summary>
    public float Spring
    {
        get => spring;
        set { if (!float.IsFinite(value) || value < 0) { World.Log.Warning($"Rejected spring {value} on '{Name}'"); return; } spring = value; ApplyDrive(); }
    }

    /// <summary>Drive damping, newton metre seconds per radian.</summary>
    public float Damper
    {
        get => damper;
        set { if (!float.IsFinite(value) || value < 0) { World.Log.Warning($"Rejected damper {value} on '{Name}'"); return; } damper = value; ApplyDrive(); }
    }

    /// <summary>Largest torque the drive may use, newton metres (infinite by default).</summary>
    public float MaxForce
    {
        get => maxForce;
        set { if (float.IsNaN(value) || value < 0) { World.Log.Warning($"Rejected max force {value} on '{Name}'"); return; } maxForce = value; ApplyDrive(); }
    }

    /// <summary>Rotation of this body relative to the connected body at the rest pose (connected-body frame).</summary>
    public Quaternion RestRelativeRotation => restRelative;

    /// <summary>Drive toward an absolute rotation of this body relative to the connected body (connected-body frame),
    /// as an animated skeleton gives it.</summary>
    public void SetTargetRelativeRotation(Quaternion relative)
    {
        if (!MathEx.IsFinite(relative) || relative.LengthSquared() < 1e-12f) { World.Log.Warning($"Rejected a bad target rotation on '{Name}'"); return; }
        TargetRotation = Quaternion.Inverse(restRelative) * Quaternion.Normalize(relative);
    }

    /// <summary>Current twist angle in degrees, for tests and tuning.</summary>
    public float CurrentTwist => twist is not null && twist.IsValid ? (float)twist.Angle.Degree : 0f;

    private protected override void Build(Jitter2.World j, RigidBody connected, RigidBody own)
    {
        var anchorW = WorldAnchor;
        var axisW = RestDirection(axis);
        var swingW = RestDirection(swingAxis);
        restRelative = Quaternion.Normalize(Quaternion.Inverse(connected.Orientation) * own.Orientation);

        var socket = Add<BallSocket>(j, connected, own);
        socket.Initialize(anchorW);

        twist = Add<TwistAngle>(j, connected, own);
        twist.Initialize(axisW, axisW, AngularLimit.FromDegree(Math.Min(lowTwist, highTwist), Math.Max(lowTwist, highTwist)));

        cone = null; ellipse = null;
        if (swing2 is { } s2 && MathF.Abs(s2 - swing) > 0.01f)
        {
            var reference = MathEx.ProjectOnPlane(swingW, axisW);
            reference = reference.LengthSquared() < 1e-8f ? AnyPerpendicular(axisW) : Vector3.Normalize(reference);
            // the library's limits are semi-axes of the allowed ellipse, from no inner bound (0) out to the limit
            ellipse = Add<EllipticalConeLimit>(j, connected, own);
            ellipse.Initialize(axisW, reference, AngularLimit.FromDegree(0, swing), AngularLimit.FromDegree(0, s2));
        }
        else
        {
            cone = Add<ConeLimit>(j, connected, own);
            cone.Initialize(axisW, AngularLimit.FromDegree(0, swing));
        }

        // limbs take hard kicks: stiffer limits than the library's gentle defaults
        foreach (var c in constraints)
            switch (c)
            {
                case TwistAngle t: t.Softness = LimitSoftness; t.Bias = LimitBias; break;
                case ConeLimit k: k.Softness = LimitSoftness; k.Bias = LimitBias; break;
                case EllipticalConeLimit e: e.Softness = LimitSoftness; e.Bias = LimitBias; break;
            }

        servo = Add<AngularServo>(j, connected, own);
        servo.Initialize(restRelative);
        ApplyDrive();
    }

    private void ApplyLimits()
    {
        if (twist is not null && twist.IsValid)
            twist.Limit = AngularLimit.FromDegree(Math.Min(lowTwist, highTwist), Math.Max(lowTwist, highTwist));
        float across = swing2 ?? swing;
        if (cone is not null && cone.IsValid)
        {
            if (MathF.Abs(across - swing) > 0.01f) MarkDirty(); // now elliptical
            else cone.Limit = AngularLimit.FromDegree(0, swing);
        }
        if (ellipse is not null && ellipse.IsValid)
            ellipse.SetLimits(AngularLimit.FromDegree(0, swing), AngularLimit.FromDegree(0, across));
    }

    private void ApplyDrive()
    {
        if (servo is null || !servo.IsValid) return;
        float h = World.Time.FixedDeltaTime;
        if (spring <= 0 && damper <= 0)
        {
            servo.IsEnabled = false;
            return;
        }
        servo.IsEnabled = true;
        // A spring-damper as a soft constraint: compliance 1 / (c + h k), error correction h k / (c + h k).
        float denom = damper + h * spring;
        servo.Softness = 1f / denom;
        servo.Bias = h * spring / denom;
        servo.MaximumTorque = float.IsPositiveInfinity(maxForce) ? float.PositiveInfinity : maxForce;
        servo.TargetRelativeOrientation = Quaternion.Normalize(restRelative * target);
    }

    private const float LimitSoftness = 1e-4f;
    private const float LimitBias = 0.3f;

    private static Vector3 AnyPerpendicular(Vector3 a) =>
        Vector3.Normalize(Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

    private bool Direction(Vector3 v, string what)
    {
        if (MathEx.IsFinite(v) && v.LengthSquared() > 1e-12f) return true;
        World.Log.Warning($"Rejected a zero or bad {what} on the joint of '{Name}'");
        return false;
    }

    private bool Angle(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        World.Log.Warning($"Rejected a bad {what} on the joint of '{Name}'");
        return false;
    }
}

/// <summary>
/// A joint whose six motions (three along and three about this object's local axes) are each
/// <see cref="JointMotion.Free"/> or <see cref="JointMotion.Locked"/>. Locked motions keep the relative pose
/// the two bodies had when <see cref="Joint.ConnectedBody"/> was set (the harpoon bolt grabbing a hip).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion x, y, z, ax, ay, az;

    public JointMotion XMotion { get => x; set { x = value; MarkDirty(); } }
    public JointMotion YMotion { get => y; set { y = value; MarkDirty(); } }
    public JointMotion ZMotion { get => z; set { z = value; MarkDirty(); } }
    public JointMotion AngularXMotion { get => ax; set { ax = value; MarkDirty(); } }
    public JointMotion AngularYMotion { get => ay; set { ay = value; MarkDirty(); } }
    public JointMotion AngularZMotion { get => az; set { az = value; MarkDirty(); } }

    /// <summary>Set all six motions at once.</summary>
    public void SetAllMotions(JointMotion motion)
    {
        x = y = z = ax = ay = az = motion;
        MarkDirty();
    }

    private protected override void Build(Jitter2.World j, RigidBody connected, RigidBody own)
    {
        var anchorW = WorldAnchor;
        var axes = new[] { RestDirection(Vector3.UnitX), RestDirection(Vector3.UnitY), RestDirection(Vector3.UnitZ) };
        var lin = new[] { x, y, z };
        if (x == JointMotion.Locked && y == JointMotion.Locked && z == JointMotion.Locked)
        {
            Add<BallSocket>(j, connected, own).Initialize(anchorW);
        }
        else
        {
            for (int i = 0; i < 3; i++)
                if (lin[i] == JointMotion.Locked)
                    Add<PointOnPlane>(j, connected, own).Initialize(axes[i], anchorW, anchorW, LinearLimit.Fixed);
        }

        var ang = new[] { ax, ay, az };
        int locked = ang.Count(m => m == JointMotion.Locked);
        if (locked == 3) Add<FixedAngle>(j, connected, own).Initialize();
        else if (locked == 2)
        {
            int free = Array.FindIndex(ang, m => m == JointMotion.Free);
            Add<HingeAngle>(j, connected, own).Initialize(axes[free], AngularLimit.Full);
        }
        else if (locked == 1)
        {
            int l = Array.FindIndex(ang, m => m == JointMotion.Locked);
            Add<TwistAngle>(j, connected, own).Initialize(axes[l], axes[l]);
        }
    }
}
