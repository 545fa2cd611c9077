/*
 * Carries the session's messages to and from the transport. Receive polls the transport, which
 * hands packets to OnTransportData; that cuts a reliable packet into length-prefixed messages, and
 * Handle routes each by its type and by whether this side is the host. Outgoing messages wait in
 * one queue per connection until Send packs them into packets. The writers are shared fields, so a
 * message must be finished and queued before the next Begin or BeginCall resets its writer.
 */
namespace PillHunt.Engine.Networking;

/// <summary>The frame's receive and send: messages batched into packets per connection, and unpacked on arrival.</summary>
public sealed partial class NetworkSession
{
    private NetWriter Begin(Msg type)
    {
        messageWriter.Reset();
        messageWriter.WriteByte((byte)type);
        return messageWriter;
    }

    private void Enqueue(NetworkConnection c, NetWriter w) => Enqueue(c, w.Span);

    private void Enqueue(NetworkConnection c, ReadOnlySpan<byte> message)
    {
        // A connection without a queue gets nothing, and the message is discarded silently.
        if (outgoing.TryGetValue(c, out var q)) q.Add(message);
    }

    /// <summary>Host: queue one message for every client in the match.</summary>
    private void EnqueueToReady(ReadOnlySpan<byte> message)
    {
        foreach (var c in remotes.Values) if (c.IsReady) Enqueue(c, message);
    }

    /// <summary>
    /// Writes the call's header and returns the writer for the arguments; EndCall then queues the
    /// result. The component index finds the same behaviour on the other machine because
    /// CollectBehaviours numbers them in one fixed order. With callWriter separate from
    /// messageWriter, a Begin between the two calls leaves a half-written call intact.
    /// </summary>
    internal NetWriter BeginCall(NetworkBehaviour b, NetCallInfo c)
    {
        callWriter.Reset();
        callWriter.WriteByte((byte)(c.IsCommand ? Msg.Command : Msg.Rpc));
        callWriter.WritePackedUInt(b.NetId);
        callWriter.WritePackedUInt((uint)b.ComponentIndex);
        callWriter.WritePackedUInt(c.Id);
        return callWriter;
    }

    /// <summary>
    /// A command goes to the host, or nowhere when there is no host connection; an RPC goes to the
    /// remote clients that are ready.
    /// </summary>
    internal void EndCall(NetworkBehaviour b, NetCallInfo c)
    {
        if (callWriter.Length > Settings.Limits.MaxMessageBytes)
        {
            world.Log.Error($"Network: did not send {c.Name} for '{b.Name}': {callWriter.Length} bytes is over the message limit");
            return;
        }
        if (c.IsCommand)
        {
            if (hostConnection is not null) Enqueue(hostConnection, callWriter.Span);
        }
        else EnqueueToReady(callWriter.Span);
    }

    private void Receive(float dt)
    {
        if (disposed) return;
        // A manager takes PendingStart when it wakes, so one still set after the scene has loaded
        // found no manager. Clearing it first makes the error appear once.
        if (PendingStart is { } pending && !world.Scenes.IsLoading && world.Scenes.ActiveScene is { } scene)
        {
            PendingStart = null;
            world.Log.Error($"Network: the scene '{scene.Name}' has no network manager, so the {(pending.Mode == NetworkMode.Host ? "hosting" : "joining")} asked for did not start");
        }
        var t = transport;
        if (t is null) return;
        if (IsServer)
        {
            ExpireConnections();
            ReportHeldBackLines();
        }
        polling = true;
        try { t.Poll(dt); }
        catch (Exception e) { world.ReportException(e, null); }
        finally { polling = false; }
        // A stop left pending is carried out here, once Poll has returned and is no longer using
        // the transport. The reason is cleared before Stop so that the next frame does not stop
        // again.
        if (pendingStopReason is not null)
        {
            var r = pendingStopReason;
            pendingStopReason = null;
            Stop(r);
        }
    }

    /// <summary>Write and send everything queued now (the frame does this after LateUpdate).</summary>
    public void Flush() => Send(0);

    private void Send(float dt)
    {
        var t = transport;
        if (t is null || !IsActive) return;
        try
        {
            // Deltas come before the queue loop, so anything they queue leaves in this same send.
            if (IsServer) WriteSyncDeltas();
            SendPoses(t);
            foreach (var (conn, q) in outgoing)
                if (q.Count > 0) FlushReliable(t, conn, q);
            t.Flush();
        }
        catch (Exception e) { world.ReportException(e, null); }
    }

    /// <summary>
    /// Packs a queue into packets in queued order. An entry without an identity has its bytes
    /// stored in the queue; one with an identity is written now by WriteLazy, and is skipped when
    /// that returns false.
    /// </summary>
    private void FlushReliable(INetTransport t, NetworkConnection conn, OutQueue q)
    {
        packetWriter.Reset();
        foreach (var o in q.Items)
        {
            ReadOnlySpan<byte> msg;
            if (o.Identity is null) msg = q.Bytes.Span.Slice(o.Offset, o.Length);
            else if (WriteLazy(messageWriter, o, conn)) msg = messageWriter.Span;
            else continue;
            if (msg.Length > Settings.Limits.MaxMessageBytes)
            {
                world.Log.Error($"Network: a {(Msg)msg[0]} message of {msg.Length} bytes is over the message limit; not sent");
                continue;
            }
            // The 5 leaves room for the length prefix. With 16,000 bytes packed, a 400-byte
            // message would make 16,405, over 16,384, so the packet goes out first. A message too
            // big to share a packet travels alone, since an empty packet is not sent.
            if (packetWriter.Length + msg.Length + 5 > 16 * 1024 && packetWriter.Length > 0)
            {
                t.Send(conn.Id, NetChannel.Reliable, packetWriter.Span);
                packetWriter.Reset();
            }
            packetWriter.WritePackedUInt((uint)msg.Length);
            packetWriter.WriteBytes(msg);
        }
        if (packetWriter.Length > 0) t.Send(conn.Id, NetChannel.Reliable, packetWriter.Span);
        q.Clear();
    }

    void INetTransportListener.OnTransportData(int connectionId, NetChannel channel, ReadOnlySpan<byte> data)
    {
        // The host looks the sender up among its remotes, while a client accepts only id 0, its
        // link to the host; data from other ids is ignored.
        NetworkConnection? from = IsServer ? remotes.GetValueOrDefault(connectionId) : connectionId == 0 ? hostConnection : null;
        if (from is null || !from.Open || !IsActive) return;
        if (data.Length == 0) { Drop(from, "an empty packet"); return; }
        if (data.Length > Settings.Limits.MaxPacketBytes) { Drop(from, $"a packet of {data.Length} bytes is over the limit of {Settings.Limits.MaxPacketBytes}"); return; }
        // Grows to at least double, so slowly rising packet sizes do not allocate each time: from
        // 1,000 bytes, a 1,500-byte packet gives 2,000 and a 5,000-byte one gives 5,000.
        if (inBuffer.Length < data.Length) inBuffer = new byte[Math.Max(data.Length, inBuffer.Length * 2)];
        data.CopyTo(inBuffer);
        var buffer = inBuffer;
        reader.SetSource(buffer, 0, data.Length);

        if (channel == NetChannel.Unreliable)
        {
            // An unreliable packet is one message with no length prefix.
            Handle(from, reader, unreliable: true);
            return;
        }
        // IsActive is checked again on each pass because handling a message can end the session.
        while (!reader.AtEnd && IsActive)
        {
            // Capping at int.MaxValue keeps the cast from turning negative; so large a length then
            // fails the check against what remains.
            int len = (int)Math.Min(reader.ReadPackedUInt(), int.MaxValue);
            if (reader.Failed || len == 0 || len > reader.Remaining)
            {
                Drop(from, reader.Failed ? "the packet's framing is broken" : "a message runs past the end of the packet");
                return;
            }
            int start = reader.Position;
            // The length is plausible here, so the next message's start is known and the loop can
            // step over this one. Broken framing above gives no such boundary, so the rest of that
            // packet is abandoned.
            if (len > Settings.Limits.MaxMessageBytes)
            {
                Drop(from, $"a message of {len} bytes is over the limit of {Settings.Limits.MaxMessageBytes}");
                reader.SetSource(buffer, start + len, data.Length - start - len);
                continue;
            }
            // Each message reads from its own slice, so a bad one cannot disturb the next.
            var inner = reader;
            inner.SetSource(buffer, start, len);
            Handle(from, inner, unreliable: false);
            // The next position comes from the prefix, not from how much the handler read, so
            // reading too little or too much does not shift later messages.
            reader.SetSource(buffer, start + len, data.Length - start - len);
        }
    }

    private void Handle(NetworkConnection from, NetReader r, bool unreliable)
    {
        // There is a type byte to read, since the caller has already refused empty packets and
        // zero-length messages.
        var type = (Msg)r.ReadByte();
        try
        {
            if (unreliable && type != Msg.Pose) { Drop(from, $"a {Describe(type)} message on the unreliable channel"); return; }
            if (IsServer)
            {
                switch (type)
                {
                    case Msg.Hello: HandleHello(from, r); break;
                    case Msg.Ready: HandleReady(from, r); break;
                    case Msg.Command: HandleCommand(from, r); break;
                    case Msg.Pose: HandlePoses(from, r, reliable: false); break;
                    case Msg.RestPose: HandlePoses(from, r, reliable: true); break;
                    case Msg.Rpc: Drop(from, "a broadcast came from a client (only the host broadcasts)"); break;
                    default: Drop(from, $"a client may not send a {Describe(type)} message"); break;
                }
            }
            else
            {
                switch (type)
                {
                    case Msg.Welcome: HandleWelcome(from, r); break;
                    case Msg.Scene: HandleScene(from, r); break;
                    case Msg.Spawn: HandleSpawn(from, r); break;
                    case Msg.SceneState: HandleSceneState(from, r); break;
                    case Msg.SpawnFinished: HandleSpawnFinished(from, r); break;
                    case Msg.Destroy: HandleDestroy(from, r); break;
                    case Msg.Rpc: HandleRpc(from, r); break;
                    case Msg.SyncDelta: HandleSyncDelta(from, r); break;
                    case Msg.Authority: HandleAuthority(from, r); break;
                    case Msg.Correction: HandleCorrection(from, r); break;
                    case Msg.Pose: HandlePoses(from, r, reliable: false); break;
                    case Msg.RestPose: HandlePoses(from, r, reliable: true); break;
                    case Msg.Command: Drop(from, "a command came from the host"); break;
                    default: Drop(from, $"a {Describe(type)} message"); break;
                }
            }
        }
        catch (Exception e)
        {
            // A failing handler is reported and contained here, so the remaining messages in the
            // packet are still handled.
            world.ReportException(e, null);
        }
    }
}
