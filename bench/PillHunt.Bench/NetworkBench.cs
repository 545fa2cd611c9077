/*
 * Measures the networking layer with a host world and a client world in one process, joined by an
 * in-memory network. BenchMatch builds the match for both benches: it registers the same scene and
 * templates in each world, starts the host, joins the client and spawns the items. The bandwidth
 * bench then steps both worlds and turns growth in the transport counters into rates. The
 * serialising bench instead drives the host's session by hand, setting fields, sending calls,
 * queueing poses and flushing.
 */
using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Bench;

/// <summary>A character's networked parts as the match uses them: a standing flag, a timer, a throw broadcast.</summary>
internal sealed class BenchBody : NetworkBehaviour
{
    public readonly SyncVar<bool> isStanding = new(true);
    public readonly SyncVar<float> knockOutTimer = new(0);

    /// <summary>
    /// Null until RegisterMessages assigns it, so nothing may send through it before then.
    /// </summary>
    public NetCall<string, string, Vector3, float> cmdThrowItem = null!;

    /// <summary>
    /// The handler does nothing, so a throw costs only its message and no game work.
    /// </summary>
    protected override void RegisterMessages() =>
        cmdThrowItem = CommandAndBroadcast("ThrowItem", (string itemID, string playerID, Vector3 dir, float power) => { });
}

/// <summary>Walks in a circle on the machine that has authority over it.</summary>
internal sealed class BenchWalker : Component
{
    public float Phase;

    protected override void Update()
    {
        // Both machines hold a copy of each character. Only the one with authority moves it, so
        // the other copy's pose is left to the network. The identity must sit on the same object,
        // as the templates arrange.
        if (!GetComponent<NetworkIdentity>()!.HasAuthority) return;
        // Phase is an angle in radians that grows by one per second, so a lap of radius 3 takes
        // about 6.28 s.
        Phase += World.Time.DeltaTime;
        Transform.LocalPosition = new Vector3(MathF.Cos(Phase) * 3, 0, MathF.Sin(Phase) * 3);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Phase, 0, 0);
    }
}

internal static class BenchMatch
{
    /// <summary>
    /// Start lays the items out in rows of ten, which makes 8 rows. The bandwidth bench's Name
    /// spells the count out as text, so change both together.
    /// </summary>
    public const int Items = 80;

    public static void Register(World w)
    {
        // Both worlds run this same registration, so the connection key and the template names
        // agree on the two sides. The dictionary keys are the roles that Start passes to StartHost
        // and StartClient.
        w.Scenes.Register("BenchHouse", world =>
        {
            var m = new GameObject("GameManager", world).AddComponent<NetworkManager>();
            m.ConnectionKey = "bench-key";
            m.PlayerTemplates["granny"] = "BenchGranny";
            m.PlayerTemplates["toddler"] = "BenchToddler";
        });
        foreach (var name in new[] { "BenchGranny", "BenchToddler" })
            w.Templates.Register(name, g =>
            {
                g.AddComponent<NetworkIdentity>();
                g.AddComponent<BenchBody>();
                g.AddComponent<NetworkTransform>();
                g.AddComponent<BenchWalker>();
            });
        // A plate has the characters' networked parts but no BenchWalker, so nothing here moves
        // it, and a search for walkers finds only characters.
        w.Templates.Register("BenchPlate", g =>
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<BenchBody>();
            g.AddComponent<NetworkTransform>();
        });
    }

    public static (World Host, World Client) Start(MemoryNetwork net)
    {
        World Make(string name)
        {
            var w = new World(name);
            Register(w);
            // Both worlds take their transports from the same memory network, which is how they
            // reach each other. The factory is set before the scene loads and the session starts.
            w.Get<NetworkSession>().TransportFactory = net.CreateTransport;
            using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("BenchHouse")!);
            return w;
        }
        var host = Make("bench-host");
        var client = Make("bench-client");
        using (host.Enter()) host.FindObjectOfType<NetworkManager>()!.StartHost(0, "granny");
        // The host was started on port 0, so the port to join is read back from its transport.
        int port = host.Get<NetworkSession>().Transport!.LocalPort;
        // The secret must be in place before StartClient. Both managers live in this process, so
        // it is simply copied across.
        using (client.Enter()) client.FindObjectOfType<NetworkManager>()!.MatchSecret = host.FindObjectOfType<NetworkManager>()!.MatchSecret;
        using (client.Enter()) client.FindObjectOfType<NetworkManager>()!.StartClient("memory", port, "toddler");
        // Allows at most 120 frames, 2 s of game time, for the join and stops as soon as the
        // client is ready.
        for (int i = 0; i < 120 && !client.Get<NetworkSession>().IsReadyClient; i++) { host.Step(1f / 60); client.Step(1f / 60); }
        if (!client.Get<NetworkSession>().IsReadyClient) throw new InvalidOperationException("the bench client did not join");
        using (host.Enter())
            for (int i = 0; i < Items; i++)
                NetworkServer.Spawn(host.Templates.Instantiate("BenchPlate", new Vector3(i % 10, 1, i / 10), Quaternion.Identity)!);
        // Two more seconds let the spawn messages pass before a bench reads its starting counters.
        for (int i = 0; i < 120; i++) { host.Step(1f / 60); client.Step(1f / 60); }
        return (host, client);
    }

    /// <summary>Payload plus an estimate of what the wire adds per datagram (IPv4 20, UDP 8, the library's header about 4).</summary>
    public static double WireBytes(NetTransportStats s) => s.BytesSent + s.PacketsSent * 32.0;
}

/// <summary>
/// Bandwidth of a match at rest: two characters walking (their poses stream) and 80 items lying still (they must send
/// nothing). The timed step is one frame of both machines; the report gives bytes per second on each side's link.
/// The aim is under 10 KB/s per connection.
/// </summary>
public sealed class NetworkBandwidthBench : IBench
{
    private World host = null!, client = null!;
    private double startWireHost, startWireClient, startPayloadHost, startTime;

    public string Name => "net: match frame, 2 walking characters + 80 resting items";

    public int Iterations => 600;

    public void Setup()
    {
        (host, client) = BenchMatch.Start(new MemoryNetwork(1));
        // The counters already hold the joining and spawning traffic, so Report subtracts these
        // starting values.
        var hs = host.Get<NetworkSession>().Transport!.Stats;
        var cs = client.Get<NetworkSession>().Transport!.Stats;
        startWireHost = BenchMatch.WireBytes(hs);
        startWireClient = BenchMatch.WireBytes(cs);
        startPayloadHost = hs.BytesSent;
        startTime = host.Time.UnscaledTime;
    }

    /// <summary>
    /// These also count the warm-up runs, as this bench does not override BeginMeasure.
    /// </summary>
    private long allocated, frames;

    public void Run()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1f / 60);
        client.Step(1f / 60);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        frames++;
    }

    public IEnumerable<string> Report()
    {
        yield return string.Create(CultureInfo.InvariantCulture,
            $"allocated {allocated / (double)Math.Max(1, frames):0} bytes per frame of both machines (world, session and memory network)");
        var hs = host.Get<NetworkSession>().Transport!.Stats;
        var cs = client.Get<NetworkSession>().Transport!.Stats;
        // The span comes from the host world's clock, not from a stopwatch, and covers warm-up and
        // timed runs alike.
        double seconds = host.Time.UnscaledTime - startTime;
        // Each transport counts what it sent itself, so the host's figures give one direction and
        // the client's the other.
        double hostRate = (BenchMatch.WireBytes(hs) - startWireHost) / seconds;
        double clientRate = (BenchMatch.WireBytes(cs) - startWireClient) / seconds;
        double payload = (hs.BytesSent - startPayloadHost) / seconds;
        yield return string.Create(CultureInfo.InvariantCulture,
            $"host -> client {hostRate / 1024:0.00} KB/s on the wire ({payload / 1024:0.00} KB/s payload), client -> host {clientRate / 1024:0.00} KB/s, over {seconds:0.0} s; aim < 10 KB/s");
    }
}

/// <summary>The host's cost of writing one busy frame's messages: two poses, two field changes, three throw broadcasts.</summary>
public sealed class NetworkSerialiseBench : IBench
{
    private World host = null!, client = null!;
    private NetworkSession session = null!;
    private BenchBody granny = null!, toddler = null!;
    private NetworkTransform grannyPose = null!, toddlerPose = null!;
    private int frame;

    public string Name => "net: serialise one frame's messages (2 poses, 2 fields, 3 broadcasts)";

    public int Iterations => 2000;

    public void Setup()
    {
        (host, client) = BenchMatch.Start(new MemoryNetwork(2));
        session = host.Get<NetworkSession>();
        // Looks for walkers because the plates carry a BenchBody too. Exactly two are expected;
        // which one gets which name depends only on the order found.
        var bodies = host.FindObjectsOfType<BenchWalker>().Select(w => w.GetComponent<BenchBody>()!).ToList();
        granny = bodies[0];
        toddler = bodies[1];
        grannyPose = granny.GetComponent<NetworkTransform>()!;
        toddlerPose = toddler.GetComponent<NetworkTransform>()!;
    }

    public void Run()
    {
        using var _ = host.Enter();
        frame++;
        // Flips on each run: false in frame 1, true in frame 2. The timer below grows by 0.01 each
        // run, so both fields change every time.
        granny.isStanding.Value = (frame & 1) == 0;
        toddler.knockOutTimer.Value = frame * 0.01f;
        for (int i = 0; i < 3; i++) granny.cmdThrowItem.Send("Item 12", "Player 1", new Vector3(0.3f, 0.2f, 1f), 42f);
        // The x values move with the frame count, to 1 and -1 at frame 100, so no pose repeats the
        // one before.
        session.QueuePose(grannyPose, false, new Vector3(frame * 0.01f, 0, 1), Quaternion.Identity);
        session.QueuePose(toddlerPose, false, new Vector3(-frame * 0.01f, 0, 1), Quaternion.Identity);
        session.Flush();
        // The client reads what arrived every so often, outside the host's share of the work.
        if (frame % 500 == 0) client.Step(1f / 60);
    }
}
