using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Networking;

/// <summary>A character of the test match: a journal of what reached it, two synchronised fields and a few messages.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    public readonly SyncVar<int> health = new(100);
    public readonly SyncVar<string> label = new("");
    public List<string> Journal { get; } = new();
    public NetCall<string, Vector3> ThrowItem = null!;
    public NetCall<int> CmdHeal = null!;
    public NetCall<string, float> CmdTwo = null!;
    public NetCall RpcPing = null!;

    protected override void RegisterMessages()
    {
        health.OnChange((o, n) => Journal.Add($"health {o}->{n} label={label.Value}"));
        label.OnChange((o, n) => Journal.Add($"label {o}->{n} health={health.Value}"));
        ThrowItem = CommandAndBroadcast("ThrowItem", (string id, Vector3 dir) => Journal.Add($"throw {id} {dir.X}"));
        CmdHeal = Command("CmdHeal", (int amount) => { health.Value += amount; Journal.Add($"heal {amount} from {CommandSender}"); })
            .Validate(amount => amount is >= 0 and <= 50 ? null : "heals at most 50");
        CmdTwo = Command("CmdTwo", (string a, float b) => Journal.Add($"two {a} {b}"));
        RpcPing = Broadcast("RpcPing", () => Journal.Add("ping"));
    }

    protected override void OnCommandRefused(NetCallInfo call) => Journal.Add("refused " + call.Name);

    protected override void OnStartClient() => Journal.Add($"start client health={health.Value} label={label.Value}");
    protected override void OnStartLocalPlayer() => Journal.Add("local player");
    protected override void OnStartAuthority() => Journal.Add("authority");
}

/// <summary>A thing in the house: a held flag and a weight, a command that needs authority over it.</summary>
public sealed class TestItem : NetworkBehaviour
{
    public readonly SyncVar<bool> held = new(false);
    public readonly SyncVar<float> weight = new(1f);
    public List<string> Journal { get; } = new();
    public NetCall<int> CmdPoke = null!;

    protected override void RegisterMessages()
    {
        held.OnChange((o, n) => Journal.Add($"held {n}"));
        CmdPoke = CommandAndBroadcast("Poke", (int n) => Journal.Add($"poke {n}"));
    }

    protected override void OnStartServer() => Journal.Add("start server");
    protected override void OnStartClient() => Journal.Add($"start client held={held.Value} weight={weight.Value}");
    protected override void OnStopAuthority() => Journal.Add("stop authority");
}

/// <summary>A door placed in the scene (a scene object with a fixed id).</summary>
public sealed class TestDoor : NetworkBehaviour
{
    public readonly SyncVar<bool> open = new(false);
    public List<string> Journal { get; } = new();

    /// <summary>
    /// The handler derives the new state from this copy's own value instead of receiving it as an
    /// argument, so its result depends on what the copy held when the message ran.
    /// </summary>
    protected override void RegisterMessages() => CommandAndBroadcast("Toggle", () => { open.Value = !open.Value; Journal.Add("toggle"); });

    protected override void OnStartClient() => Journal.Add($"start client open={open.Value}");
}

/// <summary>
/// A host and a client, each a world of its own, over one in-memory network, stepped in lockstep.
/// Both worlds register the same scene ("Arena": a GameManager with the network manager, two doors, two start
/// positions) and the same templates ("TestGranny", "TestToddler", "Crate").
/// </summary>
public sealed class NetPair
{
    /// <summary>The test match's connection key.</summary>
    public const string Key = "test-match-1";

    /// <summary>The test match's secret: both machines of a pair have it.</summary>
    public const string Secret = "test-match-secret";

    /// <summary>The test match's keys, for a peer built by hand.</summary>
    public static MatchKey MatchKey => Engine.Networking.MatchKey.From(Secret);

    public MemoryNetwork Net { get; }
    public World HostWorld { get; }
    public World ClientWorld { get; }
    public HeadlessHost Host { get; }
    public HeadlessHost Client { get; }

    /// <param name="clientArenaExtra">Builds more into the client's copy of the scene (a different version of the game).</param>
    public NetPair(int seed = 1, float latency = 0, float jitter = 0, float loss = 0, Action<World>? clientArenaExtra = null, Action<World>? hostArenaExtra = null)
    {
        // Must stay ahead of the MakeWorld calls, because they take CreateTransport from this
        // network. The seed fixes its random choices, so a run with jitter or loss can be
        // repeated.
        Net = new MemoryNetwork(seed) { Latency = latency, Jitter = jitter, Loss = loss };
        HostWorld = MakeWorld("host", seed, hostArenaExtra);
        // The client gets the next seed, so the two worlds do not share one random sequence, yet
        // both still follow from the single seed given.
        ClientWorld = MakeWorld("client", seed + 1, clientArenaExtra);
        Host = new HeadlessHost(HostWorld);
        Client = new HeadlessHost(ClientWorld);
    }

    public World MakeWorld(string name, int seed, Action<World>? arenaExtra = null)
    {
        var w = new World(name, seed);
        Register(w, arenaExtra);
        // Set before the scene loads and before any match starts, so this world's session gets its
        // transport from the shared memory network. Without it the two worlds would not meet
        // there.
        w.Get<NetworkSession>().TransportFactory = Net.CreateTransport;
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("Arena")!);
        return w;
    }

    public static void Register(World w, Action<World>? arenaExtra = null)
    {
        w.Scenes.Register("Arena", world => { BuildArena(world); arenaExtra?.Invoke(world); });
        w.Scenes.Register("Yard", world =>
        {
            var m = new GameObject("GameManager", world).AddComponent<NetworkManager>();
            m.ConnectionKey = Key;
            m.MatchSecret = Secret;
            m.PlayerTemplates["granny"] = "TestGranny";
        });
        w.Templates.Register("TestGranny", g => Character(g, "Granny"));
        w.Templates.Register("TestToddler", g => Character(g, "Toddler"));
        w.Templates.Register("Crate", g =>
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<TestItem>();
            g.AddComponent<NetworkTransform>();
        });
        w.Templates.Register("Mug", g =>
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<TestItem>();
            g.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            g.AddComponent<Rigidbody>().Mass = 0.5f;
            g.AddComponent<NetworkTransform>();
        });
        w.Templates.Register("Plain", _ => { });
        w.Templates.Register("FacedGate", g =>
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<TwoFacedPorch>();
        });
    }

    private static void Character(GameObject g, string tag)
    {
        g.Tag = tag;
        g.AddComponent<NetworkIdentity>();
        g.AddComponent<TestPlayer>();
        g.AddComponent<NetworkTransform>();
        // The hand carries a TestItem but no identity of its own, so a networked behaviour on a
        // child has to work through the identity on the character above it.
        new GameObject("hand", g).AddComponent<TestItem>();
    }

    private static void BuildArena(World w)
    {
        var gm = new GameObject("GameManager", w);
        var m = gm.AddComponent<NetworkManager>();
        m.ConnectionKey = Key;
        m.MatchSecret = Secret;
        m.PlayerTemplates["granny"] = "TestGranny";
        m.PlayerTemplates["toddler"] = "TestToddler";
        m.PoseRules = new PoseRules { RoleSpeeds = { ["granny"] = 5f, ["toddler"] = 5f } }.Area(new Vector3(-50, -5, -50), new Vector3(50, 20, 50));
        new GameObject("GrannyStart", gm, new Vector3(-3, 0, 0)).AddComponent<NetworkStartPosition>().Role = "granny";
        new GameObject("ToddlerStart", gm, new Vector3(3, 0, 0)).AddComponent<NetworkStartPosition>().Role = "toddler";
        var floor = new GameObject("Floor", w);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var house = new GameObject("House", w);
        foreach (var name in new[] { "FrontDoor", "BackDoor" })
        {
            var d = new GameObject(name, house);
            d.AddComponent<NetworkIdentity>();
            d.AddComponent<TestDoor>();
        }
    }

    public NetworkSession HostSession => HostWorld.Get<NetworkSession>();
    public NetworkSession ClientSession => ClientWorld.Get<NetworkSession>();
    /// <summary>
    /// Looked up anew at each use, so after a scene change it gives the manager of the scene now
    /// loaded, not one kept from before.
    /// </summary>
    public NetworkManager HostManager => HostWorld.FindObjectOfType<NetworkManager>()!;
    public NetworkManager ClientManager => ClientWorld.FindObjectOfType<NetworkManager>()!;

    /// <summary>
    /// Can be read only once the host runs, since the session has no transport to ask before that.
    /// </summary>
    public int Port => HostSession.Transport!.LocalPort;

    public NetPair StartHost(string role = "granny")
    {
        // Port 0 leaves the choice to the transport, and Port reads back the result. Only the host
        // is stepped afterwards, so the client world is one frame behind from here on.
        using (HostWorld.Enter()) Assert.True(HostManager.StartHost(0, role));
        Host.Step();
        return this;
    }

    /// <summary>Join and step until the client is in the match.</summary>
    public NetPair Join(string role = "toddler", float maxSeconds = 3)
    {
        using (ClientWorld.Enter()) Assert.True(ClientManager.StartClient("memory", Port, role));
        // StartClient returning true only means that the attempt began, so the join is awaited
        // here. The message is built after RunUntil has returned, so both logs in it cover the
        // attempt itself.
        Assert.True(RunUntil(() => ClientSession.IsReadyClient, maxSeconds), "the client never joined:\n" + Dump(ClientWorld) + Dump(HostWorld));
        return this;
    }

    public static NetPair Joined(int seed = 1, float latency = 0) => new NetPair(seed, latency).StartHost().Join();

    public void Step(int frames = 1) => HeadlessHost.StepTogether([Host, Client], frames);

    /// <summary>
    /// Rounds up to whole frames at 60 per second: 0.5 s gives 30 steps, and any positive time
    /// gives at least one.
    /// </summary>
    public void RunSeconds(float s) => Step((int)MathF.Ceiling(s * 60));

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        // Tests the condition before each step, so one that already holds costs no time. With 3 s
        // it makes at most 180 steps, and the check after the loop covers the effect of the last
        // one.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public static string Dump(World w) => $"--- {w.Name} log ---\n" + string.Join("\n", w.Log.Entries.TakeLast(30));

    /// <summary>The copy of a networked object in a world, by network id.</summary>
    public static NetworkIdentity? Copy(World w, uint netId) => w.Get<NetworkSession>().Lookup(netId);

    /// <summary>
    /// Takes the first living object with the tag. The result is null both when there is no such
    /// object and when that object lacks the component.
    /// </summary>
    public static T? Find<T>(World w, string tag) where T : class =>
        w.AllObjects().FirstOrDefault(g => g.Tag == tag && !g.IsDestroyed)?.GetComponent<T>();

    /// <summary>Host: make a crate and spawn it.</summary>
    public NetworkIdentity SpawnCrate(Vector3 at, Action<TestItem>? before = null, NetworkConnection? owner = null)
    {
        using var _ = HostWorld.Enter();
        var go = HostWorld.Templates.Instantiate("Crate", at, Quaternion.Identity)!;
        // Runs between creation and spawn, so the values it sets are already in place when the
        // item goes out to clients, instead of arriving as later changes.
        before?.Invoke(go.GetComponent<TestItem>()!);
        Assert.True(NetworkServer.Spawn(go, owner));
        return go.GetComponent<NetworkIdentity>()!;
    }

    /// <summary>Host: make a mug (a real rigid body, a small box) and spawn it.</summary>
    public NetworkIdentity SpawnMug(Vector3 at, bool held = false, NetworkConnection? owner = null)
    {
        using var _ = HostWorld.Enter();
        var go = HostWorld.Templates.Instantiate("Mug", at, Quaternion.Identity)!;
        // Set before the spawn: a held mug starts kinematic, so gravity and forces do not move it,
        // while a free one is simulated from its first frame.
        go.GetComponent<Rigidbody>()!.IsKinematic = held;
        Assert.True(NetworkServer.Spawn(go, owner));
        return go.GetComponent<NetworkIdentity>()!;
    }

    /// <summary>Push raw bytes from the client to the host, as a misbehaving client would.</summary>
    public void SendRawToHost(byte[] packet, NetChannel channel = NetChannel.Reliable) =>
        ClientSession.Transport!.Send(0, channel, packet);

    /// <summary>One reliable packet holding one message.</summary>
    public static byte[] Framed(byte[] message)
    {
        // The length in front counts the message alone, not itself: a message of 3 bytes becomes
        // the packed number 3 followed by those 3 bytes.
        var w = new NetWriter();
        w.WritePackedUInt((uint)message.Length);
        w.WriteBytes(message);
        return w.ToArray();
    }
}

/// <summary>A joining machine takes the match's secret from the host's machine, as the lobby hands it over.</summary>
public static class MatchSecrets
{
    public static NetworkManager WithSecretOf(this NetworkManager client, World host)
    {
        client.MatchSecret = host.FindObjectOfType<NetworkManager>()!.MatchSecret;
        return client;
    }
}
