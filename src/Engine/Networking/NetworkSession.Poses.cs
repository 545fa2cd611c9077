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
        IEnumerable<NetworkConnection> targets = IsServer ? remotes.Values.Where(c => c.IsReady) : hostConnection is not null && initialDone ? [hostConnection] : [];
        foreach (var conn in targets)
        {
            int count = 0;
            packetWriter.Reset();
            foreach (var e in poseOut)
            {
                if (e.From == conn) continue;
                if (count == 0) { packetWriter.WriteByte((byte)Msg.Pose); packetWriter.WriteByte(0); }
                WritePose(packetWriter, e);
                count++;
                if (count == 30) { Finish(); }
            }
            if (count > 0) Finish();

            void Finish()
            {
                // The count sits in the second byte; 30 poses keep a packet well under one datagram.
                var bytes = packetWriter.ToArray();
                bytes[1] = (byte)count;
                t.Send(conn.Id, NetChannel.Unreliable, bytes);
                packetWriter.Reset();
                count = 0;
            }

            var rest = restOut.Where(e => e.From != conn).ToList();
            if (rest.Count > 0)
            {
                var w = Begin(Msg.RestPose);
                w.WritePackedUInt((uint)rest.Count);
                foreach (var e in rest) WritePose(w, e);
                Enqueue(conn, w);
            }
        }
        poseOut.Clear();
        restOut.Clear();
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
            ((NetworkTransform)id.Behaviours[e.Component]).ReceivePose(e.Time, e.Position, e.Rotation);
            // The host passes a client's poses on to the other clients.
            if (IsServer && remotes.Count > 1) (reliable ? restOut : poseOut).Add(e);
        }
    }
}
