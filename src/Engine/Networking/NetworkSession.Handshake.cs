namespace PillHunt.Engine.Networking;

/// <summary>Connections coming and going, and the ready message that lets a client into the match.</summary>
public sealed partial class NetworkSession
{
    void INetTransportListener.OnTransportConnected(int connectionId, string remoteAddress)
    {
        if (IsServer)
        {
            var c = new NetworkConnection(connectionId, false, remoteAddress) { WaitingSince = world.Time.UnscaledTime };
            remotes[connectionId] = c;
            outgoing[c] = new List<Outgoing>();
            world.Log.Info($"Network: {Printable(remoteAddress)} connected as {c}");
            var w = Begin(Msg.Welcome);
            w.WritePackedUInt(ProtocolVersion);
            w.WritePackedUInt((uint)connectionId);
            w.WriteString(world.Scenes.ActiveScene?.Name ?? "");
            Enqueue(c, w);
            ClientConnected?.Invoke(c);
            Manager?.RaiseClientConnected(c);
        }
        else if (Mode == NetworkMode.Client)
        {
            connectedToHost = true;
            world.Log.Info($"Network: connected to the host at {hostConnection?.Address}");
        }
    }

    void INetTransportListener.OnTransportDisconnected(int connectionId, string reason)
    {
        reason = Printable(reason, 200);
        if (IsServer)
        {
            if (!remotes.Remove(connectionId, out var c)) return;
            c.Open = false;
            c.IsReady = false;
            outgoing.Remove(c);
            world.Log.Warning($"Network: {c} left the match ({reason})");
            foreach (var id in objects.Values.ToArray())
            {
                if (id.Owner != c) continue;
                if (c.PlayerObject == id) { Forget(id, notify: true); EngineObject.Destroy(id.GameObject); }
                else id.Owner = null;
            }
            c.PlayerObject = null;
            ClientDisconnected?.Invoke(c, reason);
            Manager?.RaiseClientDisconnected(c, reason);
        }
        else if (Mode == NetworkMode.Client)
        {
            string line = connectedToHost ? $"lost the connection to the host ({reason})" : $"could not join the host at {hostConnection?.Address} ({reason})";
            world.Log.Warning("Network: " + line);
            Stop(reason);
            DisconnectedFromHost?.Invoke(reason);
            Manager?.RaiseDisconnectedFromHost(reason);
        }
    }

    void INetTransportListener.OnTransportRefused(string remoteAddress, string reason) =>
        world.Log.Warning($"Network: refused a connection from {Printable(remoteAddress)}: {reason}");

    private void HandleReady(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        string role = NormaliseRole(r.ReadString());
        string scene = r.ReadString();
        uint checksum = r.ReadUInt32Fixed();
        var theirs = ReadSignature(r);
        if (Fail(from, r, "a ready message") || !ExpectEnd(from, r, "a ready message")) return;
        if (from.IsReady) { Drop(from, "a second ready message"); return; }
        if (protocol != ProtocolVersion) { Refuse(from, $"it speaks protocol {protocol}, the host {ProtocolVersion}"); return; }
        var active = world.Scenes.ActiveScene?.Name ?? "";
        if (scene != active)
        {
            world.Log.Info($"Network: {from} is ready for '{Printable(scene)}' but the match is in '{active}'; waiting for it to follow");
            return;
        }
        if (SignatureMismatch(theirs) is { } mismatch) { Refuse(from, $"its build differs: {mismatch}"); return; }
        if (checksum != sceneChecksum) { Refuse(from, $"its scene '{active}' has different networked objects (another version of the game?)"); return; }
        var resolved = ResolveRole(role, from, out var problem);
        if (resolved is null) { Refuse(from, problem); return; }
        from.Role = resolved;
        from.IsReady = true;

        var q = outgoing[from];
        foreach (var id in sceneObjects)
            if (!id.IsDestroyed && Lookup(id.NetId) == id) q.Add(new Outgoing { Identity = id, Lazy = Msg.SceneState });
        foreach (var id in objects.Values.Where(i => i.IsRuntimeSpawn && !i.IsDestroyed).OrderBy(Depth).ThenBy(i => i.SpawnOrder))
            q.Add(new Outgoing { Identity = id, Lazy = Msg.Spawn });
        SpawnPlayer(from);
        var w = Begin(Msg.SpawnFinished);
        w.WriteString(resolved);
        Enqueue(from, w);
        world.Log.Info($"Network: {from} joined the match as '{resolved}'");
        ClientReady?.Invoke(from);
        Manager?.RaiseClientReady(from);

        static int Depth(NetworkIdentity i)
        {
            int d = 0;
            for (var t = i.Transform.Parent; t is not null; t = t.Parent) d++;
            return d;
        }
    }

    private void Refuse(NetworkConnection c, string reason)
    {
        world.Log.Warning($"Network: refused {c}: {reason}");
        // Nothing more from it is read while the library closes the link.
        c.Open = false;
        transport?.Disconnect(c.Id, reason);
    }
}
