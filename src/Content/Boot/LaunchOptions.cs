using System.Globalization;

namespace PillHunt.Content.Boot;

/// <summary>A bad command line: one clear line for the player, exit code 2.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>What the executable was asked to do.</summary>
public sealed class LaunchOptions
{
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public float? QuitAfter { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LogFile { get; private set; }
    public int Seed { get; private set; } = Environment.TickCount;
    public bool SeedGiven { get; private set; }
    public string? Dump { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Usage: PillHunt [options]
          --scene NAME|INDEX    start in that scene (default: the game's first scene)
          --headless            no window and no audio
          --quit-after SECONDS  quit after that much game time
          --screenshot FILE.png save the last frame before quitting (window mode)
          --log FILE            write the log there as well
          --seed N              seed of the random source, to reproduce a run
          --dump FILE.json      at quit, write the scene tree
          --help                this text
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--quit-after":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                            throw new LaunchOptionsException($"--quit-after needs a number of seconds, not '{v}'");
                        o.QuitAfter = s;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                            throw new LaunchOptionsException($"--screenshot needs a .png file, not '{v}'");
                        o.Screenshot = v;
                        break;
                    }
                case "--log": o.LogFile = Value(); break;
                case "--dump": o.Dump = Value(); break;
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                            throw new LaunchOptionsException($"--seed needs a whole number, not '{v}'");
                        o.Seed = n;
                        o.SeedGiven = true;
                        break;
                    }
                case "--help" or "-h": o.Help = true; break;
                default: throw new LaunchOptionsException($"unknown option '{a}' (try --help)");
            }
        }
        return o;
    }
}
