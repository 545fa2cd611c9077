/*
 * Turns the command line into a running game: the options are parsed and checked, GameBoot
 * prepares a world and its first scene, and then a headless run or a DesktopHost window plays that
 * scene and supplies the exit code.
 */
using PillHunt.Content.Boot;
using PillHunt.Engine;

namespace PillHunt.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Declared outside the try because the run below needs them; the catch returns, so they
        // are assigned whenever that point is reached.
        LaunchOptions options;
        World world;
        SceneInfo scene;
        try
        {
            options = LaunchOptions.Parse(args);
            if (options.Help) { Console.WriteLine(LaunchOptions.Usage); return 0; }
            if ((options.Screenshot is not null || options.TimedScreenshots.Count > 0) && options.Headless)
                throw new LaunchOptionsException("--screenshot needs the window; leave out --headless");
            // Checked before Prepare, so a missing display ends the start before any world exists
            // to dispose.
            if (!options.Headless && !DesktopHost.HasDisplay())
                throw new LaunchOptionsException("no display to open a window on (set DISPLAY, or run with --headless)");
            (world, scene) = GameBoot.Prepare(options);
            world.TrimMemoryAfterBakes = true;
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"pillhunt: {e.Message}");
            return 2;
        }

        // Ending the world closes its network transport and its log file.
        using (world)
        {
            try
            {
                if (options.Headless) return GameBoot.RunHeadless(world, scene, options);
                return new DesktopHost(world, options).Run(scene);
            }
            catch (LaunchOptionsException e)
            {
                // An online start that could not begin: reported before the game runs.
                Console.Error.WriteLine($"pillhunt: {e.Message}");
                // Returning from inside the using still disposes the world first.
                return 2;
            }
        }
    }
}
