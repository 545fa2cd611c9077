/*
 * Runs the network lobby service over real loopback sockets, along with the parsing of search
 * lists and invitation codes. Nothing moves unless a service is polled, so the helpers keep a list
 * of the services in play, and PollUntil polls that list until a condition holds or real time runs
 * out. Owner, Join and Search wrap the event-driven calls into ones that wait for their answer. A
 * service has to be in the list before anything waits on it, and the same list is what each test
 * disposes at the end. Owners are made first, because their ports are known only once they listen
 * and searchers need those ports.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PillHunt.Engine.Lobby;
using Xunit;

namespace PillHunt.Tests.Lobby;

/// <summary>The network lobby over loopback. Every lobby listens on a port of its own choosing (port 0) and every
/// search goes only to the ports of this test's own lobbies, so test runs side by side never see each other.</summary>
public class NetLobbyTests
{
    /// <summary>
    /// The random tail on the id keeps two services with the same name apart. A service that will
    /// never search can leave out the ports, and a short timeout makes the tests of lost peers
    /// quick.
    /// </summary>
    private static NetLobbyService Make(string name, IEnumerable<int>? searchPorts = null, float timeout = 4f) =>
        new(new LobbyUserId("u-" + name + "-" + Guid.NewGuid().ToString("N")[..6]), name, new NetLobbyConfig
        {
            // a placeholder until the lobbies' ports are known (an unused loopback port; nothing answers there)
            Discovery = new LobbyDiscoveryTargets((searchPorts ?? [9]).Select(p => new IPEndPoint(IPAddress.Loopback, p)).ToList()),
            ListenPorts = [0],
            ConnectionKey = "test-lobby",
            TimeoutSeconds = timeout,
            SearchSeconds = 0.3f,
        });

    /// <summary>
    /// Checks the condition first, then polls and sleeps 5 ms, and throws once the given seconds
    /// have passed. Services left out of the list are not driven, which is how a test plays a
    /// silent peer.
    /// </summary>
    private static void PollUntil(Func<bool> done, IReadOnlyList<ILobbyService> all, float seconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var s in all) s.Poll();
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the lobby did not answer in time");
            Thread.Sleep(5);
        }
        // One more round after the condition holds, so the other services can take in what was
        // sent during the last one.
        foreach (var s in all) s.Poll();
    }

    /// <summary>
    /// Creates a public lobby and returns once its owner is in it. The service goes into the list
    /// before the wait, since PollUntil drives only that list. A result other than Ok leaves the
    /// flag false, so it shows up as a timeout.
    /// </summary>
    private static NetLobbyService Owner(string name, int limit, List<ILobbyService> all)
    {
        var s = Make(name);
        all.Add(s);
        bool joined = false;
        s.LobbyJoined += (r, _) => joined = r == LobbyJoinResult.Ok;
        s.CreateLobby(LobbyType.Public, limit);
        PollUntil(() => joined, all);
        s.SetLobbyName(name + "'s game");
        return s;
    }

    /// <summary>
    /// Joins by an id found in a search and returns the outcome, good or bad. The result starts as
    /// null so that no answer yet differs from a refusal.
    /// </summary>
    private static LobbyJoinResult Join(NetLobbyService member, LobbyId id, List<ILobbyService> all)
    {
        LobbyJoinResult? result = null;
        void On(LobbyJoinResult r, LobbyId? _) => result = r;
        member.LobbyJoined += On;
        member.JoinLobby(id);
        PollUntil(() => result is not null, all);
        member.LobbyJoined -= On;
        return result!.Value;
    }

    private static IReadOnlyList<LobbyListing> Search(NetLobbyService s, List<ILobbyService> all)
    {
        bool done = false;
        void On() => done = true;
        // Subscribed before the request, so an answer cannot come too early to be seen, and
        // removed afterwards so that later searches do not touch this call's flag.
        s.LobbyListUpdated += On;
        s.RequestLobbyList();
        PollUntil(() => done, all);
        s.LobbyListUpdated -= On;
        return s.LobbyList;
    }

    [Fact]
    public void A_search_finds_the_two_open_lobbies_and_not_the_full_one_and_a_listed_lobby_can_be_joined()
    {
        var all = new List<ILobbyService>();
        try
        {
            var a = Owner("Ann", 2, all);
            var b = Owner("Ben", 2, all);
            // With a limit of 1 the owner alone fills the lobby, so it is full without anybody
            // joining.
            var full = Owner("Fay", 1, all);
            var searcher = Make("Sue", [a.ListenPort, b.ListenPort, full.ListenPort]);
            all.Add(searcher);
            var found = Search(searcher, all);
            // Compared as an ordered list, so the listing must put Ann before Ben.
            Assert.Equal(["Ann's game", "Ben's game"], found.Select(l => l.Name).ToArray());
            Assert.All(found, l => Assert.Equal((1, 2), (l.MemberCount, l.MemberLimit)));
            Assert.Equal(a.UserId, found[0].Owner);
            Assert.Equal(LobbyJoinResult.Ok, Join(searcher, found[0].Id, all));
            Assert.Equal(2, a.Members.Count);
            // the lobby is full now: it drops out of the next search, and a late joiner is told so
            var late = Make("Lee", [a.ListenPort]);
            all.Add(late);
            Assert.Empty(Search(late, all));
            // The full lobby no longer appears in searches, so an invitation is the way left to
            // reach it and hear the reason for the refusal.
            var invite = a.CreateInvite()!;
            Assert.True(late.TryReadInvite(invite.Code, out var parsed));
            LobbyJoinResult? r = null;
            late.LobbyJoined += (x, _) => r = x;
            late.JoinLobby(parsed);
            PollUntil(() => r is not null, all);
            Assert.Equal(LobbyJoinResult.Full, r);
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    [Fact]
    public void Chat_reaches_every_member_the_sender_too_in_one_order_with_the_data_and_member_data()
    {
        var all = new List<ILobbyService>();
        try
        {
            var owner = Owner("Oda", 3, all);
            var m1 = Make("Max", [owner.ListenPort]);
            var m2 = Make("Mia", [owner.ListenPort]);
            all.Add(m1);
            all.Add(m2);
            var id = Search(m1, all).Single().Id;
            Search(m2, all);
            Assert.Equal(LobbyJoinResult.Ok, Join(m1, id, all));
            Assert.Equal(LobbyJoinResult.Ok, Join(m2, id, all));
            // Handlers are attached only after everybody has joined, so all three lists start from
            // the same point.
            var seen = all.ToDictionary(s => s, _ => new List<string>());
            foreach (var s in all) s.ChatReceived += c => seen[s].Add(c.Text);
            var senders = new[] { owner, m1, m2 };
            for (int i = 0; i < 30; i++)
            {
                // The three take turns, so message 4 is "1:4" from Max. Polling only on every
                // seventh message leaves some queued and some under way, which mixes the traffic.
                senders[i % 3].SendChat($"{i % 3}:{i}");
                if (i % 7 == 0) foreach (var s in all) s.Poll();
            }
            // Each list must reach 30, ten of them the reader's own messages, so a sender has to
            // get its own chat back too.
            PollUntil(() => seen.Values.All(l => l.Count == 30), all);
            // Compares the lists with each other and not with the sending order: the rule is one
            // common order, whichever it is.
            Assert.Equal(seen[owner], seen[m1]);
            Assert.Equal(seen[owner], seen[m2]);
            owner.SetLobbyData("selectedlevel", "3");
            m2.SetMemberData("userName", "Mia");
            // Only the owner may write lobby data, so the member's call returns false and the
            // level stays "3". Member data is different: Mia sets her own above.
            Assert.False(m1.SetLobbyData("selectedlevel", "4"));
            PollUntil(() => m1.GetLobbyData("selectedlevel") == "3" && owner.GetMemberData(m2.UserId, "userName") == "Mia", all);
            // Read on the member who joined last: the owner comes first, then the others in the
            // order they joined.
            Assert.Equal([owner.UserId, m1.UserId, m2.UserId], m2.Members.ToArray());
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    [Fact]
    public void A_member_that_vanishes_is_noticed_by_the_owner_and_a_vanished_owner_by_the_member()
    {
        var all = new List<ILobbyService>();
        try
        {
            // The one second timeout is what detects a lost peer here, and it is set on both sides
            // because each in turn has to notice the other's silence.
            var owner = Make("Oda", timeout: 1f);
            all.Add(owner);
            owner.CreateLobby(LobbyType.Public, 2);
            PollUntil(() => owner.IsInValidLobby, all);
            var member = Make("Max", [owner.ListenPort], timeout: 1f);
            all.Add(member);
            Assert.Equal(LobbyJoinResult.Ok, Join(member, Search(member, all).Single().Id, all));
            LobbyUserId? gone = null;
            owner.MemberChanged += (who, present) => { if (!present) gone = who; };
            var clock = Stopwatch.StartNew();
            member.Vanish();
            // Only the owner is polled, so nothing the member might still do can help it find out.
            PollUntil(() => gone is not null, [owner], seconds: 5);
            Assert.Equal(member.UserId, gone);
            // The lower bound shows that the loss was noticed through silence: a goodbye message
            // would arrive well before half a second.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 4);
            Assert.Equal([owner.UserId], owner.Members.ToArray());

            // The lobby holds two, so this join works only if the vanished member's place was
            // really freed.
            var second = Make("Mia", [owner.ListenPort], timeout: 1f);
            all.Add(second);
            Assert.Equal(LobbyJoinResult.Ok, Join(second, Search(second, all).Single().Id, all));
            string? lost = null;
            second.LobbyLost += r => lost = r;
            owner.Vanish();
            PollUntil(() => lost is not null, [second], seconds: 5);
            Assert.False(second.IsInValidLobby);
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    /// <summary>
    /// Tries four ways in, one after another: a search, a bare address, an invitation with the
    /// wrong secret, and the real invitation. Only the last may succeed.
    /// </summary>
    [Fact]
    public void A_friends_only_lobby_never_answers_a_search_and_lets_in_only_the_holder_of_its_invitation()
    {
        var all = new List<ILobbyService>();
        try
        {
            var owner = Make("Oda");
            all.Add(owner);
            owner.CreateLobby(LobbyType.FriendsOnly, 2);
            PollUntil(() => owner.IsInValidLobby, all);
            var stranger = Make("Sam", [owner.ListenPort]);
            all.Add(stranger);
            Assert.Empty(Search(stranger, all));
            // an address alone (no secret) is turned away
            Assert.True(!stranger.TryReadInvite($"127.0.0.1:{owner.ListenPort}", out var byAddress));
            LobbyJoinResult? r = null;
            stranger.LobbyJoined += (x, _) => r = x;
            // TryReadInvite returned false for the bare address but still filled its out value,
            // and that is what is sent, so it is the owner that turns the join away.
            stranger.JoinLobby(byAddress);
            PollUntil(() => r is not null, all);
            Assert.Equal(LobbyJoinResult.Refused, r);
            // a forged invitation: the right lobby, a wrong secret
            var code = owner.CreateInvite()!.Code;
            Assert.True(InviteCode.TryRead(code, out var parts));
            // Address and lobby id are copied from the real code, so a refusal can only come from
            // the secret.
            var forged = InviteCode.Write(parts!.EndPoint, parts.LobbyId, "0000000000000000");
            // Cleared first, or the Refused from the earlier attempt would end the wait at once.
            r = null;
            stranger.JoinLobby(new LobbyInvite(new LobbyId(parts.LobbyId), forged));
            PollUntil(() => r is not null, all);
            Assert.Equal(LobbyJoinResult.Refused, r);
            // Made without search ports, so the code is the only thing that can lead this service
            // to the lobby.
            var friend = Make("Fay");
            all.Add(friend);
            Assert.True(friend.TryReadInvite(code, out var invite));
            friend.JoinLobby(invite);
            PollUntil(() => friend.IsInValidLobby, all);
            Assert.Equal(2, owner.Members.Count);
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    [Fact]
    public void Junk_on_the_lobby_port_changes_nothing_and_a_dead_address_is_reported_unreachable()
    {
        var all = new List<ILobbyService>();
        try
        {
            var owner = Make("Oda");
            all.Add(owner);
            owner.CreateLobby(LobbyType.Public, 2);
            PollUntil(() => owner.IsInValidLobby, all);
            using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            {
                // A fixed seed gives the same packets on every run, so a failure can be repeated.
                var rnd = new Random(5);
                for (int i = 0; i < 200; i++)
                {
                    var junk = new byte[rnd.Next(1, 300)];
                    rnd.NextBytes(junk);
                    // Every third packet, 67 of the 200, begins with these four bytes, so the junk
                    // is not all alike from its first byte.
                    if (i % 3 == 0) "PHLQ"u8.CopyTo(junk);
                    udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, owner.ListenPort));
                }
                // Gives the packets time to arrive, so that the single poll after it finds them
                // waiting.
                Thread.Sleep(100);
                owner.Poll();
            }
            Assert.Single(owner.Members);
            var searcher = Make("Sue", [owner.ListenPort]);
            all.Add(searcher);
            // Having one member is not enough: the lobby must also still answer a search after the
            // junk.
            Assert.Single(Search(searcher, all));
            // nothing listens on a port a closed socket just left
            int dead;
            // The system picks a free port, and its number is read before the socket closes and
            // gives it up.
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) dead = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            var member = Make("Max", timeout: 1f);
            all.Add(member);
            // The result is ignored because a bare address reads as false; only the out value is
            // needed to try the join.
            member.TryReadInvite($"127.0.0.1:{dead}", out var invite);
            LobbyJoinResult? r = null;
            member.LobbyJoined += (x, _) => r = x;
            member.JoinLobby(invite);
            PollUntil(() => r is not null, all);
            Assert.Equal(LobbyJoinResult.Unreachable, r);
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    /// <summary>
    /// Leaving at once must not overtake a message that was just relayed. The owner leaves and
    /// makes a new lobby inside its own chat handler, the hardest moment for that message to get
    /// out.
    /// </summary>
    [Fact]
    public void What_the_owner_relayed_last_reaches_the_member_before_the_lobby_closes_and_the_next_lobby_starts_clean()
    {
        var all = new List<ILobbyService>();
        try
        {
            var owner = Owner("Oda", 2, all);
            var member = Make("Max", [owner.ListenPort]);
            all.Add(member);
            Assert.Equal(LobbyJoinResult.Ok, Join(member, Search(member, all).Single().Id, all));
            var heard = new List<string>();
            member.ChatReceived += c => heard.Add(c.Text);
            bool lost = false;
            member.LobbyLost += _ => lost = true;
            // the member's vote reaches the owner, which relays it and leaves at once (as the second rematch vote does)
            owner.ChatReceived += c => { if (c.Text == "Rematch") { owner.LeaveLobby(); owner.CreateLobby(LobbyType.Public, 2); } };
            member.SendChat("Rematch");
            PollUntil(() => lost, all);
            // Checked after the loss was reported, so the vote must have come first, and exactly
            // once.
            Assert.Equal(["Rematch"], heard);
            PollUntil(() => owner.IsInValidLobby, all);
            // Only the owner is in the new lobby: the old member is not carried over.
            Assert.Single(owner.Members);
        }
        finally { foreach (var s in all) s.Dispose(); }
    }

    /// <summary>
    /// Ranges include both ends, so 7700-7702 gives three end points. Entries are split by commas,
    /// with IPv6 addresses in brackets, and the broadcast address sets the flag.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7700-7702", 3, false)]
    [InlineData("127.0.0.1:7700, [::1]:7705", 2, false)]
    [InlineData("255.255.255.255:7700", 1, true)]
    public void The_search_list_reads(string text, int count, bool broadcast)
    {
        var t = LobbyDiscoveryTargets.Parse(text);
        Assert.Equal(count, t.EndPoints.Count);
        Assert.Equal(broadcast, t.IsBroadcast);
    }

    /// <summary>
    /// In order: no text, no port, port zero, a range that runs backwards, a host that does not
    /// resolve, and a range of 60000 ports. Only the exception type is checked, not its message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:7710-7700")]
    [InlineData("nohost:7700")]
    [InlineData("127.0.0.1:1-60000")]
    public void A_search_list_that_does_not_read_says_why(string text) =>
        Assert.Throws<FormatException>(() => LobbyDiscoveryTargets.Parse(text));

    [Fact]
    public void An_invitation_code_carries_address_port_lobby_and_secret_and_a_damaged_one_does_not_read()
    {
        var code = InviteCode.Write(new IPEndPoint(IPAddress.Parse("192.168.1.20"), 7703), "0123456789abcdef", "fedcba9876543210");
        Assert.StartsWith("PH", code);
        Assert.True(code.Length < 48);
        // Read back in lower case, since a code typed by hand may lose its capitals. All three
        // parts must still come out unchanged.
        Assert.True(InviteCode.TryRead(code.ToLowerInvariant(), out var p));
        Assert.Equal(("192.168.1.20:7703", "0123456789abcdef", "fedcba9876543210"), (p!.EndPoint.ToString(), p.LobbyId, p.Secret));
        // Three kinds of damage: a code cut short by six characters, the right prefix with a body
        // that was never written by Write, and plain text without the prefix.
        Assert.False(InviteCode.TryRead(code[..^6], out _));
        Assert.False(InviteCode.TryRead("PH" + new string('0', 30), out _));
        Assert.False(InviteCode.TryRead("hello", out _));
    }
}
