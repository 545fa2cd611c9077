namespace PillHunt.Engine.Lobby;

/// <summary>
/// Lobbies held in this process, for tests: several <see cref="MemoryLobbyService"/>s on one hub see each other's
/// lobbies, join them and chat with no socket at all. What a member sends reaches the room at once; what the room
/// tells a member waits for that member's next <see cref="ILobbyService.Poll"/>, as on the network.
/// </summary>
public sealed class MemoryLobbyHub
{
    private readonly Dictionary<LobbyId, LobbyRoom> rooms = new();
    private int nextLobby;

    public IReadOnlyCollection<LobbyRoom> Rooms => rooms.Values;

    internal LobbyRoom Open(LobbyType type, int limit, LobbyUserId owner)
    {
        var id = new LobbyId($"mem-{++nextLobby}");
        var room = new LobbyRoom(id, type, limit, owner, $"secret-{nextLobby}");
        rooms[id] = room;
        return room;
    }

    internal LobbyRoom? Find(LobbyId id) => rooms.TryGetValue(id, out var r) && !r.IsClosed ? r : null;

    internal void Forget(LobbyRoom room) => rooms.Remove(room.Id);

    /// <summary>The services of the members of each room, so closing a room can tell them.</summary>
    internal readonly Dictionary<LobbyId, List<MemoryLobbyService>> Members = new();
}

/// <summary>A lobby service on a <see cref="MemoryLobbyHub"/>: the same behaviour as the network's, in one process.</summary>
public sealed class MemoryLobbyService(MemoryLobbyHub hub, LobbyUserId userId, string userName) : LobbyServiceBase(userId, userName)
{
    private LobbyRoom? room;

    public override string? HostAddress => room is null ? null : "127.0.0.1";

    /// <summary>Lobbies this service found by searching (public ones with a place free, as the network's list).</summary>
    protected override void BeginListRequest() =>
        ReportList(hub.Rooms.Where(r => r.Type == LobbyType.Public && !r.IsClosed && !r.IsFull).Select(r => r.Listing).ToList());

    protected override void BeginCreate(LobbyType type, int maxMembers)
    {
        var r = hub.Open(type, maxMembers, UserId);
        Enter(r, r.JoinSecret);
    }

    protected override void BeginJoin(LobbyId id, LobbyInvite? invite)
    {
        var r = hub.Find(id);
        if (r is null) { ReportJoinFailed(LobbyJoinResult.Gone); return; }
        Enter(r, invite is null ? null : r.JoinSecret);
    }

    private void Enter(LobbyRoom r, string? secret)
    {
        var result = r.TryAdd(UserId, UserName, Inbox, secret);
        if (result != LobbyJoinResult.Ok) { ReportJoinFailed(result); return; }
        room = r;
        if (!hub.Members.TryGetValue(r.Id, out var list)) hub.Members[r.Id] = list = new();
        list.Add(this);
    }

    protected override void EndMembership()
    {
        var r = room;
        room = null;
        if (r is null) return;
        hub.Members.GetValueOrDefault(r.Id)?.Remove(this);
        if (r.Owner == UserId)
        {
            // the owner's game keeps the lobby: when it goes, so does the lobby
            foreach (var other in hub.Members.GetValueOrDefault(r.Id)?.ToList() ?? []) other.RoomClosed();
            r.Close();
            hub.Forget(r);
            hub.Members.Remove(r.Id);
        }
        else r.Remove(UserId);
    }

    private void RoomClosed()
    {
        room = null;
        ReportLost("the lobby's owner left");
    }

    /// <summary>This member vanishes without a word (a crash, a lost link): the room notices as the network would.</summary>
    public void Vanish() => EndMembership();

    protected override void Send(LobbyRequest request) => room?.Handle(UserId, request);

    public override LobbyInvite? CreateInvite() => room is null ? null : new LobbyInvite(room.Id, $"{room.Id.Value}");

    public override bool TryReadInvite(string code, out LobbyInvite invite)
    {
        invite = new LobbyInvite(new LobbyId(code.Trim()), code.Trim());
        return hub.Find(invite.Lobby) is not null;
    }
}
