using System.Diagnostics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Hostile;

/// <summary>
/// The hostile client against a host in another process: the real game run with <c>--host</c>, joined over UDP on
/// 127.0.0.1. The smoke script <c>tests/smoke/hostile.sh</c> starts the host and runs this with the host's address
/// and the match's secret in <see cref="JoinVariable"/> and <see cref="SecretVariable"/>; the script then reads the
/// host's log and dump to see that it refused every row and that Granny, the doors, the items and the match are as
/// they were.
/// </summary>
[Collection(RealTimeCollection.Name)]
public class HostileProcessTests
{
    public const string JoinVariable = "PILLHUNT_HOSTILE_JOIN", SecretVariable = "PILLHUNT_HOSTILE_SECRET";

    public sealed class HostileProcessFactAttribute : FactAttribute
    {
        public HostileProcessFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(JoinVariable)))
                Skip = $"needs a host in another process: tests/smoke/hostile.sh runs it ({JoinVariable}, {SecretVariable})";
        }
    }

    [HostileProcessFact]
    public void The_hostile_toddler_sends_every_forged_row_to_a_host_in_another_process()
    {
        var join = Environment.GetEnvironmentVariable(JoinVariable)!;
        int colon = join.LastIndexOf(':');
        var w = new World("hostile", 3);
        GameContent.Register(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.OnlineLevel1)!);
        var run = new HeadlessHost(w);
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                run.Step();
                Thread.Sleep(5);
            }
        }
        var manager = w.FindObjectOfType<NetworkManager>()!;
        manager.MatchSecret = Environment.GetEnvironmentVariable(SecretVariable) ?? "";
        using (w.Enter()) Assert.True(manager.StartClient(join[..colon], int.Parse(join[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture), "toddler"));
        var clock = Stopwatch.StartNew();
        while (w.Get<GameManagerTables>().PlayerCount < 2 && clock.Elapsed.TotalSeconds < 20) Step(1);
        Assert.Equal(2, w.Get<GameManagerTables>().PlayerCount);
        Step(200);
        var h = new HostileClient("toddler", w, Step);
        foreach (var f in Forgeries.Toddler)
        {
            var before = HostileClient.Snapshot(w);
            h.Send(f.Send);
            Step(20);
            Assert.True(before == HostileClient.Snapshot(w), $"{f.Name}: this machine changed\n{before}\n---\n{HostileClient.Snapshot(w)}");
            Console.WriteLine($"sent: {f.Name}");
        }
        Assert.True(manager.Session.IsReadyClient, "the host dropped the hostile client");
    }
}
