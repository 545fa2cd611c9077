using System.Numerics;
using System.Text;

namespace PillHunt.Engine.Networking;

public enum NetworkMode { Offline, Host, Client }

/// <summary>A start the command line (or a menu) asked for; the scene's <see cref="NetworkManager"/> carries it out when it
/// wakes, with <see cref="Secret"/> as its <see cref="NetworkManager.MatchSecret"/> (empty: the manager's own, or for a
/// host a fresh one).</summary>
public sealed record NetworkStartRequest(NetworkMode Mode, string Address, int Port, string Role)
{
    public string Secret { get; init; } = "";

    // never the secret
    public override string ToString() => $"{Mode} {Address}:{Port} as '{Role}'";
}

public sealed class NetworkSettings
{
    public NetLimits Limits { get; set; } = NetLimits.Default;
    public NetTransportConfig Transport { get; set; } = new();

    /// <summary>Seconds a greeted client may take to be ready (its scene loaded) before the host lets it go.</summary>
    public float ReadyTimeoutSeconds { get; set; } = 15f;

    /// <summary>Seconds a new connection has to say hello in the game's own protocol; a bare connect request
    /// (a scanner, a forged packet) is closed without a word after this.</summary>
    public float HandshakeTimeoutSeconds { get; set; } = 3f;

    /// <summary>Connections that have not said hello yet, at most; a new one pushes the oldest out, so a flood of
    /// connect requests cannot keep the real player from getting in.</summary>
    public int MaxPendingConnections { get; set; } = 8;
}

internal enum Msg : byte
{
    Welcome = 1, Ready, Scene, Spawn, SceneState, SpawnFinished, Destroy, Command, Rpc, SyncDelta, Authority, Pose, RestPose, Hello, Correction,
}

/// <summary>
/// The match networking of one world (<c>world.Get&lt;NetworkSession&gt;()</c>): the transport, the connections and the
/// table of networked objects. It lives as long as the world, across scene loads, so two worlds in one process are two
/// separate peers. Messages are received at the start of a frame and sent after LateUpdate.
/// </summary>
public sealed partial class NetworkSession : INetTransportListener, IDisposable
{
    public const int ProtocolVersion = 2;

    private readonly World world;
    private INetTransport? transport;
    private readonly Dictionary<uint, NetworkIdentity> objects = new();
    private readonly List<NetworkIdentity> sceneObjects = new();
    private readonly List<(string Type, List<string> Entries)> signature = new();
    private readonly Dictionary<int, NetworkConnection> remotes = new();
    private readonly Dictionary<NetworkConnection, OutQueue> outgoing = new();
    private readonly HashSet<NetworkIdentity> dirty = new();
    private readonly List<NetworkIdentity> dirtySorted = new();
    private readonly List<PoseEntry> poseOut = new(), restOut = new(), poseIn = new();
    private readonly NetWriter callWriter = new(), messageWriter = new(), packetWriter = new(2048);
    private readonly NetReader reader = new();
    private byte[] inBuffer = new byte[2048];
    private uint nextNetId = 1;
    private int playerSlots = 1;
    private readonly LogLimiter peerLogLimit = new();
    private readonly List<NetworkConnection> scratchConnections = new();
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
        // A message written now sits in its queue's byte buffer; a spawn or late-join state is written at send time.
        public int Offset, Length;
        public NetworkIdentity? Identity;
        public Msg Lazy;
    }

    /// <summary>One connection's reliable messages of this frame: their bytes in one reused buffer, so queuing a
    /// message allocates nothing once the buffers have grown.</summary>
    private sealed class OutQueue
    {
        public readonly List<Outgoing> Items = new();
        public readonly NetWriter Bytes = new(1024);

        public int Count => Items.Count;

        public void Add(Outgoing lazy) => Items.Add(lazy);

        public void Add(ReadOnlySpan<byte> message)
        {
            Items.Add(new Outgoing { Offset = Bytes.Length, Length = message.Length });
            Bytes.WriteBytes(message);
        }

        public void Clear()
        {
            Items.Clear();
            Bytes.Reset();
        }
    }

    private sealed class ByNetId : IComparer<NetworkIdentity>
    {
        public static readonly ByNetId Instance = new();
        public int Compare(NetworkIdentity? a, NetworkIdentity? b) => (a?.NetId ?? 0).CompareTo(b?.NetId ?? 0);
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

    /// <summary>Why the last <see cref="StartHost"/> or <see cref="StartClient"/> failed (null after a start that worked).</summary>
    public string? LastStartError { get; private set; }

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
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsActive) { world.Log.Warning("Network: already running; stop first"); return false; }
        if (!HasKey()) return false;
        var t = TransportFactory();
        // The transport lets in the players and the connections still saying hello; the slots are counted here.
        playerSlots = Math.Max(1, Settings.Transport.MaxConnections);
        var config = Settings.Transport with { MaxConnections = playerSlots + Math.Max(1, Settings.MaxPendingConnections) };
        try { t.StartServer(port, config, this); }
        catch (NetTransportException e)
        {
            LastStartError = $"cannot host: {e.Message}";
            world.Log.Error("Network: " + LastStartError);
            t.Dispose();
            return false;
        }
        LastStartError = null;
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
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsActive) { world.Log.Warning("Network: already running; stop first"); return false; }
        if (!HasKey()) return false;
        var t = TransportFactory();
        try { t.StartClient(address, port, Settings.Transport, this); }
        catch (NetTransportException e)
        {
            LastStartError = $"cannot join {address}:{port}: {e.Message}";
            world.Log.Error("Network: " + LastStartError);
            t.Dispose();
            return false;
        }
        LastStartError = null;
        transport = t;
        reader.Limits = Settings.Limits;
        Mode = NetworkMode.Client;
        LocalRole = NormaliseRole(role);
        hostConnection = new NetworkConnection(0, false, $"{address}:{port}");
        outgoing[hostConnection] = new OutQueue();
        connectedToHost = welcomed = readySent = initialDone = false;
        world.Log.Info($"Network: joining the match at {address}:{port}");
        return true;
    }

    /// <summary>End the session for good (the world is going): the match is left as <see cref="Stop()"/> leaves it and the
    /// transport closed; the frame's network steps do nothing from then on. Safe to call twice.</summary>
    public void Dispose()
    {
        if (disposed) return;
        pendingStopReason = null;
        polling = false;
        if (IsActive || transport is not null) Stop(IsServer ? "the host closed the game" : "the client closed the game");
        disposed = true;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        PendingStart = null;
    }

    private bool disposed;

    private bool HasKey()
    {
        if (Settings.Transport.ConnectionKey.Length == 0) return FailStart("no connection key is set (the scene's network manager names the game's)");
        if (Settings.Transport.Key is null) return FailStart("no match secret is set (both players need the match's secret)");
        return true;
    }

    /// <summary>A start that cannot begin: the reason for <see cref="LastStartError"/> and one log line (never the secret).</summary>
    internal bool FailStart(string reason)
    {
        LastStartError = reason;
        world.Log.Error("Network: " + reason);
        return false;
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
}
