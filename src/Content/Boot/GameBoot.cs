using PillHunt.Engine;
using PillHunt.Engine.Lobby;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Networking;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Content.Boot;

/// <summary>Makes a world with all the game's content, ready to run the scene the options ask for.</summary>
public static class GameBoot
{
    /// <summary>Build the world and resolve the first scene. Throws <see cref="LaunchOptionsException"/> before anything starts when the options name something that does not exist.</summary>
    public static (World World, SceneInfo Scene) Prepare(LaunchOptions options, Settings? settings = null)
    {
        if (options.Dump is not null) RequireWritable(options.Dump, "--dump");
        if (options.Screenshot is not null) RequireWritable(options.Screenshot, "--screenshot");
        foreach (var (file, _) in options.TimedScreenshots) RequireWritable(file, "--screenshot-at");
        var log = new Log { WriteToConsole = true };
        // The log file first, so what the settings find wrong is in it too.
        if (options.LogFile is not null)
        {
            try { log.AddFileSink(options.LogFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new LaunchOptionsException($"cannot write the log file '{options.LogFile}': {e.Message}");
            }
        }
        var world = new World("Game", options.Seed, settings, log);
        world.Settings = settings ?? Settings.Open(Settings.DefaultPath(GameContent.SettingsFolder), log);
        world.Application.Platform = options.Headless ? "headless" : "desktop";
        GameContent.Register(world);
        world.Get<NavigationSystem>().DebugView = options.NavDebug;
        world.Get<BotPlayer>().Active = options.Bot;
        // alone, the role against the computer (online --role asks the host for a seat instead)
        world.Get<SoloRole>().PlaysGranny = options.Role == "granny" && !options.IsOnline && !options.UsesLobby;
        world.Get<LobbyPlatform>().Service = OnlineLobby.MakeService(world);
        var lobbyBot = world.Get<LobbyBot>();
        lobbyBot.Plan = options.Lobby switch { "create" => LobbyBotPlan.Create, "join" => LobbyBotPlan.Join, _ => LobbyBotPlan.None };
        lobbyBot.Invite = options.Invite;
        lobbyBot.Role = options.Role;
        lobbyBot.Rematches = options.Rematches;
        if (options.Invite.Length > 0 && options.Lobby.Length == 0) world.Get<StartInvite>().Code = options.Invite;

        if (options.LobbyLevel is { } wanted)
        {
            var level = world.Scenes.Lookup(wanted)
                ?? throw new LaunchOptionsException($"--lobby-level: there is no scene '{wanted}'");
            if (level.BuildIndex == 0) throw new LaunchOptionsException("--lobby-level: scene 0 is the lobby's own");
            world.Get<Scenes.LobbyLevelChoice>().Scene = (level.BuildIndex, level.Name);
        }
        string first = options.IsOnline ? GameContent.OnlineScene : options.UsesLobby ? SceneNames.Menus : GameContent.FirstScene;
        SceneInfo? scene = world.Scenes.Lookup(options.Scene ?? first);
        if (scene is null)
            throw new LaunchOptionsException($"there is no scene '{options.Scene}' (scenes: {string.Join(", ", world.Scenes.BuildList.Select(s => $"{s.BuildIndex} {s.Name}"))})");
        if (options.IsOnline)
        {
            // The scene's network manager starts the match when the scene wakes.
            world.Get<NetworkSession>().PendingStart = (options.HostPort is { } port
                ? new NetworkStartRequest(NetworkMode.Host, "", port, options.Role)
                : new NetworkStartRequest(NetworkMode.Client, options.JoinAddress!, options.JoinPort!.Value, options.Role)) with
            { Secret = options.Secret };
        }
        return (world, scene);
    }

    /// <summary>A file the run will write at the end must be writable now, so a long run does not end in nothing.</summary>
    private static void RequireWritable(string path, string option)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(full);
            if (dir is not null && !Directory.Exists(dir)) throw new IOException($"the folder '{dir}' does not exist");
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchOptionsException($"cannot write {option} '{path}': {e.Message}");
        }
    }

    /// <summary>Load the first scene; an online start that could not begin (a busy port, an address that does not
    /// resolve, a scene without a network manager) throws <see cref="LaunchOptionsException"/> before the game runs.</summary>
    public static void LoadFirstScene(World world, SceneInfo scene, LaunchOptions options)
    {
        if (!options.IsOnline)
        {
            using (world.Enter()) world.Scenes.LoadNow(scene);
            return;
        }
        // What the load prints is held back until the match is known to have started: a start that fails is one line.
        var log = world.Log;
        bool echo = log.WriteToConsole;
        var held = new List<LogEntry>();
        void Hold(LogEntry e) { if (e.Level >= log.ConsoleLevel) held.Add(e); }
        log.WriteToConsole = false;
        log.Written += Hold;
        string? failure = null;
        try
        {
            using (world.Enter()) world.Scenes.LoadNow(scene);
            var session = world.Get<NetworkSession>();
            string what = options.HostPort is not null ? "--host" : "--join";
            if (session.PendingStart is not null)
            {
                session.PendingStart = null;
                failure = $"{what}: the scene '{scene.Name}' has no network manager";
            }
            else if (!session.IsActive) failure = $"{what}: {session.LastStartError ?? "the match did not start"}";
        }
        finally
        {
            log.Written -= Hold;
            log.WriteToConsole = echo;
        }
        if (failure is not null) throw new LaunchOptionsException(failure);
        if (echo) foreach (var e in held) Console.Error.WriteLine(e.ToString());
        // The one place the secret is shown: on the host's standard output, for the other player (or a script) to pass
        // to --join. It never goes into the log.
        if (options.HostPort is not null && world.FindObjectOfType<NetworkManager>() is { } manager)
        {
            Console.Out.WriteLine($"{SecretLine}{manager.MatchSecret}");
            Console.Out.Flush();
        }
    }

    /// <summary>How --host's line with the match's secret begins.</summary>
    public const string SecretLine = "Match secret: ";

    /// <summary>Run without a window until the time is up or the game quits; writes the dump at the end.
    /// A client whose host is gone (or was never reached) stops at once with exit code 1.</summary>
    public static int RunHeadless(World world, SceneInfo scene, LaunchOptions options)
    {
        var host = new HeadlessHost(world);
        LoadFirstScene(world, scene, options);
        string? lost = null;
        if (options.JoinAddress is not null) world.Get<NetworkSession>().DisconnectedFromHost += r => lost ??= r;
        // Online, the other machine lives in real time, so the frames do too.
        var clock = options.IsOnline || options.UsesLobby ? System.Diagnostics.Stopwatch.StartNew() : null;
        var keys = new HeldKeys(world, options);
        var bot = world.Get<BotPlayer>();
        var lobbyBot = world.Get<LobbyBot>();
        double? doneAt = null;
        while (lost is null && !world.QuitRequested && (options.QuitAfter is null || world.Time.UnscaledTime + 1e-6 < options.QuitAfter))
        {
            keys.Apply();
            bot.Apply();
            lobbyBot.Apply();
            host.Step();
            // a match the computer plays alone is over when it ends: the dump shows the end text; one the lobby runs
            // is over when the lobby bot has left its last one (a second more lets the leaving reach the other)
            if (options.Bot && options.Lobby.Length == 0 && bot.MatchOver) break;
            if (lobbyBot.Done) doneAt ??= world.Time.UnscaledTime;
            if (doneAt is { } d && world.Time.UnscaledTime > d + 1) break;
            if (clock is not null)
            {
                double ahead = world.Time.UnscaledTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        Finish(world, options);
        if (lost is null) return 0;
        Console.Error.WriteLine($"pillhunt: the match is over: no host ({lost})");
        return 1;
    }

    /// <summary>What every run does at quit: save settings, write the dump.</summary>
    public static void Finish(World world, LaunchOptions options)
    {
        using var _ = world.Enter();
        world.Settings.Save();
        if (options.Dump is not null)
        {
            // the dump is a record of the run: whatever goes wrong writing it, the run still ends as it should
            try { SceneDump.Write(world, options.Dump); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"pillhunt: could not write the dump '{options.Dump}': {e.Message}");
                world.Log.Info($"Could not write the dump '{options.Dump}': {e}");
            }
        }
        // Leaving tells the other player at once instead of letting the link time out.
        if (world.TryGet<NetworkSession>(out var session)) session.Stop();
    }
}

/// <summary>The keys a run was told to hold (<c>--hold KEY@FROM-TO</c>), pressed over their spans of game time, and the
/// mouse movements it was told to make (<c>--look DX,DY@FROM-TO</c>), each frame the share of the span that passed, so
/// the whole movement arrives at any frame rate. Applied after the devices' own input each frame, so a window's idle
/// keyboard does not let them go.</summary>
public sealed class HeldKeys(World world, LaunchOptions options)
{
    private readonly bool[] down = new bool[options.HeldKeys.Count];
    private double lastTime;

    public void Apply()
    {
        var input = world.Get<Engine.Input.InputState>();
        double now = world.Time.UnscaledTime;
        for (int i = 0; i < down.Length; i++)
        {
            var (key, from, to) = options.HeldKeys[i];
            bool hold = now >= from && now < to;
            if (hold || down[i])
            {
                int button = LaunchOptions.MouseButtonOf(key);
                if (button >= 0)
                {
                    // as with a look: a player has captured the pointer with a click on the view before this press,
                    // which the game's own capture would otherwise take as that click
                    if (hold) world.Application.CursorLocked = true;
                    input.HoldMouseButton(button, hold);
                }
                else input.HoldKey(Enum.Parse<Engine.Input.Key>(key, ignoreCase: true), hold);
            }
            down[i] = hold;
        }
        var look = System.Numerics.Vector2.Zero;
        bool looking = false;
        foreach (var (pixels, from, to) in options.HeldLooks)
        {
            double share = Math.Clamp((now - from) / (to - from), 0, 1) - Math.Clamp((lastTime - from) / (to - from), 0, 1);
            if (share <= 0) continue;
            look += pixels * (float)share;
            looking = true;
        }
        lastTime = now;
        if (!looking) return;
        // A player captures the pointer with a click on the view before the mouse turns the camera.
        world.Application.CursorLocked = true;
        input.InjectMouseDelta(look);
    }
}
