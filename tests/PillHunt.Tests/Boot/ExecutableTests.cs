using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PillHunt.Tests.Boot;

/// <summary>The real executable, headless, as a player's shell would start it.</summary>
[Collection(RealTimeCollection.Name)]
public class ExecutableTests
{
    // The game as this test run built it: the test project references the desktop project, so its build puts the
    // executable (with its runtime files) beside the tests, in whichever configuration the run uses.
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "PillHunt.dll");

    /// <summary>Run the game with <paramref name="args"/>; its exit code and what it printed on stderr.</summary>
    public static (int Code, string Err) Run(string configHome, params string[] args)
    {
        var (code, _, err) = RunAll(configHome, args);
        return (code, err);
    }

    /// <summary>Run the game with <paramref name="args"/>; its exit code and what it printed on stdout and stderr.</summary>
    public static (int Code, string Out, string Err) RunAll(string configHome, params string[] args)
    {
        Assert.True(File.Exists(Exe), $"the game is not beside the tests ({Exe})");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not exit: " + string.Join(' ', args)); }
        return (p.ExitCode, output, err.Result);
    }

    private static string Temp() => Directory.CreateTempSubdirectory("pillhunt-exe").FullName;

    public static TheoryData<string, string[], string> Failures => new()
    {
        { "a scene without a network manager", ["--host", "27012", "--scene", "Sandbox"], "--host: the scene 'Sandbox' has no network manager" },
        { "an address that does not resolve", ["--join", "no-such-host.invalid:27013", "--secret", "abcdefghijkl"], "--join: cannot join no-such-host.invalid:27013" },
        { "an unwritable dump", ["--dump", "/proc/nope/dump.json"], "cannot write --dump '/proc/nope/dump.json'" },
        { "an unwritable log", ["--log", "/proc/nope/game.log"], "cannot write the log file '/proc/nope/game.log'" },
        { "a dump into a folder that is missing", ["--dump", "/tmp/pillhunt-missing-folder-x/dump.json"], "does not exist" },
        { "a quit-after over a day", ["--quit-after", "90000"], "--quit-after is at most 86400 seconds" },
        { "a join without the match's secret", ["--join", "127.0.0.1:27014"], "--join needs --secret SECRET" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_work_prints_one_line_and_exits_with_code_2(string what, string[] args, string line)
    {
        // The row's arguments come after the common ones, so the last row passes --quit-after
        // twice and its 90000 must still be refused. For the other rows, the 30 s ends a game that
        // wrongly starts.
        var (code, err) = Run(Temp(), ["--headless", "--quit-after", "30", .. args]);
        Assert.True(code == 2, $"{what}: exit code {code}\n{err}");
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line is allowed, so a stack trace or a second message fails the test too.
        Assert.True(lines.Length == 1 && lines[0].StartsWith("pillhunt: ", StringComparison.Ordinal) && lines[0].Contains(line), $"{what}: {err}");
    }

    [Fact]
    public void Hosting_on_a_busy_port_prints_one_line_and_exits_with_code_2()
    {
        // a port the system hands out free, then kept busy
        using var busy = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        // Port 0 let the system choose, so the real number is read back. The socket stays open
        // until the method ends, which keeps the port taken while the game runs.
        int port = ((IPEndPoint)busy.Client.LocalEndPoint!).Port;
        var (code, err) = Run(Temp(), "--headless", "--host", port.ToString(CultureInfo.InvariantCulture), "--quit-after", "30");
        Assert.Equal(2, code);
        Assert.Contains($"--host: cannot host: cannot listen on UDP port {port}", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_client_that_cannot_reach_its_host_exits_with_code_1()
    {
        // a port that is ours and never answers, so no other game on this machine can take the call
        using var mute = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)mute.Client.LocalEndPoint!).Port;
        var (code, err) = Run(Temp(), "--headless", "--join", $"127.0.0.1:{port}", "--secret", "abcdefghijkl", "--quit-after", "60");
        Assert.True(code == 1, err);
        Assert.Contains("pillhunt: the match is over: no host", err);
        // a host that stays silent may be one with another secret: the line says so
        Assert.Contains("not this match's secret", err);
    }

    [Fact]
    public void Hosting_prints_the_match_secret_on_standard_output_and_never_into_the_log()
    {
        var home = Temp();
        var log = Path.Combine(home, "host.log");
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        foreach (var given in new[] { "", "our-own-secret-1" })
        {
            string[] secret = given.Length > 0 ? ["--secret", given] : [];
            var (code, output, err) = RunAll(home, ["--headless", "--host", port.ToString(CultureInfo.InvariantCulture), "--quit-after", "0.3", "--log", log, .. secret]);
            Assert.True(code == 0, err);
            var line = output.Split('\n').Single(l => l.StartsWith("Match secret: ", StringComparison.Ordinal)).Trim();
            string shown = line["Match secret: ".Length..];
            if (given.Length > 0) Assert.Equal(given, shown);
            else Assert.Matches("^[a-z2-7]{26}$", shown);
            Assert.DoesNotContain(shown, File.ReadAllText(log));
            Assert.DoesNotContain(shown, err);
        }
    }

    [Fact]
    public void What_the_settings_find_wrong_reaches_the_log_file()
    {
        var home = Temp();
        Directory.CreateDirectory(Path.Combine(home, "pill-hunt"));
        // Holds two bad entries: a repeated MouseX, and 1e999, which is beyond the range of a
        // float. The first MouseX, 1, is the one that must survive.
        File.WriteAllText(Path.Combine(home, "pill-hunt", "settings.json"), "{\"ints\": {\"MouseX\": 1, \"MouseX\": 0}, \"floats\": {\"v\": 1e999}}");
        var log = Path.Combine(home, "game.log");
        // The short run ends in a normal quit, which is needed for the settings to be written
        // back.
        var (code, err) = Run(home, "--headless", "--scene", "Sandbox", "--quit-after", "0.1", "--log", log);
        Assert.True(code == 0, err);
        Assert.Contains("dropped 2 bad entries", File.ReadAllText(log));
        Assert.True(File.Exists(Path.Combine(home, "pill-hunt", "settings.json.corrupt")));
        // Saved again at quit, without the bad entries and without a temporary file.
        Assert.Contains("\"MouseX\": 1", File.ReadAllText(Path.Combine(home, "pill-hunt", "settings.json")));
        Assert.False(File.Exists(Path.Combine(home, "pill-hunt", "settings.json.tmp")));
    }
}
