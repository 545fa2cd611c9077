using System.Numerics;

namespace PillHunt.Engine.Networking;

/// <summary>The pose stream of network transforms: queued, batched into datagrams, checked and played back.</summary>
public sealed partial class NetworkSession
{
    internal void QueuePose(NetworkTransform nt, bool reliable, Vector3 pos, Quaternion rot)
    {
        var id = nt.NetIdentity;
        if (id is null || !id.IsLive) return;
        var e = new PoseEntry { NetId = id.NetId, Component = nt.ComponentIndex, Time = NowMs, Position = pos, Rotation = rot };
        (reliable ? restOut : poseOut).Add(e);
    }

    internal uint NowMs => (uint)(world.Time.UnscaledTime * 1000.0);

    internal double NowSeconds => world.Time.UnscaledTime;

    private static void WritePose(NetWriter w, in PoseEntry e)
    {
        w.WritePackedUInt(e.NetId);
        w.WritePackedUInt((uint)e.Component);
        w.WritePackedUInt(e.Time);
        w.WriteVector3(e.Position);
        w.WriteQuaternion(e.Rotation);
    }

    private void SendPoses(INetTransport t)
    {
        if (poseOut.Count == 0 && restOut.Count == 0) return;
        if (IsServer)
        {
            foreach (var conn in remotes.Values) if (conn.IsReady) SendPosesTo(t, conn);
        }
        else if (hostConnection is not null && initialDone) SendPosesTo(t, hostConnection);
        poseOut.Clear();
        restOut.Clear();
    }

    /// <summary>The frame's poses for one connection (not its own back): datagrams of up to 30, then the resting ones reliably.</summary>
    private void SendPosesTo(INetTransport t, NetworkConnection conn)
    {
        int count = 0;
        packetWriter.Reset();
        foreach (var e in poseOut)
        {
            if (e.From == conn) continue;
            if (count == 0) { packetWriter.WriteByte((byte)Msg.Pose); packetWriter.WriteByte(0); }
            WritePose(packetWriter, e);
            // The count sits in the second byte; 30 poses keep a packet well under one datagram.
            if (++count == 30) { FinishPoses(t, conn, count); count = 0; }
        }
        if (count > 0) FinishPoses(t, conn, count);

        int rest = 0;
        foreach (var e in restOut) if (e.From != conn) rest++;
        if (rest == 0) return;
        var w = Begin(Msg.RestPose);
        w.WritePackedUInt((uint)rest);
        foreach (var e in restOut) if (e.From != conn) WritePose(w, e);
        Enqueue(conn, w);
    }

    private void FinishPoses(INetTransport t, NetworkConnection conn, int count)
    {
        packetWriter.SetByte(1, (byte)count);
        t.Send(conn.Id, NetChannel.Unreliable, packetWriter.Span);
        packetWriter.Reset();
    }

    /// <summary>
    /// Host: may a client's streamed object be at <paramref name="local"/>? Not outside the play area; and for a
    /// player's character, not through the still house nor farther than its role can go since the last pose taken
    /// (<see cref="PoseRules"/>). A refused pose leaves the host's copy where it is and puts the client's copy back at
    /// the last pose the host took.
    /// </summary>
    private bool PoseAllowed(NetworkConnection from, NetworkIdentity id, NetworkTransform nt, Vector3 local, Quaternion rotation)
    {
        var rules = Manager?.PoseRules;
        if (rules is null) return true;
        var parent = id.Transform.Parent;
        var pos = parent is null ? local : parent.TransformPoint(local);
        double now = world.Time.UnscaledTime;
        string? problem = null;
        if (rules.HasArea && (pos.X < rules.AreaMin.X || pos.Y < rules.AreaMin.Y || pos.Z < rules.AreaMin.Z
            || pos.X > rules.AreaMax.X || pos.Y > rules.AreaMax.Y || pos.Z > rules.AreaMax.Z))
            problem = "it is outside the play area";
        else if (from.PlayerObject == id && rules.RoleSpeeds.TryGetValue(from.Role, out float run))
            problem = CharacterMoveProblem(rules, from, nt, run, pos, now);
        if (problem is null)
        {
            nt.Accept(pos, local, rotation);
            return true;
        }
        PeerLog(from, LogLevel.Warning, $"Network: refused a pose of '{id.Name}' from {from}: {problem}");
        if (now - nt.LastCorrectionAt >= 0.25)
        {
            nt.LastCorrectionAt = now;
            var (backLocal, backRotation) = nt.HasAccepted ? (nt.AcceptedLocal, nt.AcceptedRotation) : (nt.Transform.LocalPosition, nt.Transform.LocalRotation);
            var w = Begin(Msg.Correction);
            w.WritePackedUInt(id.NetId);
            w.WritePackedUInt((uint)nt.ComponentIndex);
            w.WriteVector3(backLocal);
            w.WriteQuaternion(backRotation);
            Enqueue(from, w);
        }
        return false;
    }

    /// <summary>Why a player's character cannot have moved from its last taken pose to <paramref name="pos"/>, or null.</summary>
    private string? CharacterMoveProblem(PoseRules rules, NetworkConnection from, NetworkTransform nt, float run, Vector3 pos, double now)
    {
        float lag = rules.LagFor(transport?.RoundTripSeconds(from.Id) ?? 0);
        float speed = run;
        if (rules.InFlight?.Invoke(nt.GameObject) == true) nt.LastInFlightAt = now;
        bool flying = now - nt.LastInFlightAt <= rules.FlightGraceSeconds;
        if (flying && rules.FlightSpeeds.TryGetValue(from.Role, out float flight)) speed = Math.Max(speed, flight);
        float across = speed * rules.Slack, up = flying ? Math.Max(rules.JumpSpeed, rules.FlightRiseSpeed) : rules.JumpSpeed, down = rules.FallSpeed;
        // Held by the other player (its hips hang from a hand): it goes where the hand takes it, through what the hand
        // reaches past (a door's leaf, a wall it is held against), so it is measured from the hand alone.
        // A pose away from the hand (the stream still bringing it there, or the throw) is judged as any other.
        if (rules.HeldAt?.Invoke(nt.GameObject) is { } hand && Vector3.Distance(pos, hand) <= rules.HeldReach)
        {
            nt.LastInFlightAt = now;
            nt.HasLastClear = true;
            nt.LastClearPosition = pos;
            nt.BudgetAcross = across * lag + rules.LagMetres;
            nt.BudgetUp = up * lag + rules.LagMetres;
            nt.BudgetDown = down * lag + rules.LagMetres;
            nt.BudgetAt = now;
            return null;
        }
        if (!nt.HasAccepted)
        {
            nt.HasLastClear = false;
            // The first pose (or the first after the check was reset) is measured from where the host's copy stands.
            nt.Accept(nt.Transform.Position, nt.Transform.LocalPosition, nt.Transform.LocalRotation);
            nt.BudgetAcross = across * lag + rules.LagMetres;
            nt.BudgetUp = up * lag + rules.LagMetres;
            nt.BudgetDown = down * lag + rules.LagMetres;
            nt.BudgetAt = now;
        }
        float dt = (float)Math.Clamp(now - nt.BudgetAt, 0, 60);
        nt.BudgetAt = now;
        nt.BudgetAcross = MathF.Min(across * lag + rules.LagMetres, nt.BudgetAcross + across * dt);
        nt.BudgetUp = MathF.Min(up * lag + rules.LagMetres, nt.BudgetUp + up * dt);
        nt.BudgetDown = MathF.Min(down * lag + rules.LagMetres, nt.BudgetDown + down * dt);

        var from3 = nt.AcceptedPosition;
        var d = pos - from3;
        float flat = new Vector2(d.X, d.Z).Length();
        if (flat > nt.BudgetAcross) return $"it moved {flat:0.00} m across where {nt.BudgetAcross:0.00} m was possible";
        if (d.Y > nt.BudgetUp) return $"it rose {d.Y:0.00} m where {nt.BudgetUp:0.00} m was possible";
        if (-d.Y > nt.BudgetDown) return $"it dropped {-d.Y:0.00} m where {nt.BudgetDown:0.00} m was possible";
        // The way is swept from the last pose whose middle was clear of the still house: a character that got halfway
        // into a wall (the game's animations push bodies about) may come back out, not go on through.
        var clear = nt.HasLastClear ? nt.LastClearPosition : from3;
        if (WayOverHits(rules, nt, clear, pos, thin: flying) is { } wall) return $"{wall} (from {Show(clear)} to {Show(pos)})";
        if (!MiddleInside(rules, nt, pos, low: flying)) { nt.HasLastClear = true; nt.LastClearPosition = pos; }
        nt.BudgetAcross -= flat;
        nt.BudgetUp -= MathF.Max(0, d.Y);
        nt.BudgetDown -= MathF.Max(0, -d.Y);
        return null;
    }

    private static string Show(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    // what stops the sweep: the still house, less what the sweep's rules let a character through for now
    private Func<Physics.Collider, bool>? passableNow;
    private Physics.HitFilter? stillHouse;

    private Physics.HitFilter StillHouse(PoseRules rules)
    {
        passableNow = rules.PassableNow;
        return stillHouse ??= (in Physics.RaycastHit h) => h.Collider.AttachedRigidbody is null && passableNow?.Invoke(h.Collider) != true;
    }
    private static readonly Func<Physics.Collider, bool> StillCollider = static c => c.AttachedRigidbody is null;

    /// <summary>Deeper than this into a still collider, a move has gone through it (a character lying against a sofa
    /// touches it at every step, and is not passing it).</summary>
    private const float PassDepth = 0.03f;

    /// <summary>Radius of the line up the middle of a character, for the checks that must not mind its body's bulk.</summary>
    private const float MiddleLine = 0.02f;

    /// <summary>Whether the line up the middle of the character, standing at <paramref name="feet"/>, is inside a still
    /// collider (its body may be, pressed against a sill; its middle only halfway through something).</summary>
    private bool MiddleInside(PoseRules rules, NetworkTransform nt, Vector3 feet, bool low)
    {
        if (!world.TryGet<Physics.PhysicsWorld>(out var physics)) return false;
        var (bottom, high, _) = SweptShape(rules, nt, thin: true, low);
        return physics.OverlapCapsule(feet + new Vector3(0, bottom, 0), feet + new Vector3(0, high, 0), MiddleLine, rules.SweepMask,
            Physics.QueryTriggerInteraction.Ignore, StillCollider) is not null;
    }

    /// <summary>The swept capsule's ball centres above the feet, and its radius. A character off its feet lies or
    /// tumbles where its hips are (under table tops and basins too), its standing shape nowhere: only a ball at
    /// <see cref="PoseRules.LyingHeight"/> over its pose is swept, which every wall and door still stops.</summary>
    private static (float Low, float High, float Radius) SweptShape(PoseRules rules, NetworkTransform nt, bool thin, bool low = false)
    {
        float radius = rules.DefaultRadius, bottom = 0, height = rules.DefaultHeight;
        if (nt.GetComponent<Physics.CapsuleCollider>() is { IsTrigger: false } capsule)
        {
            var scale = Vector3.Abs(nt.Transform.LossyScale);
            radius = capsule.Radius * MathF.Max(scale.X, scale.Z);
            height = capsule.Height * scale.Y;
            bottom = capsule.Center.Y * scale.Y - height / 2;
        }
        float r = thin ? MiddleLine : MathF.Max(MiddleLine, radius - rules.SweepSkin);
        float lowest = bottom + rules.SweepStep + r, high = bottom + height - r;
        if (low) return (rules.LyingHeight, rules.LyingHeight, r);
        if (high < lowest) lowest = high = (lowest + high) / 2;
        return (lowest, high, r);
    }

    /// <summary>The way from <paramref name="start"/> to <paramref name="end"/> over the top: up to the higher of the two,
    /// across at that height, and down. A hop or a flight rises before it goes on and lands from above, so a character
    /// that comes down on a sofa or a pot between two poses went over its side, not through it; a wall or a floor is
    /// in the way whichever way round.</summary>
    private string? WayOverHits(PoseRules rules, NetworkTransform nt, Vector3 start, Vector3 end, bool thin)
    {
        float top = MathF.Max(start.Y, end.Y);
        var a = start with { Y = top };
        var b = end with { Y = top };
        return SweepHits(rules, nt, start, a - start, thin) ?? SweepHits(rules, nt, a, b - a, thin) ?? SweepHits(rules, nt, b, end - b, thin);
    }

    /// <summary>
    /// Why the character's capsule cannot have gone by <paramref name="move"/> from <paramref name="feet"/>, or null
    /// when the way is clear: a still collider it would have gone through
    /// (met on the way out and on the way back, with more than <see cref="PassDepth"/> of the way inside). A character
    /// off its feet follows its ragdoll, which lies up against walls and furniture, so its capsule is
    /// <paramref name="thin"/> and only going through counts.
    /// </summary>
    private string? SweepHits(PoseRules rules, NetworkTransform nt, Vector3 feet, Vector3 move, bool thin)
    {
        if (!world.TryGet<Physics.PhysicsWorld>(out var physics)) return null;
        var (low, high, r) = SweptShape(rules, nt, thin, low: thin);
        Vector3 up = new(0, low, 0), top = new(0, high, 0), end = feet + move;
        float distance = move.Length();
        if (distance <= PassDepth) return null;
        var still = StillHouse(rules);
        if (!physics.CapsuleCast(feet + up, feet + top, r, move, out var there, distance, rules.SweepMask, Physics.QueryTriggerInteraction.Ignore, still)) return null;
        if (!physics.CapsuleCast(end + up, end + top, r, -move, out var back, distance, rules.SweepMask, Physics.QueryTriggerInteraction.Ignore, still)) return null;
        return distance - there.Distance - back.Distance > PassDepth ? $"it went through '{there.Collider.GameObject.Name}'" : null;
    }

    /// <summary>Client: the host refused where this client put one of its objects; it goes back to the host's pose.</summary>
    private void HandleCorrection(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        uint comp = r.ReadPackedUInt();
        var pos = r.ReadPosition();
        var rot = r.ReadQuaternion();
        if (Fail(from, r, "a correction") || !ExpectEnd(from, r, "a correction")) return;
        var id = Lookup(netId);
        if (id is null || !id.HasAuthority) return;
        if (comp >= id.Behaviours.Count || id.Behaviours[(int)comp] is not NetworkTransform nt) { Drop(from, "a correction for something that is not a network transform"); return; }
        world.Log.Warning($"Network: the host put '{id.Name}' back where it had it");
        nt.Correct(pos, rot);
    }

    private void HandlePoses(NetworkConnection from, NetReader r, bool reliable)
    {
        int count = reliable ? r.ReadCount(1000, "a pose count") : r.ReadByte();
        if (Fail(from, r, "a pose message")) return;
        var entries = poseIn;
        entries.Clear();
        for (int i = 0; i < count; i++)
        {
            entries.Add(new PoseEntry
            {
                NetId = r.ReadPackedUInt(),
                Component = (int)Math.Min(r.ReadPackedUInt(), int.MaxValue),
                Time = r.ReadPackedUInt(),
                Position = r.ReadPosition(),
                Rotation = r.ReadQuaternion(),
                From = from,
            });
        }
        if (Fail(from, r, "a pose message") || !ExpectEnd(from, r, "a pose message")) return;
        if (!IsServer && !initialDone) return;
        // Check every entry before moving anything.
        for (int i = 0; i < count; i++)
        {
            var id = Lookup(entries[i].NetId);
            if (id is null) continue;
            if (entries[i].Component >= id.Behaviours.Count || id.Behaviours[entries[i].Component] is not NetworkTransform)
            {
                Drop(from, $"a pose for '{id.Name}' names component {entries[i].Component}, which is not a network transform");
                return;
            }
            if (IsServer && id.Owner != from)
            {
                Drop(from, $"a pose for '{id.Name}' came from {from}, which has no authority over it");
                return;
            }
        }
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            var id = Lookup(e.NetId);
            if (id is null) continue;
            var nt = (NetworkTransform)id.Behaviours[e.Component];
            if (IsServer && !PoseAllowed(from, id, nt, e.Position, e.Rotation)) continue;
            nt.ReceivePose(e.Time, e.Position, e.Rotation);
            // The host passes a client's poses on to the other clients.
            if (IsServer && remotes.Count > 1) (reliable ? restOut : poseOut).Add(e);
        }
    }
}
