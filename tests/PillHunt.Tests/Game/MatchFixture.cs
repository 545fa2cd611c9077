/*
 * Builds the match scenes, characters and ready-made matches that the controller and context tests
 * run on. Register must come before a scene or template is used, since both are fetched by name;
 * Build then lays out the manager, canvas and level script, and Character the bodies. SinglePlayer
 * returns a loaded world before its first frame, while the OnlineMatch constructor steps two
 * worlds until both have both players. Object names and paths are part of the contract, as
 * controllers and tests find things by them.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;
using PillHunt.Tests.Networking;

namespace PillHunt.Tests.Game;

/// <summary>
/// A small match scene with the level interface the controllers look for, and two tiny characters:
/// online ("Match": a network manager, the registry component, a level script) and single-player ("SPMatch").
/// </summary>
public static class MatchFixture
{
    public static void Register(World w)
    {
        w.Scenes.Register("Match", world => Build(world, online: true));
        w.Scenes.Register("SPMatch", world => Build(world, online: false));
        // The online templates fix their tag here. SPCharacter always starts as a Toddler and is
        // retagged by SinglePlayer when it should be Granny.
        w.Templates.Register("Granny", g => Character(g, "Granny", online: true));
        w.Templates.Register("Toddler", g => Character(g, "Toddler", online: true));
        w.Templates.Register("SPCharacter", g => Character(g, "Toddler", online: false));
    }

    /// <summary>A match root and nothing else, for tests of parts that only need to be in a match (a template, a
    /// registry): the parts wake as they do in a level instead of reporting that they are in none.</summary>
    public static GameObject BareMatch(World world, MatchMode mode = MatchMode.SinglePlayer)
    {
        var root = new GameObject("GameManager", world);
        world.Get<MatchContext>().Begin(root.AddComponent<BareMatchRoot>(), mode);
        return root;
    }

    /// <summary>
    /// Empty on purpose: Begin takes a component as the match's root, and this one adds no
    /// behaviour.
    /// </summary>
    private sealed class BareMatchRoot : Component;

    public static GameObject Build(World world, bool online)
    {
        var gm = new GameObject("GameManager", world);
        if (online)
        {
            var m = gm.AddComponent<NetworkManager>();
            // Host and client worlds are both built by this method, so they carry the same key.
            m.ConnectionKey = "test-match-1";
            // Maps the role passed to StartHost or StartClient to a template name from Register;
            // the two spellings must match those exactly.
            m.PlayerTemplates["granny"] = "Granny";
            m.PlayerTemplates["toddler"] = "Toddler";
            gm.AddComponent<GameManager>().Rules = PillHunt.Content.Match.ModeRules.Online;
        }
        else gm.AddComponent<SPGameManager>().Rules = PillHunt.Content.Match.ModeRules.SinglePlayer;
        var canvas = UIBuild.ScreenCanvas(world, "LevelCanvas", gm).GameObject;
        var ui = UIBuild.Node(canvas, "LevelUI", UIPlace.Fill);
        var task = UIBuild.Node(ui, "TaskInfo", UIPlace.Fill);
        UIBuild.Label(task, "MissionText", "", UIPlace.Fill);
        // Like the other panels this starts hidden, so a test that finds one active knows the
        // controller switched it on.
        task.SetActive(false);
        var timer = UIBuild.Node(ui, "TimerHolder", UIPlace.Fill);
        UIBuild.Label(timer, "Timer", "", UIPlace.Fill);
        timer.SetActive(false);
        var end = UIBuild.Node(ui, "EndScreen", UIPlace.Fill);
        UIBuild.Label(end, "EndText", "", UIPlace.Fill);
        end.SetActive(false);
        var fade = UIBuild.Image(ui, "FadeInScreen", UIPlace.Fill, Color.Black);
        fade.GameObject.SetActive(false);
        UIBuild.Node(canvas, "EscapeMenu", UIPlace.Fill).SetActive(false);
        UIBuild.Node(canvas, "HealthBarHolder", UIPlace.Fill).SetActive(false);

        // Created last, when the panels and labels already exist for the level script to find. The
        // object's name also appears in the log lines about refused commands and rpcs.
        var level = new GameObject("LevelManager", gm);
        if (online)
        {
            // The online level script sends commands and rpcs, so its object needs a network
            // identity, added first.
            level.AddComponent<NetworkIdentity>();
            level.AddComponent<BasicLevelScript>();
        }
        else level.AddComponent<SPBasicLevelScript>();
        return gm;
    }

    /// <summary>
    /// A single-player character gets no registry component, so whoever creates it must register
    /// it. An online one gets an identity and the list of parts to switch off on remote copies; the
    /// audio listener is left out of that list.
    /// </summary>
    public static void Character(GameObject g, string tag, bool online)
    {
        g.Tag = tag;
        var input = g.AddComponent<ThirdPersonUserControl>();
        var cam = new GameObject("3rdPersonCamera", g, new Vector3(0, 1.5f, -3));
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        var canvas = new GameObject("Canvas", g);
        canvas.SetActive(false);
        if (online)
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<Player_Network>().componentsToDisable = [camera, input];
        }
    }

    /// <summary>Two registered single-player characters make the clock run.</summary>
    public static (World, HeadlessHost, LevelManager) SinglePlayer(int players = 2)
    {
        var w = new World("sp", 5);
        Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("SPMatch")!);
        using (w.Enter())
            for (int i = 0; i < players; i++)
            {
                var c = w.Templates.Instantiate("SPCharacter", Vector3.Zero, Quaternion.Identity)!;
                // The first character is the Toddler and later ones are Granny. The tag is changed
                // before registration, so the registry sees the final one; with players set to 1
                // there is no Granny.
                c.Tag = i == 0 ? "Toddler" : "Granny";
                SPGameManager.RegisterPlayer(c);
            }
        // The scene holds an SPBasicLevelScript, which the search finds through its base type. No
        // frame has run yet, so a test's time starts at zero.
        return (w, host, w.FindObjectOfType<LevelManager>()!);
    }
}

/// <summary>A host and a client world over one in-memory network, both in the "Match" scene.</summary>
public sealed class OnlineMatch
{
    public MemoryNetwork Net { get; } = new(3);
    public World HostWorld { get; }
    public World ClientWorld { get; }
    public HeadlessHost Host { get; }
    public HeadlessHost Client { get; }

    /// <summary>
    /// The host must be listening before the client can join, and its port is known only from the
    /// running transport, so the steps cannot be reordered.
    /// </summary>
    public OnlineMatch()
    {
        HostWorld = Make("host", 1);
        ClientWorld = Make("client", 2);
        Host = new HeadlessHost(HostWorld);
        Client = new HeadlessHost(ClientWorld);
        using (HostWorld.Enter()) Assert.True(HostWorld.FindObjectOfType<NetworkManager>()!.StartHost(0, "granny"));
        Host.Step();
        int port = HostWorld.Get<NetworkSession>().Transport!.LocalPort;
        // The client joins with the secret taken from the host's world, so the host must have been
        // started first.
        using (ClientWorld.Enter()) Assert.True(ClientWorld.FindObjectOfType<NetworkManager>()!.WithSecretOf(HostWorld).StartClient("memory", port, "toddler"));
        // Waits up to 240 frames, four seconds at 60 a frame-second, and stops as soon as the
        // client knows both players.
        for (int i = 0; i < 240 && GameManagerCount(ClientWorld) < 2; i++) Step();
        // A join that timed out fails here, in the constructor, instead of as a puzzling error
        // later in some test.
        Assert.Equal(2, GameManagerCount(ClientWorld));
        Assert.Equal(2, GameManagerCount(HostWorld));
    }

    private World Make(string name, int seed)
    {
        var w = new World(name, seed);
        MatchFixture.Register(w);
        // Set before any session starts, so both worlds open their transports on the one shared
        // Net and can reach each other.
        w.Get<NetworkSession>().TransportFactory = Net.CreateTransport;
        w.Scenes.LoadNow(w.Scenes.Lookup("Match")!);
        return w;
    }

    /// <summary>
    /// playersList is static but answers for the entered world, so the count is taken inside Enter.
    /// </summary>
    public static int GameManagerCount(World w)
    {
        using var _ = w.Enter();
        return GameManager.playersList.Count;
    }

    /// <summary>
    /// Advances both worlds together; stepping only one would leave messages waiting and let the
    /// clocks drift apart.
    /// </summary>
    public void Step(int frames = 1) => HeadlessHost.StepTogether([Host, Client], frames);

    /// <summary>
    /// Rounds up to whole frames at 60 a second: 0.5 s is 30 frames and 0.51 s is 31.
    /// </summary>
    public void RunSeconds(float s) => Step((int)MathF.Ceiling(s * 60));
}
