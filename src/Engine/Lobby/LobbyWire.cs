/*
 * Turns lobby messages and requests into packets and back. Each Write method appends an opcode and
 * the fields to the caller's writer; TryReadMessage and TryReadRequest take them off in the same
 * order, so a field added or moved on one side must change on the other. Keeper messages use
 * opcodes 1 to 8 and requests 20 to 24, so a packet given to the wrong reader is turned down at
 * its first byte. Reading checks sizes and form only; whether a request is allowed is for
 * LobbyRoom.Handle to decide.
 */
using LiteNetLib.Utils;

namespace PillHunt.Engine.Lobby;

/// <summary>
/// The bytes of the network lobby: one opcode byte, then the fields as LiteNetLib's length-prefixed UTF-8 texts and
/// little-endian numbers. Reading checks every size against <see cref="LobbyLimits"/>; a packet that does not read
/// cleanly to its end is dropped whole.
/// </summary>
public static class LobbyWire
{
    // keeper → member
    private const byte Welcome = 1, DataSet = 2, NameSet = 3, OwnerSet = 4, Joined = 5, Left = 6, MemberData = 7, Chat = 8;
    // member → keeper
    private const byte ReqData = 20, ReqName = 21, ReqOwner = 22, ReqMemberData = 23, ReqChat = 24;

    /// <summary>
    /// The cap for every text written, whatever its field; the readers hold most fields to tighter
    /// limits. A name of 100 characters would be written whole and then rejected, so texts must be
    /// within LobbyLimits before they get here.
    /// </summary>
    private const int MaxText = LobbyLimits.MaxValueLength;

    public static void Write(NetDataWriter w, LobbyMessage m)
    {
        switch (m)
        {
            case LobbyWelcome x:
                // Limit and member count go out as single bytes. Both fit, because LobbyRoom
                // clamps its limit to 1 to 16 and lets nobody in beyond it.
                w.Put(Welcome); w.Put(x.Lobby.Value, MaxText); w.Put(x.Name, MaxText); w.Put((byte)x.Type); w.Put((byte)x.Limit);
                w.Put(x.Owner.Value, MaxText); PutMap(w, x.Data);
                w.Put((byte)x.Members.Count);
                foreach (var mem in x.Members) { w.Put(mem.Id.Value, MaxText); w.Put(mem.Name, MaxText); PutMap(w, mem.Data); }
                break;
            case LobbyDataSet x: w.Put(DataSet); w.Put(x.Key, MaxText); w.Put(x.Value, MaxText); break;
            case LobbyNameSet x: w.Put(NameSet); w.Put(x.Name, MaxText); break;
            case LobbyOwnerSet x: w.Put(OwnerSet); w.Put(x.Owner.Value, MaxText); break;
            case LobbyMemberJoined x: w.Put(Joined); w.Put(x.Id.Value, MaxText); w.Put(x.Name, MaxText); break;
            case LobbyMemberLeft x: w.Put(Left); w.Put(x.Id.Value, MaxText); break;
            case LobbyMemberDataSet x: w.Put(MemberData); w.Put(x.Id.Value, MaxText); w.Put(x.Key, MaxText); w.Put(x.Value, MaxText); break;
            case LobbyChat x: w.Put(Chat); w.Put(x.Sender.Value, MaxText); w.Put(x.Text, MaxText); break;
            // Reached by a message type without a case above, such as the private ones
            // LobbyServiceBase queues for itself. A new message needs an opcode, a case here and
            // one in TryReadMessage.
            default: throw new ArgumentException($"no wire form for {m.GetType().Name}");
        }
    }

    /// <summary>
    /// No request carries its sender; the keeper has to pass that to LobbyRoom.Handle itself, which
    /// is how a member can only write its own member data.
    /// </summary>
    public static void Write(NetDataWriter w, LobbyRequest r)
    {
        switch (r)
        {
            case SetLobbyDataRequest x: w.Put(ReqData); w.Put(x.Key, MaxText); w.Put(x.Value, MaxText); break;
            case SetLobbyNameRequest x: w.Put(ReqName); w.Put(x.Name, MaxText); break;
            case SetLobbyOwnerRequest x: w.Put(ReqOwner); w.Put(x.Owner.Value, MaxText); break;
            case SetMemberDataRequest x: w.Put(ReqMemberData); w.Put(x.Key, MaxText); w.Put(x.Value, MaxText); break;
            case ChatRequest x: w.Put(ReqChat); w.Put(x.Text, MaxText); break;
            default: throw new ArgumentException($"no wire form for {r.GetType().Name}");
        }
    }

    private static void PutMap(NetDataWriter w, IReadOnlyDictionary<string, string> map)
    {
        // The count and the Take below must use the same limit, or the reader would lose its
        // place: a map of 70 entries writes 64 and then exactly 64 pairs.
        w.Put((byte)Math.Min(map.Count, LobbyLimits.MaxDataEntries));
        foreach (var kv in map.Take(LobbyLimits.MaxDataEntries)) { w.Put(kv.Key, MaxText); w.Put(kv.Value, MaxText); }
    }

    private static bool Text(NetDataReader r, int max, out string s)
    {
        // The limit counts characters, not UTF-8 bytes. A text that is cut short or too long gives
        // false and an empty string, and the callers then give up the whole packet.
        if (!r.TryGetString(out s!) || s is null || s.Length > max) { s = ""; return false; }
        return true;
    }

    private static bool Map(NetDataReader r, out Dictionary<string, string> map)
    {
        map = new(StringComparer.Ordinal);
        // 64 entries pass and 65 fail before any of them is read, so the count byte cannot make
        // the loop run longer than that.
        if (!r.TryGetByte(out byte n) || n > LobbyLimits.MaxDataEntries) return false;
        for (int i = 0; i < n; i++)
        {
            if (!Text(r, LobbyLimits.MaxKeyLength, out var k) || !Text(r, LobbyLimits.MaxValueLength, out var v)) return false;
            // A repeated key keeps its last value, so the map can end up with fewer entries than
            // the count said.
            map[k] = v;
        }
        return true;
    }

    /// <summary>
    /// Go by the return value, not by m: when bytes are left over after a well-formed message, m is
    /// set and the result is still false.
    /// </summary>
    public static bool TryReadMessage(NetDataReader r, out LobbyMessage? m)
    {
        m = null;
        if (!r.TryGetByte(out byte op)) return false;
        switch (op)
        {
            case Welcome:
                {
                    // The checks run left to right and stop at the first failure, so their order
                    // is the order of the fields in Write. Types above FriendsOnly are rejected,
                    // which means a lobby type added after it must raise this bound. A limit of 0
                    // or 17 fails, 1 and 16 pass. Ids may have up to 64 characters.
                    if (!Text(r, 64, out var id) || !Text(r, LobbyLimits.MaxNameLength, out var name) || !r.TryGetByte(out byte type)
                        || type > (byte)LobbyType.FriendsOnly || !r.TryGetByte(out byte limit) || limit is 0 or > LobbyLimits.MaxMembers
                        || !Text(r, 64, out var owner) || !Map(r, out var data) || !r.TryGetByte(out byte count) || count > LobbyLimits.MaxMembers)
                        return false;
                    var members = new List<LobbyMemberInfo>();
                    for (int i = 0; i < count; i++)
                    {
                        // One bad member fails the whole welcome, so a member never starts from a
                        // partial list.
                        if (!Text(r, 64, out var mid) || !Text(r, LobbyLimits.MaxNameLength, out var mname) || !Map(r, out var mdata)) return false;
                        members.Add(new LobbyMemberInfo(new LobbyUserId(mid), mname, mdata));
                    }
                    m = new LobbyWelcome(new LobbyId(id), name, (LobbyType)type, limit, new LobbyUserId(owner), data, members);
                    break;
                }
            case DataSet:
                { if (!Text(r, LobbyLimits.MaxKeyLength, out var k) || !Text(r, MaxText, out var v)) return false; m = new LobbyDataSet(k, v); break; }
            case NameSet:
                { if (!Text(r, LobbyLimits.MaxNameLength, out var n)) return false; m = new LobbyNameSet(n); break; }
            case OwnerSet:
                { if (!Text(r, 64, out var o)) return false; m = new LobbyOwnerSet(new LobbyUserId(o)); break; }
            case Joined:
                { if (!Text(r, 64, out var id) || !Text(r, LobbyLimits.MaxNameLength, out var n)) return false; m = new LobbyMemberJoined(new LobbyUserId(id), n); break; }
            case Left:
                { if (!Text(r, 64, out var id)) return false; m = new LobbyMemberLeft(new LobbyUserId(id)); break; }
            case MemberData:
                {
                    if (!Text(r, 64, out var id) || !Text(r, LobbyLimits.MaxKeyLength, out var k) || !Text(r, MaxText, out var v)) return false;
                    m = new LobbyMemberDataSet(new LobbyUserId(id), k, v);
                    break;
                }
            case Chat:
                { if (!Text(r, 64, out var id) || !Text(r, LobbyLimits.MaxChatLength, out var t)) return false; m = new LobbyChat(new LobbyUserId(id), t); break; }
            // Unknown opcodes end here, requests among them: 20 is no keeper message.
            default: return false;
        }
        // Leftover bytes mean the packet was not what its opcode said, so it counts as unread.
        return r.EndOfData;
    }

    /// <summary>
    /// Follows the same rules as TryReadMessage, including that q may be set when the result is
    /// false. An empty key or chat text reads well here and is refused later by LobbyRoom.Handle,
    /// which can then report why.
    /// </summary>
    public static bool TryReadRequest(NetDataReader r, out LobbyRequest? q)
    {
        q = null;
        if (!r.TryGetByte(out byte op)) return false;
        switch (op)
        {
            case ReqData: { if (!Text(r, LobbyLimits.MaxKeyLength, out var k) || !Text(r, MaxText, out var v)) return false; q = new SetLobbyDataRequest(k, v); break; }
            case ReqName: { if (!Text(r, LobbyLimits.MaxNameLength, out var n)) return false; q = new SetLobbyNameRequest(n); break; }
            case ReqOwner: { if (!Text(r, 64, out var o)) return false; q = new SetLobbyOwnerRequest(new LobbyUserId(o)); break; }
            case ReqMemberData: { if (!Text(r, LobbyLimits.MaxKeyLength, out var k) || !Text(r, MaxText, out var v)) return false; q = new SetMemberDataRequest(k, v); break; }
            case ReqChat: { if (!Text(r, LobbyLimits.MaxChatLength, out var t)) return false; q = new ChatRequest(t); break; }
            default: return false;
        }
        return r.EndOfData;
    }
}
