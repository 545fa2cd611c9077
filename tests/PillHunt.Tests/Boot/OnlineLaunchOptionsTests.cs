/*
 * Covers the options for network play: hosting, joining with a secret, and a bot's lobby run. Bad
 * combinations are tried against LaunchOptions.Parse alone, while the hosting and lobby tests go
 * on to GameBoot.Prepare and inspect the world it returns. Hosting also goes through
 * GameBoot.RunHeadless, because that is where the port is opened and a missing network manager is
 * found.
 */
using System.Net;
using System.Net.Sockets;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Boot;

public class OnlineLaunchOptionsTests
{
    /// <summary>
    /// Ports 0, 70000 and 99999 are out of range, and +80 is refused although a default integer
    /// parse would take the plus sign. An IPv6 address needs brackets, since in ::1:7777 the port
    /// cannot be told from the address. Other rows are well formed but incomplete or contradictory,
    /// such as a join without a secret or --host together with --join.
    /// </summary>
    [Theory]
    [InlineData("--host", "0")]
    [InlineData("--host", "70000")]
    [InlineData("--host", "+80")]
    [InlineData("--host", "seven")]
    [InlineData("--join", "127.0.0.1")]
    [InlineData("--join", ":7777")]
    [InlineData("--join", "127.0.0.1:")]
    [InlineData("--join", "127.0.0.1:99999")]
    [InlineData("--join", "::1:7777")]
    [InlineData("--join", "[::1]7777")]
    [InlineData("--role", "cat", "--host", "7777")]
    [InlineData("--role", "cat")]
    [InlineData("--host", "7777", "--join", "1.2.3.4:7777")]
    [InlineData("--join", "127.0.0.1:7777")]
    [InlineData("--join", "127.0.0.1:7777", "--secret", "short")]
    [InlineData("--join", "127.0.0.1:7777", "--secret", "has a space")]
    [InlineData("--secret", "abcdefghijkl")]
    public void Bad_online_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// The brackets only mark where an IPv6 address ends and are dropped: [::1]:7777 gives ::1 and
    /// 7777. A host name stays as text.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20:7777", "192.168.1.20", 7777)]
    [InlineData("granny-laptop.local:40000", "granny-laptop.local", 40000)]
    [InlineData("[::1]:7777", "::1", 7777)]
    public void A_join_address_parses(string value, string address, int port)
    {
        // The role is typed with a capital to show that it is stored in lower case. The secret is
        // there because a join is refused without one.
        var o = LaunchOptions.Parse(["--join", value, "--role", "Toddler", "--secret", "abcdefghijkl"]);
        Assert.Equal(address, o.JoinAddress);
        Assert.Equal(port, o.JoinPort);
        Assert.Equal("toddler", o.Role);
        Assert.Equal("abcdefghijkl", o.Secret);
        Assert.True(o.IsOnline);
    }

    [Fact]
    public void Hosting_from_the_command_line_opens_the_online_scene_and_hosts_on_the_port()
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is closed as this
        // statement ends, which it must be before the game can listen on the same number.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var o = LaunchOptions.Parse(["--headless", "--host", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--role", "granny", "--quit-after", "0.2"]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        // No --scene was given, so asking to host is enough to choose the online scene.
        Assert.Equal(PillHunt.Content.GameContent.OnlineScene, scene.Name);
        Assert.Equal(0, GameBoot.RunHeadless(world, scene, o));
        Assert.True(world.Log.Contains($"hosting a match on port {port}"), string.Join("\n", world.Log.Entries));
        // Single fails on no match as well as on two. Being the local player shows that --role
        // granny gave the host this character.
        var granny = world.AllObjects().Single(g => g.Tag == "Granny" && g.GetComponent<NetworkIdentity>() is not null);
        Assert.True(granny.GetComponent<NetworkIdentity>()!.IsLocalPlayer);
        // Quitting ends the match.
        Assert.Equal(NetworkMode.Offline, world.Get<NetworkSession>().Mode);
    }

    [Fact]
    public void Asking_to_host_from_a_scene_without_a_network_manager_is_refused_before_the_game_runs()
    {
        var o = LaunchOptions.Parse(["--headless", "--host", "27011", "--scene", "Sandbox", "--quit-after", "0.05"]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        // Prepare has already succeeded, because Sandbox is a known scene; only the run discovers
        // that it cannot host.
        var e = Assert.Throws<LaunchOptionsException>(() => GameBoot.RunHeadless(world, scene, o));
        Assert.Equal("--host: the scene 'Sandbox' has no network manager", e.Message);
    }
}

public class LobbyLaunchOptionsTests
{
    /// <summary>
    /// A lobby plan needs --bot, and creating a lobby excludes both --host and --invite. A valid
    /// count such as --rematches 2 is still refused when it stands alone.
    /// </summary>
    [Theory]
    [InlineData("--lobby", "create")]
    [InlineData("--bot", "--lobby", "host")]
    [InlineData("--bot", "--lobby", "create", "--host", "7777")]
    [InlineData("--bot", "--lobby", "create", "--invite", "PHAECH8AAAAF55XSYU4APX8Q3YW3AUBBQHZWGJRBA")]
    [InlineData("--invite", "hello")]
    [InlineData("--rematches", "2")]
    [InlineData("--bot", "--lobby", "join", "--rematches", "-1")]
    [InlineData("--bot", "--lobby", "join", "--rematches", "many")]
    public void Bad_lobby_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_lobby_run_starts_in_scene_0_with_the_bot_told_its_plan()
    {
        var o = LaunchOptions.Parse(["--headless", "--bot", "--lobby", "join", "--role", "granny", "--rematches", "2", "--lobby-level", "OnlineLevel2"]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        Assert.Equal(0, scene.BuildIndex);
        var bot = world.Get<PillHunt.Game.Frontend.LobbyBot>();
        Assert.Equal((PillHunt.Game.Frontend.LobbyBotPlan.Join, "granny", 2), (bot.Plan, bot.Role, bot.Rematches));
        // The choice holds a build index, so the expected number is looked up in the same world
        // and survives a reordered scene list.
        Assert.Equal(world.Scenes.Lookup("OnlineLevel2")!.BuildIndex, world.Get<PillHunt.Content.Scenes.LobbyLevelChoice>().Scene!.Value.Scene);
        // Parse and Prepare both run inside the lambda, so a refusal from either one passes.
        Assert.Throws<LaunchOptionsException>(() => GameBoot.Prepare(LaunchOptions.Parse(["--lobby-level", "Nowhere"]), Settings.InMemory(new Log())));
    }
}
