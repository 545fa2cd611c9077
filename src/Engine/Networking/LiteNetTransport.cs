/*
 * Turns the socket library's connections and events into numbered connections and listener calls
 * for the match layer. A start method checks its arguments, builds a manager with its seal through
 * Make, and opens the socket. From then on the caller has to keep calling Poll, which runs the
 * private event handlers, and these update the peers table and call the listener. Send, Disconnect
 * and Abort look their peer up in that same table and do nothing for an unknown id. Stop drops the
 * manager, after which a start method can be called again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace PillHunt.Engine.Networking;

/// <summary>
/// The real transport: UDP through LiteNetLib. Reliable packets go reliable-ordered; poses go unreliable
/// (the layer above keeps only the newest pose of each object). The library's own threads move the packets;
/// its events are delivered on the game's thread in <see cref="Poll"/>. With a match key every datagram is sealed
/// and checked (<see cref="MatchAuthLayer"/>): one without this match's seal never reaches the library.
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    private LiteNetManager? manager;
    private EventBasedLiteNetListener? events;
    private INetTransportListener? listener;
    private NetTransportConfig config = new();
    /// <summary>
    /// Keyed by the id the listener sees (see IdOf), not by the library's own peer id.
    /// </summary>
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private bool isServer;
    /// <summary>
    /// Reused for every received packet, which is why the span given to the listener is only good
    /// during the call.
    /// </summary>
    private byte[] scratch = new byte[2048];
    private MatchAuthLayer? seal;
    /// <summary>
    /// Seal counts already told to the listener; Poll reports only the growth since then.
    /// </summary>
    private long forgedReported, replayedReported;
    private double sinceReport;

    /// <summary>Datagrams dropped by the match's seal: forged (another secret, or none) and played back.</summary>
    public (long Forged, long Replayed, long Accepted) SealCounts => seal is null ? default : (seal.Forged, seal.Replayed, seal.Accepted);

    public int LocalPort => manager?.LocalPort ?? 0;
    public bool IsRunning => manager?.IsRunning ?? false;
    public NetTransportStats Stats { get; } = new();

    /// <summary>
    /// Set isServer before calling this: the seal picks its sending and receiving keys by it, and
    /// with the wrong side no datagram would check out.
    /// </summary>
    private LiteNetManager Make(NetTransportConfig cfg, INetTransportListener l)
    {
        config = cfg;
        listener = l;
        events = new EventBasedLiteNetListener();
        events.ConnectionRequestEvent += OnRequest;
        events.PeerConnectedEvent += OnConnected;
        events.PeerDisconnectedEvent += OnDisconnected;
        events.NetworkReceiveEvent += OnReceive;
        // With the default 4 s this gives 4000 ms, a ping every 500 ms and 16 connect attempts 250
        // ms apart, again about 4 s. At the lower limit of 500 ms it is a ping every 125 ms and 2
        // attempts.
        int timeoutMs = (int)Math.Clamp(cfg.TimeoutSeconds * 1000, 500, 60_000);
        seal = cfg.Key is { } key ? new MatchAuthLayer(key, isServer) : null;
        // The new seal counts from zero, so the reported marks must restart with it.
        forgedReported = replayedReported = 0;
        return new LiteNetManager(events, seal)
        {
            AutoRecycle = true,
            DisconnectTimeout = timeoutMs,
            PingInterval = Math.Min(500, timeoutMs / 4),
            // A client gives up on an unreachable host after about the time-out.
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(2, timeoutMs / 250),
            IPv6Enabled = true,
        };
    }

    public void StartServer(int port, NetTransportConfig config, INetTransportListener listener)
    {
        if (IsRunning) throw new NetTransportException("the transport is already running");
        // Port 0 is accepted here and lets the system choose; LocalPort then tells which. A client
        // needs the host's real port, so StartClient refuses 0.
        if (port < 0 || port > 65535) throw new NetTransportException($"port {port} is not a UDP port");
        if (config.Key is null) throw new NetTransportException("no match secret: a match over UDP is sealed with one");
        isServer = true;
        manager = Make(config, listener);
        bool ok;
        try { ok = manager.Start(port); }
        catch (SocketException e) { throw new NetTransportException($"cannot listen on UDP port {port}: {e.Message}", e); }
        if (!ok) throw new NetTransportException($"cannot listen on UDP port {port} (is it in use?)");
    }

    public void StartClient(string address, int port, NetTransportConfig config, INetTransportListener listener)
    {
        if (IsRunning) throw new NetTransportException("the transport is already running");
        if (port <= 0 || port > 65535) throw new NetTransportException($"port {port} is not a UDP port");
        if (config.Key is null) throw new NetTransportException("no match secret: a match over UDP is sealed with one");
        isServer = false;
        manager = Make(config, listener);
        if (!manager.Start()) throw new NetTransportException("cannot open a UDP socket");
        IPAddress ip;
        // A literal IP skips the lookup. For a name, the lookup blocks the caller, and the first
        // IPv4 address wins over any IPv6 one.
        if (!IPAddress.TryParse(address, out var parsed))
        {
            try
            {
                var found = Dns.GetHostAddresses(address);
                ip = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault()
                    ?? throw new NetTransportException($"the address '{address}' has no IP");
            }
            catch (SocketException e) { manager.Stop(); throw new NetTransportException($"cannot resolve '{address}': {e.Message}", e); }
        }
        else ip = parsed;
        var peer = manager.Connect(new IPEndPoint(ip, port), config.ConnectionKey);
        if (peer is null) { manager.Stop(); throw new NetTransportException($"cannot connect to {address}:{port}"); }
        // Stored before the host has answered, so Disconnect(0) can already end the attempt; Send
        // still drops packets until the peer is connected.
        peers[0] = peer;
    }

    /// <summary>
    /// Library ids start at 0, so the host shifts them by one: its first client is connection 1,
    /// and 0 always means the host.
    /// </summary>
    private int IdOf(LiteNetPeer peer) => isServer ? peer.Id + 1 : 0;

    private void OnRequest(LiteConnectionRequest request)
    {
        if (manager is null) return;
        string from = request.RemoteEndPoint.ToString();
        // Checked before the key, so a full match answers "full" even to a client with a wrong
        // key.
        if (manager.ConnectedPeersCount >= config.MaxConnections)
        {
            request.Reject(Encoding.UTF8.GetBytes("the match is full"));
            listener?.OnTransportRefused(from, "the match is full");
            return;
        }
        // The key is compared by the library; a wrong one never becomes a connection.
        if (request.AcceptIfKey(config.ConnectionKey) is null)
            listener?.OnTransportRefused(from, "wrong connection key");
    }

    private void OnConnected(LiteNetPeer peer)
    {
        int id = IdOf(peer);
        peers[id] = peer;
        listener?.OnTransportConnected(id, peer.ToString() ?? "?");
    }

    private void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        int id = IdOf(peer);
        // Removes the entry only if it still holds this very peer, so a late event cannot drop a
        // newer connection under the same id.
        if (peers.TryGetValue(id, out var known) && known == peer) peers.Remove(id);
        string reason = info.Reason switch
        {
            DisconnectReason.Timeout => "timed out",
            DisconnectReason.ConnectionFailed => seal is null ? "could not reach the host"
                : "no answer from the host: no match there, or not this match's secret",
            DisconnectReason.RemoteConnectionClose => "the other side closed the connection",
            DisconnectReason.DisconnectPeerCalled => "closed here",
            DisconnectReason.ConnectionRejected => "refused by the host",
            _ => info.Reason.ToString(),
        };
        var extra = info.AdditionalData;
        // The other side's own words, cut to 200 bytes, follow the general reason, as in "refused
        // by the host: the match is full".
        if (extra is not null && extra.AvailableBytes > 0)
        {
            int n = Math.Min(extra.AvailableBytes, 200);
            var bytes = new byte[n];
            extra.GetBytes(bytes, n);
            reason += ": " + Encoding.UTF8.GetString(bytes);
        }
        listener?.OnTransportDisconnected(id, reason);
    }

    private void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        int n = reader.AvailableBytes;
        // At least doubles, so slowly growing packets do not allocate each time: 3000 bytes gives
        // 4096, 5000 gives 5000.
        if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
        reader.GetBytes(scratch, n);
        Stats.Add(false, n);
        var channel = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? NetChannel.Unreliable : NetChannel.Reliable;
        listener?.OnTransportData(IdOf(peer), channel, scratch.AsSpan(0, n));
    }

    public void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> data)
    {
        // A packet for an unknown or not yet connected peer is dropped silently and not counted.
        if (!peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected) return;
        Stats.Add(true, data.Length);
        peer.Send(data, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Disconnect(int connectionId, string reason)
    {
        if (manager is null || !peers.TryGetValue(connectionId, out var peer)) return;
        // The table entry stays until the library's disconnect event reaches OnDisconnected in a
        // later poll.
        manager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
    }

    public void Abort(int connectionId)
    {
        if (manager is null || !peers.TryGetValue(connectionId, out var peer)) return;
        manager.DisconnectPeerForce(peer);
    }

    public void Poll(float deltaSeconds)
    {
        manager?.PollEvents();
        // A NaN, infinite or negative delta adds nothing, so it neither hastens nor delays the
        // report.
        if (seal is null || listener is null) return;
        // What the seal turned away, once a second at most: one line for many datagrams.
        sinceReport += float.IsFinite(deltaSeconds) ? Math.Max(0, deltaSeconds) : 0;
        if (sinceReport < 1) return;
        sinceReport = 0;
        // Read once, because the library's threads keep counting: what is dropped during the
        // report falls into the next one.
        long forgedNow = seal.Forged, replayedNow = seal.Replayed;
        if (forgedNow > forgedReported)
            listener.OnTransportRefused(seal.LastForgedFrom ?? "?", $"{forgedNow - forgedReported} datagram(s) without this match's seal (another secret, or none)");
        if (replayedNow > replayedReported)
            listener.OnTransportRefused("?", $"{replayedNow - replayedReported} datagram(s) played back (a counter seen before)");
        forgedReported = forgedNow;
        replayedReported = replayedNow;
    }

    public float RoundTripSeconds(int connectionId) =>
        peers.TryGetValue(connectionId, out var peer) && peer.ConnectionState == ConnectionState.Connected ? peer.RoundTripTime / 1000f : 0f;

    /// <summary>
    /// Wakes the library's own update thread; the sending does not happen inside this call.
    /// </summary>
    public void Flush() => manager?.TriggerUpdate();

    public void Stop()
    {
        if (manager is null) return;
        // True tells the connected peers about the close, so they need not wait for their
        // time-out.
        manager.Stop(true);
        manager = null;
        peers.Clear();
    }

    public void Dispose() => Stop();
}
