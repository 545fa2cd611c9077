/*
 * Runs a lobby in one of two roles: as keeper, a server socket feeds a LobbyRoom; as member, a
 * client socket holds one connection to another machine's room and also carries searches.
 * PollTransport drives both, since LiteNetLib raises the handlers from PollEvents. A join goes
 * from BeginJoin to the keeper's OnJoinRequest, which reserves a seat, then to OnMemberConnected,
 * which enters the room; the joiner counts as in once LobbyWelcome arrives. A search goes from
 * BeginListRequest through OnQuery and OnAnswer, and the addresses it finds are what a later
 * BeginJoin without an invitation relies on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;

namespace PillHunt.Engine.Lobby;

/// <summary>How the network lobby runs. The game names the key; the engine names none.</summary>
public sealed class NetLobbyConfig
{
    /// <summary>Where searches go, and (unless <see cref="ListenPorts"/> says otherwise) the ports a lobby listens on.</summary>
    public LobbyDiscoveryTargets Discovery { get; init; } = LobbyDiscoveryTargets.LocalBroadcast();

    /// <summary>Ports a lobby tries in turn; null: the search list's ports; [0]: any free port (tests).</summary>
    public IReadOnlyList<int>? ListenPorts { get; init; }

    /// <summary>Keeps other programs and versions out of the lobby. Not a secret.</summary>
    public string ConnectionKey { get; init; } = "lobby";

    /// <summary>Seconds of silence after which a member (or the lobby, for a member) counts as lost.</summary>
    public float TimeoutSeconds { get; init; } = 4f;

    /// <summary>How long a search collects answers before the list is reported.</summary>
    public float SearchSeconds { get; init; } = 0.5f;

    /// <summary>Where the service's own lines go (joins, leaves, refusals); never a secret.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The lobby over the network, with LiteNetLib. The owner's game keeps its lobby (a <see cref="LobbyRoom"/>) on a UDP
/// port of its own, apart from any match; members connect to it, and it relays every change and chat text to all of
/// them in one order. Searching sends a small request to each address of the search list (the local network's
/// broadcast address unless told otherwise); every public lobby with room answers with its id, name, member count
/// and owner. A friends-only lobby never answers and is joined with an invitation, which carries its join secret.
/// A member whose link goes quiet for <see cref="NetLobbyConfig.TimeoutSeconds"/> is dropped and the others told;
/// a member whose lobby goes quiet as long hears <see cref="ILobbyService.LobbyLost"/>.
/// </summary>
public sealed class NetLobbyService : LobbyServiceBase
{
    /// <summary>
    /// Both marks are four bytes because OnQuery and OnAnswer read a four-byte head before
    /// comparing.
    /// </summary>
    private static readonly byte[] QueryMagic = "PHLQ"u8.ToArray(), AnswerMagic = "PHLA"u8.ToArray();
    /// <summary>
    /// Compared in searches in both directions, where a mismatch is met with silence. Joins don't
    /// carry it; there the connection key does the separating.
    /// </summary>
    private const byte WireVersion = 1;

    /// <summary>A search request is padded to this size and an answer never exceeds it, so nobody can use a lobby to
    /// send a third party more bytes than it was sent.</summary>
    public const int QuerySize = 160;

    /// <summary>Answers a lobby gives a second at most.</summary>
    public const int MaxAnswersPerSecond = 40;

    /// <summary>
    /// Sent as one byte with a rejection or a disconnect and turned back into a LobbyJoinResult by
    /// OnMemberDisconnected, so both ends must agree on the values. Zero stays free: it is what the
    /// joiner holds when no byte came, and it reads as Refused.
    /// </summary>
    private const byte RejectFull = 1, RejectGone = 2, RejectRefused = 3;

    private readonly NetLobbyConfig config;
    /// <summary>
    /// Shared by joins, searches, answers and room messages. Each use starts with Reset, so a
    /// message must be handed to the socket before anything else that writes can run.
    /// </summary>
    private readonly NetDataWriter writer = new();
    /// <summary>
    /// Monotonic, so the answer window, the search deadline and the closing grace don't shift when
    /// the system time is changed.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>
    /// Opened on first need by Client() and kept after leaving a lobby, so a later search or join
    /// reuses the same socket.
    /// </summary>
    private LiteNetManager? client;
    /// <summary>
    /// Set only once a port is open. The event handlers compare their own manager with this field
    /// to tell the current lobby from a retired one.
    /// </summary>
    private LiteNetManager? server;
    private readonly IPAddress bindV4, bindV6;

    // keeping a lobby
    private LobbyRoom? room;
    /// <summary>
    /// Filled after the room has taken the member, so a message from a peer missing here is
    /// ignored. The keys are peer ids of the current server and mean nothing for the next one,
    /// which is why StopServer clears them.
    /// </summary>
    private readonly Dictionary<int, LobbyUserId> peerMembers = new();
    /// <summary>
    /// Joins accepted but not yet connected. They count as taken seats and taken user ids, so two
    /// requests arriving together can't both get the last seat.
    /// </summary>
    private readonly Dictionary<int, (LobbyUserId Id, string Name, string? Secret)> pendingJoins = new();
    private double answerWindowStart;
    private int answersInWindow;

    // being a member of another's lobby
    private LiteNetPeer? hostPeer;
    private ILobbyMemberLink? hostLink;
    /// <summary>
    /// Splits the life of a connection: before the welcome a disconnect is a failed join and Send
    /// drops requests; after it a disconnect is a lost lobby.
    /// </summary>
    private bool welcomed;
    private string joinTarget = "";

    // searching
    private ulong searchNonce;
    /// <summary>
    /// Negative means no search is running, and answers arriving then are dropped.
    /// </summary>
    private double searchDeadline = -1;
    /// <summary>
    /// Keyed by lobby id, so a lobby that answers twice, for instance through two searched
    /// addresses, is listed once with its latest answer.
    /// </summary>
    private readonly Dictionary<string, (LobbyListing Listing, IPEndPoint From)> answers = new();
    /// <summary>
    /// Kept across searches: a new search overwrites the addresses of lobbies that answer and
    /// leaves the others in place.
    /// </summary>
    private readonly Dictionary<LobbyId, IPEndPoint> known = new();

    public NetLobbyService(LobbyUserId userId, string userName, NetLobbyConfig config) : base(userId, userName)
    {
        this.config = config;
        // When all search targets are loopback, the sockets bind to loopback as well and stay
        // unreachable from other machines. An empty list counts as loopback too, because All is
        // true for no elements.
        bool loopbackOnly = config.Discovery.EndPoints.All(e => IPAddress.IsLoopback(e.Address));
        bindV4 = loopbackOnly ? IPAddress.Loopback : IPAddress.Any;
        bindV6 = loopbackOnly ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
    }

    public override string? HostAddress =>
        server is not null ? config.Discovery.AdvertisedAddress().ToString()
        : hostPeer is not null && welcomed ? hostPeer.Address.ToString() : null;

    /// <summary>The UDP port this machine's lobby listens on (0 when it keeps none).</summary>
    public int ListenPort => server?.LocalPort ?? 0;

    /// <summary>Where to reach the lobby this machine keeps (for invitations and tests).</summary>
    public IPEndPoint? LobbyEndPoint => server is null ? null : new IPEndPoint(config.Discovery.AdvertisedAddress(), server.LocalPort);

    private void Log(string line) => config.Log?.Invoke("Lobby: " + line);

    private LiteNetManager Make(EventBasedLiteNetListener events)
    {
        // Ping and connect timing follow from this value. With 4 s: 4000 ms, a ping every 500 ms
        // and 16 connect attempts 250 ms apart, so connecting gives up after about the same 4 s.
        // At the lower bound of 500 ms: a ping every 125 ms and 2 attempts.
        int timeoutMs = (int)Math.Clamp(config.TimeoutSeconds * 1000, 500, 60_000);
        return new LiteNetManager(events)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = timeoutMs,
            PingInterval = Math.Min(500, timeoutMs / 4),
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(2, timeoutMs / 250),
            IPv6Enabled = true,
        };
    }

    private LiteNetManager Client()
    {
        if (client is not null) return client;
        var events = new EventBasedLiteNetListener();
        events.ConnectionRequestEvent += r => r.Reject();
        events.NetworkReceiveEvent += OnMemberReceive;
        events.PeerDisconnectedEvent += OnMemberDisconnected;
        events.NetworkReceiveUnconnectedEvent += OnAnswer;
        var m = Make(events);
        // Port 0 lets the system pick a free one. The field is assigned after a successful start,
        // so a failed start leaves it null and the next call tries again.
        if (!m.Start(bindV4, bindV6, 0)) throw new InvalidOperationException("cannot open a UDP socket for the lobby");
        return client = m;
    }

    // ----- keeping a lobby -----

    protected override void BeginCreate(LobbyType type, int maxMembers)
    {
        if (!StartServer()) { ReportJoinFailed(LobbyJoinResult.Refused); return; }
        // Hex doubles the byte count, and OnJoinRequest refuses ids and secrets over 64
        // characters, so neither constant may exceed 32 bytes.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(InviteCode.IdBytes)).ToLowerInvariant();
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(InviteCode.SecretBytes)).ToLowerInvariant();
        room = new LobbyRoom(new LobbyId(id), type, maxMembers, UserId, secret);
        room.Refused += (who, why) => Log($"refused a request of {who}: {why}");
        // The owner enters through Inbox, without a network link. Joins from outside wait for the
        // next poll, so the owner is the first member.
        room.TryAdd(UserId, UserName, Inbox, secret);
        Log($"keeping a {(type == LobbyType.Public ? "public" : "friends-only")} lobby on UDP port {server!.LocalPort}");
    }

    private bool StartServer()
    {
        StopServer();
        // a closed lobby's socket, still delivering its last messages, takes no part in the next lobby
        LiteNetManager? m = null;
        var events = new EventBasedLiteNetListener();
        // A joiner who reaches a retired socket is told the lobby is gone at once instead of
        // waiting for a timeout.
        events.ConnectionRequestEvent += r => { if (m == server) OnJoinRequest(r); else r.Reject([RejectGone]); };
        events.PeerConnectedEvent += p => { if (m == server) OnMemberConnected(p); else p.Disconnect(); };
        // A retired manager's peers must not reach the handlers: their ids may equal those of
        // peers in the new lobby, and the wrong member would be removed.
        events.PeerDisconnectedEvent += (p, i) => { if (m == server) OnKeeperLostPeer(p, i); };
        events.NetworkReceiveEvent += (p, r, d) => { if (m == server) OnKeeperReceive(p, r, d); };
        events.NetworkReceiveUnconnectedEvent += (e, r, t) => { if (m == server) OnQuery(e, r, t); };
        m = Make(events);
        m.BroadcastReceiveEnabled = config.Discovery.IsBroadcast;
        foreach (int port in config.ListenPorts ?? config.Discovery.Ports)
        {
            // A port in use may show as false or as a SocketException; both lead on to the next
            // port, and the first that opens is kept.
            try { if (m.Start(bindV4, bindV6, port)) { server = m; return true; } }
            catch (SocketException) { }
        }
        Log($"no free UDP port for a lobby among {string.Join(", ", config.ListenPorts ?? config.Discovery.Ports)}");
        return false;
    }

    /// <summary>Seconds a closed lobby's socket stays open to deliver what it last relayed (the vote or "goodbye" that
    /// made its owner leave) before it says goodbye to the members.</summary>
    public const float CloseGraceSeconds = 1f;

    private readonly List<(LiteNetManager Manager, double Until)> retiring = new();

    private void StopServer()
    {
        // The socket is not closed here, just handed to PollRetiring with its end time. Clearing
        // the field is what cuts its handlers off from the room.
        if (server is not null) retiring.Add((server, clock.Elapsed.TotalSeconds + CloseGraceSeconds));
        server = null;
        peerMembers.Clear();
        pendingJoins.Clear();
    }

    private void PollRetiring()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = retiring.Count - 1; i >= 0; i--)
        {
            var (m, until) = retiring[i];
            m.PollEvents();
            if (clock.Elapsed.TotalSeconds < until) continue;
            m.Stop(true);
            retiring.RemoveAt(i);
        }
    }

    private void OnJoinRequest(LiteConnectionRequest request)
    {
        var d = request.Data;
        // The reads must follow the order in which BeginJoin writes: key, lobby id, secret, user
        // id, name. Lobby id and secret may be empty, as in a join by bare address; the user id
        // may not.
        if (!d.TryGetString(out var key) || key != config.ConnectionKey
            || !d.TryGetString(out var lobbyId) || !d.TryGetString(out var secret)
            || !d.TryGetString(out var userId) || !d.TryGetString(out var userName)
            || lobbyId.Length > 64 || secret.Length > 64 || userId.Length is 0 or > 64 || userName.Length > 256)
        {
            Reject(request, RejectRefused, "a join request that does not read as this game's");
            return;
        }
        var id = new LobbyUserId(userId);
        // An empty lobby id takes whatever lobby is kept here. A filled one must match, so an old
        // invitation to a port that now serves another lobby gets Gone.
        if (room is null || room.IsClosed || (lobbyId.Length > 0 && lobbyId != room.Id.Value)) { Reject(request, RejectGone, null); return; }
        bool secretOk = room.SecretMatches(secret);
        if (room.Type == LobbyType.FriendsOnly && !secretOk) { Reject(request, RejectRefused, "a join to a friends-only lobby without its invitation"); return; }
        if (room.Contains(id) || pendingJoins.Values.Any(p => p.Id == id)) { Reject(request, RejectRefused, "a second join of a member already in"); return; }
        // Reserved seats count as well: with a limit of 4, three members and one pending join, 3 +
        // 1 >= 4 turns the next one away as full.
        if (room.MemberCount + pendingJoins.Count >= room.Limit) { Reject(request, RejectFull, null); return; }
        var peer = request.Accept();
        // OnMemberConnected collects this entry when the connection is up. A secret that doesn't
        // match is tolerated for a public lobby but stored as null.
        pendingJoins[peer.Id] = (id, userName, secretOk ? secret : null);
    }

    private void Reject(LiteConnectionRequest request, byte why, string? logLine)
    {
        if (logLine is not null) Log($"turned away {request.RemoteEndPoint}: {logLine}");
        request.Reject([why]);
    }

    private void OnMemberConnected(LiteNetPeer peer)
    {
        if (!pendingJoins.Remove(peer.Id, out var join) || room is null) { peer.Disconnect(); return; }
        // The room decides again, because it may have changed since the request was accepted. A
        // refusal here travels as disconnect data and reads the same to the joiner as a rejection.
        var result = room.TryAdd(join.Id, join.Name, new PeerLink(this, peer), join.Secret);
        if (result != LobbyJoinResult.Ok)
        {
            peer.Disconnect([result == LobbyJoinResult.Full ? RejectFull : RejectRefused]);
            return;
        }
        peerMembers[peer.Id] = join.Id;
        Log($"{LobbyLimits.CleanName(join.Name)} joined from {peer}");
    }

    private void OnKeeperLostPeer(LiteNetPeer peer, DisconnectInfo info)
    {
        pendingJoins.Remove(peer.Id);
        if (!peerMembers.Remove(peer.Id, out var id)) return;
        // Fetched before the removal, while the member can still be looked up in the lobby.
        string name = MemberName(id);
        room?.Remove(id);
        Log($"{name} left ({(info.Reason == DisconnectReason.Timeout ? "nothing heard for " + config.TimeoutSeconds + " s" : "closed")})");
    }

    private void OnKeeperReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        // The sender's id comes from the connection and not from the message, so a member can't
        // make requests in another's name.
        if (!peerMembers.TryGetValue(peer.Id, out var id) || room is null) return;
        if (!LobbyWire.TryReadRequest(reader, out var request) || request is null)
        {
            Log($"dropped a request of {id} that does not read");
            return;
        }
        room.Handle(id, request);
    }

    private void OnQuery(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (room is null || room.IsClosed || room.Type != LobbyType.Public) return;
        // Requiring the full padded size is what lets an answer of up to QuerySize bytes stay no
        // larger than its request.
        if (reader.AvailableBytes != QuerySize) return;
        var head = new byte[4];
        reader.GetBytes(head, 4);
        if (!head.AsSpan().SequenceEqual(QueryMagic) || !reader.TryGetByte(out byte v) || v != WireVersion || !reader.TryGetULong(out ulong nonce)) return;
        double now = clock.Elapsed.TotalSeconds;
        // A fixed window: the first valid query a second or more after the last start opens a new
        // one and resets the count. Within a window the 41st query gets no answer.
        if (now - answerWindowStart >= 1) { answerWindowStart = now; answersInWindow = 0; }
        if (++answersInWindow > MaxAnswersPerSecond) return;
        var l = room.Listing;
        string name = l.Name;
        while (true)
        {
            // Rewrites the whole answer with the name one character shorter until it fits. Writing
            // and measuring is needed because characters may take several bytes. If even an empty
            // name leaves it too long, nothing is sent. The field order must match the reads in
            // OnAnswer.
            writer.Reset();
            writer.Put(AnswerMagic);
            writer.Put(WireVersion);
            writer.Put(nonce);
            writer.Put(l.Id.Value, 64);
            writer.Put(name, LobbyLimits.MaxNameLength);
            writer.Put((byte)l.MemberCount);
            writer.Put((byte)l.MemberLimit);
            writer.Put(l.Owner.Value, 64);
            if (writer.Length <= QuerySize || name.Length == 0) break;
            name = name[..(name.Length - 1)];
        }
        if (writer.Length <= QuerySize) server?.SendUnconnectedMessage(writer, from);
    }

    private sealed class PeerLink(NetLobbyService owner, LiteNetPeer peer) : ILobbyMemberLink
    {
        public void Deliver(LobbyMessage message)
        {
            var w = owner.writer;
            w.Reset();
            LobbyWire.Write(w, message);
            // Reliable and ordered delivery keeps the room's relay order intact for each member.
            peer.Send(w, DeliveryMethod.ReliableOrdered);
        }
    }

    // ----- being a member -----

    protected override void BeginJoin(LobbyId id, LobbyInvite? invite)
    {
        IPEndPoint? at;
        string secret = "";
        string lobbyId = id.Value;
        // The address comes from one of three places: a readable invitation code, an invitation
        // text taken as a typed address, or, without an invitation, the last search that found
        // this lobby.
        if (invite is not null && InviteCode.TryRead(invite.Code, out var parts))
        {
            at = parts!.EndPoint;
            secret = parts.Secret;
            lobbyId = parts.LobbyId;
        }
        else if (invite is not null) at = ResolveAddress(invite.Code);
        else at = known.GetValueOrDefault(id);
        if (at is null) { ReportJoinFailed(invite is null ? LobbyJoinResult.Gone : LobbyJoinResult.Unreachable); return; }
        if (server is not null && room is not null && lobbyId == room.Id.Value)
        {
            // our own lobby: enter it here
            var r = room.TryAdd(UserId, UserName, Inbox, room.JoinSecret);
            if (r != LobbyJoinResult.Ok) ReportJoinFailed(r);
            return;
        }
        writer.Reset();
        writer.Put(config.ConnectionKey);
        writer.Put(lobbyId);
        writer.Put(secret);
        writer.Put(UserId.Value);
        writer.Put(UserName);
        // Reset before connecting, so that a failure of this attempt is reported as a failed join
        // even if an earlier lobby had welcomed us.
        welcomed = false;
        hostLink = Inbox;
        joinTarget = at.ToString();
        hostPeer = Client().Connect(at, writer);
        if (hostPeer is null) ReportJoinFailed(LobbyJoinResult.Unreachable);
    }

    /// <summary>"host:port", "[v6]:port" or a bare host (on the first lobby port).</summary>
    private IPEndPoint? ResolveAddress(string text)
    {
        var split = LobbyDiscoveryTargets.SplitHostPort(text);
        string host = split?.Host ?? text.Trim();
        int port = config.Discovery.Ports[0];
        // NumberStyles.None admits digits alone, so "+80" fails, as do 0 and 65536. The null
        // result makes BeginJoin report Unreachable.
        if (split is { } s && (!int.TryParse(s.Port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            return null;
        if (host.Length == 0 || host.Length > 255) return null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var found = Dns.GetHostAddresses(host);
            // Prefers an IPv4 address and falls back to the first one found.
            var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            return pick is null ? null : new IPEndPoint(pick, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { return null; }
    }

    private void OnMemberReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer != hostPeer || hostLink is null) return;
        if (!LobbyWire.TryReadMessage(reader, out var m) || m is null)
        {
            Log($"dropped a message from the lobby at {joinTarget} that does not read");
            return;
        }
        // The welcome is itself delivered below; anything that comes before it is dropped.
        if (m is LobbyWelcome) welcomed = true;
        else if (!welcomed) return;
        hostLink.Deliver(m);
    }

    private void OnMemberDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // EndMembership clears hostPeer before disconnecting, so leaving on purpose ends here and
        // isn't reported as a loss.
        if (peer != hostPeer) return;
        hostPeer = null;
        hostLink = null;
        if (!welcomed)
        {
            // Only a rejection or a close by the keeper is judged by this byte; a timeout or
            // failed connection becomes Unreachable whatever it holds.
            byte why = 0;
            if (info.AdditionalData is { AvailableBytes: > 0 } extra) extra.TryGetByte(out why);
            ReportJoinFailed(info.Reason switch
            {
                DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => why switch
                {
                    RejectFull => LobbyJoinResult.Full,
                    RejectGone => LobbyJoinResult.Gone,
                    _ => LobbyJoinResult.Refused,
                },
                _ => LobbyJoinResult.Unreachable,
            });
            return;
        }
        string reason = info.Reason == DisconnectReason.Timeout ? $"nothing heard from the lobby for {config.TimeoutSeconds} s" : "the lobby closed";
        Log(reason);
        ReportLost(reason);
    }

    protected override void EndMembership()
    {
        if (room is not null)
        {
            // Closed while the server still has its peers, so what the room relays on closing can
            // go out; StopServer then leaves the socket open for the grace period.
            room.Close();
            room = null;
            StopServer();
        }
        if (hostPeer is not null)
        {
            var p = hostPeer;
            hostPeer = null;
            hostLink = null;
            client?.DisconnectPeer(p);
        }
    }

    protected override void Send(LobbyRequest request)
    {
        // The keeper's own requests go straight into the same Handle that serves remote members.
        if (room is not null) { room.Handle(UserId, request); return; }
        if (hostPeer is null || !welcomed) return;
        writer.Reset();
        LobbyWire.Write(writer, request);
        hostPeer.Send(writer, DeliveryMethod.ReliableOrdered);
    }

    // ----- searching -----

    protected override void BeginListRequest()
    {
        var c = Client();
        // A fresh number per search makes late answers to an earlier one fail the comparison in
        // OnAnswer.
        searchNonce = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        answers.Clear();
        writer.Reset();
        writer.Put(QueryMagic);
        writer.Put(WireVersion);
        writer.Put(searchNonce);
        while (writer.Length < QuerySize) writer.Put((byte)0);
        foreach (var to in config.Discovery.EndPoints)
        {
            if (to.Address.Equals(IPAddress.Broadcast)) c.SendBroadcast(writer, to.Port);
            else c.SendUnconnectedMessage(writer, to);
        }
        searchDeadline = clock.Elapsed.TotalSeconds + config.SearchSeconds;
    }

    private void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        // Five bytes cover the mark and the version; the reads after that check for themselves
        // whether enough data is left.
        if (searchDeadline < 0 || reader.AvailableBytes > QuerySize || reader.AvailableBytes < 5) return;
        var head = new byte[4];
        reader.GetBytes(head, 4);
        if (!head.AsSpan().SequenceEqual(AnswerMagic) || !reader.TryGetByte(out byte v) || v != WireVersion
            || !reader.TryGetULong(out ulong nonce) || nonce != searchNonce
            || !reader.TryGetString(out var id) || id.Length is 0 or > 64
            || !reader.TryGetString(out var name) || name.Length > LobbyLimits.MaxNameLength
            || !reader.TryGetByte(out byte count) || !reader.TryGetByte(out byte limit) || limit is 0 or > LobbyLimits.MaxMembers
            || !reader.TryGetString(out var owner) || owner.Length is 0 or > 64 || !reader.EndOfData)
            return;
        // The address kept is the one the packet came from, as the answer itself carries none.
        answers[id] = (new LobbyListing(new LobbyId(id), LobbyLimits.CleanName(name), count, limit, new LobbyUserId(owner)), from);
    }

    protected override void PollTransport()
    {
        PollRetiring();
        server?.PollEvents();
        client?.PollEvents();
        if (searchDeadline >= 0 && clock.Elapsed.TotalSeconds >= searchDeadline)
        {
            // Cleared before reporting, so a search started in response to the report keeps its
            // own deadline. The sockets were polled above, so answers already waiting still count.
            searchDeadline = -1;
            // Full lobbies are remembered too, although the reported list leaves them out.
            foreach (var a in answers.Values) known[a.Listing.Id] = a.From;
            ReportList(answers.Values.Select(a => a.Listing).Where(l => l.MemberCount < l.MemberLimit).OrderBy(l => l.Name, StringComparer.OrdinalIgnoreCase).ToList());
        }
    }

    // ----- invitations -----

    public override LobbyInvite? CreateInvite()
    {
        // Without a lobby kept on this machine there is no invitation, so a member of another's
        // lobby gets null.
        if (room is null || LobbyEndPoint is not { } at) return null;
        return new LobbyInvite(room.Id, InviteCode.Write(at, room.Id.Value, room.JoinSecret));
    }

    public override bool TryReadInvite(string code, out LobbyInvite invite)
    {
        if (InviteCode.TryRead(code, out var parts))
        {
            invite = new LobbyInvite(new LobbyId(parts!.LobbyId), code.Trim());
            return true;
        }
        // Text that is no invitation code still comes back trimmed in the invite, so that
        // BeginJoin can try it as an address.
        invite = new LobbyInvite(default, code.Trim());
        return false;
    }

    /// <summary>Drop off the network without a word, as a crashed game or a pulled cable would (tests).</summary>
    public void Vanish()
    {
        // Stopping with false sends no disconnect message, so the other side notices by its
        // timeout. StopServer is bypassed because it would keep the socket alive for the grace
        // period.
        foreach (var (m, _) in retiring) m.Stop(false);
        retiring.Clear();
        server?.Stop(false);
        server = null;
        client?.Stop(false);
        client = null;
        hostPeer = null;
        room = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Moves a live server into the retiring list, so the loop below must come after it; that
        // loop says goodbye at once, without waiting out the grace.
        StopServer();
        foreach (var (m, _) in retiring) m.Stop(true);
        retiring.Clear();
        client?.Stop(true);
        client = null;
    }
}
