/*
 * Sends broken, forbidden or excessive bytes into a running match and checks that the receiver
 * drops them, logs them within bounds and plays on. Some tests write on the connection of a joined
 * client through NetPair.SendRawToHost, two send from the host's transport to the client, and
 * others use RawPeer, which says hello or ready only if the test sends those bytes. The tests
 * advance time by stepping the worlds and polling the raw peers, sixty steps to the second, and
 * then read logs, journals and field values. Reliable messages go through NetPair.Framed unless
 * the framing itself is what is broken.
 */
using System.Diagnostics;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>A bare transport endpoint that says nothing of the protocol: it sends whatever bytes a test gives it.</summary>
public sealed class RawPeer : INetTransportListener
{
    public MemoryTransport Transport { get; }
    public bool Connected { get; private set; }
    /// <summary>
    /// Stays null until a disconnect is reported, so the timeout test uses it as the signal to stop
    /// its loop.
    /// </summary>
    public string? DisconnectReason { get; private set; }
    public List<byte[]> Received { get; } = new();

    /// <summary>
    /// Starts connecting at once, but the test must go on calling Poll. A key other than
    /// NetPair.Key gives a peer with the wrong connection key, as the flood test needs.
    /// </summary>
    public RawPeer(MemoryNetwork net, int port, string key = NetPair.Key)
    {
        Transport = net.CreateTransport();
        Transport.StartClient("memory", port, new NetTransportConfig { ConnectionKey = key, Key = NetPair.MatchKey }, this);
    }

    /// <summary>
    /// One call stands for one frame of a sixtieth of a second, so the tests pair it with one host
    /// step to keep both sides on the same time.
    /// </summary>
    public void Poll() => Transport.Poll(1f / 60);
    public void Send(byte[] packet, NetChannel channel = NetChannel.Reliable) => Transport.Send(0, channel, packet);

    void INetTransportListener.OnTransportConnected(int connectionId, string remoteAddress) => Connected = true;
    void INetTransportListener.OnTransportDisconnected(int connectionId, string reason) { Connected = false; DisconnectReason = reason; }
    /// <summary>
    /// A span cannot be kept in a list, so the bytes are copied out before the callback returns.
    /// </summary>
    void INetTransportListener.OnTransportData(int connectionId, NetChannel channel, ReadOnlySpan<byte> data) => Received.Add(data.ToArray());
    void INetTransportListener.OnTransportRefused(string remoteAddress, string reason) { }
}

public class HostileInputTests
{
    /// <summary>
    /// First byte of a message, by which the receiver tells the kinds apart. They are written as
    /// plain numbers, so they must be kept in step with the engine's own message types.
    /// </summary>
    private const byte Command = 8, Rpc = 9, SyncDelta = 10, Ready = 2, Pose = 12, Hello = 14;

    /// <summary>A command message: type, object, component, entry, then the arguments.</summary>
    private static byte[] Call(byte type, uint netId, uint comp, uint index, Action<NetWriter>? args = null)
    {
        // The order of the writes is the wire order. With no args the message ends after the
        // entry, which is enough for the cases that name an unknown object, component or entry.
        var w = new NetWriter();
        w.WriteByte(type);
        w.WritePackedUInt(netId);
        w.WritePackedUInt(comp);
        w.WritePackedUInt(index);
        args?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>
    /// Single throws if the name is missing or there are two of it, so a renamed command stops the
    /// test here instead of sending some other call.
    /// </summary>
    private static uint IndexOf(NetworkBehaviour b, string name) => (uint)b.Calls.Single(c => c.Name == name).Id;

    /// <summary>
    /// The first text picks the packet in the test's switch, and a kind without an arm there
    /// throws. The second is a fragment of the host's expected log line. Numbers in it follow from
    /// the packet: entry 99 is logged in hexadecimal as 00000063.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "truncated", "the message is truncated" },
        { "oversized", "over the limit of 8192" },
        { "unknown object", "names the unknown object 9999" },
        { "unknown component", "names component 7, which it does not have" },
        { "unknown entry", "names call 00000063, which is not one of its commands" },
        { "wrong argument type", "do not decode as (int)" },
        { "bad packed integer", "a packed integer does not fit 32 bits" },
        { "text over the limit", "a text of 2000 bytes is over the limit of 1024" },
        { "invalid text", "a text is not valid UTF-8" },
        { "not a number", "a number is not finite" },
        { "extra bytes", "bytes too many" },
        { "broadcast from a client", "a broadcast came from a client" },
        { "host-only message", "a client may not send a Spawn message" },
        { "unknown message type", "unknown type 200" },
        { "unreliable command", "a Command message on the unreliable channel" },
        { "broken framing", "a message runs past the end of the packet" },
        { "pose for another's object", "has no authority over it" },
        { "pose out of range", "a position is out of range" },
        { "second ready", "a second ready message" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_or_forbidden_message_is_dropped_with_a_log_line_and_the_match_goes_on(string kind, string logged)
    {
        var p = NetPair.Joined();
        var toddler = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        var granny = NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!;
        uint me = toddler.NetId;
        uint two = IndexOf(toddler, "CmdTwo"), heal = IndexOf(toddler, "CmdHeal");
        // A valid command that serves three ends: cut short or lengthened it becomes a bad case,
        // on the wrong channel it is another, and at the end it proves that the connection still
        // works.
        var good = Call(Command, me, 0, two, w => { w.WriteString("ok"); w.WriteFloat(1); });
        var channel = NetChannel.Reliable;
        // Each arm is meant to break one rule. "truncated" loses the last two bytes, which belong
        // to the closing float. "oversized" carries 8200 argument bytes, over 8192 even before its
        // header. "invalid text" gives a length of 2 and then 0xC3, which opens a two-byte UTF-8
        // sequence, followed by 0x28, which cannot continue one. "broken framing" skips Framed and
        // puts 0x40 in front of only two bytes.
        byte[] packet = kind switch
        {
            "truncated" => NetPair.Framed(good[..^2]),
            "oversized" => NetPair.Framed(Call(Command, me, 0, two, w => w.WriteBytes(new byte[8200]))),
            "unknown object" => NetPair.Framed(Call(Command, 9999, 0, two)),
            "unknown component" => NetPair.Framed(Call(Command, me, 7, 0)),
            "unknown entry" => NetPair.Framed(Call(Command, me, 0, 99)),
            "wrong argument type" => NetPair.Framed(Call(Command, me, 0, heal, w => w.WriteString("hello"))),
            "bad packed integer" => NetPair.Framed([Command, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0]),
            "text over the limit" => NetPair.Framed(Call(Command, me, 0, two, w => { w.WriteString(new string('x', 2000)); w.WriteFloat(1); })),
            "invalid text" => NetPair.Framed(Call(Command, me, 0, two, w => { w.WritePackedUInt(2); w.WriteBytes([0xC3, 0x28]); w.WriteFloat(1); })),
            "not a number" => NetPair.Framed(Call(Command, me, 0, two, w => { w.WriteString("ok"); w.WriteFloat(float.NaN); })),
            "extra bytes" => NetPair.Framed([.. good, 0x42]),
            "broadcast from a client" => NetPair.Framed(Call(Rpc, me, 0, IndexOf(toddler, "RpcThrowItem"), w => { w.WriteString("x"); w.WriteVector3(Vector3.One); })),
            "host-only message" => NetPair.Framed([4, 1, 0]),
            "unknown message type" => NetPair.Framed([200]),
            "unreliable command" => good,
            "broken framing" => [0x40, Command, 1],
            "pose for another's object" => PoseFor(granny.NetId, new Vector3(9, 9, 9)),
            "pose out of range" => PoseFor(me, new Vector3(1e9f, 0, 0)),
            "second ready" => NetPair.Framed(ReadyMessage()),
            _ => throw new ArgumentException(kind),
        };
        // These three packets were built without Framed, and they go out on the unreliable
        // channel. For the command that channel is the offence itself; for the poses it lets the
        // host get as far as checking owner and position.
        if (kind is "unreliable command" or "pose for another's object" or "pose out of range") channel = NetChannel.Unreliable;

        var hostToddler = NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!;
        var hostGranny = NetPair.Find<TestPlayer>(p.HostWorld, "Granny")!;
        // Read before the packet is sent, so that a forged pose at (9, 9, 9) would show up as a
        // difference afterwards.
        var grannyAt = hostGranny.Transform.Position;
        p.SendRawToHost(packet, channel);
        p.Step(3);

        // The same checks run for every kind: the reason is logged, no command ran, nothing
        // reached the Error level, and neither Granny's position nor the Toddler's health changed.
        Assert.True(p.HostWorld.Log.Contains(logged), $"expected a log line with '{logged}'\n" + NetPair.Dump(p.HostWorld));
        Assert.DoesNotContain(hostToddler.Journal, e => e.StartsWith("two") || e.StartsWith("heal"));
        Assert.DoesNotContain(p.HostWorld.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(grannyAt, hostGranny.Transform.Position);
        Assert.Equal(100, hostToddler.health.Value);

        // The connection and the match go on: a good command right after is carried out.
        p.SendRawToHost(NetPair.Framed(good));
        p.Step(3);
        // The entry is the command's name with its two arguments, "ok" and 1. It was absent
        // before, as the DoesNotContain check showed, so it comes from this second send.
        Assert.Contains("two ok 1", hostToddler.Journal);
        Assert.Single(p.HostSession.Connections);
        Assert.True(p.ClientSession.IsReadyClient);

        // Both pose cases share all bytes but the object id and the position, so their different
        // log lines come from those two values alone.
        static byte[] PoseFor(uint netId, Vector3 at)
        {
            var w = new NetWriter();
            w.WriteByte(Pose);
            w.WriteByte(1);
            w.WritePackedUInt(netId);
            w.WritePackedUInt(1);
            w.WritePackedUInt(999_999);
            w.WriteVector3(at);
            w.WriteQuaternion(Quaternion.Identity);
            return w.ToArray();
        }
    }

    /// <summary>
    /// The joined client is ready already, so this otherwise ordinary message is refused as a
    /// second one. It also serves as a template for the random test.
    /// </summary>
    private static byte[] ReadyMessage()
    {
        var w = new NetWriter();
        w.WriteByte(Ready);
        w.WritePackedUInt(NetworkSession.ProtocolVersion);
        w.WriteString("toddler");
        w.WriteString("Arena");
        w.WriteUInt32Fixed(0);
        w.WritePackedUInt(0); // no networked types
        return w.ToArray();
    }

    [Fact]
    public void A_command_before_the_connection_is_ready_is_dropped()
    {
        var p = new NetPair().StartHost();
        var raw = new RawPeer(p.Net, p.Port);
        // Three rounds let the connection open while neither hello nor ready is sent. The check on
        // Connected makes sure that the command is judged on a live connection.
        for (int i = 0; i < 3; i++) { raw.Poll(); p.Host.Step(); }
        Assert.True(raw.Connected);
        // A real object is named, so the command is not turned away merely for an unknown id.
        uint granny = NetPair.Find<NetworkIdentity>(p.HostWorld, "Granny")!.NetId;
        raw.Send(NetPair.Framed(Call(Command, granny, 0, 0)));
        for (int i = 0; i < 3; i++) { raw.Poll(); p.Host.Step(); }
        Assert.True(p.HostWorld.Log.Contains("a command came before the connection was ready"));
        Assert.Single(p.HostSession.Connections);
    }

    [Fact]
    public void A_connection_that_never_says_hello_is_closed_after_three_seconds_and_one_never_ready_after_fifteen()
    {
        var p = new NetPair().StartHost();
        var silent = new RawPeer(p.Net, p.Port);
        int frames = 0;
        // The loop ends at the first disconnect and leaves the number of steps in frames. Between
        // 180 and 240 steps means three to four seconds; the cap of 300 keeps a failure from
        // hanging the test.
        for (; frames < 5 * 60 && silent.DisconnectReason is null; frames++) { silent.Poll(); p.Host.Step(); }
        Assert.NotNull(silent.DisconnectReason);
        Assert.InRange(frames, 3 * 60, 4 * 60);
        // The host sends nothing at all to a peer that has not said hello.
        Assert.Empty(silent.Received);

        var greeted = new RawPeer(p.Net, p.Port);
        // Half a second is enough to connect and stays well inside the three seconds allowed for
        // the hello.
        for (int i = 0; i < 30; i++) { greeted.Poll(); p.Host.Step(); }
        greeted.Send(NetPair.Framed([Hello, NetworkSession.ProtocolVersion]));
        // Sixteen seconds of steps leave a second to spare over the limit of fifteen. The peer
        // never sends ready, so the reason must name that limit and not the one for the hello.
        for (int i = 0; i < 16 * 60 && greeted.DisconnectReason is null; i++) { greeted.Poll(); p.Host.Step(); }
        Assert.Contains("not ready within 15 seconds", greeted.DisconnectReason);
        Assert.Empty(p.HostSession.Connections);
        // The place is free for a real player.
        p.Join();
    }

    [Fact]
    public void Connect_requests_that_never_say_hello_cannot_keep_the_player_out()
    {
        var p = new NetPair().StartHost();
        var forged = new List<RawPeer>();
        // A steady stream of bare connect requests, more than the pending places, before and while the player joins.
        for (int i = 0; i < 12; i++)
        {
            forged.Add(new RawPeer(p.Net, p.Port));
            for (int k = 0; k < 10; k++) { foreach (var f in forged) f.Poll(); p.Host.Step(); }
        }
        using (p.ClientWorld.Enter()) Assert.True(p.ClientManager.StartClient("memory", p.Port, "toddler"));
        for (int i = 0; i < 3 * 60 && !p.ClientSession.IsReadyClient; i++)
        {
            // Another bare request every 20 steps, three a second, keeps up the pressure for as
            // long as the player is still joining.
            if (i % 20 == 0) forged.Add(new RawPeer(p.Net, p.Port));
            foreach (var f in forged) f.Poll();
            p.Step();
        }
        Assert.True(p.ClientSession.IsReadyClient, NetPair.Dump(p.HostWorld));
        // None of them heard a word of the game's protocol.
        Assert.All(forged, f => Assert.Empty(f.Received));
    }

    [Fact]
    public void A_bad_field_change_from_the_host_changes_nothing_on_the_client()
    {
        var p = NetPair.Joined();
        var copy = NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!;
        // Joining may have left entries, and the check for an empty journal must speak of this
        // message alone.
        copy.Journal.Clear();
        // Both fields of the player: an integer that decodes, then a text that runs past the end.
        var w = new NetWriter();
        w.WriteByte(SyncDelta);
        w.WritePackedUInt(copy.NetId);
        w.WritePackedUInt(1);
        w.WritePackedUInt(0);
        // Two bits set announce two fields. The first value, 5, decodes well; the text then claims
        // 50 bytes and brings 3. Health must still be 100 afterwards, so the client may not apply
        // the first field before the whole message has decoded.
        w.WritePackedULong(0b11);
        w.WriteInt(5);
        w.WritePackedUInt(50);
        w.WriteBytes("abc"u8);
        // The host knows the joined client as connection 1, while the client knows the host as
        // connection 0, which is why the log line below says 0.
        p.HostSession.Transport!.Send(1, NetChannel.Reliable, NetPair.Framed(w.ToArray()));
        p.Step(3);
        Assert.Equal(100, copy.health.Value);
        Assert.Equal("", copy.label.Value);
        Assert.Empty(copy.Journal);
        Assert.True(p.ClientWorld.Log.Contains("dropped a message from connection 0: a field change: the message is truncated"));
        Assert.True(p.ClientSession.IsReadyClient);
    }

    [Fact]
    public void A_spawn_of_something_unknown_leaves_nothing_behind_on_the_client()
    {
        var p = NetPair.Joined();
        int before = p.ClientWorld.AllObjects().Count();
        // The two templates fail at different depths: the first name is not registered, while the
        // second is known and fails only when its component state is read. Neither may leave an
        // object behind, so the object count must be the same as before.
        foreach (var template in new[] { "NoSuchThing", "Crate" })
        {
            var w = new NetWriter();
            w.WriteByte(4);
            w.WritePackedUInt(500);
            w.WriteString(template);
            w.WriteByte(0);
            w.WritePackedUInt(0);
            w.WriteString("");
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteVector3(Vector3.One);
            w.WritePackedUInt(2); // the crate has two networked components, but their state is missing
            p.HostSession.Transport!.Send(1, NetChannel.Reliable, NetPair.Framed(w.ToArray()));
        }
        p.Step(3);
        Assert.Equal(before, p.ClientWorld.AllObjects().Count());
        Assert.Null(NetPair.Copy(p.ClientWorld, 500));
        Assert.True(p.ClientWorld.Log.Contains("the template 'NoSuchThing', which this game does not have"));
        Assert.True(p.ClientWorld.Log.Contains("a spawn: the message is truncated"));
    }

    [Fact]
    public void Tens_of_thousands_of_random_and_mutated_messages_do_not_break_the_host()
    {
        // Fixed seeds here and for the generator repeat the same messages on each run, so that a
        // failure can be reproduced.
        var p = NetPair.Joined(seed: 4);
        var toddler = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        var rng = new Random(1234);
        uint me = toddler.NetId;
        // Well-formed starting points, most of them commands on the client's own object, so that
        // light damage still gets past the first checks. Mutate works on a copy and leaves them
        // intact.
        var templates = new List<byte[]>
        {
            Call(Command, me, 0, IndexOf(toddler, "CmdTwo"), w => { w.WriteString("fuzz"); w.WriteFloat(2); }),
            Call(Command, me, 0, IndexOf(toddler, "CmdThrowItem"), w => { w.WriteString("Item 3"); w.WriteVector3(Vector3.One); }),
            Call(Command, me, 0, IndexOf(toddler, "CmdHeal"), w => w.WriteInt(-3)),
            Call(Command, me, 2, 0, w => w.WriteInt(1)),
            ReadyMessage(),
            new byte[] { SyncDelta, (byte)me, 1, 0, 1, 5 },
        };
        var pose = new NetWriter();
        pose.WriteByte(Pose);
        pose.WriteByte(1);
        pose.WritePackedUInt(me);
        pose.WritePackedUInt(1);
        pose.WritePackedUInt(1);
        pose.WriteVector3(new Vector3(1, 0, 1));
        pose.WriteQuaternion(Quaternion.Identity);

        const int total = 30_000;
        var clock = Stopwatch.StartNew();
        int sent = 0;
        // A hundred messages a step make 300 steps. The 20 seconds are real time: if the host is
        // too slow, the loop stops early and the comparison of sent with total fails instead of
        // the test hanging.
        while (sent < total && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            for (int i = 0; i < 100; i++, sent++)
            {
                // Of six equally likely modes, 0 sends 1 to 47 random bytes, 1 to 4 send a damaged
                // template, and 5 sends a damaged pose unframed on the unreliable channel.
                int mode = rng.Next(6);
                if (mode == 5)
                {
                    p.SendRawToHost(Mutate(pose.ToArray(), rng), NetChannel.Unreliable);
                    continue;
                }
                byte[] msg = mode switch
                {
                    0 => RandomBytes(rng, rng.Next(1, 48)),
                    _ => Mutate(templates[rng.Next(templates.Count)], rng),
                };
                // Mostly well framed, sometimes not.
                p.SendRawToHost(rng.Next(8) == 0 ? Mutate(NetPair.Framed(msg), rng) : NetPair.Framed(msg));
            }
            p.Step();
        }
        Assert.Equal(total, sent);
        p.Step(3);
        Assert.DoesNotContain(p.HostWorld.Log.Entries, e => e.Level == LogLevel.Error);
        // Guards the test itself: if hardly anything were dropped, the input would not have been
        // hostile enough to prove much.
        Assert.True(p.HostSession.DroppedMessages > 1000);
        Assert.Single(p.HostSession.Connections);
        // Some mutants still decode: they reached the handlers, which is the deep end of the test.
        var reached = NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!.Journal;
        Assert.Contains(reached, e => e.StartsWith("two"));
        Assert.Contains(reached, e => e.StartsWith("throw"));

        // The match still works both ways.
        toddler.Journal.Clear();
        using (p.ClientWorld.Enter()) toddler.ThrowItem.Send("after", Vector3.UnitX);
        p.Step(3);
        Assert.Contains("throw after 1", toddler.Journal);
        // At most 20 lines for each second of the host's time, with two seconds of slack. At 6.5
        // seconds the bound is 20 * 8 = 160 lines, far below the number of dropped messages.
        Assert.True(p.HostWorld.Log.Count("dropped a message") <= 20 * (int)(p.HostWorld.Time.UnscaledTime + 2));
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Makes one to three edits: flip a bit, overwrite a byte, cut off the tail or insert a byte. A
    /// cut at position 0 empties the list and ends the loop, and a single zero byte is then
    /// returned, so the result is never empty. An overwrite can pick the value already there, so
    /// some results equal their source.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = new List<byte>(source);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(4))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                default: b.Insert(at, (byte)rng.Next(256)); break;
            }
        }
        if (b.Count == 0) b.Add(0);
        return b.ToArray();
    }
}

/// <summary>
/// Checks that one peer, or many with a wrong key, cannot fill the host's log however fast they
/// send.
/// </summary>
public class PeerLogFloodTests
{
    private const byte Ready = 2, Hello = 14;

    /// <summary>
    /// The scene is the only part that varies. Naming one the host is not playing gives a message
    /// that decodes but cannot make the peer ready, so it can be repeated.
    /// </summary>
    private static byte[] ReadyFor(string scene)
    {
        var w = new NetWriter();
        w.WriteByte(Ready);
        w.WritePackedUInt(NetworkSession.ProtocolVersion);
        w.WriteString("toddler");
        w.WriteString(scene);
        w.WriteUInt32Fixed(0);
        w.WritePackedUInt(0);
        return w.ToArray();
    }

    [Theory]
    [InlineData("ready for another scene", "is ready for 'Yard'")]
    [InlineData("malformed messages", "dropped a message from")]
    [InlineData("wrong keys", "refused a connection from")]
    public void A_flood_writes_a_bounded_number_of_lines(string kind, string line)
    {
        var p = new NetPair().StartHost();
        var peers = new List<RawPeer>();
        // Wrong keys are tried with a new peer each time. The other two kinds need one open
        // connection that has said hello, so that their messages are judged by content.
        if (kind != "wrong keys")
        {
            var raw = new RawPeer(p.Net, p.Port);
            peers.Add(raw);
            for (int i = 0; i < 10; i++) { raw.Poll(); p.Host.Step(); }
            raw.Send(NetPair.Framed([Hello, NetworkSession.ProtocolVersion]));
        }
        // Four seconds of flood: 200 messages (or connection attempts) a frame.
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            for (int k = 0; k < 200; k++)
            {
                // Connection attempts stop at 5 a frame, 1200 in all, because each needs its own
                // peer. The other kinds send the full 200 a frame, 48,000 in all.
                if (kind == "wrong keys") { if (k < 5) peers.Add(new RawPeer(p.Net, p.Port, key: "nope")); }
                else peers[0].Send(kind == "malformed messages" ? NetPair.Framed([99]) : NetPair.Framed(ReadyFor("Yard")));
            }
            foreach (var r in peers) r.Poll();
            p.Host.Step();
        }
        // Six quiet seconds let a summary that falls due after the flood be written and counted
        // too.
        p.Host.Step(6 * 60);
        // Four seconds at 20 lines make 80, and the upper bound of 100 leaves one second's worth
        // to spare. The lower bound shows that the flood is thinned out, not hushed up.
        int lines = p.HostWorld.Log.Count(line);
        // 20 a second for the connection and for everyone together, and a summary now and then.
        Assert.InRange(lines, 20, 5 * 20);
        Assert.True(p.HostWorld.Log.Contains("more lines like this were dropped"), NetPair.Dump(p.HostWorld));
        Assert.True(p.HostWorld.Log.Count("more lines like this were dropped") <= 6);
    }
}
