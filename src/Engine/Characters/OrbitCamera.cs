using System.Numerics;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Third-person camera: orbits a pivot at <see cref="Height"/> above <see cref="Target"/> (the character's shoulder) at
/// <see cref="Distance"/> behind it and <see cref="ShoulderOffset"/> to the side (the other side when a wall is beside it), turned by <see cref="HorizontalInput"/> /
/// <see cref="VerticalInput"/> (degrees this frame, times <see cref="XSpeed"/> / <see cref="YSpeed"/>; the input driver
/// writes them each frame).
/// <para>It keeps out of the house. Every place it takes is reached by a chain of ball sweeps (radius
/// <see cref="WallMargin"/>, larger than the lens's near plane) that starts inside the character's body, at
/// <see cref="CoreHeight"/>: up to the pivot (under a low ceiling the pivot stays under it), out to the shoulder, back
/// to the camera. Each sweep stops short of the first solid thing of <see cref="ObstacleMask"/>, so the camera is never
/// inside a wall or a piece of furniture and never on the far side of one. It comes in at once and eases back out
/// (<see cref="Smoothing"/>). A wall between the camera and the character's head pulls it in further.</para>
/// <para>Things marked <see cref="SeeThrough"/> (a plant, a lamp, a chair) do not push it in: they fade while they are
/// between the camera and the character. The character himself is hidden only when the camera is inside his own
/// body (<see cref="TargetRadius"/> from his middle line), or so near his head that it would fill a large part of the
/// view (<see cref="HideWithin"/>), where the view becomes his own eyes' and the aiming centre stays clear; he is
/// never drawn see-through at full size in front of the lens.</para>
/// <para><see cref="HoldView"/> looks at him from a fixed point instead (a kick's view), under the same rules.</para>
/// It works whether or not the camera object is a child of the character; at start it detaches itself so the
/// character's turns do not swing it.
/// </summary>
public sealed class OrbitCamera : Component
{
    /// <summary>When set, turn input moves the orbit every frame; when cleared, only while <see cref="RotateHeld"/> is set.</summary>
    public bool rotateAlways = true;

    public Transform? Target { get; set; }

    /// <summary>The character's head (a ragdoll's head moves apart from the body's origin when he is knocked down): the
    /// camera keeps the line to it clear; without it, the head is taken at <see cref="CloseHeight"/>.</summary>
    public Transform? Head { get; set; }

    public float Distance { get; set; } = 3.2f;

    /// <summary>Height of the orbit's pivot above the target's origin.</summary>
    public float Height { get; set; } = 1.5f;

    /// <summary>Height above the target's origin of the point inside his body the camera's sweeps start from; 0 takes
    /// half of <see cref="Height"/>.</summary>
    public float CoreHeight { get; set; }

    /// <summary>Sideways offset of the camera (over the shoulder), metres along its right; a wall beside it makes the
    /// camera take the other shoulder (or shortens it when neither side has room).</summary>
    public float ShoulderOffset { get; set; }

    /// <summary>Height of the pivot when the camera is pushed right in (the head's, so the character stays in the
    /// middle of the view); 0 keeps <see cref="Height"/>. It is also where the camera checks it can see his head.</summary>
    public float CloseHeight { get; set; }

    /// <summary>Under this distance the camera starts to rise toward <see cref="CloseHeight"/>.</summary>
    public float CloseRange { get; set; } = 1.2f;

    /// <summary>Degrees turned per unit of input.</summary>
    public float XSpeed { get; set; } = 1f;
    public float YSpeed { get; set; } = 1f;

    public float MinPitch { get; set; } = -40f;
    public float MaxPitch { get; set; } = 70f;

    /// <summary>Gap kept between the camera and anything solid: the radius of the ball the camera sweeps. It is kept
    /// at least twice the lens's near plane, so no wall is ever cut open by the lens.</summary>
    public float WallMargin { get; set; } = 0.2f;

    /// <summary>How fast the camera eases back out to its wanted distance (per second); 0 snaps. It comes in at once.</summary>
    public float Smoothing { get; set; } = 6f;

    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>The character's body radius around his middle line: with the camera inside it he is hidden.</summary>
    public float TargetRadius { get; set; } = 0.25f;

    /// <summary>Over this much beyond <see cref="TargetRadius"/> he fades back in (a short band, so he never shows see-through for long).</summary>
    public float FadeBand { get; set; } = 0.08f;

    /// <summary>With the lens nearer than this to his head (metres; 0: never) he is hidden as if it were inside him, and
    /// shown again once it is <see cref="FadeBand"/> further out (hidden or whole, no see-through head in front of the
    /// lens): pushed in against a wall behind him, or held in front of him by a kick's view, his head would otherwise
    /// fill a third of the view, in the middle of what the player is looking at.</summary>
    public float HideWithin { get; set; }

    /// <summary>The middle of the view (the aiming dot) passes at least this far from the head's centre (metres; 0: no
    /// rule): where the shoulder offset has no room (a wall or a cupboard beside him) the pivot rises along the view's up
    /// until the dot looks over his head instead of into the back of it.</summary>
    public float HeadClearance { get; set; }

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

    /// <summary>The point the camera checks it can see (the head), this frame.</summary>
    public Vector3 LookPoint { get; private set; }

    /// <summary>The fixed point the camera looks from instead of orbiting, while set (<see cref="HoldView"/>).</summary>
    public Vector3? HeldView => heldView;

    private float currentDistance = -1;
    private bool nearHidden;
    private Vector3? heldView;
    private float heldDistance = -1;
    private readonly RaycastHit[] hits = new RaycastHit[24];
    private readonly List<(MeshRenderer Renderer, Color Color, bool Enabled)> faded = new();
    private readonly Vector3[] sightTargets = new Vector3[2];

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
        heldDistance = -1;
        Place(0, snap: true);
    }

    /// <summary>Look at the target from <paramref name="worldPoint"/> (or as near to it as the house lets the camera
    /// come from the character) until <see cref="ReleaseView"/>; turn input is ignored meanwhile.</summary>
    public void HoldView(Vector3 worldPoint)
    {
        if (!MathEx.IsFinite(worldPoint)) return;
        heldView = worldPoint;
        heldDistance = -1;
        Place(0, snap: true);
    }

    /// <summary>Back to the orbit, from where the camera is now toward its own distance.</summary>
    public void ReleaseView()
    {
        if (heldView is null) return;
        heldView = null;
        currentDistance = MathF.Min(currentDistance < 0 ? 0 : currentDistance, 0.3f);
    }

    protected override void LateUpdate()
    {
        float dx = HorizontalInput, dy = VerticalInput;
        if (!float.IsFinite(dx) || !float.IsFinite(dy))
        {
            World.Log.Warning("Orbit camera refused non-finite turn input");
            dx = dy = 0;
        }
        if ((rotateAlways || RotateHeld) && heldView is null)
        {
            Yaw = MathEx.Wrap360(Yaw + dx * XSpeed);
            Pitch = Math.Clamp(Pitch - dy * YSpeed, MinPitch, MaxPitch);
        }
        Place(World.Time.UnscaledDeltaTime, snap: false);
    }

    private float Radius
    {
        get
        {
            float near = GetComponent<Camera>()?.NearClip ?? 0.05f;
            return MathF.Max(MathF.Max(0.01f, WallMargin), near * 2);
        }
    }

    private void Place(float dt, bool snap)
    {
        var target = Target;
        if (target is null || target.GameObject.IsDestroyed) return;
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        var feet = TargetPosition(target);
        float headHeight = CloseHeight > 0 ? CloseHeight : Height;
        var core = FreeCore(feet + Vector3.UnitY * MathF.Min(CoreHeight > 0 ? CoreHeight : Height * 0.5f, headHeight), target);
        // a body that went half through a wall (a shove into a window, a corner): where his head is, is where the
        // player looks from, so the sweeps start on the head's side of it
        if (Head is { } real && !real.GameObject.IsDestroyed && MathEx.IsFinite(real.Position) && real.Position.Y > feet.Y
            && Blocked(core, real.Position, target))
            core = BesideHead(real.Position, core, target);
        // the head as the house lets it be: under a low ceiling it is where the body's middle can reach
        var head = core + Vector3.UnitY * Clearance(core, Vector3.UnitY, headHeight - (core.Y - feet.Y), target, minimum: 0);
        // the sweeps start from the head as the body stands; the sight line goes to where his head really is
        var reach = head;
        if (Head is { } h && !h.GameObject.IsDestroyed && MathEx.IsFinite(h.Position)) head = h.Position;
        LookPoint = head;

        Vector3 position;
        Quaternion rotation;
        float distance;
        if (heldView is { } held)
        {
            position = HeldPosition(held, reach, target, dt, snap, out distance);
            var look = head - position;
            rotation = look.LengthSquared() > 1e-6f ? MathEx.LookRotation(Vector3.Normalize(look), MathEx.Up) : Transform.Rotation;
        }
        else
        {
            rotation = MathEx.Euler(Pitch, Yaw, 0);
            position = OrbitPosition(rotation, feet, core, head, target, dt, snap, out distance);
        }
        Transform.Position = position;
        Transform.Rotation = rotation;

        // the character is hidden only with the lens inside his body, and fades back in over a short band
        float fromAxis = DistanceToSegment(position, feet, head);
        float fade = Math.Clamp((fromAxis - TargetRadius) / MathF.Max(0.001f, FadeBand), 0f, 1f);
        // near his head he is hidden or shown whole, never a large ghost: shown again only once the lens is a band further out
        float lensToHead = Vector3.Distance(position, head);
        nearHidden = HideWithin > 0 && (lensToHead < HideWithin || (nearHidden && lensToHead < HideWithin + FadeBand));
        if (nearHidden) fade = 0;
        SetTargetOpacity(fade);

        // the small things in the way, to his head and to his middle, fade
        if (World.TryGet<SeeThroughSet>(out var seeThrough))
        {
            sightTargets[0] = head;
            sightTargets[1] = core;
            seeThrough.FadeBetween(position, sightTargets, Radius, snap ? 10f : dt);
        }
    }

    private Vector3 OrbitPosition(Quaternion rot, Vector3 feet, Vector3 core, Vector3 head, Transform target, float dt, bool snap, out float distance)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float want = MathF.Max(0.1f, Distance);
        var shoulders = Rise(core, feet.Y + Height, target);

        // which shoulder the camera looks over, and how far out it may go on that side
        float sideOffset = ChooseShoulder(shoulders, back, right, want, dt, snap);
        var start = shoulders + right * SideRoom(shoulders, right, sideOffset, target);

        // how close the house lets the camera come, seen from the shoulder
        float allowed = Clearance(start, back, want, target);
        if (snap || currentDistance < 0 || Smoothing <= 0) currentDistance = allowed;
        else if (allowed < currentDistance) currentDistance = allowed; // in at once: never inside the wall
        else currentDistance = MathEx.Lerp(currentDistance, allowed, 1f - MathF.Exp(-Smoothing * dt));

        // pushed in close, the camera rises to the head and keeps to the side of it, so the middle of the view (where
        // the aiming dot is) looks past his ear rather than into the back of his head
        float closeFrom = TargetRadius + FadeBand;
        float close = 1f - Math.Clamp((currentDistance - closeFrom) / MathF.Max(0.01f, CloseRange - closeFrom), 0f, 1f);
        float height = MathEx.Lerp(Height, CloseHeight > 0 ? CloseHeight : Height, close);
        var pivot = Rise(core, feet.Y + height, target);
        // the side offset shrinks with the distance only right up close, so the head stays in the view
        float side = MathF.Sign(sideOffset) * MathF.Min(MathF.Abs(sideOffset), currentDistance * 0.8f);
        pivot += right * SideRoom(pivot, right, side, target);
        distance = MathF.Min(currentDistance, Clearance(pivot, back, currentDistance, target));
        var position = pivot + back * distance;
        // the dot off the back of his head; not where he is hidden anyway (the lens inside him or at his head), where
        // the view is his own eyes' and looks straight ahead
        var lifted = ClearOfHead(pivot, head, rot, target);
        if (lifted != pivot)
        {
            float liftedDistance = MathF.Min(currentDistance, Clearance(lifted, back, currentDistance, target));
            var liftedPosition = lifted + back * liftedDistance;
            if (Vector3.Distance(liftedPosition, head) >= HideWithin + FadeBand && DistanceToSegment(liftedPosition, feet, head) >= TargetRadius + FadeBand)
                (pivot, distance, position) = (lifted, liftedDistance, liftedPosition);
        }

        // a wall between the lens and the head (a corner the pivot sees round): come in until the head is in sight
        // (a head the pivot cannot see either, pressed into the floor by a fall, leaves the camera where it is)
        if (distance > 0.05f && Blocked(position, head, target) && !Blocked(pivot, head, target))
        {
            float lo = 0, hi = distance;
            for (int i = 0; i < 5; i++)
            {
                float mid = (lo + hi) / 2;
                if (Blocked(pivot + back * mid, head, target)) hi = mid; else lo = mid;
            }
            distance = lo;
            currentDistance = MathF.Min(currentDistance, distance);
            position = pivot + back * distance;
        }
        return position;
    }

    /// <summary>The pivot moved up the view (as far as a ceiling lets it) until the line of sight through it passes
    /// <see cref="HeadClearance"/> from the head's centre: the view's axis runs through the pivot, so the dot is then off his head.</summary>
    private Vector3 ClearOfHead(Vector3 pivot, Vector3 head, Quaternion rot, Transform target)
    {
        if (HeadClearance <= 0) return pivot;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var d = head - pivot;
        float s = Vector3.Dot(d, right), u = Vector3.Dot(d, up);
        float c = HeadClearance;
        if (s * s >= c * c) return pivot;
        float lift = u + MathF.Sqrt(c * c - s * s);
        if (lift <= 0) return pivot;
        return pivot + up * Clearance(pivot, up, lift, target, minimum: 0);
    }

    /// <summary>The held point as far as the house lets the camera go toward it from the head.</summary>
    private Vector3 HeldPosition(Vector3 held, Vector3 head, Transform target, float dt, bool snap, out float distance)
    {
        var to = held - head;
        float want = to.Length();
        if (want < 1e-4f) { distance = 0; return head; }
        var dir = to / want;
        float allowed = Clearance(head, dir, want, target);
        if (snap || heldDistance < 0 || Smoothing <= 0) heldDistance = allowed;
        else if (allowed < heldDistance) heldDistance = allowed;
        else heldDistance = MathEx.Lerp(heldDistance, allowed, 1f - MathF.Exp(-Smoothing * dt));
        distance = heldDistance;
        currentDistance = distance;
        return head + dir * distance;
    }

    private readonly Collider[] overlaps = new Collider[16];

    /// <summary>The body's middle, or, when it is inside something solid (a character pressed into a wall corner), the
    /// nearest free place beside it: every sweep starts from a free place, or the camera could end inside the wall.</summary>
    private Vector3 FreeCore(Vector3 core, Transform target)
    {
        if (IsFree(core, target)) return core;
        foreach (float step in FreeSteps)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var p = core + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * step;
                if (IsFree(p, target)) return p;
            }
        return core;
    }

    private static readonly float[] FreeSteps = [0.15f, 0.3f, 0.45f];

    /// <summary>A free place just under the head, or beside it, that sees the head; else <paramref name="core"/>.</summary>
    private Vector3 BesideHead(Vector3 head, Vector3 core, Transform target)
    {
        var under = head - Vector3.UnitY * 0.25f;
        if (IsFree(under, target) && !Blocked(under, head, target)) return under;
        foreach (float step in FreeSteps)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var p = head + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * step;
                if (IsFree(p, target) && !Blocked(p, head, target)) return p;
            }
        return core;
    }

    private bool IsFree(Vector3 p, Transform target)
    {
        int n = World.Get<PhysicsWorld>().OverlapSphereNonAlloc(p, 0.02f, overlaps, ObstacleMask);
        for (int i = 0; i < n; i++)
            if (IsObstacle(overlaps[i], target)) return false;
        return true;
    }

    /// <summary>From the body's middle straight up to <paramref name="y"/>, or as far as a ceiling lets the ball go.</summary>
    private Vector3 Rise(Vector3 core, float y, Transform target)
    {
        float up = y - core.Y;
        if (up <= 0) return core with { Y = y };
        return core + Vector3.UnitY * Clearance(core, Vector3.UnitY, up, target, minimum: 0);
    }

    /// <summary>How far out toward <paramref name="offset"/> along <paramref name="right"/> the ball may go from <paramref name="from"/> (signed).</summary>
    private float SideRoom(Vector3 from, Vector3 right, float offset, Transform target)
    {
        if (MathF.Abs(offset) < 0.005f) return 0;
        float room = Clearance(from, right * MathF.Sign(offset), MathF.Abs(offset), target, minimum: 0);
        return room * MathF.Sign(offset);
    }

    /// <summary>Does a solid thing (not the character, not a see-through thing) cut the line between the two points?</summary>
    private bool Blocked(Vector3 from, Vector3 to, Transform target)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return false;
        var phys = World.Get<PhysicsWorld>();
        int n = phys.RaycastNonAlloc(from, d / len, hits, len, ObstacleMask);
        for (int i = 0; i < n; i++)
            if (IsObstacle(hits[i].Collider, target)) return true;
        return false;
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

    /// <summary>How far the camera's ball goes from <paramref name="from"/> along <paramref name="dir"/> before it meets
    /// something solid, up to <paramref name="want"/>. A thing the ball already touches at the start holds it there.</summary>
    private float Clearance(Vector3 from, Vector3 dir, float want, Transform target, float minimum = 0)
    {
        if (want <= 0) return 0;
        var phys = World.Get<PhysicsWorld>();
        float allowed = want, radius = Radius;
        int n = phys.SphereCastNonAlloc(from, radius, dir, hits, want, ObstacleMask);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Distance >= allowed) break;
            if (!IsObstacle(h.Collider, target)) continue;
            if (h.Distance > 0) { allowed = MathF.Max(0, h.Distance - 0.01f); break; }
            // already touching at the start (a wall the character leans on): it stops the ball only if the way
            // leads into it, and then where the ball's middle would meet it less the radius
            if (h.Collider.Raycast(new Ray(from, dir), out var ray, want + radius))
                allowed = MathF.Min(allowed, MathF.Max(0, ray.Distance - radius));
        }
        return MathF.Min(want, MathF.Max(minimum, allowed));
    }

    private static bool IsObstacle(Collider c, Transform target) =>
        !c.IsTrigger && !IsTargetPart(c, target) && c.GameObject.GetComponentInParent<SeeThrough>() is null;

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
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
