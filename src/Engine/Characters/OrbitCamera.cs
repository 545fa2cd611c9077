using System.Numerics;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Third-person camera: orbits a pivot at <see cref="Height"/> above <see cref="Target"/> (the character's shoulder) at
/// <see cref="Distance"/> behind it and <see cref="ShoulderOffset"/> to the side (the other side when a wall is beside it), turned by <see cref="HorizontalInput"/> /
/// <see cref="VerticalInput"/> (degrees this frame, times <see cref="XSpeed"/> / <see cref="YSpeed"/>; the input driver
/// writes them each frame). It keeps out of the house: a ball is swept from the pivot toward the camera and the camera
/// stops short of the first wall or large piece of furniture it meets (things narrower than <see cref="MinObstacleSize"/>,
/// a lamp's pole, a plant, a post, do not pull it in), comes in at once and eases back out. When it has to come very
/// close, the target's own meshes fade and then hide rather than fill the view from inside. It works whether or not the
/// camera object is a child of the character; at start it detaches itself so the character's turns do not swing it.
/// </summary>
public sealed class OrbitCamera : Component
{
    /// <summary>When set, turn input moves the orbit every frame; when cleared, only while <see cref="RotateHeld"/> is set.</summary>
    public bool rotateAlways = true;

    public Transform? Target { get; set; }

    public float Distance { get; set; } = 3.2f;

    /// <summary>Height of the orbit's pivot above the target's origin.</summary>
    public float Height { get; set; } = 1.5f;

    /// <summary>Sideways offset of the camera (over the shoulder), metres along its right; a wall beside it makes the
    /// camera take the other shoulder (or shortens it when neither side has room), and it goes as the camera is pushed
    /// in close.</summary>
    public float ShoulderOffset { get; set; }

    /// <summary>Height of the pivot when the camera is pushed right in (the head's, so the character stays in the
    /// middle of the view); 0 keeps <see cref="Height"/>.</summary>
    public float CloseHeight { get; set; }

    /// <summary>Under this distance the camera starts to rise toward <see cref="CloseHeight"/> and lose its side offset.</summary>
    public float CloseRange { get; set; } = 1.2f;

    /// <summary>Degrees turned per unit of input.</summary>
    public float XSpeed { get; set; } = 1f;
    public float YSpeed { get; set; } = 1f;

    public float MinPitch { get; set; } = -40f;
    public float MaxPitch { get; set; } = 70f;

    /// <summary>Gap kept between the camera and a wall, and radius of the cast that finds walls.</summary>
    public float WallMargin { get; set; } = 0.2f;

    /// <summary>A collider pulls the camera in only when its bounds are at least this wide across their two larger
    /// sides: walls, floors, tables, sofas and wardrobes do; poles, posts, pots and small things do not.</summary>
    public float MinObstacleSize { get; set; } = 0.5f;

    /// <summary>How fast the camera eases back out to its wanted distance (per second); 0 snaps.</summary>
    public float Smoothing { get; set; } = 6f;

    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Distance from the pivot under which the target's meshes start to fade, and under which they are hidden.</summary>
    public float FadeDistance { get; set; } = 0.8f;
    public float HideDistance { get; set; } = 0.4f;

    public float HorizontalInput { get; set; }
    public float VerticalInput { get; set; }

    /// <summary>A held mouse button or finger: lets input turn the camera while <see cref="rotateAlways"/> is cleared.</summary>
    public bool RotateHeld { get; set; }

    public bool DetachOnStart { get; set; } = true;

    /// <summary>Orbit angles in degrees: yaw about the world's up, pitch down-positive.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 15f;

    /// <summary>The distance from the pivot the camera is at now.</summary>
    public float CurrentDistance => currentDistance;

    /// <summary>Opacity the target's meshes are drawn with: 1 shown, 0 hidden.</summary>
    public float TargetOpacity { get; private set; } = 1f;

    private float currentDistance = -1;
    private readonly RaycastHit[] hits = new RaycastHit[24];
    private readonly List<(MeshRenderer Renderer, Color Color, bool Enabled)> faded = new();

    protected override void Start()
    {
        if (Target is null && Transform.Parent is not null) Target = Transform.Parent;
        if (DetachOnStart && Transform.Parent is not null) Transform.SetParent(null, true);
        if (Target is not null) Yaw = Target.EulerAngles.Y;
        Snap();
    }

    protected override void OnDisable() => SetTargetOpacity(1f);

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
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        var rot = MathEx.Euler(Pitch, Yaw, 0);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var feet = TargetPosition(target);
        float want = MathF.Max(0.1f, Distance);
        var shoulders = feet + Vector3.UnitY * Height;

        // which shoulder the camera looks over, and how far out it may go on that side
        float sideOffset = ChooseShoulder(shoulders, back, right, want, dt, snap);
        var start = shoulders + right * sideOffset;

        // how close the house lets the camera come, seen from the shoulder
        float allowed = Clearance(start, back, want, target);
        if (snap || currentDistance < 0 || Smoothing <= 0) currentDistance = allowed;
        else if (allowed < currentDistance) currentDistance = allowed; // in at once: never inside the wall
        else currentDistance = MathEx.Lerp(currentDistance, allowed, 1f - MathF.Exp(-Smoothing * dt));

        // pushed in close, the camera rises to the head and comes in behind it, so the character stays in the
        // middle of the view while his meshes fade, rather than the camera looking past his ear at the wall
        float close = 1f - Math.Clamp((currentDistance - HideDistance) / MathF.Max(0.01f, CloseRange - HideDistance), 0f, 1f);
        float height = MathEx.Lerp(Height, CloseHeight > 0 ? CloseHeight : Height, close);
        var pivot = feet + Vector3.UnitY * height + right * (sideOffset * (1f - close));
        float distance = MathF.Min(currentDistance, Clearance(pivot, back, currentDistance, target));
        Transform.Position = pivot + back * distance;
        Transform.Rotation = rot;

        float fade = FadeDistance <= HideDistance ? (distance < HideDistance ? 0 : 1)
            : Math.Clamp((distance - HideDistance) / (FadeDistance - HideDistance), 0f, 1f);
        SetTargetOpacity(fade);
    }

    /// <summary>How fast the camera glides from one shoulder to the other (sides per second).</summary>
    public float ShoulderSwapSpeed { get; set; } = 4f;

    /// <summary>Which side the camera is on now: 1 the <see cref="ShoulderOffset"/> side, -1 the other.</summary>
    public float Shoulder => shoulder;

    /// <summary>How long a side must stay shut (or, for the way back, open) before the camera changes shoulder (seconds).</summary>
    public float ShoulderSwapDelay { get; set; } = 0.4f;

    private float shoulder = 1f, shoulderGoal = 1f, swapWait;

    /// <summary>
    /// The sideways offset (metres along the view's right) the camera takes this frame. A wall or wardrobe beside the
    /// offset side, at the shoulders or where the camera would be, leaves it less than half its room: then the camera
    /// glides over to the other shoulder when that side is open, rather than press itself against the wall with the
    /// wall filling half the view (a player walking up the stairs along the wall). It comes back once its own side is
    /// open again. Both sides are measured from the character, never from where the camera is, so it does not rock
    /// from one side to the other; with no room on either side it stays on its own side, pulled in.
    /// </summary>
    private float ChooseShoulder(Vector3 shoulders, Vector3 back, Vector3 right, float want, float dt, bool snap)
    {
        float reach = MathF.Abs(ShoulderOffset);
        if (reach <= 0.005f) return 0;
        var target = Target!;
        var own = right * MathF.Sign(ShoulderOffset);
        var behind = shoulders + back * Clearance(shoulders, back, want, target);
        float ownRoom = MathF.Min(Clearance(shoulders, own, reach, target, minimum: 0), Clearance(behind, own, reach, target, minimum: 0));
        float otherRoom = MathF.Min(Clearance(shoulders, -own, reach, target, minimum: 0), Clearance(behind, -own, reach, target, minimum: 0));
        const float full = 0.99f;
        bool swap = shoulderGoal > 0 ? ownRoom < reach * 0.5f && otherRoom >= reach * full : ownRoom >= reach * full;
        // a door frame the camera passes in a moment does not send it across and back
        swapWait = swap ? swapWait + dt : 0;
        if (swap && (snap || swapWait >= ShoulderSwapDelay))
        {
            shoulderGoal = -shoulderGoal;
            swapWait = 0;
        }
        shoulder = snap ? shoulderGoal : MathEx.MoveTowards(shoulder, shoulderGoal, ShoulderSwapSpeed * dt);
        float offset = shoulder >= 0 ? MathF.Min(shoulder * reach, ownRoom) : -MathF.Min(-shoulder * reach, otherRoom);
        return offset * MathF.Sign(ShoulderOffset);
    }

    /// <summary>How far a ball of <see cref="WallMargin"/> goes from <paramref name="from"/> along <paramref name="dir"/>
    /// before it meets an obstacle, up to <paramref name="want"/>. An obstacle the ball already touches at the start is
    /// measured by a ray, less the margin.</summary>
    private float Clearance(Vector3 from, Vector3 dir, float want, Transform target, float minimum = 0.05f)
    {
        var phys = World.Get<PhysicsWorld>();
        float margin = MathF.Max(0.01f, WallMargin);
        float allowed = want;
        int n = phys.SphereCastNonAlloc(from, margin, dir, hits, want, ObstacleMask);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Distance >= allowed) break;
            if (!IsObstacle(h.Collider, target)) continue;
            if (h.Distance > 0) { allowed = h.Distance; break; }
            if (h.Collider.Raycast(new Ray(from, dir), out var ray, want + margin))
                allowed = MathF.Min(allowed, MathF.Max(0, ray.Distance - margin));
        }
        return MathF.Max(minimum, allowed);
    }

    private bool IsObstacle(Collider c, Transform target)
    {
        if (c.IsTrigger || IsTargetPart(c, target)) return false;
        var (min, max) = c.Bounds;
        var size = max - min;
        // the second largest side: a wall is large on two, a pole or a post on one
        float a = size.X, b = size.Y, d = size.Z;
        float middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), d));
        return middle >= MinObstacleSize;
    }

    /// <summary>Fade the target's meshes (and hide them at 0); 1 gives them back their own colours.</summary>
    private void SetTargetOpacity(float opacity)
    {
        if (MathF.Abs(opacity - TargetOpacity) < 0.01f && (opacity < 1 || faded.Count == 0)) return;
        TargetOpacity = opacity;
        if (opacity >= 1f)
        {
            foreach (var (r, color, enabled) in faded)
                if (!r.IsDestroyed) { r.Color = color; r.Enabled = enabled; }
            faded.Clear();
            return;
        }
        if (faded.Count == 0 && Target is { } t && !t.GameObject.IsDestroyed)
            foreach (var r in t.GameObject.GetComponentsInChildren<MeshRenderer>(true)) faded.Add((r, r.Color, r.Enabled));
        foreach (var (r, color, enabled) in faded)
        {
            if (r.IsDestroyed) continue;
            r.Color = color with { A = color.A * opacity };
            r.Enabled = enabled && opacity > 0.02f;
        }
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["yaw"] = MathF.Round(Yaw, 2);
        fields["pitch"] = MathF.Round(Pitch, 2);
        fields["distance"] = MathF.Round(currentDistance, 3);
        fields["targetOpacity"] = MathF.Round(TargetOpacity, 2);
        fields["shoulder"] = MathF.Round(shoulder, 2);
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
