using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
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
    public World ClientWorld { get; private set; }
    public HeadlessHost Host { get; }
    public HeadlessHost Client { get; private set; }
    public string HostRole { get; }

    /// <summary>The two machines talk over UDP on the loopback interface.</summary>
    public bool Udp { get; }

    /// <summary>With <paramref name="join"/> false the host plays alone until <see cref="Join"/>: a copy that comes
    /// later.</summary>
    public OnlineLevel(string hostRole = "granny", float latency = 0, bool udp = false, bool join = true)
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
        if (join) Join();
        else
        {
            HostWorld.Get<InputState>().InjectMousePosition(new Vector2(HostWorld.Screen.Width / 2f, HostWorld.Screen.Height / 2f));
            HostWorld.Application.CursorLocked = true; // the player has clicked on the view once: the mouse steers the camera and his next click is his own
        }
    }

    /// <summary>The other machine joins the running match.</summary>
    public void Join()
    {
        int port = HostWorld.Get<NetworkSession>().Transport!.LocalPort;
        using (ClientWorld.Enter()) Assert.True(ClientWorld.FindObjectOfType<NetworkManager>()!.WithSecretOf(HostWorld).StartClient(Udp ? "127.0.0.1" : "memory", port, HostRole == "granny" ? "toddler" : "granny"));
        Assert.True(RunUntil(() => Players(HostWorld) == 2 && Players(ClientWorld) == 2, 5), "the match never had both players");
        RunSeconds(3); // past the ragdoll steps two seconds in
        foreach (var w in new[] { HostWorld, ClientWorld })
        {
            w.Get<InputState>().InjectMousePosition(new Vector2(w.Screen.Width / 2f, w.Screen.Height / 2f));
            w.Application.CursorLocked = true; // the player has clicked on the view once: the mouse steers the camera and his next click is his own
        }
    }

    /// <summary>The joined machine leaves the match, and a fresh machine (a new copy of the level) joins in its place.</summary>
    public void Rejoin()
    {
        using (ClientWorld.Enter()) ClientWorld.FindObjectOfType<NetworkManager>()!.Stop();
        Assert.True(RunUntil(() => Players(HostWorld) == 1, 5), "the host never saw the client go");
        ClientWorld = Make("client again", 3);
        Client = new HeadlessHost(ClientWorld);
        Join();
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

    /// <summary>
    /// Compares two yes-or-no answers: asking for "toddler" when the Toddler hosts gives false ==
    /// false, hence the host's world. Any string other than "granny" counts as the Toddler.
    /// </summary>
    public World WorldOf(string role) => (role == "granny") == (HostRole == "granny") ? HostWorld : ClientWorld;

    /// <summary>
    /// Expects the player to exist; a tag nobody carries ends in a null reference.
    /// </summary>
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

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no time, and once
    /// more after the last frame. Returns false on a timeout and leaves the failure to the caller.
    /// </summary>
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
        // Gives the spawn time to reach the client before the caller looks the key up there.
        Step(3);
        return go.Name;
    }

    public static GameObject? Item(World w, string id) => w.Get<GameManagerTables>().GetItem(id)?.Tr.GameObject;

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

    /// <summary>The Toddler's own machine and his item manager there.</summary>
    public World ToddlerWorld => WorldOf("toddler");

    public ItemManagerScript Toddler => Ims(ToddlerWorld, "Toddler");

    /// <summary>The Toddler's orbit camera on his own machine.</summary>
    public OrbitCamera ToddlerOrbit => ToddlerWorld.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);

    /// <summary>Where the middle of the Toddler's view meets the floor, on his own machine.</summary>
    public Vector3 LookPoint()
    {
        var ray = Toddler.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(ToddlerWorld.Get<PhysicsWorld>().Raycast(ray, out var hit, 7f, PhysicsLayers.Mask(PhysicsLayers.Default)), "the Toddler looks at nothing");
        return hit.Point;
    }

    /// <summary>A press of E on <paramref name="w"/>, and half a second for what it does to reach both machines.</summary>
    public void PressE(World w)
    {
        w.Get<InputState>().InjectKey(Key.E, true);
        Step(3);
        w.Get<InputState>().InjectKey(Key.E, false);
        RunSeconds(0.5f);
    }

    /// <summary>The Toddler looks down at the floor ahead, the host lays <paramref name="template"/> there (raised by
    /// <paramref name="lift"/>) and his E takes it; returns the item's id.</summary>
    public string ToddlerTakes(string template, float lift)
    {
        ToddlerOrbit.Pitch = 25;
        Step(2);
        var id = Spawn(template, LookPoint() + new Vector3(0, lift, 0));
        RunSeconds(0.3f);
        PressE(ToddlerWorld);
        Assert.Same(Item(ToddlerWorld, id)!.GetComponent<IHoldable>(), Toddler.equippedItem);
        return id;
    }

    /// <summary>Granny stands <paramref name="distance"/> ahead of the Toddler facing him; he looks up at her, charges
    /// the throw for <paramref name="charge"/> s with the left button and lets go (<paramref name="charged"/> runs just
    /// before he lets go).</summary>
    public void ThrowAtGranny(float distance, float charge, Action? charged = null)
    {
        var toddler = Toddler.GameObject;
        var ahead = Vector3.Transform(Vector3.UnitZ, toddler.Transform.Rotation);
        Place("Granny", ViewLine.Ahead(Toddler.cam!, toddler.Transform.Position, distance), -ahead);
        RunSeconds(1.5f);
        ToddlerOrbit.Pitch = 8;
        ChargeAndThrow(charge, charged);
    }

    /// <summary>The Toddler takes a plate from the floor ahead with E and throws it at full power at Granny 8 m
    /// ahead; it is in flight on both copies. Returns the plate's id.</summary>
    public string ThrowPlateAtGranny()
    {
        ToddlerOrbit.Pitch = 25;
        Step(2);
        var plate = Spawn(ItemNames.Plate, LookPoint() + new Vector3(0, 0.02f, 0));
        RunSeconds(0.3f);
        PressE(ToddlerWorld);
        Assert.Same(Item(ToddlerWorld, plate)!.GetComponent<IHoldable>(), Toddler.equippedItem);
        ThrowAtGranny(8, 1.4f);
        Step(2);
        foreach (var w in Worlds) Assert.True(Item(w, plate)!.GetComponent<ThrowableObject>()!.IsThrown, $"{w.Name}: the plate is not in flight");
        return plate;
    }

    /// <summary>Hold the left button on the Toddler's machine for <paramref name="charge"/> s and let go.</summary>
    public void ChargeAndThrow(float charge, Action? charged = null)
    {
        ToddlerWorld.Get<InputState>().InjectMouseButton(0, true);
        RunSeconds(charge);
        charged?.Invoke();
        ToddlerWorld.Get<InputState>().InjectMouseButton(0, false);
    }

    /// <summary>Neither machine logged an exception.</summary>
    public void AssertNoExceptions() =>
        Assert.False(HostWorld.Log.Contains("Exception") || ClientWorld.Log.Contains("Exception"), Log(HostWorld) + Log(ClientWorld));

    public World[] Worlds => [HostWorld, ClientWorld];

    /// <summary>
    /// Text for assertion messages: the last 30 entries at warning level or above.
    /// </summary>
    public static string Log(World w) => $"--- {w.Name} ---\n" + string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(30));
}
