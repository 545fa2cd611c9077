/*
 * Keeps one member's view of its lobby and changes it only while queued messages are applied.
 * CreateLobby and JoinLobby first leave the present lobby, then hand over to the subclass, whose
 * keeper answers through the Inbox link or whose own news comes through the Report methods. All of
 * that waits in one queue until Poll passes it to Apply, which updates the copy and raises the
 * events. Setters and SendChat only send requests, so their effect shows once the keeper's message
 * comes back. The queue has no lock: deliver, report and poll on one thread.
 */
namespace PillHunt.Engine.Lobby;

/// <summary>
/// What every lobby service shares on the member's side: the member's copy of its lobby, rebuilt from the keeper's
/// messages, and the queue that turns those messages (and the service's own news) into events at <see cref="Poll"/>.
/// A subclass supplies how a lobby is made, found, joined and left, and how requests reach its keeper.
/// </summary>
public abstract class LobbyServiceBase : ILobbyService
{
    /// <summary>
    /// These private messages share the queue with the keeper's, so a loss or a failed join takes
    /// its turn behind what was queued before it. LobbyWire has no form for them; they stay in this
    /// process.
    /// </summary>
    private sealed record JoinFailed(LobbyJoinResult Result, bool Creating) : LobbyMessage;
    private sealed record Lost(string Reason) : LobbyMessage;
    private sealed record ListIn(IReadOnlyList<LobbyListing> List) : LobbyMessage;
    private sealed record InviteIn(LobbyInvite Invite) : LobbyMessage;
    private sealed record CreatedIn : LobbyMessage;

    private sealed class MemberCopy(LobbyUserId id, string name)
    {
        public readonly LobbyUserId Id = id;
        public readonly string Name = name;
        public readonly Dictionary<string, string> Data = new(StringComparer.Ordinal);
    }

    /// <summary>Messages wait with the lobby "generation" they belong to: leaving a lobby drops the rest of its messages.</summary>
    private readonly Queue<(int Generation, LobbyMessage Message)> inbox = new();
    /// <summary>
    /// Goes up on every leave, failed join and loss, so messages stamped before that moment no
    /// longer match and Poll skips them.
    /// </summary>
    private int generation;
    /// <summary>
    /// Tells a create from a join while the answer is awaited: both raise LobbyJoined, but a create
    /// raises LobbyCreated first.
    /// </summary>
    private bool creating;

    /// <summary>
    /// Null means not in a lobby. Only the id and type are read from this welcome later; name,
    /// owner, data and members go stale in it and live in the fields that later messages update.
    /// </summary>
    private LobbyWelcome? lobby;
    private readonly Dictionary<string, string> data = new(StringComparer.Ordinal);
    private readonly List<MemberCopy> members = new();
    private IReadOnlyList<LobbyListing> list = Array.Empty<LobbyListing>();

    protected LobbyServiceBase(LobbyUserId userId, string userName)
    {
        if (userId.IsEmpty) throw new ArgumentException("a lobby user needs an id", nameof(userId));
        UserId = userId;
        UserName = LobbyLimits.CleanName(userName);
    }

    public LobbyUserId UserId { get; }
    private string userName = "";
    /// <summary>
    /// Setting the name sends nothing to the keeper; members of the present lobby keep seeing the
    /// name this one joined with.
    /// </summary>
    public string UserName { get => userName; set => userName = LobbyLimits.CleanName(value); }
    public abstract string? HostAddress { get; }
    public LobbyId? CurrentLobby => lobby?.Lobby;
    public bool IsInValidLobby => lobby is not null;
    public LobbyUserId Owner { get; private set; }
    public bool IsOwner => lobby is not null && Owner == UserId;
    public string LobbyName { get; private set; } = "";
    /// <summary>
    /// Builds a new list on each read, so a caller may go through it while leaving or polling
    /// changes the members.
    /// </summary>
    public IReadOnlyList<LobbyUserId> Members => members.Select(m => m.Id).ToList();
    public IReadOnlyList<LobbyListing> LobbyList => list;
    protected LobbyType? CurrentType => lobby?.Type;

    /// <summary>A join or create is on its way (nothing heard yet).</summary>
    protected bool Joining { get; private set; }

    public event Action<LobbyJoinResult, LobbyId?>? LobbyCreated;
    public event Action<LobbyJoinResult, LobbyId?>? LobbyJoined;
    public event Action? LobbyDataChanged;
    public event Action<LobbyUserId>? MemberDataChanged;
    public event Action<LobbyChatMessage>? ChatReceived;
    public event Action? LobbyListUpdated;
    public event Action<LobbyInvite>? Invited;
    public event Action<LobbyUserId, bool>? MemberChanged;
    public event Action<string>? LobbyLost;

    /// <summary>The link through which this member's keeper reaches it.</summary>
    protected ILobbyMemberLink Inbox => new InboxLink(this);

    private sealed class InboxLink(LobbyServiceBase owner) : ILobbyMemberLink
    {
        /// <summary>
        /// Fixed when the link is made, not when a message arrives. A subclass must take Inbox
        /// after the leave that starts a create or join, as BeginCreate and BeginJoin do; a link
        /// kept from an earlier lobby then delivers only messages that Poll skips.
        /// </summary>
        private readonly int generation = owner.generation;
        public void Deliver(LobbyMessage message) => owner.inbox.Enqueue((generation, message));
    }

    // ----- what a service does -----

    protected abstract void BeginCreate(LobbyType type, int maxMembers);
    protected abstract void BeginJoin(LobbyId id, LobbyInvite? invite);
    protected abstract void EndMembership();
    protected abstract void Send(LobbyRequest request);
    protected abstract void BeginListRequest();
    public abstract LobbyInvite? CreateInvite();
    public abstract bool TryReadInvite(string code, out LobbyInvite invite);
    protected virtual void PollTransport() { }
    /// <summary>
    /// Runs without asking whether there is a lobby, so a subclass's EndMembership must cope with
    /// having nothing to end.
    /// </summary>
    public virtual void Dispose() => EndMembership();

    // ----- reports from the service -----

    protected void ReportJoinFailed(LobbyJoinResult result) => inbox.Enqueue((generation, new JoinFailed(result, creating)));
    /// <summary>
    /// Applying a loss clears the lobby without calling EndMembership, so the subclass lets go of
    /// its own side when it reports, as MemoryLobbyService.RoomClosed does.
    /// </summary>
    protected void ReportLost(string reason) => inbox.Enqueue((generation, new Lost(reason)));
    /// <summary>
    /// Generation -1 marks news that belongs to no lobby: a list asked for before a join still
    /// arrives after it.
    /// </summary>
    protected void ReportList(IReadOnlyList<LobbyListing> listings) => inbox.Enqueue((-1, new ListIn(listings)));

    // ----- the interface -----

    public void CreateLobby(LobbyType type, int maxMembers)
    {
        // Must come before the flags are set, since leaving clears Joining, and before
        // BeginCreate, so that the new link carries the raised generation.
        Leave();
        creating = true;
        Joining = true;
        inbox.Enqueue((generation, new CreatedIn()));
        BeginCreate(type, maxMembers);
    }

    public void JoinLobby(LobbyId id)
    {
        Leave();
        creating = false;
        Joining = true;
        BeginJoin(id, null);
    }

    public void JoinLobby(LobbyInvite invite)
    {
        Leave();
        creating = false;
        Joining = true;
        BeginJoin(invite.Lobby, invite);
    }

    public void LeaveLobby() => Leave();

    private void Leave()
    {
        // The membership ends before the number goes up, so anything the subclass reports while
        // leaving carries the old number and is dropped: leaving by choice raises no LobbyLost.
        if (lobby is not null || Joining) EndMembership();
        generation++;
        Clear();
    }

    private void Clear()
    {
        lobby = null;
        Joining = false;
        data.Clear();
        members.Clear();
        Owner = default;
        LobbyName = "";
    }

    public void SetLobbyOwner(LobbyUserId member) { if (lobby is not null) Send(new SetLobbyOwnerRequest(member)); }
    public void SetLobbyName(string name) { if (lobby is not null) Send(new SetLobbyNameRequest(name)); }
    public string GetLobbyData(string key) => data.TryGetValue(key, out var v) ? v : "";

    public bool SetLobbyData(string key, string value)
    {
        // True means the request was sent, not that it was accepted; the keeper still checks key,
        // value and the number of entries. GetLobbyData gives the old value until the change comes
        // back through Poll.
        if (!IsOwner) return false;
        Send(new SetLobbyDataRequest(key, value));
        return true;
    }

    public void SetMemberData(string key, string value) { if (lobby is not null) Send(new SetMemberDataRequest(key, value)); }

    public string GetMemberData(LobbyUserId member, string key) =>
        members.Find(m => m.Id == member) is { } m && m.Data.TryGetValue(key, out var v) ? v : "";

    /// <summary>The name a member joined with ("" for one not in the lobby).</summary>
    public string MemberName(LobbyUserId member) => members.Find(m => m.Id == member)?.Name ?? "";

    public bool SendChat(string text)
    {
        // The same bounds as LobbyRoom.Handle: 256 characters pass, 257 do not. The sender sees
        // its own text through ChatReceived, because the room sends chat to all members.
        if (lobby is null || string.IsNullOrEmpty(text) || text.Length > LobbyLimits.MaxChatLength) return false;
        Send(new ChatRequest(text));
        return true;
    }

    public void RequestLobbyList() => BeginListRequest();

    /// <summary>
    /// Joins nothing by itself; it raises Invited at the next Poll, and a handler decides whether
    /// to call JoinLobby.
    /// </summary>
    public void AcceptInvite(LobbyInvite invite) => inbox.Enqueue((-1, new InviteIn(invite)));

    public void Poll()
    {
        PollTransport();
        // The count is taken once, so messages that handlers add during this loop wait for the
        // next Poll and cannot keep it running forever.
        int n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var item))
        {
            // Compared for each message, since a handler may leave midway: if the third of five
            // messages makes it leave generation 7, the number becomes 8 and the last two are
            // skipped.
            if (item.Generation >= 0 && item.Generation != generation) continue;
            Apply(item.Message);
        }
    }

    private void Apply(LobbyMessage m)
    {
        switch (m)
        {
            case CreatedIn:
                return;
            case LobbyWelcome w:
                // The whole copy is replaced before any event is raised, so handlers already read
                // the new lobby's members, data and owner.
                lobby = w;
                Joining = false;
                data.Clear();
                foreach (var kv in w.Data) data[kv.Key] = kv.Value;
                members.Clear();
                foreach (var info in w.Members)
                {
                    var copy = new MemberCopy(info.Id, info.Name);
                    foreach (var kv in info.Data) copy.Data[kv.Key] = kv.Value;
                    members.Add(copy);
                }
                Owner = w.Owner;
                LobbyName = w.Name;
                if (creating) LobbyCreated?.Invoke(LobbyJoinResult.Ok, w.Lobby);
                creating = false;
                LobbyJoined?.Invoke(LobbyJoinResult.Ok, w.Lobby);
                return;
            case JoinFailed f:
                // Cleared before the events, so a handler finds no lobby and no join under way;
                // the raised number drops whatever else this attempt still has queued.
                Clear();
                generation++;
                if (f.Creating) LobbyCreated?.Invoke(f.Result, null);
                creating = false;
                LobbyJoined?.Invoke(f.Result, null);
                return;
            case Lost l:
                // With no lobby and no join under way there is nothing to lose, so no event is
                // raised.
                if (lobby is null && !Joining) return;
                Clear();
                generation++;
                LobbyLost?.Invoke(l.Reason);
                return;
            case ListIn li:
                list = li.List;
                LobbyListUpdated?.Invoke();
                return;
            case InviteIn ii:
                Invited?.Invoke(ii.Invite);
                return;
        }
        // The messages below change a lobby that a welcome has set up; without one there is
        // nothing to apply them to.
        if (lobby is null) return;
        switch (m)
        {
            case LobbyDataSet d:
                data[d.Key] = d.Value;
                LobbyDataChanged?.Invoke();
                break;
            // A new name or owner raises LobbyDataChanged too, so its handlers should reread those
            // as well as the data.
            case LobbyNameSet ns:
                LobbyName = ns.Name;
                LobbyDataChanged?.Invoke();
                break;
            case LobbyOwnerSet o:
                Owner = o.Owner;
                LobbyDataChanged?.Invoke();
                break;
            case LobbyMemberJoined j:
                // A member already in the copy is left alone, keeping its data and raising no
                // second event.
                if (members.Any(x => x.Id == j.Id)) break;
                members.Add(new MemberCopy(j.Id, j.Name));
                MemberChanged?.Invoke(j.Id, true);
                break;
            case LobbyMemberLeft left:
                // An id that is not in the copy removes nothing and raises nothing.
                if (members.RemoveAll(x => x.Id == left.Id) > 0) MemberChanged?.Invoke(left.Id, false);
                break;
            case LobbyMemberDataSet md:
                if (members.Find(x => x.Id == md.Id) is not { } who) break;
                who.Data[md.Key] = md.Value;
                MemberDataChanged?.Invoke(md.Id);
                break;
            case LobbyChat c:
                ChatReceived?.Invoke(new LobbyChatMessage(c.Sender, c.Text));
                break;
        }
    }
}
