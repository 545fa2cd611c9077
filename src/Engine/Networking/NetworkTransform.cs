using System.Numerics;

namespace PillHunt.Engine.Networking;

/// <summary>
/// Streams an object's local pose from the copy that has authority over it (the host, or the client it was given to)
/// to the other copies, which play it back smoothly a little behind. Only poses that changed are sent, at
/// <see cref="SendRate"/> a second, on the unreliable channel; once the object has been still for
/// <see cref="RestDelay"/> its resting pose goes once more over the reliable channel, so a lost packet cannot
/// leave a copy resting in the wrong place. Switch the component off (<c>Enabled = false</c>) to stop streaming,
/// as items do while they are held.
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

    private readonly List<Snapshot> snapshots = new();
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

    protected override void OnEnable()
    {
        snapshots.Clear();
        haveOffset = false;
    }

    /// <summary>Authority moved: start both sides afresh (the new authority announces where the object is).</summary>
    internal void ResetStreaming()
    {
        snapshots.Clear();
        haveOffset = haveTime = false;
        baseline = false;
        announce = true;
    }

    protected override void LateUpdate()
    {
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
        if (snapshots.Count >= 32) snapshots.RemoveAt(0);
        snapshots.Add(new Snapshot { Time = senderTime, Position = position, Rotation = rotation });
    }

    protected override void Update()
    {
        if (snapshots.Count == 0) return;
        var session = LiveSession;
        if (session is null || HasAuthority) { snapshots.Clear(); return; }
        double playAt = session.NowSeconds + offset - InterpolationDelay;
        while (snapshots.Count >= 2 && snapshots[1].Time <= playAt) snapshots.RemoveAt(0);
        var t = Transform;
        var a = snapshots[0];
        if (snapshots.Count == 1 || playAt <= a.Time)
        {
            t.LocalPosition = a.Position;
            t.LocalRotation = a.Rotation;
            if (snapshots.Count == 1 && playAt >= a.Time) snapshots.Clear();
            return;
        }
        var b = snapshots[1];
        float k = (float)Math.Clamp((playAt - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        t.LocalPosition = Vector3.Lerp(a.Position, b.Position, k);
        t.LocalRotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
    }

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
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["receiving"] = IsReceiving;
        fields["sendRate"] = SendRate;
    }
}
