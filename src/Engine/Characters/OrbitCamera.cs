using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Third-person camera: orbits <see cref="Target"/> at <see cref="Distance"/> behind and <see cref="Height"/> above,
/// turned by <see cref="HorizontalInput"/> / <see cref="VerticalInput"/> (mouse movement or touch drag, copied in each
/// frame by the input driver). It never sits inside a wall: a ball is cast back from the target and the camera
/// stops short of what it meets. It works whether or not the camera object is a child of the character; at start
/// it detaches itself so the character's turns do not swing it.
/// </summary>
public sealed class OrbitCamera : Component
{
    /// <summary>When set, turn input moves the orbit every frame; when cleared, only while <see cref="RotateHeld"/> is set.</summary>
    public bool rotateAlways = true;

    public Transform? Target { get; set; }

    public float Distance { get; set; } = 3.2f;

    /// <summary>Height of the orbit's pivot above the target's origin.</summary>
    public float Height { get; set; } = 1.5f;

    /// <summary>Sideways offset of the pivot (over-the-shoulder), metres along the camera's right.</summary>
    public float ShoulderOffset { get; set; }

    /// <summary>Degrees turned per unit of input.</summary>
    public float XSpeed { get; set; } = 3f;
    public float YSpeed { get; set; } = 2f;

    public float MinPitch { get; set; } = -35f;
    public float MaxPitch { get; set; } = 70f;

    /// <summary>Gap kept between the camera and a wall, and radius of the cast that finds walls.</summary>
    public float WallMargin { get; set; } = 0.2f;

    /// <summary>How fast the camera catches up with its wanted position (per second); 0 snaps.</summary>
    public float Smoothing { get; set; } = 12f;

    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    public float HorizontalInput { get; set; }
    public float VerticalInput { get; set; }

    /// <summary>A held mouse button or finger: lets input turn the camera while <see cref="rotateAlways"/> is cleared.</summary>
    public bool RotateHeld { get; set; }

    public bool DetachOnStart { get; set; } = true;

    /// <summary>Orbit angles in degrees: yaw about the world's up, pitch down-positive.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 15f;

    private float currentDistance = -1;

    protected override void Start()
    {
        if (Target is null && Transform.Parent is not null) Target = Transform.Parent;
        if (DetachOnStart && Transform.Parent is not null) Transform.SetParent(null, true);
        if (Target is not null) Yaw = Target.EulerAngles.Y;
        Snap();
    }

    /// <summary>Place the camera at once, without smoothing.</summary>
    public void Snap()
    {
        currentDistance = -1;
        Place(0, snap: true);
    }

    protected override void LateUpdate()
    {
        float dx = HorizontalInput, dy = VerticalInput;
        if (!float.IsFinite(dx) || !float.IsFinite(dy))
        {
            World.Log.Warning("Orbit camera refused non-finite turn input");
            dx = dy = 0;
        }
        if (rotateAlways || RotateHeld)
        {
            Yaw = MathEx.Wrap360(Yaw + dx * XSpeed);
            Pitch = Math.Clamp(Pitch - dy * YSpeed, MinPitch, MaxPitch);
        }
        Place(World.Time.UnscaledDeltaTime, snap: false);
    }

    private void Place(float dt, bool snap)
    {
        var target = Target;
        if (target is null || target.GameObject.IsDestroyed) return;
        var rot = MathEx.Euler(Pitch, Yaw, 0);
        var pivot = TargetPosition(target) + Vector3.UnitY * Height + Vector3.Transform(Vector3.UnitX, rot) * ShoulderOffset;
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        float want = MathF.Max(0.1f, Distance);
        float allowed = want;
        var phys = World.Get<PhysicsWorld>();
        foreach (var h in phys.SphereCastAll(pivot, MathF.Max(0.01f, WallMargin), back, want, ObstacleMask))
        {
            if (IsTargetPart(h.Collider, target)) continue;
            allowed = MathF.Max(0.05f, h.Distance);
            break;
        }
        if (snap || currentDistance < 0 || Smoothing <= 0) currentDistance = allowed;
        else if (allowed < currentDistance) currentDistance = allowed; // pull in at once: never inside the wall
        else currentDistance = MathEx.Lerp(currentDistance, allowed, 1f - MathF.Exp(-Smoothing * dt));
        Transform.Position = pivot + back * currentDistance;
        Transform.Rotation = rot;
    }

    private static Vector3 TargetPosition(Transform target)
    {
        var rb = target.GameObject.GetComponent<Rigidbody>();
        return rb is not null ? rb.InterpolatedPosition : target.Position;
    }

    /// <summary>The character's own capsule, ragdoll and held items do not push the camera in.</summary>
    private static bool IsTargetPart(Collider c, Transform target) =>
        c.Transform.IsChildOf(target) || (c.AttachedRigidbody is { } rb && rb.Transform.IsChildOf(target));
}
