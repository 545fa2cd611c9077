/*
 * Carries packets between transports in one process by placing them straight in the receiver's
 * inbox, stamped with a delivery time. StartClient finds the host by port in the shared
 * MemoryNetwork and queues a Request; the host's Poll answers with Accept or Refuse, and the
 * client's next Polls act on it. An open connection is a pair of Link objects joined through
 * Remote. Each transport has its own clock, moved only by Poll, so both ends must be polled for
 * traffic, keep-alives and timeouts to work.
 */
namespace PillHunt.Engine.Networking;

/// <summary>
/// A pretend network inside one process, for tests and benchmarks: transports made from the same
/// network reach each other by port. Latency, jitter and loss are optional and drawn from a seeded
/// random source, so a run is the same every time. Loss hits only the unreliable channel; the
/// reliable channel is delayed but keeps its order, as a real reliable channel would.
/// </summary>
public sealed class MemoryNetwork(int seed = 0)
{
    /// <summary>
    /// One source serves all transports of the network, and each draw moves it on, so a run repeats
    /// only when sends happen in the same order with the same settings.
    /// </summary>
    private readonly Random random = new(seed);
    private readonly Dictionary<int, MemoryTransport> servers = new();
    private int nextPort = 40000;
    private int names;

    /// <summary>One-way delay of every packet, seconds.</summary>
    public float Latency { get; set; }

    /// <summary>Extra random one-way delay, up to this many seconds.</summary>
    public float Jitter { get; set; }

    /// <summary>Chance (0..1) that an unreliable packet is lost.</summary>
    public float Loss { get; set; }

    /// <summary>While set, nothing gets through in either direction (a pulled cable): both ends time out.</summary>
    public bool Partitioned { get; set; }

    public MemoryTransport CreateTransport() => new(this);

    internal int NextName() => ++names;

    /// <summary>
    /// No number is drawn while Jitter is 0. With Latency 0.05 and Jitter 0.02 the delay lies
    /// between 0.05 and 0.07 seconds.
    /// </summary>
    internal float NextDelay() => Latency + (Jitter > 0 ? (float)random.NextDouble() * Jitter : 0);

    internal bool Lose() => Loss > 0 && random.NextDouble() < Loss;

    internal int Listen(MemoryTransport t, int port)
    {
        // Port 0 asks for a free port: if 40000 was taken by an explicit request, the caller gets
        // 40001 and the next search starts at 40002.
        if (port == 0) { while (servers.ContainsKey(nextPort)) nextPort++; port = nextPort++; }
        if (servers.ContainsKey(port)) throw new NetTransportException($"port {port} is already in use");
        servers[port] = t;
        return port;
    }

    internal void Unlisten(int port) => servers.Remove(port);

    internal MemoryTransport? ServerAt(int port) => servers.GetValueOrDefault(port);
}

/// <summary>One end of the in-memory network. Time passes for it only through <see cref="Poll"/>.</summary>
public sealed class MemoryTransport : INetTransport
{
    private enum Kind : byte { Data, KeepAlive, Request, Accept, Refuse, Close }

    private sealed class Packet
    {
        public Kind Kind;
        public NetChannel Channel;
        public byte[] Data = [];
        public int Length;
        public string Text = "";
        public MatchKey? Key;
        public double DeliverAt;
        public long Seq;
        /// <summary>
        /// The receiver's own link, so Receive needs no lookup; only in a Request is it the
        /// sender's, since the host has no link yet.
        /// </summary>
        public Link? From;
    }

    // Packets and their bytes are reused, so a running match allocates nothing per packet.
    private static Packet Rent(Kind kind, Link? from, string text = "")
    {
        // Data, DeliverAt and Seq are not reset here: Return has already emptied Data, and Deliver
        // sets the other two.
        var p = FreePackets.TryPop(out var x) ? x : new Packet();
        p.Kind = kind;
        p.From = from;
        p.Text = text;
        p.Key = null;
        p.Length = 0;
        p.Channel = NetChannel.Reliable;
        return p;
    }

    private static void Return(Packet p)
    {
        // An empty array was not rented and must not go to the pool. Data is then cleared so that
        // the next user of this packet cannot give the same array back twice.
        if (p.Data.Length > 0) System.Buffers.ArrayPool<byte>.Shared.Return(p.Data);
        p.Data = [];
        p.From = null;
        FreePackets.Push(p);
    }

    /// <summary>
    /// A stack per thread needs no lock. An initialiser on a thread-static field runs for one
    /// thread only, so the property creates the stack on first use.
    /// </summary>
    [ThreadStatic] private static Stack<Packet>? freePackets;
    private static Stack<Packet> FreePackets => freePackets ??= new Stack<Packet>();

    private sealed class ByDelivery : IComparer<Packet>
    {
        public static readonly ByDelivery Instance = new();
        /// <summary>
        /// List.Sort does not keep the order of equal items, so Seq, unique within one inbox,
        /// decides between equal times.
        /// </summary>
        public int Compare(Packet? a, Packet? b) => a!.DeliverAt != b!.DeliverAt ? a.DeliverAt.CompareTo(b.DeliverAt) : a.Seq.CompareTo(b.Seq);
    }

    /// <summary>
    /// Scratch lists refilled by each Poll; a listener must not call Poll from a callback, as that
    /// would change them during the walk.
    /// </summary>
    private readonly List<Packet> due = new();
    private readonly List<Link> linkScratch = new();
    private long seq;

    /// <summary>This side of one connection.</summary>
    private sealed class Link
    {
        public required MemoryTransport Owner;
        public int Id;
        public Link? Remote;
        public bool Open;
        public bool Accepted;
        /// <summary>
        /// LastHeard and LastSent are read from the owner's clock, LastReliableAt from the clock of
        /// the transport that receives the packet, so they cannot be compared with each other.
        /// </summary>
        public double LastHeard, LastSent, LastReliableAt;
        public string RemoteAddress = "";
    }

    private readonly MemoryNetwork network;
    private readonly List<Packet> inbox = new();
    private readonly Dictionary<int, Link> links = new();
    private INetTransportListener? listener;
    private NetTransportConfig config = new();
    private bool isServer;
    private int nextId = 1;
    private double clock;
    private double connectDeadline;
    private Link? pendingClient;
    private readonly string name;

    internal MemoryTransport(MemoryNetwork network)
    {
        this.network = network;
        name = "memory-" + network.NextName();
    }

    public int LocalPort { get; private set; }
    public bool IsRunning { get; private set; }
    public NetTransportStats Stats { get; } = new();

    /// <summary>Seconds this end has lived through its polls.</summary>
    public double Clock => clock;

    public void StartServer(int port, NetTransportConfig config, INetTransportListener listener)
    {
        if (IsRunning) throw new NetTransportException("the transport is already running");
        this.config = config;
        this.listener = listener;
        // Listen throws on a taken port before IsRunning is set, so the transport stays stopped
        // and can be started again.
        LocalPort = network.Listen(this, port);
        isServer = true;
        IsRunning = true;
    }

    public void StartClient(string address, int port, NetTransportConfig config, INetTransportListener listener)
    {
        if (IsRunning) throw new NetTransportException("the transport is already running");
        this.config = config;
        this.listener = listener;
        IsRunning = true;
        isServer = false;
        var link = new Link { Owner = this, Id = 0, RemoteAddress = $"{address}:{port}", LastHeard = clock, LastSent = clock };
        pendingClient = link;
        connectDeadline = clock + config.TimeoutSeconds;
        var server = network.ServerAt(port);
        // A missing host raises no error here: the client stays pending until Poll passes
        // connectDeadline and reports the failure.
        if (server is null) return;
        var request = Rent(Kind.Request, link, config.ConnectionKey);
        request.Key = config.Key;
        Deliver(server, request, reliable: true, link);
    }

    private void Deliver(MemoryTransport to, Packet p, bool reliable, Link sender)
    {
        // A partition drops reliable packets too, and nothing resends them. The dropped packet
        // goes back to the pool, so callers must not touch a packet after handing it over.
        if (network.Partitioned || (!reliable && network.Lose())) { Return(p); return; }
        double at = to.clock + network.NextDelay();
        if (reliable)
        {
            // Keeps reliable order under jitter: if one packet is due at 1.09 and the next draws
            // 1.05, the second is raised to 1.09 and Seq puts it after the first.
            at = Math.Max(at, sender.LastReliableAt);
            sender.LastReliableAt = at;
        }
        p.DeliverAt = at;
        p.Seq = ++to.seq;
        to.inbox.Add(p);
    }

    public void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> data)
    {
        if (!links.TryGetValue(connectionId, out var link) || !link.Open || link.Remote is null) return;
        // Counted before loss is decided, so a lost packet still counts as sent.
        Stats.Add(true, data.Length);
        link.LastSent = clock;
        var p = Rent(Kind.Data, link.Remote);
        p.Channel = channel;
        // The pool may hand out a longer array than asked for, so Length holds the real size.
        p.Data = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        p.Length = data.Length;
        data.CopyTo(p.Data);
        Deliver(link.Remote.Owner, p, channel == NetChannel.Reliable, link);
    }

    public void Disconnect(int connectionId, string reason)
    {
        if (!links.TryGetValue(connectionId, out var link)) return;
        if (link.Remote is not null && link.Open)
            Deliver(link.Remote.Owner, Rent(Kind.Close, link.Remote, reason), true, link);
        // Comes after the Close packet is queued, because Close clears Open, which the test above
        // needs.
        Close(link, "closed here: " + reason);
    }

    private void Close(Link link, string reason)
    {
        // The link is marked closed and removed before the listener hears of it, so a callback
        // that disconnects the same id does nothing and the end is reported once.
        if (!link.Open) return;
        link.Open = false;
        links.Remove(link.Id);
        listener?.OnTransportDisconnected(link.Id, reason);
    }

    public void Poll(float deltaSeconds)
    {
        // A zero, negative or non-finite step leaves the clock alone, but packets already due are
        // still delivered.
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0) clock += deltaSeconds;
        if (!IsRunning) { inbox.Clear(); return; }

        // Deliver what is due, in the order it is due (in sending order for equal times).
        due.Clear();
        // Compacts the inbox in place. At clock 1.1, times 1.0, 1.3, 1.1 put two packets in due,
        // move 1.3 to index 0 and cut the rest. The small tolerance absorbs rounding in the summed
        // clock.
        int keep = 0;
        for (int i = 0; i < inbox.Count; i++)
        {
            var p = inbox[i];
            if (p.DeliverAt <= clock + 1e-9) due.Add(p);
            else inbox[keep++] = p;
        }
        inbox.RemoveRange(keep, inbox.Count - keep);
        due.Sort(ByDelivery.Instance);
        foreach (var p in due) { Receive(p); Return(p); }
        due.Clear();

        // Close and the listener can change links, so a copy is walked; a link closed meanwhile is
        // skipped by its Open flag.
        linkScratch.Clear();
        foreach (var link in links.Values) linkScratch.Add(link);
        foreach (var link in linkScratch)
        {
            if (!link.Open) continue;
            if (clock - link.LastHeard > config.TimeoutSeconds) { Close(link, "timed out"); continue; }
            // Only a link silent for over 0.25 seconds sends a keep-alive, which refreshes
            // LastHeard at the other end. It travels unreliably, so heavy loss can still lead to a
            // timeout.
            if (clock - link.LastSent > 0.25 && link.Remote is not null)
            {
                link.LastSent = clock;
                Deliver(link.Remote.Owner, Rent(Kind.KeepAlive, link.Remote), false, link);
            }
        }

        // Runs after delivery, so an Accept due in this same Poll wins over the deadline.
        // IsRunning stays true after a failure: Stop must come before another start.
        if (pendingClient is not null && clock > connectDeadline)
        {
            var p = pendingClient;
            pendingClient = null;
            listener?.OnTransportDisconnected(p.Id, config.Key is null ? "could not reach the host (timed out)"
                : "no answer from the host: no match there, or not this match's secret");
        }
    }

    private void Receive(Packet p)
    {
        switch (p.Kind)
        {
            case Kind.Request:
                {
                    var client = p.From!;
                    if (!isServer) return;
                    string from = client.Owner.name;
                    // As over UDP: a request without this match's seal gets nothing back.
                    if (config.Key is not null && !config.Key.SameAs(p.Key)) { listener?.OnTransportRefused(from, "a connection request without this match's seal"); return; }
                    // Unlike a failed seal, a wrong connection key or a full match is answered, so
                    // the client learns the reason without waiting for its deadline.
                    if (p.Text != config.ConnectionKey) { Refuse(client, "wrong connection key"); listener?.OnTransportRefused(from, "wrong connection key"); return; }
                    if (links.Count >= config.MaxConnections) { Refuse(client, "the match is full"); listener?.OnTransportRefused(from, "the match is full"); return; }
                    var link = new Link { Owner = this, Id = nextId++, Remote = client, Open = true, Accepted = true, LastHeard = clock, LastSent = clock, RemoteAddress = from };
                    client.Remote = link;
                    links[link.Id] = link;
                    // Queued before the listener is told, so reliable data the host sends from
                    // that callback arrives after the Accept that opens the client's link.
                    Deliver(client.Owner, Rent(Kind.Accept, client), true, link);
                    listener?.OnTransportConnected(link.Id, from);
                    return;
                }
            case Kind.Accept:
                {
                    var link = p.From!;
                    // A late Accept, after the deadline or a Stop, no longer matches the pending
                    // link and is ignored.
                    if (pendingClient != link) return;
                    pendingClient = null;
                    link.Open = true;
                    link.Accepted = true;
                    link.LastHeard = clock;
                    links[link.Id] = link;
                    listener?.OnTransportConnected(link.Id, link.RemoteAddress);
                    return;
                }
            case Kind.Refuse:
                {
                    var link = p.From!;
                    if (pendingClient != link) return;
                    pendingClient = null;
                    listener?.OnTransportDisconnected(link.Id, "refused by the host: " + p.Text);
                    return;
                }
            case Kind.Close:
                {
                    var link = p.From!;
                    if (link.Open) Close(link, p.Text);
                    return;
                }
            case Kind.KeepAlive:
                if (p.From!.Open) p.From.LastHeard = clock;
                return;
            case Kind.Data:
                {
                    var link = p.From!;
                    if (!link.Open) return;
                    link.LastHeard = clock;
                    Stats.Add(false, p.Length);
                    // The span covers a pooled array that Poll returns right after this call, so a
                    // listener must copy whatever it keeps.
                    listener?.OnTransportData(link.Id, p.Channel, p.Data.AsSpan(0, p.Length));
                    return;
                }
        }
    }

    private void Refuse(Link client, string reason) =>
        Deliver(client.Owner, Rent(Kind.Refuse, client, reason), true, client);

    /// <summary>
    /// Send has already put the packet in the receiver's inbox, so nothing waits here.
    /// </summary>
    public void Flush() { }

    /// <summary>
    /// Computed from the settings, not measured: jitter averages half its value each way, so
    /// Latency 0.05 and Jitter 0.02 give 0.12.
    /// </summary>
    public float RoundTripSeconds(int connectionId) =>
        links.TryGetValue(connectionId, out var link) && link.Open ? 2 * network.Latency + network.Jitter : 0f;

    public void Stop()
    {
        if (!IsRunning) return;
        // The other ends are told, but this end's listener gets no disconnect callback. Clearing
        // Open makes packets still being handled by a running Poll ignore these links.
        foreach (var link in links.Values.ToArray())
        {
            if (link.Remote is not null && link.Open)
                Deliver(link.Remote.Owner, Rent(Kind.Close, link.Remote, isServer ? "the host stopped" : "the client left"), true, link);
            link.Open = false;
        }
        links.Clear();
        pendingClient = null;
        if (isServer) network.Unlisten(LocalPort);
        IsRunning = false;
        inbox.Clear();
    }

    public void Dispose() => Stop();
}
