using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Networking;

/// <summary>
/// Streams an object's local pose from the copy that has authority over it (the host, or the client it was given to)
/// to the other copies, which play it back smoothly a little behind. Only poses that changed are sent, at
/// <see cref="SendRate"/> a second, on the unreliable channel; once the object has been still for
/// <see cref="RestDelay"/> its resting pose goes once more over the reliable channel, so a lost packet cannot
/// leave a copy resting in the wrong place. Switch the component off (<c>Enabled = false</c>) to stop streaming,
/// as items do while they are held.
///
/// A copy with a <see cref="Rigidbody"/> that follows the stream holds its body kinematic and glides it to each
/// played-back pose, so it pushes what it meets like a moving platform and never falls on its own. With the stream
/// switched off on that copy (a thrown item in flight) the body is its own again: dynamic, with the velocity the game
/// gave it (or, when it gave none, the speed the stream last showed). Switched back on, the copy follows again and
/// the gap to the next pose is blended out over <see cref="BlendTime"/>; authority moving flips the roles the same way.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Poses sent per second while the object moves.</summary>
    public float SendRate { get; set; } = 20f;

    /// <summary>How far behind the authority the other copies play (seconds); a couple of send intervals hides jitter.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>Seconds of stillness after which the resting pose is confirmed over the reliable channel.</summary>
    public float RestDelay { get; set; } = 0.5f;

    /// <summary>Smallest movement (metres) that counts as a change.</summary>
    public float PositionThreshold { get; set; } = 0.001f;

    /// <summary>Smallest turn (degrees) that counts as a change.</summary>
    public float RotationThreshold { get; set; } = 0.1f;

    /// <summary>Seconds over which a copy that starts following again closes the gap to the stream.</summary>
    public float BlendTime { get; set; } = 0.3f;

    private readonly List<Snapshot> snapshots = new();
    private Rigidbody? body;
    private bool bodyLooked, following, bodyWasKinematic, blendPending, switchedOff;
    private Vector3 blendPosition, streamVelocity, lastTargetPosition;
    private Quaternion blendRotation = Quaternion.Identity, lastTargetRotation = Quaternion.Identity;
    private float blendLeft;
    private double streamVelocityAt = double.NegativeInfinity;
    private Vector3 sentPosition;
    private Quaternion sentRotation = Quaternion.Identity;
    private bool baseline, announce, unconfirmed;
    private double nextSendAt, lastChangeAt;
    private bool haveOffset, haveTime;
    private double offset;
    private uint lastTime;
    private Vector3 stagedPosition;
    private Quaternion stagedRotation = Quaternion.Identity;

    /// <summary>This copy follows poses from elsewhere (it is not the authority of a live object).</summary>
    public bool IsReceiving => LiveSession is not null && !HasAuthority;

    /// <summary>Poses waiting to be played back on this copy.</summary>
    public int BufferedPoses => snapshots.Count;

    /// <summary>This copy's body is held by the stream (kinematic, moved to the played-back pose).</summary>
    public bool IsFollowingWithBody => following && Body is not null;

    private Rigidbody? Body
    {
        get
        {
            if (!bodyLooked || (body is not null && body.IsDestroyed)) { body = GetComponent<Rigidbody>(); bodyLooked = true; }
            return body;
        }
    }

    protected override void OnEnable()
    {
        snapshots.Clear();
        haveOffset = false;
        // Back on after a spell off (a throw): the authority tells where the object is now, even if it rests.
        if (switchedOff) announce = true;
        switchedOff = false;
        UpdateRole();
    }

    protected override void OnDisable()
    {
        switchedOff = true;
        UpdateRole();
    }

    /// <summary>Authority moved: start both sides afresh (the new authority announces where the object is).</summary>
    internal void ResetStreaming()
    {
        snapshots.Clear();
        haveOffset = haveTime = false;
        baseline = false;
        announce = true;
        UpdateRole();
    }

    /// <summary>Follow the stream (body kinematic) or own the body (as the game set it), by who has authority.</summary>
    private void UpdateRole()
    {
        bool follow = IsActiveAndEnabled && LiveSession is not null && !HasAuthority;
        if (follow == following) return;
        following = follow;
        var rb = Body;
        if (rb is null) return;
        if (follow)
        {
            bodyWasKinematic = rb.IsKinematic;
            rb.IsKinematic = true;
            // A velocity the game gives from now on (a throw) is what the body leaves with.
            rb.Velocity = Vector3.Zero;
            blendPending = true;
            return;
        }
        var given = rb.PendingVelocity;
        rb.IsKinematic = bodyWasKinematic;
        if (rb.IsKinematic) return;
        var v = given != Vector3.Zero ? given
            : NowSeconds() - streamVelocityAt < 0.3 ? WorldDirection(streamVelocity) : Vector3.Zero;
        if (v != Vector3.Zero) rb.Velocity = v;
    }

    private double NowSeconds() => LiveSession?.NowSeconds ?? World.Time.UnscaledTime;

    private Vector3 WorldDirection(Vector3 local) => Transform.Parent is { } p ? Vector3.Transform(local, p.Rotation) : local;

    protected override void LateUpdate()
    {
        UpdateRole();
        var session = LiveSession;
        if (session is null || !HasAuthority) return;
        double now = session.NowSeconds;
        var t = Transform;
        if (!baseline)
        {
            // The spawn or late-join message carries the starting pose; stream only from the first change.
            baseline = true;
            sentPosition = t.LocalPosition;
            sentRotation = t.LocalRotation;
            nextSendAt = now;
            if (!announce) return;
        }
        if (now + 1e-6 < nextSendAt) return;
        double interval = 1.0 / Math.Clamp(SendRate, 0.5f, 120f);
        nextSendAt = Math.Max(nextSendAt + interval, now);

        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        bool moved = announce
            || Vector3.DistanceSquared(pos, sentPosition) > PositionThreshold * PositionThreshold
            || AngleDegrees(rot, sentRotation) > RotationThreshold;
        if (moved)
        {
            announce = false;
            session.QueuePose(this, reliable: false, pos, rot);
            sentPosition = pos;
            sentRotation = rot;
            unconfirmed = true;
            lastChangeAt = now;
        }
        else if (unconfirmed && now - lastChangeAt >= RestDelay)
        {
            session.QueuePose(this, reliable: true, pos, rot);
            unconfirmed = false;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(d) * (180f / MathF.PI);
    }

    /// <summary>A pose from the authority (sender's clock in milliseconds); older than the last one is ignored.</summary>
    internal void ReceivePose(uint time, Vector3 position, Quaternion rotation)
    {
        var session = LiveSession;
        if (session is null || HasAuthority || !IsActiveAndEnabled) return;
        if (haveTime && time <= lastTime) return;
        haveTime = true;
        lastTime = time;
        double senderTime = time / 1000.0;
        double sample = senderTime - session.NowSeconds;
        // Track the quickest arrival: jump to a quicker one, drift slowly toward slower ones.
        if (!haveOffset) { offset = sample; haveOffset = true; }
        else if (sample > offset) offset = sample;
        else offset += (sample - offset) * 0.05;
        if (snapshots.Count > 0 && snapshots[^1] is var last && senderTime > last.Time)
        {
            streamVelocity = (position - last.Position) / (float)(senderTime - last.Time);
            streamVelocityAt = session.NowSeconds;
        }
        if (snapshots.Count >= 32) snapshots.RemoveAt(0);
        snapshots.Add(new Snapshot { Time = senderTime, Position = position, Rotation = rotation });
    }

    protected override void Update()
    {
        UpdateRole();
        if (snapshots.Count == 0)
        {
            if (blendLeft > 0 && following) Apply(lastTargetPosition, lastTargetRotation);
            return;
        }
        var session = LiveSession;
        if (session is null || HasAuthority) { snapshots.Clear(); return; }
        double playAt = session.NowSeconds + offset - InterpolationDelay;
        while (snapshots.Count >= 2 && snapshots[1].Time <= playAt) snapshots.RemoveAt(0);
        var a = snapshots[0];
        if (snapshots.Count == 1 || playAt <= a.Time)
        {
            Apply(a.Position, a.Rotation);
            if (snapshots.Count == 1 && playAt >= a.Time) snapshots.Clear();
            return;
        }
        var b = snapshots[1];
        float k = (float)Math.Clamp((playAt - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        Apply(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }

    /// <summary>Put the copy at a played-back local pose: blended in after a spell of its own, glided there when it has a body.</summary>
    private void Apply(Vector3 position, Quaternion rotation)
    {
        var t = Transform;
        lastTargetPosition = position;
        lastTargetRotation = rotation;
        if (blendPending)
        {
            blendPending = false;
            blendPosition = t.LocalPosition - position;
            blendRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.Inverse(rotation));
            blendLeft = BlendTime > 0 && blendPosition.LengthSquared() + (1 - MathF.Abs(blendRotation.W)) > 1e-8f ? BlendTime : 0;
        }
        if (blendLeft > 0)
        {
            float k = blendLeft / BlendTime;
            position += blendPosition * k;
            rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, blendRotation, k) * rotation);
            blendLeft -= World.Time.UnscaledDeltaTime;
        }
        var rb = following ? Body : null;
        if (rb is not null && !rb.IsKinematic)
        {
            // The game made the body dynamic while the stream holds it: it is the stream's until switched off,
            // and dynamic again after.
            bodyWasKinematic = false;
            rb.IsKinematic = true;
        }
        if (rb is null || !rb.IsActiveAndEnabled)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        var parent = t.Parent;
        rb.MovePosition(parent is null ? position : parent.TransformPoint(position));
        rb.MoveRotation(parent is null ? rotation : Quaternion.Normalize(parent.Rotation * rotation));
    }

    // Host-side checks of a client's stream: the last pose taken, and what the character may still move.
    internal bool HasAccepted;
    internal Vector3 AcceptedPosition, AcceptedLocal, LastClearPosition;
    internal bool HasLastClear;
    internal Quaternion AcceptedRotation = Quaternion.Identity;
    internal float BudgetAcross, BudgetUp, BudgetDown;
    internal double BudgetAt, LastInFlightAt = double.NegativeInfinity;
    internal double LastCorrectionAt = double.NegativeInfinity;

    internal void Accept(Vector3 worldPosition, Vector3 localPosition, Quaternion localRotation)
    {
        HasAccepted = true;
        AcceptedPosition = worldPosition;
        AcceptedLocal = localPosition;
        AcceptedRotation = localRotation;
    }

    /// <summary>Host: measure this copy's next streamed pose from where it stands now (after the game moved it itself).</summary>
    public void ResetPoseCheck() => HasAccepted = false;

    /// <summary>The host refused this copy's pose: go back to the host's, and stream from there. A character's ragdoll
    /// goes back with it (a character off its feet follows its ragdoll, and would be back where it was refused at once).</summary>
    internal void Correct(Vector3 localPosition, Quaternion localRotation)
    {
        var t = Transform;
        var parent = t.Parent;
        var position = parent is null ? localPosition : parent.TransformPoint(localPosition);
        var rotation = parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        if (Ragdoll.RagdollRig.Of(GameObject) is { } rig)
        {
            rig.Teleport(position, rotation, moveTargets: true);
            foreach (var m in rig.Muscles) if (!m.Body.IsKinematic) { m.Body.Velocity = Vector3.Zero; m.Body.AngularVelocity = Vector3.Zero; }
        }
        t.SetPositionAndRotation(position, rotation);
        if (Body is { IsKinematic: false } rb) rb.Velocity = Vector3.Zero;
        announce = true;
        Corrections++;
    }

    /// <summary>How many times the host put this copy back.</summary>
    public int Corrections { get; private set; }

    internal override void WriteExtraState(NetWriter w)
    {
        w.WriteVector3(Transform.LocalPosition);
        w.WriteQuaternion(Transform.LocalRotation);
    }

    internal override void ReadExtraStaged(NetReader r)
    {
        stagedPosition = r.ReadPosition();
        stagedRotation = r.ReadQuaternion();
    }

    internal override void ApplyExtraStaged()
    {
        Transform.LocalPosition = stagedPosition;
        Transform.LocalRotation = stagedRotation;
        snapshots.Clear();
        blendPending = false;
        blendLeft = 0;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["receiving"] = IsReceiving;
        fields["sendRate"] = SendRate;
    }
}
