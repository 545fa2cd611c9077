/*
 * Turns the command line into one LaunchOptions object, or stops with a LaunchOptionsException
 * whose message is meant for the player. Parse walks the arguments once, left to right; an option
 * that takes a value pulls it through the local function Value, which moves the loop's own index.
 * ParseHold, ParseLook, ParsePort and ParseAddress take a value apart and either return finished
 * data or throw. Rules that tie options to each other are checked after the loop, so the order of
 * options on the command line does not matter to them. Numbers are read with the invariant
 * culture, so "12.5" means the same on any machine.
 */
using System.Globalization;

namespace PillHunt.Content.Boot;

/// <summary>A bad command line: one clear line for the player, exit code 2.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>What the executable was asked to do.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// The text as typed, name or index; nothing here checks that such a scene exists. Null when
    /// the option is absent.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was asked for, which differs from 0: zero is accepted. A set value is
    /// finite and at most MaxQuitAfterSeconds.
    /// </summary>
    public float? QuitAfter { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>Frames to save on the way, each once the game's time reaches its moment (`--screenshot-at`).</summary>
    public List<(string File, float At)> TimedScreenshots { get; } = new();
    public string? LogFile { get; private set; }
    /// <summary>
    /// Without --seed the system's tick count is used, so runs differ. Any int is a legal seed,
    /// negative ones included, so no value can mean "not given"; SeedGiven tells the two cases
    /// apart.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount;
    public bool SeedGiven { get; private set; }
    public string? Dump { get; private set; }
    public bool Help { get; private set; }

    /// <summary>--bot: the computer plays this machine's character (F2 in the window hands it back and forth).</summary>
    public bool Bot { get; private set; }

    /// <summary>--navdebug: draw the navigation graph and the current paths over the scene.</summary>
    public bool NavDebug { get; private set; }

    /// <summary>--host PORT: host an online match on this UDP port.</summary>
    public int? HostPort { get; private set; }

    /// <summary>--join ADDRESS:PORT: join the match hosted there.</summary>
    public string? JoinAddress { get; private set; }
    /// <summary>
    /// Set in the same assignment as JoinAddress, so the two are either both null or both filled.
    /// </summary>
    public int? JoinPort { get; private set; }

    /// <summary>--secret SECRET: the match's secret (--join needs the one --host printed; --host makes one when none is given).</summary>
    public string Secret { get; private set; } = "";

    /// <summary>--role granny|toddler: the character this player plays online (empty: whichever is free); in a
    /// single-player scene, the role against the computer (empty: the Toddler).</summary>
    public string Role { get; private set; } = "";

    /// <summary>
    /// Tests for null are enough, because ParseAddress throws rather than return an empty address
    /// and ParsePort throws rather than return port 0.
    /// </summary>
    public bool IsOnline => HostPort is not null || JoinAddress is not null;

    /// <summary>--lobby create|join: with --bot, the computer works the online lobby of scene 0.</summary>
    public string Lobby { get; private set; } = "";

    /// <summary>--invite CODE: join the game of that invitation (the lobby raises its invited event at start).</summary>
    public string Invite { get; private set; } = "";

    /// <summary>--lobby-level NAME|INDEX: the one level the lobby offers (scripted runs; a demo level ends sooner).</summary>
    public string? LobbyLevel { get; private set; }

    /// <summary>--rematches N: on the lobby's end screen the bot votes for a rematch N times, then leaves.</summary>
    public int Rematches { get; private set; }

    /// <summary>The run goes through the online lobby (and, online, in real time).</summary>
    public bool UsesLobby => Lobby.Length > 0 || Invite.Length > 0;

    /// <summary>
    /// Inclusive limit for --rematches: 1000 is accepted, 1001 refused.
    /// </summary>
    public const int MaxRematches = 1000;

    /// <summary>The longest --quit-after: a day.</summary>
    public const float MaxQuitAfterSeconds = 24 * 60 * 60;

    /// <summary>--hold KEY@FROM-TO: keys a run holds down over spans of game time (smoke runs play this way).</summary>
    /// <summary>A mouse button is held as Mouse0 (left), Mouse1 (right), Mouse2 (middle): <see cref="MouseButtonOf"/>.</summary>
    public List<(string Key, float From, float To)> HeldKeys { get; } = new();

    /// <summary>--look DX,DY@FROM-TO: a mouse movement of DX,DY pixels in all (right and up positive), spread evenly over a
    /// span of game time, with the pointer captured for mouse look; so a scripted run turns the camera by a known angle
    /// at any frame rate.</summary>
    public List<(System.Numerics.Vector2 Pixels, float From, float To)> HeldLooks { get; } = new();

    /// <summary>The mouse button a held key names, or -1 for a keyboard key.</summary>
    public static int MouseButtonOf(string key) => key.ToLowerInvariant() switch { "mouse0" => 0, "mouse1" => 1, "mouse2" => 2, _ => -1 };

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option needs an entry in both. The
    /// indentation of the closing quotes is what gets stripped from each line; a text line indented
    /// less than that does not compile.
    /// </summary>
    public const string Usage = """
        Usage: PillHunt [options]
          --scene NAME|INDEX    start in that scene (default: the game's first scene)
          --headless            no window and no audio
          --quit-after SECONDS  quit after that much game time
          --screenshot FILE.png save the last frame before quitting (window mode)
          --screenshot-at FILE.png@SECONDS  save the first frame at or after that game time (window mode); repeatable
          --log FILE            write the log there as well
          --seed N              seed of the random source, to reproduce a run
          --dump FILE.json      at quit, write the scene tree
          --host PORT           host an online match on that UDP port (loads the online match scene)
          --join ADDRESS:PORT   join the online match hosted there (with --secret)
          --secret SECRET       the match's secret: --host prints it (a fresh one unless given), --join needs it
          --role granny|toddler the character to play online (default: whichever is free), or alone
                                against the computer (default: the Toddler)
          --hold KEY@FROM-TO    hold a key or Mouse0/1/2 from one game time to another (E@2-6); repeatable
          --look DX,DY@FROM-TO  move the mouse by DX,DY pixels in all over that span, pointer captured; repeatable
          --bot                 the computer plays this machine's character (F2 toggles it in a match)
          --lobby create|join   with --bot: the computer works the online lobby (makes a game, or joins the first found)
          --invite CODE         join the game of that invitation code from the lobby menu
          --rematches N         with --bot --lobby: vote for a rematch N times on the end screen, then leave (default 0)
          --lobby-level SCENE   the one level the lobby offers (scripted runs), by name or build index
          --navdebug            draw the navigation graph and the paths being walked
          --help                this text
        """;

    /// <summary>
    /// Splits at the '@' and at the first '-' after it. "E@2-6" has them at 1 and 3, which gives
    /// key "E", from 2 and to 6.
    /// </summary>
    private static (string, float, float) ParseHold(string v)
    {
        const string form = "--hold needs KEY@FROM-TO in seconds of game time (like E@2-6)";
        int at = v.IndexOf('@');
        // Because the first '-' after the '@' ends FROM, a negative start such as "E@-1-3" leaves
        // FROM empty and fails to parse.
        int dash = at < 0 ? -1 : v.IndexOf('-', at + 1);
        // The order of these tests matters: the position checks come first because the slices
        // after them would throw on -1. A mouse name skips the keyboard lookup, and the key None
        // is refused although the enum knows it. The finite check is needed since float parsing
        // accepts "NaN" and "Infinity", and an empty or backward span fails on to <= from.
        if (at <= 0 || dash < 0
            || (MouseButtonOf(v[..at]) < 0 && (!Enum.TryParse<PillHunt.Engine.Input.Key>(v[..at], ignoreCase: true, out var key) || key == PillHunt.Engine.Input.Key.None))
            || !float.TryParse(v[(at + 1)..dash], NumberStyles.Float, CultureInfo.InvariantCulture, out float from)
            || !float.TryParse(v[(dash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float to)
            || !float.IsFinite(from) || !float.IsFinite(to) || from < 0 || to <= from)
            throw new LaunchOptionsException($"{form}, not '{v}'");
        // The key keeps the case it was typed in ("e" stays "e"), so whoever reads HeldKeys has to
        // match it without regard to case, as MouseButtonOf does.
        return (v[..at], from, to);
    }

    /// <summary>
    /// Works like ParseHold with a pair of numbers before the '@'. "-110,0@2-3" has its comma at 4,
    /// '@' at 6 and dash at 8: pixels (-110, 0) from second 2 to second 3.
    /// </summary>
    private static (System.Numerics.Vector2, float, float) ParseLook(string v)
    {
        const string form = "--look needs DX,DY@FROM-TO in pixels and seconds of game time (like -110,0@2-3)";
        int at = v.IndexOf('@');
        int comma = at < 0 ? -1 : v.IndexOf(',');
        // The search starts after the '@' so that the minus sign of a negative DX or DY is not
        // taken for the dash of the span.
        int dash = at < 0 ? -1 : v.IndexOf('-', at + 1);
        // A comma beyond the '@' must be refused before the slice between them, which would
        // otherwise run backward and throw. A third number, as in "1,2,3@0-1", fails too, since
        // this number style allows no commas. Each movement may be up to 100,000 pixels either
        // way, the limit included.
        if (at <= 0 || comma <= 0 || comma > at || dash < 0
            || !float.TryParse(v[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out float dx)
            || !float.TryParse(v[(comma + 1)..at], NumberStyles.Float, CultureInfo.InvariantCulture, out float dy)
            || !float.TryParse(v[(at + 1)..dash], NumberStyles.Float, CultureInfo.InvariantCulture, out float from)
            || !float.TryParse(v[(dash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float to)
            || !float.IsFinite(dx) || !float.IsFinite(dy) || Math.Abs(dx) > 100_000 || Math.Abs(dy) > 100_000
            || !float.IsFinite(from) || !float.IsFinite(to) || from < 0 || to <= from)
            throw new LaunchOptionsException($"{form}, not '{v}'");
        return (new System.Numerics.Vector2(dx, dy), from, to);
    }

    /// <summary>
    /// Throws at the first problem found. An option given twice keeps its last value, except
    /// --hold, --look and --screenshot-at, which add to their lists. An empty argument list yields
    /// the defaults.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Call it once per option: it advances the loop's index, so the loop does not read the
            // value as an option. Afterwards args[i] is the raw value, which the messages of
            // --role and --lobby quote.
            string Value()
            {
                // A following "--" word counts as the next option, so "--scene --headless" is
                // reported as a missing value. A single dash passes, which "--seed -5" and "--look
                // -110,0@2-3" depend on.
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
                        // IsFinite is needed besides the sign test, because "NaN" parses and
                        // compares false with everything.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                            throw new LaunchOptionsException($"--quit-after needs a number of seconds, not '{v}'");
                        if (s > MaxQuitAfterSeconds)
                            throw new LaunchOptionsException($"--quit-after is at most {MaxQuitAfterSeconds:0} seconds (a day), not '{v}'");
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
                case "--screenshot-at":
                    {
                        var v = Value();
                        int at = v.LastIndexOf('@');
                        if (at <= 0 || !v[..at].EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                            || !float.TryParse(v[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
                            throw new LaunchOptionsException($"--screenshot-at needs FILE.png@SECONDS (shot.png@12.5), not '{v}'");
                        // Entries stay in command-line order, not sorted by time, and duplicates
                        // are kept.
                        o.TimedScreenshots.Add((v[..at], t));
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
                case "--host": o.HostPort = ParsePort(Value(), "--host needs a UDP port from 1 to 65535"); break;
                case "--join":
                    {
                        var v = Value();
                        (o.JoinAddress, o.JoinPort) = ParseAddress(v);
                        break;
                    }
                case "--secret":
                    {
                        var v = Value();
                        // A non-null result is the reason for refusal and becomes the message;
                        // unlike the other options, this one does not add the typed value to it.
                        if (Engine.Networking.MatchKey.Problem(v) is { } problem)
                            throw new LaunchOptionsException($"--secret: {problem}");
                        o.Secret = v;
                        break;
                    }
                case "--role":
                    {
                        // Trimmed and lowercased before the check, so "Granny" is stored as
                        // "granny" and readers can compare exactly.
                        var v = Value().Trim().ToLowerInvariant();
                        if (v is not ("granny" or "toddler"))
                            throw new LaunchOptionsException($"--role is granny or toddler, not '{args[i]}'");
                        o.Role = v;
                        break;
                    }
                case "--hold": o.HeldKeys.Add(ParseHold(Value())); break;
                case "--look": o.HeldLooks.Add(ParseLook(Value())); break;
                case "--navdebug": o.NavDebug = true; break;
                case "--bot": o.Bot = true; break;
                case "--lobby":
                    {
                        // The stored value must be lowercase, as the check after the loop compares
                        // it with "create".
                        var v = Value().Trim().ToLowerInvariant();
                        if (v is not ("create" or "join")) throw new LaunchOptionsException($"--lobby is create or join, not '{args[i]}'");
                        o.Lobby = v;
                        break;
                    }
                case "--invite":
                    {
                        var v = Value().Trim();
                        // Used only as a test: the decoded result is dropped and the trimmed text
                        // is what Invite keeps.
                        if (!PillHunt.Engine.Lobby.InviteCode.TryRead(v, out _))
                            throw new LaunchOptionsException("--invite needs an invitation code (the \"PH…\" text of the host's Invite dialog)");
                        o.Invite = v;
                        break;
                    }
                case "--lobby-level": o.LobbyLevel = Value(); break;
                case "--rematches":
                    {
                        var v = Value();
                        // This number style allows digits only, so "-1" and "+3" already fail to
                        // parse and just the upper limit is left to test.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxRematches)
                            throw new LaunchOptionsException($"--rematches needs a whole number from 0 to {MaxRematches}, not '{v}'");
                        o.Rematches = n;
                        break;
                    }
                // Only sets a flag; the remaining arguments are still read and can still throw.
                case "--help" or "-h": o.Help = true; break;
                // Catches stray words as well as misspelled options, since a value is consumed
                // together with its option.
                default: throw new LaunchOptionsException($"unknown option '{a}' (try --help)");
            }
        }
        if (o.HostPort is not null && o.JoinAddress is not null)
            throw new LaunchOptionsException("use --host or --join, not both");
        if (o.UsesLobby && o.IsOnline)
            throw new LaunchOptionsException("--lobby and --invite start from the lobby; leave out --host and --join");
        // From here on a non-empty Lobby implies Bot, which is why the --rematches check below
        // tests only Lobby.
        if (o.Lobby.Length > 0 && !o.Bot)
            throw new LaunchOptionsException("--lobby goes with --bot (a person uses the lobby's buttons)");
        // "--lobby join" together with --invite is allowed; only "create" contradicts an
        // invitation.
        if (o.Lobby == "create" && o.Invite.Length > 0)
            throw new LaunchOptionsException("--invite joins a game; it does not go with --lobby create");
        // "--rematches 0" equals the default and passes without a lobby.
        if (o.Rematches > 0 && o.Lobby.Length == 0)
            throw new LaunchOptionsException("--rematches goes with --bot --lobby");
        if (o.Secret.Length > 0 && !o.IsOnline)
            throw new LaunchOptionsException("--secret goes with --host or --join");
        // Only the joining side must bring a secret; --host without one passes, and Secret stays
        // empty.
        if (o.JoinAddress is not null && o.Secret.Length == 0)
            throw new LaunchOptionsException("--join needs --secret SECRET: the match's secret, which the host's --host printed");
        return o;
    }

    /// <summary>
    /// Shared by --host and --join; the caller's message opens the error and the bad text is
    /// appended. Digits only, so "+80" fails, as do an empty text, 0 and 65536.
    /// </summary>
    private static int ParsePort(string v, string message)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new LaunchOptionsException($"{message}, not '{v}'");
        return port;
    }

    /// <summary>"host:port", "192.168.1.20:7777" or "[::1]:7777".</summary>
    private static (string Address, int Port) ParseAddress(string v)
    {
        const string form = "--join needs ADDRESS:PORT (like 192.168.1.20:7777)";
        string address, port;
        // Brackets mark an address that contains colons itself, so its colons cannot be confused
        // with the one before the port.
        if (v.StartsWith('['))
        {
            // In "[::1]:7777" the "]:" is at 4, giving "::1" and "7777". A position below 2 means
            // it is missing (-1) or the brackets are empty (1).
            int close = v.IndexOf("]:", StringComparison.Ordinal);
            if (close < 2) throw new LaunchOptionsException($"{form}, not '{v}'");
            address = v[1..close];
            port = v[(close + 2)..];
        }
        else
        {
            // The first and last colon must be the same one, so an unbracketed "::1:7777" is
            // refused instead of being split by guesswork.
            int colon = v.LastIndexOf(':');
            if (colon <= 0 || v.IndexOf(':') != colon) throw new LaunchOptionsException($"{form}, not '{v}'");
            address = v[..colon];
            port = v[(colon + 1)..];
        }
        // Only blanks and control characters are ruled out; the address is not resolved here. An
        // empty port, as in "host:", is left for ParsePort to refuse.
        if (address.Length == 0 || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new LaunchOptionsException($"{form}, not '{v}'");
        return (address, ParsePort(port, "--join needs a UDP port from 1 to 65535"));
    }
}
