using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Tests.Networking;

namespace PillHunt.Tests.Game;

/// <summary>The real online Level 1 on two machines over the in-memory network, stepped in lockstep: one hosts and
/// plays <see cref="HostRole"/>, the other joins as the other role. With <c>udp</c> the two talk over the real
/// transport on 127.0.0.1 instead, and every step waits a moment of wall time for the packets to move.</summary>
public sealed class OnlineLevel
{
    public MemoryNetwork Net { get; }
    public World HostWorld { get; }
    public World ClientWorld { get; }
    public HeadlessHost Host { get; }
    public HeadlessHost Client { get; }
    public string HostRole { get; }

    /// <summary>The two machines talk over UDP on the loopback interface.</summary>
    public bool Udp { get; }

    public OnlineLevel(string hostRole = "granny", float latency = 0, bool udp = false)
    {
        Net = new MemoryNetwork(7) { Latency = latency };
        HostRole = hostRole;
        Udp = udp;
        HostWorld = Make("host", 1);
        ClientWorld = Make("client", 2);
        Host = new HeadlessHost(HostWorld);
        Client = new HeadlessHost(ClientWorld);
        using (HostWorld.Enter()) Assert.True(HostWorld.FindObjectOfType<NetworkManager>()!.StartHost(0, hostRole));
        Host.Step();
        int port = HostWorld.Get<NetworkSession>().Transport!.LocalPort;
        using (ClientWorld.Enter()) Assert.True(ClientWorld.FindObjectOfType<NetworkManager>()!.WithSecretOf(HostWorld).StartClient(udp ? "127.0.0.1" : "memory", port, hostRole == "granny" ? "toddler" : "granny"));
        Assert.True(RunUntil(() => Players(HostWorld) == 2 && Players(ClientWorld) == 2, 5), "the match never had both players");
        RunSeconds(3); // past the ragdoll steps two seconds in
        foreach (var w in new[] { HostWorld, ClientWorld })
            w.Get<InputState>().InjectMousePosition(new Vector2(w.Screen.Width / 2f, w.Screen.Height / 2f));
    }

    private World Make(string name, int seed)
    {
        var w = new World(name, seed);
        GameContent.Register(w);
        if (!Udp) w.Get<NetworkSession>().TransportFactory = Net.CreateTransport;
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.OnlineLevel1)!);
        return w;
    }

    private static int Players(World w) => w.Get<GameManagerTables>().PlayerCount;

    public World WorldOf(string role) => (role == "granny") == (HostRole == "granny") ? HostWorld : ClientWorld;

    public static ItemManagerScript Ims(World w, string tag) => w.Get<GameManagerTables>().FindPlayerWithTag(tag)!.GetComponent<ItemManagerScript>()!;

    public void Step(int frames = 1)
    {
        if (!Udp)
        {
            HeadlessHost.StepTogether([Host, Client], frames);
            return;
        }
        // the library's threads move the packets: give them a moment of wall time each frame
        for (int i = 0; i < frames; i++)
        {
            HeadlessHost.StepTogether([Host, Client]);
            Thread.Sleep(2);
        }
    }

    public void RunSeconds(float s) => Step((int)MathF.Ceiling(s * 60));

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Host: make an item and spawn it to the other machine; returns its registry key.</summary>
    public string Spawn(string template, Vector3 at, Quaternion? rotation = null)
    {
        GameObject go;
        using (HostWorld.Enter())
        {
            go = HostWorld.Templates.Instantiate(template, at, rotation ?? Quaternion.Identity)!;
            Assert.True(NetworkServer.Spawn(go));
        }
        Step(3);
        return go.Name;
    }

    public static GameObject? Item(World w, string id) => w.Get<GameManagerTables>().GetItem(id)?.Tr.GameObject;

    /// <summary>Put a character somewhere on the machine that plays it (its pose streams to the other).</summary>
    /// <summary>Put a character somewhere on its own machine, its ragdoll with it. The host refuses a client's
    /// character that jumps across the house, so for a joined player's character its pose check looks away until the
    /// host's copy has followed the move.</summary>
    public void Place(string tag, Vector3 at, Vector3 facing)
    {
        var w = WorldOf(tag == "Granny" ? "granny" : "toddler");
        var character = w.Get<GameManagerTables>().FindPlayerWithTag(tag)!;
        RagdollRig.Of(character)!.Teleport(at, MathEx.LookRotation(facing, MathEx.Up), true);
        if (w == HostWorld) return;
        var manager = HostWorld.FindObjectOfType<NetworkManager>()!;
        var rules = manager.PoseRules;
        manager.PoseRules = null;
        var hostCopy = HostWorld.Get<GameManagerTables>().FindPlayerWithTag(tag)!;
        bool followed = RunUntil(() => Vector3.Distance(hostCopy.Transform.Position, at) < 0.3f, 2);
        // the next check starts from where the host's copy stands now
        hostCopy.GetComponent<NetworkTransform>()!.ResetPoseCheck();
        manager.PoseRules = rules;
        Assert.True(followed, $"the host's copy of {tag} stayed at {hostCopy.Transform.Position}");
    }

    public static string Log(World w) => $"--- {w.Name} ---\n" + string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(30));
}
