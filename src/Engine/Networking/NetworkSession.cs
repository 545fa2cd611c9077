using System.Numerics;
using System.Text;

namespace PillHunt.Engine.Networking;

public enum NetworkMode { Offline, Host, Client }

/// <summary>A start the command line (or a menu) asked for; the scene's <see cref="NetworkManager"/> carries it out when it wakes.</summary>
public sealed record NetworkStartRequest(NetworkMode Mode, string Address, int Port, string Role);

public sealed class NetworkSettings
{
    public NetLimits Limits { get; set; } = NetLimits.Default;
    public NetTransportConfig Transport { get; set; } = new();

    /// <summary>Seconds a connected client may take to be ready (its scene loaded) before the host lets its place go.</summary>
    public float ReadyTimeoutSeconds { get; set; } = 15f;
}

internal enum Msg : byte
{
    Welcome = 1, Ready, Scene, Spawn, SceneState, SpawnFinished, Destroy, Command, Rpc, SyncDelta, Authority, Pose, RestPose,
}

/// <summary>
/// The match networking of one world (<c>world.Get&lt;NetworkSession&gt;()</c>): the transport, the connections and the
/// table of networked objects. It lives as long as the world, across scene loads, so two worlds in one process are two
/// separate peers. Messages are received at the start of a frame and sent after LateUpdate.
/// </summary>
public sealed class NetworkSession : INetTransportListener
{
    public const int ProtocolVersion = 1;

    private readonly World world;
    private INetTransport? transport;
    private readonly Dictionary<uint, NetworkIdentity> objects = new();
    private readonly List<NetworkIdentity> sceneObjects = new();
    private readonly Dictionary<int, NetworkConnection> remotes = new();
    private readonly Dictionary<NetworkConnection, List<Outgoing>> outgoing = new();
    private readonly HashSet<NetworkIdentity> dirty = new();
    private readonly List<PoseEntry> poseOut = new(), restOut = new(), poseIn = new();
    private readonly NetWriter callWriter = new(), messageWriter = new(), packetWriter = new(2048);
    private readonly NetReader reader = new();
    private byte[] inBuffer = new byte[2048];
    private uint nextNetId = 1;
    private int spawnCounter;
    private uint sceneChecksum;
    private string? pendingStopReason;
    private bool polling;

    // Client side
    private NetworkConnection? hostConnection;
    private bool connectedToHost, welcomed, readySent, initialDone;
    private readonly List<NetworkIdentity> deferredStarts = new();
    private readonly HashSet<NetworkIdentity> mentioned = new();

    private struct Outgoing
    {
        public byte[]? Data;
        public NetworkIdentity? Identity;
        public Msg Lazy;
    }

    internal struct PoseEntry
    {
        public uint NetId;
        public int Component;
        public uint Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public NetworkConnection? From;
    }

    public NetworkSession(World world)
    {
        this.world = world;
        world.AddSystem(FrameSlot.NetworkReceive, Receive);
        world.AddSystem(FrameSlot.NetworkSend, Send);
        world.Scenes.SceneLoaded += OnSceneLoaded;
        if (!world.Scenes.IsLoading) RegisterSceneObjects();
        reader.Limits = Settings.Limits;
    }

    // ---------- state ----------

    public NetworkSettings Settings { get; } = new();

    /// <summary>Makes the transport when a match starts (UDP by default; tests plug in the in-memory network).</summary>
    public Func<INetTransport> TransportFactory { get; set; } = () => new LiteNetTransport();

    public INetTransport? Transport => transport;

    public NetworkMode Mode { get; private set; }
    public bool IsActive => Mode != NetworkMode.Offline;
    public bool IsServer => Mode == NetworkMode.Host;

    /// <summary>True on the host and on a client; the host is a client of its own match.</summary>
    public bool IsClient => Mode != NetworkMode.Offline;

    /// <summary>A client that has joined the match: welcomed, its scene ready and the match's objects received.</summary>
    public bool IsReadyClient => Mode == NetworkMode.Client && initialDone;

    /// <summary>The host's own player connection.</summary>
    public NetworkConnection? LocalConnection { get; private set; }

    /// <summary>On a client: the link to the host.</summary>
    public NetworkConnection? ConnectionToHost => Mode == NetworkMode.Client ? hostConnection : null;

    /// <summary>On the host: the remote clients.</summary>
    public IReadOnlyCollection<NetworkConnection> Connections => remotes.Values;

    /// <summary>The role this machine's player asked for (and, once joined, the one it plays).</summary>
    public string LocalRole { get; private set; } = "";

    /// <summary>The scene's network manager (its player templates are the ones spawned).</summary>
    public NetworkManager? Manager { get; private set; }

    public NetworkStartRequest? PendingStart { get; set; }

    /// <summary>How many messages from peers were dropped as malformed or not allowed.</summary>
    public int DroppedMessages { get; private set; }

    public IReadOnlyDictionary<uint, NetworkIdentity> Objects => objects;

    public NetworkIdentity? Lookup(uint netId) => objects.TryGetValue(netId, out var id) && !id.IsDestroyed ? id : null;

    /// <summary>The host is running (its own player is ready) or a client has joined; raised once per match.</summary>
    public event Action? Started;

    /// <summary>Host: a client's connection came up (not yet ready).</summary>
    public event Action<NetworkConnection>? ClientConnected;

    /// <summary>Host: a client is in the match scene and has its character.</summary>
    public event Action<NetworkConnection>? ClientReady;

    /// <summary>Host: a client left or was lost, with the reason.</summary>
    public event Action<NetworkConnection, string>? ClientDisconnected;

    /// <summary>Client: the link to the host is gone (or never came up), with the reason.</summary>
    public event Action<string>? DisconnectedFromHost;

    internal void AttachManager(NetworkManager m) => Manager = m;

    internal void DetachManager(NetworkManager m)
    {
        if (Manager == m) Manager = null;
    }

    // ---------- starting and stopping ----------

    /// <summary>Host a match on <paramref name="port"/> (0: any free port); this machine plays <paramref name="role"/> (empty: the first free one).</summary>
    public bool StartHost(int port, string role = "")
    {
        if (IsActive) { world.Log.Warning("Network: already running; stop first"); return false; }
        var t = TransportFactory();
        try { t.StartServer(port, Settings.Transport, this); }
        catch (NetTransportException e)
        {
            world.Log.Error($"Network: cannot host: {e.Message}");
            t.Dispose();
            return false;
        }
        transport = t;
        reader.Limits = Settings.Limits;
        Mode = NetworkMode.Host;
        LocalRole = NormaliseRole(role);
        LocalConnection = new NetworkConnection(0, true, "local");
        world.Log.Info($"Network: hosting a match on port {t.LocalPort}");
        foreach (var id in objects.Values.ToArray()) if (id.IsDestroyed) objects.Remove(id.NetId);
        if (!world.Scenes.IsLoading) HostSceneStart();
        return true;
    }

    /// <summary>Join the match hosted at <paramref name="address"/>:<paramref name="port"/> as <paramref name="role"/> (empty: whatever is free).</summary>
    public bool StartClient(string address, int port, string role = "")
    {
        if (IsActive) { world.Log.Warning("Network: already running; stop first"); return false; }
        var t = TransportFactory();
        try { t.StartClient(address, port, Settings.Transport, this); }
        catch (NetTransportException e)
        {
            world.Log.Error($"Network: cannot join {address}:{port}: {e.Message}");
            t.Dispose();
            return false;
        }
        transport = t;
        reader.Limits = Settings.Limits;
        Mode = NetworkMode.Client;
        LocalRole = NormaliseRole(role);
        hostConnection = new NetworkConnection(0, false, $"{address}:{port}");
        outgoing[hostConnection] = new List<Outgoing>();
        connectedToHost = welcomed = readySent = initialDone = false;
        world.Log.Info($"Network: joining the match at {address}:{port}");
        return true;
    }

    /// <summary>Leave the match: the host closes every connection, a client its link. The objects stay as they are.</summary>
    public void Stop() => Stop(IsServer ? "the host stopped the match" : "the client left the match");

    private void Stop(string reason)
    {
        if (polling) { pendingStopReason ??= reason; return; }
        if (!IsActive && transport is null) return;
        // What the game queued this frame (a last broadcast) goes out before the goodbye.
        Send(0);
        var t = transport;
        bool wasServer = IsServer;
        var closing = remotes.Values.ToList();
        // Offline first, so the transport's own disconnect events for these links are not handled again.
        Mode = NetworkMode.Offline;
        transport = null;
        if (t is not null)
        {
            try
            {
                if (wasServer) foreach (var c in closing) t.Disconnect(c.Id, reason);
                else t.Disconnect(0, reason);
                t.Flush();
                t.Stop();
                t.Dispose();
            }
            catch (Exception e) { world.ReportException(e, null); }
        }
        foreach (var c in closing) { c.Open = false; c.IsReady = false; }
        remotes.Clear();
        outgoing.Clear();
        dirty.Clear();
        poseOut.Clear();
        restOut.Clear();
        LocalConnection = null;
        hostConnection = null;
        connectedToHost = welcomed = readySent = initialDone = false;
        world.Log.Info(wasServer ? "Network: stopped hosting" : "Network: left the match");
    }

    // ---------- scenes ----------

    private void RegisterSceneObjects()
    {
        foreach (var id in objects.Values.ToArray()) if (id.IsDestroyed) objects.Remove(id.NetId);
        sceneObjects.Clear();
        uint n = 0;
        uint hash = 2166136261;
        foreach (var g in world.AllObjects())
        {
            foreach (var c in g.Components)
            {
                if (c is not NetworkIdentity id || id.IsDestroyed || id.NetId != 0 || id.IsRuntimeSpawn) continue;
                id.NetId = ++n;
                id.IsSceneObject = true;
                id.Session = this;
                id.SceneKey = g.Transform.Path;
                if (objects.TryGetValue(id.NetId, out var old) && old != id)
                    world.Log.Warning($"Network: scene object '{id.SceneKey}' takes id {id.NetId} from '{old.Name}', which outlived its scene");
                objects[id.NetId] = id;
                sceneObjects.Add(id);
                foreach (byte b in Encoding.UTF8.GetBytes(id.SceneKey + "\n")) hash = (hash ^ b) * 16777619;
            }
        }
        foreach (var id in sceneObjects) id.CollectBehaviours();
        sceneChecksum = hash;
        nextNetId = Math.Max(nextNetId, n + 1);
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        RegisterSceneObjects();
        if (IsServer)
        {
            foreach (var c in remotes.Values)
            {
                c.IsReady = false;
                c.WaitingSince = world.Time.UnscaledTime;
                c.PlayerObject = null;
                outgoing[c].Clear();
                var w = Begin(Msg.Scene);
                w.WriteString(scene.Name);
                Enqueue(c, w);
            }
            HostSceneStart();
        }
        else if (Mode == NetworkMode.Client && welcomed)
        {
            SendReady();
        }
    }

    /// <summary>The host's scene is in place: start its networked objects and spawn the host's own character.</summary>
    private void HostSceneStart()
    {
        foreach (var id in sceneObjects) if (!id.IsDestroyed) StartOnHost(id);
        var local = LocalConnection!;
        local.PlayerObject = null;
        var role = ResolveRole(LocalRole, local, out var problem);
        if (role is null)
        {
            world.Log.Error($"Network: the host gets no character: {problem}");
            role = "";
        }
        local.Role = role;
        local.IsReady = true;
        SpawnPlayer(local);
        Started?.Invoke();
        Manager?.RaiseStarted();
    }

    private static string NormaliseRole(string? role) => (role ?? "").Trim().ToLowerInvariant();

    /// <summary>The role a connection plays: the asked one if it exists and is free, or the first free one when none was asked.</summary>
    private string? ResolveRole(string asked, NetworkConnection conn, out string problem)
    {
        problem = "";
        var templates = Manager?.PlayerTemplates;
        if (templates is null || templates.Count == 0) return asked;
        bool Taken(string r) =>
            (LocalConnection is { IsReady: true } l && l != conn && l.Role == r) ||
            remotes.Values.Any(c => c != conn && c.IsReady && c.Role == r);
        if (asked.Length == 0)
        {
            foreach (var key in templates.Keys)
                if (!Taken(NormaliseRole(key))) return NormaliseRole(key);
            problem = "every role is taken";
            return null;
        }
        if (!templates.ContainsKey(asked)) { problem = $"there is no role '{Printable(asked)}' (roles: {string.Join(", ", templates.Keys)})"; return null; }
        if (Taken(asked)) { problem = $"the role '{asked}' is taken"; return null; }
        return asked;
    }

    private void SpawnPlayer(NetworkConnection conn)
    {
        var m = Manager;
        if (m is null || conn.Role.Length == 0) return;
        if (!m.PlayerTemplates.TryGetValue(conn.Role, out var templateName)) return;
        var template = world.Templates.Get(templateName);
        if (template is null) { world.Log.Error($"Network: no template named '{templateName}' for the role '{conn.Role}'"); return; }
        var (pos, rot) = m.StartPoseFor(conn.Role);
        var go = world.Templates.Instantiate(template, pos, rot);
        Spawn(go, conn, isPlayer: true);
    }

    // ---------- host: spawning, destroying, authority ----------

    /// <summary>Host: make <paramref name="go"/> (a copy of a registered template) a networked object on every machine,
    /// optionally owned by a client's connection.</summary>
    public bool Spawn(GameObject go, NetworkConnection? owner = null) => Spawn(go, owner, isPlayer: false);

    private bool Spawn(GameObject go, NetworkConnection? owner, bool isPlayer)
    {
        if (!IsServer) { world.Log.Warning($"Network: spawning '{go.Name}' ignored: only the host spawns"); return false; }
        if (go.IsDestroyed) return false;
        var id = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        if (id.IsLive) { world.Log.Warning($"Network: '{go.Name}' is already spawned"); return false; }
        if (go.TemplateName is null || !world.Templates.Contains(go.TemplateName))
        {
            world.Log.Error($"Network: cannot spawn '{go.Name}': only copies of a registered template can be spawned");
            return false;
        }
        if (owner is not null && !owner.IsLocal && !(remotes.TryGetValue(owner.Id, out var known) && known == owner))
        {
            world.Log.Warning($"Network: '{go.Name}' spawned without an owner: {owner} is not in the match");
            owner = null;
        }
        id.NetId = nextNetId++;
        id.Session = this;
        id.IsRuntimeSpawn = true;
        id.IsSceneObject = false;
        id.SpawnOrder = ++spawnCounter;
        id.Owner = owner;
        objects[id.NetId] = id;
        id.CollectBehaviours();
        foreach (var b in id.Behaviours) b.DirtyMask = 0;
        if (isPlayer && owner is not null) owner.PlayerObject = id;
        id.LocalPlayerHere = isPlayer && owner is { IsLocal: true };
        foreach (var c in remotes.Values)
            if (c.IsReady) outgoing[c].Add(new Outgoing { Identity = id, Lazy = Msg.Spawn });
        StartOnHost(id);
        return true;
    }

    /// <summary>Host: destroy a networked object on every machine.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        var id = go.GetComponent<NetworkIdentity>();
        if (!IsServer || id is null || !id.IsLive)
        {
            if (IsActive && !IsServer) world.Log.Warning($"Network: network destroy of '{go.Name}' ignored: only the host destroys for everyone");
            else EngineObject.Destroy(go);
            return;
        }
        Forget(id, notify: true);
        EngineObject.Destroy(go);
    }

    /// <summary>Take an object out of the match table, telling the clients and running its stop hooks.</summary>
    private void Forget(NetworkIdentity id, bool notify)
    {
        if (!objects.TryGetValue(id.NetId, out var known) || known != id) return;
        objects.Remove(id.NetId);
        dirty.Remove(id);
        if (notify && IsServer)
        {
            var w = Begin(Msg.Destroy);
            w.WritePackedUInt(id.NetId);
            var bytes = w.ToArray();
            foreach (var c in remotes.Values) if (c.IsReady) outgoing[c].Add(new Outgoing { Data = bytes });
        }
        if (LocalConnection?.PlayerObject == id) LocalConnection.PlayerObject = null;
        foreach (var c in remotes.Values) if (c.PlayerObject == id) c.PlayerObject = null;
        id.LocalPlayerHere = false;
        if (id.StartedClient) foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopClient());
    }

    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        if (id.NetId == 0) return;
        // A copy of a spawned object that the host destroys without a network destroy goes for everyone too.
        Forget(id, notify: IsServer && id.IsRuntimeSpawn);
    }

    internal bool AssignAuthority(NetworkIdentity id, NetworkConnection conn)
    {
        if (conn.IsLocal) return RemoveAuthority(id);
        if (!remotes.TryGetValue(conn.Id, out var known) || known != conn)
        {
            world.Log.Warning($"Network: cannot give '{id.Name}' to {conn}: it is not in the match");
            return false;
        }
        if (id.Owner == conn) return true;
        var previous = id.Owner;
        if (previous is not null && previous != conn && previous.PlayerObject == id)
        {
            world.Log.Warning($"Network: '{id.Name}' is the character of {previous}; it keeps it");
            return false;
        }
        bool hostHad = previous is null || previous.IsLocal;
        id.Owner = conn;
        if (previous is { IsLocal: false, IsReady: true }) SendAuthority(previous, id, false);
        if (conn.IsReady) SendAuthority(conn, id, true);
        if (hostHad && id.StartedAuthority) { id.StartedAuthority = false; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopAuthority()); }
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        return true;
    }

    internal bool RemoveAuthority(NetworkIdentity id)
    {
        var previous = id.Owner;
        if (previous is null) return true;
        if (previous.PlayerObject == id)
        {
            world.Log.Warning($"Network: '{id.Name}' is the character of {previous}; it keeps it");
            return false;
        }
        id.Owner = null;
        if (!previous.IsLocal && previous.IsReady) SendAuthority(previous, id, false);
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        return true;
    }

    private void SendAuthority(NetworkConnection c, NetworkIdentity id, bool has)
    {
        var w = Begin(Msg.Authority);
        w.WritePackedUInt(id.NetId);
        w.WriteBool(has);
        Enqueue(c, w);
    }

    // ---------- start hooks ----------

    private void StartOnHost(NetworkIdentity id)
    {
        if (!id.StartedServer) { id.StartedServer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartServer()); }
        if (!id.StartedClient) { id.StartedClient = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartClient()); }
        if (id.Owner is { IsLocal: true } && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        if (LocalConnection?.PlayerObject == id && !id.StartedLocalPlayer) { id.StartedLocalPlayer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartLocalPlayer()); }
    }

    private void StartOnClient(NetworkIdentity id)
    {
        if (id.IsDestroyed) return;
        foreach (var b in id.Behaviours) foreach (var v in b.SyncVars) v.RunPendingHook();
        if (!id.StartedClient) { id.StartedClient = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartClient()); }
        if (id.ClientHasAuthority && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        if (id.LocalPlayerHere && !id.StartedLocalPlayer) { id.StartedLocalPlayer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartLocalPlayer()); }
    }

    private void Safe(NetworkBehaviour b, Action<NetworkBehaviour> call)
    {
        if (b.IsDestroyed) return;
        try { call(b); }
        catch (Exception e) { world.ReportException(e, b); }
    }

    // ---------- building messages ----------

    private NetWriter Begin(Msg type)
    {
        messageWriter.Reset();
        messageWriter.WriteByte((byte)type);
        return messageWriter;
    }

    private void Enqueue(NetworkConnection c, NetWriter w)
    {
        if (!outgoing.TryGetValue(c, out var list)) return;
        list.Add(new Outgoing { Data = w.ToArray() });
    }

    internal NetWriter BeginCall(NetworkBehaviour b, NetCallInfo c)
    {
        callWriter.Reset();
        callWriter.WriteByte((byte)(c.IsCommand ? Msg.Command : Msg.Rpc));
        callWriter.WritePackedUInt(b.NetId);
        callWriter.WritePackedUInt((uint)b.ComponentIndex);
        callWriter.WritePackedUInt((uint)c.Index);
        return callWriter;
    }

    internal void EndCall(NetworkBehaviour b, NetCallInfo c)
    {
        if (callWriter.Length > Settings.Limits.MaxMessageBytes)
        {
            world.Log.Error($"Network: did not send {c.Name} for '{b.Name}': {callWriter.Length} bytes is over the message limit");
            return;
        }
        var bytes = callWriter.ToArray();
        if (c.IsCommand)
        {
            if (hostConnection is not null && outgoing.TryGetValue(hostConnection, out var q)) q.Add(new Outgoing { Data = bytes });
        }
        else
        {
            foreach (var conn in remotes.Values) if (conn.IsReady) outgoing[conn].Add(new Outgoing { Data = bytes });
        }
    }

    internal void MarkDirty(NetworkIdentity id) => dirty.Add(id);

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

    private void WriteParent(NetWriter w, NetworkIdentity id)
    {
        var p = id.Transform.Parent;
        if (p is null) { w.WritePackedUInt(0); w.WriteString(""); return; }
        var names = new List<string>();
        for (var t = p; t is not null; t = t.Parent)
        {
            var anchor = t.GameObject.GetComponent<NetworkIdentity>();
            if (anchor is not null && anchor.IsLive)
            {
                names.Reverse();
                w.WritePackedUInt(anchor.NetId);
                w.WriteString(string.Join('/', names));
                return;
            }
            names.Add(t.GameObject.Name);
        }
        w.WritePackedUInt(0);
        w.WriteString(p.Path);
    }

    private static void WriteState(NetWriter w, NetworkIdentity id)
    {
        w.WritePackedUInt((uint)id.Behaviours.Count);
        foreach (var b in id.Behaviours)
        {
            int at = w.BeginLengthPrefixed();
            foreach (var v in b.SyncVars) v.Write(w);
            b.WriteExtraState(w);
            w.EndLengthPrefixed(at);
        }
    }

    private byte Flags(NetworkIdentity id, NetworkConnection to) =>
        (byte)((id.Owner == to ? 1 : 0) | (to.PlayerObject == id ? 2 : 0));

    private bool WriteLazy(NetWriter w, in Outgoing o, NetworkConnection to)
    {
        var id = o.Identity!;
        if (id.IsDestroyed || Lookup(id.NetId) != id) return false;
        w.Reset();
        w.WriteByte((byte)o.Lazy);
        w.WritePackedUInt(id.NetId);
        if (o.Lazy == Msg.Spawn)
        {
            w.WriteString(id.GameObject.TemplateName);
            w.WriteByte(Flags(id, to));
            WriteParent(w, id);
            var t = id.Transform;
            w.WriteVector3(t.LocalPosition);
            w.WriteQuaternion(t.LocalRotation);
            w.WriteVector3(t.LocalScale);
        }
        else
        {
            w.WriteByte(Flags(id, to));
        }
        WriteState(w, id);
        return true;
    }

    // ---------- the frame ----------

    private void Receive(float dt)
    {
        if (PendingStart is { } pending && !world.Scenes.IsLoading && world.Scenes.ActiveScene is { } scene)
        {
            PendingStart = null;
            world.Log.Error($"Network: the scene '{scene.Name}' has no network manager, so the {(pending.Mode == NetworkMode.Host ? "hosting" : "joining")} asked for did not start");
        }
        var t = transport;
        if (t is null) return;
        if (IsServer)
        {
            // A client that never gets ready would hold the match's place for good.
            foreach (var c in remotes.Values.ToArray())
                if (c.Open && !c.IsReady && world.Time.UnscaledTime - c.WaitingSince > Settings.ReadyTimeoutSeconds)
                    Refuse(c, $"it was not ready within {Settings.ReadyTimeoutSeconds:0} seconds");
        }
        polling = true;
        try { t.Poll(dt); }
        catch (Exception e) { world.ReportException(e, null); }
        finally { polling = false; }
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
            if (IsServer) WriteSyncDeltas();
            SendPoses(t);
            foreach (var (conn, list) in outgoing)
                if (list.Count > 0) FlushReliable(t, conn, list);
            t.Flush();
        }
        catch (Exception e) { world.ReportException(e, null); }
    }

    private void WriteSyncDeltas()
    {
        if (dirty.Count == 0) return;
        foreach (var id in dirty.OrderBy(i => i.NetId))
        {
            if (!id.IsLive) continue;
            var w = Begin(Msg.SyncDelta);
            w.WritePackedUInt(id.NetId);
            int changed = id.Behaviours.Count(b => b.DirtyMask != 0);
            w.WritePackedUInt((uint)changed);
            foreach (var b in id.Behaviours)
            {
                if (b.DirtyMask == 0) continue;
                w.WritePackedUInt((uint)b.ComponentIndex);
                w.WritePackedULong(b.DirtyMask);
                for (int i = 0; i < b.SyncVars.Length; i++)
                    if ((b.DirtyMask & (1UL << i)) != 0) b.SyncVars[i].Write(w);
                b.DirtyMask = 0;
            }
            if (w.Length > Settings.Limits.MaxMessageBytes) { world.Log.Error($"Network: the changes of '{id.Name}' are over the message limit; not sent"); continue; }
            var bytes = w.ToArray();
            foreach (var c in remotes.Values) if (c.IsReady) outgoing[c].Add(new Outgoing { Data = bytes });
        }
        dirty.Clear();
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

    private void FlushReliable(INetTransport t, NetworkConnection conn, List<Outgoing> list)
    {
        packetWriter.Reset();
        foreach (var o in list)
        {
            ReadOnlySpan<byte> msg;
            if (o.Data is not null) msg = o.Data;
            else if (WriteLazy(messageWriter, o, conn)) msg = messageWriter.Span;
            else continue;
            if (msg.Length > Settings.Limits.MaxMessageBytes)
            {
                world.Log.Error($"Network: a {(Msg)msg[0]} message of {msg.Length} bytes is over the message limit; not sent");
                continue;
            }
            if (packetWriter.Length + msg.Length + 5 > 16 * 1024 && packetWriter.Length > 0)
            {
                t.Send(conn.Id, NetChannel.Reliable, packetWriter.Span);
                packetWriter.Reset();
            }
            packetWriter.WritePackedUInt((uint)msg.Length);
            packetWriter.WriteBytes(msg);
        }
        if (packetWriter.Length > 0) t.Send(conn.Id, NetChannel.Reliable, packetWriter.Span);
        list.Clear();
    }

    // ---------- transport events ----------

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

    void INetTransportListener.OnTransportData(int connectionId, NetChannel channel, ReadOnlySpan<byte> data)
    {
        NetworkConnection? from = IsServer ? remotes.GetValueOrDefault(connectionId) : connectionId == 0 ? hostConnection : null;
        if (from is null || !from.Open || !IsActive) return;
        if (data.Length == 0) { Drop(from, "an empty packet"); return; }
        if (data.Length > Settings.Limits.MaxPacketBytes) { Drop(from, $"a packet of {data.Length} bytes is over the limit of {Settings.Limits.MaxPacketBytes}"); return; }
        if (inBuffer.Length < data.Length) inBuffer = new byte[Math.Max(data.Length, inBuffer.Length * 2)];
        data.CopyTo(inBuffer);
        var buffer = inBuffer;
        reader.SetSource(buffer, 0, data.Length);

        if (channel == NetChannel.Unreliable)
        {
            Handle(from, reader, unreliable: true);
            return;
        }
        while (!reader.AtEnd && IsActive)
        {
            int len = (int)Math.Min(reader.ReadPackedUInt(), int.MaxValue);
            if (reader.Failed || len == 0 || len > reader.Remaining)
            {
                Drop(from, reader.Failed ? "the packet's framing is broken" : "a message runs past the end of the packet");
                return;
            }
            int start = reader.Position;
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
            reader.SetSource(buffer, start + len, data.Length - start - len);
        }
    }

    private void Handle(NetworkConnection from, NetReader r, bool unreliable)
    {
        var type = (Msg)r.ReadByte();
        try
        {
            if (unreliable && type != Msg.Pose) { Drop(from, $"a {Describe(type)} message on the unreliable channel"); return; }
            if (IsServer)
            {
                switch (type)
                {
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
                    case Msg.Pose: HandlePoses(from, r, reliable: false); break;
                    case Msg.RestPose: HandlePoses(from, r, reliable: true); break;
                    case Msg.Command: Drop(from, "a command came from the host"); break;
                    default: Drop(from, $"a {Describe(type)} message"); break;
                }
            }
        }
        catch (Exception e)
        {
            world.ReportException(e, null);
        }
    }

    private static string Describe(Msg m) => Enum.IsDefined(m) ? m.ToString() : $"unknown type {(byte)m}";

    /// <summary>Log a dropped message (at most 20 lines a second per connection; the rest are counted).</summary>
    private void Drop(NetworkConnection from, string reason)
    {
        DroppedMessages++;
        double now = world.Time.UnscaledTime;
        if (now - from.DropWindowStart >= 1.0)
        {
            if (from.DropsSuppressed > 0)
                world.Log.Warning($"Network: dropped {from.DropsSuppressed} more messages from {from}");
            from.DropWindowStart = now;
            from.DropsInWindow = 0;
            from.DropsSuppressed = 0;
        }
        if (from.DropsInWindow++ < 20) world.Log.Warning($"Network: dropped a message from {from}: {reason}");
        else from.DropsSuppressed++;
    }

    private bool Fail(NetworkConnection from, NetReader r, string what)
    {
        if (!r.Failed) return false;
        Drop(from, $"{what}: {r.Error}");
        return true;
    }

    // ---------- host: messages from clients ----------

    private void HandleReady(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        string role = NormaliseRole(r.ReadString());
        string scene = r.ReadString();
        uint checksum = r.ReadUInt32Fixed();
        if (Fail(from, r, "a ready message") || !ExpectEnd(from, r, "a ready message")) return;
        if (from.IsReady) { Drop(from, "a second ready message"); return; }
        if (protocol != ProtocolVersion) { Refuse(from, $"it speaks protocol {protocol}, the host {ProtocolVersion}"); return; }
        var active = world.Scenes.ActiveScene?.Name ?? "";
        if (scene != active)
        {
            world.Log.Info($"Network: {from} is ready for '{Printable(scene)}' but the match is in '{active}'; waiting for it to follow");
            return;
        }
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

    private bool ExpectEnd(NetworkConnection from, NetReader r, string what)
    {
        if (r.AtEnd) return true;
        Drop(from, $"{what} has {r.Remaining} bytes too many");
        return false;
    }

    private (NetworkIdentity Id, NetworkBehaviour B, NetCallInfo C)? ResolveCall(NetworkConnection from, NetReader r, bool command)
    {
        uint netId = r.ReadPackedUInt();
        uint comp = r.ReadPackedUInt();
        uint index = r.ReadPackedUInt();
        string kind = command ? "a command" : "a broadcast";
        if (Fail(from, r, kind)) return null;
        var id = Lookup(netId);
        if (id is null)
        {
            if (command) Drop(from, $"{kind} names the unknown object {netId}");
            else world.Log.Debug($"Network: ignored a broadcast for object {netId}, which is gone here");
            return null;
        }
        if (comp >= id.Behaviours.Count || id.Behaviours[(int)comp].IsDestroyed) { Drop(from, $"{kind} for '{id.Name}' names component {comp}, which it does not have"); return null; }
        var b = id.Behaviours[(int)comp];
        var c = b.CallAt((int)Math.Min(index, int.MaxValue));
        if (c is null || c.IsCommand != command) { Drop(from, $"{kind} for {b.GetType().Name} on '{id.Name}' names entry {index}, which is not one of its {(command ? "commands" : "broadcasts")}"); return null; }
        return (id, b, c);
    }

    private void HandleCommand(NetworkConnection from, NetReader r)
    {
        if (!from.IsReady) { Drop(from, "a command came before the connection was ready"); return; }
        if (ResolveCall(from, r, command: true) is not var (id, b, c)) return;
        if (!id.IsOwnedBy(from)) { Drop(from, $"{c.Name} for '{id.Name}' came from {from}, which has no authority over it"); return; }
        Invoke(from, r, b, c, from);
    }

    private void Invoke(NetworkConnection from, NetReader r, NetworkBehaviour b, NetCallInfo c, NetworkConnection? sender)
    {
        bool ok;
        try { ok = b.InvokeFromNetwork(c, r, sender); }
        catch (Exception e) { b.ReportHandlerException(e); return; }
        if (!ok) Drop(from, $"the arguments of {c.Name} do not decode as ({NetTypes.Describe(c.ArgTypes)}): {r.Error ?? $"{r.Remaining} bytes too many"}");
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

    // ---------- client: messages from the host ----------

    private void HandleWelcome(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        r.ReadPackedUInt();
        string scene = r.ReadString();
        if (Fail(from, r, "the welcome")) return;
        if (welcomed) { Drop(from, "a second welcome"); return; }
        if (protocol != ProtocolVersion)
        {
            world.Log.Error($"Network: the host speaks protocol {protocol}, this game {ProtocolVersion}; leaving");
            Stop("different protocol versions");
            return;
        }
        welcomed = true;
        FollowScene(scene, reload: false);
    }

    private void HandleScene(NetworkConnection from, NetReader r)
    {
        string scene = r.ReadString();
        if (Fail(from, r, "a scene change") || !ExpectEnd(from, r, "a scene change")) return;
        if (!welcomed) { Drop(from, "a scene change before the welcome"); return; }
        // The host loaded a scene (perhaps the same one again, for a rematch): load it here too.
        FollowScene(scene, reload: true);
    }

    private void FollowScene(string scene, bool reload)
    {
        readySent = false;
        initialDone = false;
        if (!reload && world.Scenes.ActiveScene?.Name == scene && !world.Scenes.IsLoading && !world.Scenes.IsLoadPending)
        {
            SendReady();
            return;
        }
        if (!world.Scenes.BuildList.Any(b => b.Name == scene))
        {
            world.Log.Error($"Network: the host plays the scene '{Printable(scene)}', which this game does not have; leaving");
            Stop("the client does not have the host's scene");
            return;
        }
        world.Log.Info($"Network: loading the host's scene '{scene}'");
        world.Scenes.LoadScene(scene);
    }

    private void SendReady()
    {
        if (hostConnection is null) return;
        deferredStarts.Clear();
        mentioned.Clear();
        initialDone = false;
        readySent = true;
        var w = Begin(Msg.Ready);
        w.WritePackedUInt(ProtocolVersion);
        w.WriteString(LocalRole);
        w.WriteString(world.Scenes.ActiveScene?.Name ?? "");
        w.WriteUInt32Fixed(sceneChecksum);
        Enqueue(hostConnection, w);
    }

    /// <summary>Decode the per-component state blocks of a spawn or late-join message into staging, checking every one.</summary>
    private bool ReadState(NetworkConnection from, NetReader r, NetworkIdentity id, string what)
    {
        int n = r.ReadCount(1024, "a component count");
        if (Fail(from, r, what)) return false;
        if (n != id.Behaviours.Count) { Drop(from, $"{what} for '{id.Name}' carries {n} components, the copy here has {id.Behaviours.Count}"); return false; }
        foreach (var b in id.Behaviours)
        {
            int len = r.ReadByte() | (r.ReadByte() << 8);
            if (Fail(from, r, what)) return false;
            int outer = r.PushLimit(len);
            foreach (var v in b.SyncVars) v.ReadStaged(r);
            b.ReadExtraStaged(r);
            bool ok = !r.Failed && r.AtEnd;
            if (!ok && !r.Failed) r.Fail($"the state of {b.GetType().Name} has bytes too many");
            if (r.Failed) { Fail(from, r, what); return false; }
            r.PopLimit(outer);
        }
        return true;
    }

    private static void ApplyState(NetworkIdentity id)
    {
        foreach (var b in id.Behaviours)
        {
            foreach (var v in b.SyncVars) v.ApplyStaged();
            b.ApplyExtraStaged();
        }
    }

    private void HandleSpawn(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        string templateName = r.ReadString();
        byte flags = r.ReadByte();
        uint anchor = r.ReadPackedUInt();
        string path = r.ReadString();
        var localPos = r.ReadPosition();
        var localRot = r.ReadQuaternion();
        var scale = r.ReadVector3();
        if (Fail(from, r, "a spawn")) return;
        if (!readySent) { Drop(from, "a spawn before this client was ready"); return; }
        if (netId == 0 || Lookup(netId) is not null) { Drop(from, $"a spawn of object {netId}, which exists already"); return; }
        if (objects.Count >= Settings.Limits.MaxSpawnedObjects) { Drop(from, $"a spawn over the limit of {Settings.Limits.MaxSpawnedObjects} objects"); return; }
        if (flags > 3) { Drop(from, "a spawn with unknown flags"); return; }
        var template = world.Templates.Get(templateName);
        if (template is null) { Drop(from, $"a spawn of the template '{Printable(templateName)}', which this game does not have"); return; }
        var parent = ResolveParent(anchor, path);
        var worldPos = parent is null ? localPos : parent.TransformPoint(localPos);
        var worldRot = parent is null ? localRot : Quaternion.Normalize(parent.Rotation * localRot);

        var go = world.Templates.Instantiate(template, worldPos, worldRot, parent);
        go.Transform.LocalScale = scale;
        var id = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        id.CollectBehaviours();
        if (!ReadState(from, r, id, "a spawn") || !ExpectEnd(from, r, "a spawn"))
        {
            // Nothing of a bad spawn stays behind.
            EngineObject.DestroyImmediate(go);
            return;
        }
        id.NetId = netId;
        id.Session = this;
        id.IsRuntimeSpawn = true;
        id.ClientHasAuthority = (flags & 1) != 0;
        id.LocalPlayerHere = (flags & 2) != 0;
        objects[netId] = id;
        ApplyState(id);
        if (initialDone) StartOnClient(id);
        else deferredStarts.Add(id);
    }

    private Transform? ResolveParent(uint anchor, string path)
    {
        if (anchor != 0)
        {
            var a = Lookup(anchor);
            if (a is null) { world.Log.Debug($"Network: the parent object {anchor} of a spawn is gone here; placing it at the top"); return null; }
            return path.Length == 0 ? a.Transform : a.Transform.Find(path);
        }
        if (path.Length == 0) return null;
        var parts = path.Split('/', 2);
        foreach (var root in world.RootObjects)
            if (root.Name == parts[0]) return parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
        return null;
    }

    private void HandleSceneState(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        byte flags = r.ReadByte();
        if (Fail(from, r, "a scene object's state")) return;
        if (!readySent) { Drop(from, "a scene object's state before this client was ready"); return; }
        var id = Lookup(netId);
        if (id is null || !id.IsSceneObject) { Drop(from, $"the state of scene object {netId}, which this scene does not have"); return; }
        if (flags > 3) { Drop(from, "a scene object's state with unknown flags"); return; }
        if (!ReadState(from, r, id, "a scene object's state") || !ExpectEnd(from, r, "a scene object's state")) return;
        id.ClientHasAuthority = (flags & 1) != 0;
        id.LocalPlayerHere = (flags & 2) != 0;
        ApplyState(id);
        mentioned.Add(id);
        if (initialDone) StartOnClient(id);
        else deferredStarts.Add(id);
    }

    private void HandleSpawnFinished(NetworkConnection from, NetReader r)
    {
        string role = r.ReadString();
        if (Fail(from, r, "the end of the match's objects") || !ExpectEnd(from, r, "the end of the match's objects")) return;
        if (!readySent || initialDone) { Drop(from, "an unexpected end of the match's objects"); return; }
        // Scene objects the host no longer has are gone here too.
        foreach (var id in sceneObjects)
        {
            if (id.IsDestroyed || mentioned.Contains(id)) continue;
            objects.Remove(id.NetId);
            EngineObject.Destroy(id.GameObject);
        }
        initialDone = true;
        LocalRole = NormaliseRole(role);
        foreach (var id in deferredStarts.ToArray()) StartOnClient(id);
        deferredStarts.Clear();
        world.Log.Info($"Network: joined the match as '{LocalRole}'");
        Started?.Invoke();
        Manager?.RaiseStarted();
    }

    private void HandleDestroy(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        if (Fail(from, r, "a destroy") || !ExpectEnd(from, r, "a destroy")) return;
        var id = Lookup(netId);
        if (id is null) { world.Log.Debug($"Network: object {netId} to destroy is already gone here"); return; }
        Forget(id, notify: false);
        EngineObject.Destroy(id.GameObject);
    }

    private void HandleRpc(NetworkConnection from, NetReader r)
    {
        if (!readySent) { Drop(from, "a broadcast before this client was ready"); return; }
        if (ResolveCall(from, r, command: false) is not var (_, b, c)) return;
        Invoke(from, r, b, c, null);
    }

    private void HandleSyncDelta(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        int n = r.ReadCount(1024, "a component count");
        if (Fail(from, r, "a field change")) return;
        var id = Lookup(netId);
        if (id is null) { world.Log.Debug($"Network: ignored field changes of object {netId}, which is gone here"); return; }
        Span<(int Comp, ulong Mask)> changes = n <= 32 ? stackalloc (int, ulong)[n] : new (int, ulong)[n];
        for (int k = 0; k < n; k++)
        {
            uint comp = r.ReadPackedUInt();
            ulong mask = r.ReadPackedULong();
            if (r.Failed) break;
            if (comp >= id.Behaviours.Count) { Drop(from, $"field changes for '{id.Name}' name component {comp}, which it does not have"); return; }
            var b = id.Behaviours[(int)comp];
            if (b.SyncVars.Length < 64 && (mask >> b.SyncVars.Length) != 0) { Drop(from, $"field changes for {b.GetType().Name} on '{id.Name}' name fields it does not have"); return; }
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].ReadStaged(r);
            changes[k] = ((int)comp, mask);
        }
        if (Fail(from, r, "a field change") || !ExpectEnd(from, r, "a field change")) return;
        // Every field first, then the hooks in declaration order.
        foreach (var (comp, mask) in changes)
        {
            var b = id.Behaviours[comp];
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].ApplyStaged();
        }
        if (!id.StartedClient) return;
        foreach (var (comp, mask) in changes)
        {
            var b = id.Behaviours[comp];
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].RunPendingHook();
        }
    }

    private void HandleAuthority(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        bool has = r.ReadBool();
        if (Fail(from, r, "an authority change") || !ExpectEnd(from, r, "an authority change")) return;
        var id = Lookup(netId);
        if (id is null) return;
        if (id.ClientHasAuthority == has) return;
        id.ClientHasAuthority = has;
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        if (!id.StartedClient) return;
        if (has && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        else if (!has && id.StartedAuthority) { id.StartedAuthority = false; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopAuthority()); }
    }

    /// <summary>Peer text made safe for a log line: control characters out, length capped.</summary>
    internal static string Printable(string s, int max = 80)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char ch in s)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
