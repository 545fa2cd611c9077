using System.Net;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>The seal on every datagram of a match, without sockets: what passes and what is dropped.</summary>
public class MatchSealTests
{
    private static readonly IPEndPoint Player = new(IPAddress.Loopback, 40001), Stranger = new(IPAddress.Loopback, 40002);

    private static byte[] Sealed(MatchAuthLayer layer, byte[] payload)
    {
        var data = new byte[payload.Length + MatchAuthLayer.Overhead];
        payload.CopyTo(data, 0);
        int offset = 0, length = payload.Length;
        var to = new IPEndPoint(IPAddress.Loopback, 7777);
        layer.ProcessOutBoundPacket(ref to, ref data, ref offset, ref length);
        return data[offset..(offset + length)];
    }

    /// <summary>What the receiving layer leaves of a datagram (null: dropped).</summary>
    private static byte[]? Open(MatchAuthLayer layer, byte[] datagram, IPEndPoint from)
    {
        var data = datagram.ToArray();
        int length = data.Length;
        layer.ProcessInboundPacket(ref from, ref data, ref length);
        return length == 0 ? null : data[..length];
    }

    [Fact]
    public void Only_datagrams_sealed_by_the_other_side_of_the_same_match_pass_and_each_only_once()
    {
        var key = MatchKey.From("our-match-secret");
        var client = new MatchAuthLayer(key, host: false);
        var host = new MatchAuthLayer(key, host: true);
        var stranger = new MatchAuthLayer(MatchKey.From("someone-elses"), host: false);
        byte[] hello = [1, 2, 3, 4, 5];

        var first = Sealed(client, hello);
        Assert.Equal(hello.Length + 24, first.Length);
        Assert.Equal(hello, Open(host, first, Player));
        // played back from the player's own address, or from another: the counter was seen (or the sender is new but
        // the host keeps the player's window), so only the fresh one counts
        Assert.Null(Open(host, first, Player));
        var second = Sealed(client, hello);
        var third = Sealed(client, hello);
        // out of order inside the window is fine; each once
        Assert.Equal(hello, Open(host, third, Player));
        Assert.Equal(hello, Open(host, second, Player));
        Assert.Null(Open(host, second, Player));

        var cases = new (string What, byte[] Datagram)[]
        {
            ("another match's seal", Sealed(stranger, hello)),
            ("no seal at all", hello),
            ("a flipped bit in the payload", Flip(Sealed(client, hello), 0)),
            ("a flipped bit in the counter", Flip(Sealed(client, hello), hello.Length + 1)),
            ("a cut tag", Sealed(client, hello)[..^1]),
            ("the host's own datagram sent back to it", Sealed(host, hello)),
            ("nothing but a seal's length", new byte[MatchAuthLayer.Overhead]),
            ("an empty datagram", []),
        };
        foreach (var (what, datagram) in cases)
            Assert.True(Open(host, datagram, Player) is null, what);
        Assert.True(host.Forged >= cases.Length - 1, $"{host.Forged} forged");
        Assert.Equal(2, host.Replayed);
    }

    [Fact]
    public void A_counter_older_than_the_window_is_dropped_and_a_restarted_game_is_let_in_again()
    {
        var key = MatchKey.From("our-match-secret");
        var client = new MatchAuthLayer(key, host: false);
        var host = new MatchAuthLayer(key, host: true);
        var old = Sealed(client, [9]);
        for (int i = 0; i < 70; i++) Assert.NotNull(Open(host, Sealed(client, [7]), Player));
        Assert.Null(Open(host, old, Player));

        // The same address after the game restarted counts on from its clock, above what it sent before.
        Thread.Sleep(2);
        var restarted = new MatchAuthLayer(key, host: false);
        Assert.NotNull(Open(host, Sealed(restarted, [8]), Player));
        // A stranger's address has a window of its own.
        Assert.NotNull(Open(host, Sealed(client, [6]), Stranger));
    }

    [Fact]
    public void Secrets_are_checked_and_fresh_ones_are_random_and_never_printed()
    {
        Assert.NotNull(MatchKey.Problem(""));
        Assert.NotNull(MatchKey.Problem("short"));
        Assert.NotNull(MatchKey.Problem("with a space"));
        Assert.NotNull(MatchKey.Problem(new string('x', MatchKey.MaxLength + 1)));
        Assert.Null(MatchKey.Problem("abcdefgh"));
        string a = MatchKey.NewSecret(), b = MatchKey.NewSecret();
        Assert.NotEqual(a, b);
        Assert.Matches("^[a-z2-7]{26}$", a);
        Assert.True(MatchKey.From(a).SameAs(MatchKey.From(a)));
        Assert.False(MatchKey.From(a).SameAs(MatchKey.From(b)));
        Assert.DoesNotContain(a, MatchKey.From(a).ToString());
        var request = new NetworkStartRequest(NetworkMode.Client, "127.0.0.1", 7777, "toddler") { Secret = a };
        Assert.DoesNotContain(a, request.ToString());
        Assert.DoesNotContain(a, new NetTransportConfig { Key = MatchKey.From(a) }.ToString());
    }

    private static byte[] Flip(byte[] d, int at)
    {
        d[at] ^= 0x10;
        return d;
    }
}
