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
    /// Host: may a client's streamed character be at <paramref name="local"/>? Not outside the play area, and not
    /// farther from where it stood a moment ago than its role can run or jump in that time (with slack for lag).
    /// A refused pose leaves the host's copy where it is and puts the client's copy back there.
    /// </summary>
    private bool PoseAllowed(NetworkConnection from, NetworkIdentity id, NetworkTransform nt, Vector3 local)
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
        else if (from.PlayerObject == id && rules.RoleSpeeds.TryGetValue(from.Role, out float speed))
        {
            // After a still spell (no poses) the reference is where the host's copy stands now, not long ago.
            if (!nt.HasCheckAnchor || now - nt.CheckAnchorTime > 2.0) nt.SetCheckAnchor(nt.Transform.Position, now - 0.25);
            float elapsed = (float)(now - nt.CheckAnchorTime);
            var d = pos - nt.CheckAnchorPosition;
            float across = new Vector2(d.X, d.Z).Length();
            float allowed = speed * rules.Slack * elapsed + rules.LagMetres;
            float up = rules.JumpSpeed * rules.Slack * elapsed + rules.LagMetres;
            if (across > allowed) problem = $"it moved {across:0.0} m in {elapsed:0.00} s";
            else if (d.Y > up) problem = $"it rose {d.Y:0.0} m in {elapsed:0.00} s";
        }
        if (problem is null)
        {
            // The reference point moves on once a second, so the slack never adds up to a faster run.
            if (!nt.HasCheckAnchor || now - nt.CheckAnchorTime >= 1.0) nt.SetCheckAnchor(pos, now);
            return true;
        }
        PeerLog(from, LogLevel.Warning, $"Network: refused a pose of '{id.Name}' from {from}: {problem}");
        if (now - nt.LastCorrectionAt >= 0.25)
        {
            nt.LastCorrectionAt = now;
            var w = Begin(Msg.Correction);
            w.WritePackedUInt(id.NetId);
            w.WritePackedUInt((uint)nt.ComponentIndex);
            w.WriteVector3(nt.Transform.LocalPosition);
            w.WriteQuaternion(nt.Transform.LocalRotation);
            Enqueue(from, w);
        }
        nt.SetCheckAnchor(nt.Transform.Position, now);
        return false;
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
            if (IsServer && !PoseAllowed(from, id, nt, e.Position)) continue;
            nt.ReceivePose(e.Time, e.Position, e.Rotation);
            // The host passes a client's poses on to the other clients.
            if (IsServer && remotes.Count > 1) (reliable ? restOut : poseOut).Add(e);
        }
    }
}
