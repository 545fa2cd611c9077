using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Networking;

namespace PillHunt.Content.Boot;

/// <summary>Makes a world with all the game's content, ready to run the scene the options ask for.</summary>
public static class GameBoot
{
    /// <summary>Build the world and resolve the first scene. Throws <see cref="LaunchOptionsException"/> before anything starts when the options name something that does not exist.</summary>
    public static (World World, SceneInfo Scene) Prepare(LaunchOptions options, Settings? settings = null)
    {
        var log = new Log { WriteToConsole = true };
        var world = new World("Game", options.Seed, settings, log);
        world.Settings = settings ?? Settings.Open(Settings.DefaultPath(), log);
        world.Application.Platform = options.Headless ? "headless" : "desktop";
        GameContent.Register(world);
        world.Get<NavigationSystem>().DebugView = options.NavDebug;

        string first = options.IsOnline ? GameContent.OnlineScene : GameContent.FirstScene;
        SceneInfo? scene = world.Scenes.Lookup(options.Scene ?? first);
        if (scene is null)
            throw new LaunchOptionsException($"there is no scene '{options.Scene}' (scenes: {string.Join(", ", world.Scenes.BuildList.Select(s => $"{s.BuildIndex} {s.Name}"))})");
        if (options.LogFile is not null)
        {
            try { log.AddFileSink(options.LogFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LaunchOptionsException($"cannot write the log file '{options.LogFile}': {e.Message}");
            }
        }
        if (options.IsOnline)
        {
            // The scene's network manager starts the match when the scene wakes.
            world.Get<NetworkSession>().PendingStart = options.HostPort is { } port
                ? new NetworkStartRequest(NetworkMode.Host, "", port, options.Role)
                : new NetworkStartRequest(NetworkMode.Client, options.JoinAddress!, options.JoinPort!.Value, options.Role);
        }
        return (world, scene);
    }

    /// <summary>Run without a window until the time is up or the game quits; writes the dump at the end.</summary>
    public static int RunHeadless(World world, SceneInfo scene, LaunchOptions options)
    {
        var host = new HeadlessHost(world);
        world.Scenes.LoadNow(scene);
        // Online, the other machine lives in real time, so the frames do too.
        var clock = options.IsOnline ? System.Diagnostics.Stopwatch.StartNew() : null;
        var keys = new HeldKeys(world, options);
        while (!world.QuitRequested && (options.QuitAfter is null || world.Time.UnscaledTime + 1e-6 < options.QuitAfter))
        {
            keys.Apply();
            host.Step();
            if (clock is not null)
            {
                double ahead = world.Time.UnscaledTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        Finish(world, options);
        return 0;
    }

    /// <summary>What every run does at quit: save settings, write the dump.</summary>
    public static void Finish(World world, LaunchOptions options)
    {
        using var _ = world.Enter();
        world.Settings.Save();
        if (options.Dump is not null)
        {
            try { SceneDump.Write(world, options.Dump); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"pillhunt: could not write the dump '{options.Dump}': {e.Message}");
            }
        }
        // Leaving tells the other player at once instead of letting the link time out.
        if (world.TryGet<NetworkSession>(out var session)) session.Stop();
    }
}

/// <summary>The keys a run was told to hold (<c>--hold KEY@FROM-TO</c>), pressed over their spans of game time. Applied
/// after the devices' own input each frame, so a window's idle keyboard does not let them go.</summary>
public sealed class HeldKeys(World world, LaunchOptions options)
{
    private readonly bool[] down = new bool[options.HeldKeys.Count];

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
                if (button >= 0) input.InjectMouseButton(button, hold);
                else input.InjectKey(Enum.Parse<Engine.Input.Key>(key, ignoreCase: true), hold);
            }
            down[i] = hold;
        }
    }
}
