namespace PillHunt.Engine.Lobby;

/// <summary>Where the keeper of a lobby delivers the messages of one member.</summary>
public interface ILobbyMemberLink
{
    void Deliver(LobbyMessage message);
}

/// <summary>
/// The one true copy of a lobby, kept by whoever holds it (the owner's game on the network, the hub in memory):
/// its data, its members and their data. Every change goes to every member's link in the order it happened, so all
/// members see the same sequence, chat included. Requests are checked against the room's own state: only the owner
/// writes lobby data, a member writes only its own member data, and sizes are bounded.
/// </summary>
public sealed class LobbyRoom
{
    private sealed class Member(LobbyUserId id, string name, ILobbyMemberLink link)
    {
        public readonly LobbyUserId Id = id;
        public readonly string Name = name;
        public readonly ILobbyMemberLink Link = link;
        public readonly Dictionary<string, string> Data = new(StringComparer.Ordinal);
    }

    private readonly List<Member> members = new();
    private readonly Dictionary<string, string> data = new(StringComparer.Ordinal);

    public LobbyId Id { get; }
    public LobbyType Type { get; }
    public int Limit { get; }
    public string Name { get; private set; } = "";
    public LobbyUserId Owner { get; private set; }

    /// <summary>What an invitation must carry to join a friends-only lobby (public ones need none).</summary>
    public string JoinSecret { get; }

    public int MemberCount => members.Count;
    public bool IsFull => members.Count >= Limit;
    public bool IsClosed { get; private set; }

    /// <summary>Why a request was turned down (for the keeper's log).</summary>
    public event Action<LobbyUserId, string>? Refused;

    public LobbyRoom(LobbyId id, LobbyType type, int limit, LobbyUserId owner, string joinSecret)
    {
        Id = id;
        Type = type;
        Limit = Math.Clamp(limit, 1, LobbyLimits.MaxMembers);
        Owner = owner;
        JoinSecret = joinSecret;
    }

    public LobbyListing Listing => new(Id, Name, members.Count, Limit, Owner);

    public bool Contains(LobbyUserId id) => members.Any(m => m.Id == id);

    /// <summary>Let a member in: it gets the whole lobby, the others hear of it.</summary>
    public LobbyJoinResult TryAdd(LobbyUserId id, string name, ILobbyMemberLink link, string? secret)
    {
        if (IsClosed) return LobbyJoinResult.Gone;
        if (id.IsEmpty || Contains(id)) return LobbyJoinResult.Refused;
        if (Type == LobbyType.FriendsOnly && id != Owner && !SecretMatches(secret)) return LobbyJoinResult.Refused;
        if (IsFull) return LobbyJoinResult.Full;
        name = LobbyLimits.CleanName(name);
        foreach (var m in members) m.Link.Deliver(new LobbyMemberJoined(id, name));
        var member = new Member(id, name, link);
        members.Add(member);
        link.Deliver(Welcome());
        return LobbyJoinResult.Ok;
    }

    /// <summary>Compares in time independent of where the texts differ.</summary>
    public bool SecretMatches(string? secret) =>
        secret is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(secret), System.Text.Encoding.UTF8.GetBytes(JoinSecret));

    private LobbyWelcome Welcome() => new(Id, Name, Type, Limit, Owner, new Dictionary<string, string>(data),
        members.Select(m => new LobbyMemberInfo(m.Id, m.Name, new Dictionary<string, string>(m.Data))).ToList());

    /// <summary>A member left or was lost; the others hear of it. The owner leaving closes the lobby.</summary>
    public void Remove(LobbyUserId id)
    {
        int i = members.FindIndex(m => m.Id == id);
        if (i < 0) return;
        members.RemoveAt(i);
        foreach (var m in members) m.Link.Deliver(new LobbyMemberLeft(id));
    }

    /// <summary>The lobby ends: nobody can join it any more.</summary>
    public void Close()
    {
        IsClosed = true;
        members.Clear();
    }

    private void ToAll(LobbyMessage message)
    {
        foreach (var m in members) m.Link.Deliver(message);
    }

    private bool Refuse(LobbyUserId from, string why)
    {
        Refused?.Invoke(from, why);
        return false;
    }

    /// <summary>Carry out a member's request, if it may be; false (and <see cref="Refused"/>) when not.</summary>
    public bool Handle(LobbyUserId from, LobbyRequest request)
    {
        if (IsClosed) return false;
        var member = members.Find(m => m.Id == from);
        if (member is null) return Refuse(from, "not a member of the lobby");
        switch (request)
        {
            case SetLobbyDataRequest r:
                if (from != Owner) return Refuse(from, $"only the owner sets lobby data ('{Clip(r.Key)}')");
                if (!LobbyLimits.KeyOk(r.Key) || !LobbyLimits.ValueOk(r.Value)) return Refuse(from, "a lobby data key or value out of bounds");
                if (!data.ContainsKey(r.Key) && data.Count >= LobbyLimits.MaxDataEntries) return Refuse(from, "too many lobby data keys");
                data[r.Key] = r.Value;
                ToAll(new LobbyDataSet(r.Key, r.Value));
                return true;
            case SetLobbyNameRequest r:
                if (from != Owner) return Refuse(from, "only the owner names the lobby");
                Name = LobbyLimits.CleanName(r.Name);
                ToAll(new LobbyNameSet(Name));
                return true;
            case SetLobbyOwnerRequest r:
                if (from != Owner) return Refuse(from, "only the owner hands the lobby on");
                if (!Contains(r.Owner)) return Refuse(from, "the new owner is not a member");
                Owner = r.Owner;
                ToAll(new LobbyOwnerSet(Owner));
                return true;
            case SetMemberDataRequest r:
                if (!LobbyLimits.KeyOk(r.Key) || !LobbyLimits.ValueOk(r.Value)) return Refuse(from, "a member data key or value out of bounds");
                if (!member.Data.ContainsKey(r.Key) && member.Data.Count >= LobbyLimits.MaxDataEntries) return Refuse(from, "too many member data keys");
                member.Data[r.Key] = r.Value;
                ToAll(new LobbyMemberDataSet(from, r.Key, r.Value));
                return true;
            case ChatRequest r:
                if (r.Text is null || r.Text.Length == 0 || r.Text.Length > LobbyLimits.MaxChatLength) return Refuse(from, "a chat text out of bounds");
                ToAll(new LobbyChat(from, r.Text));
                return true;
            default:
                return Refuse(from, "an unknown request");
        }
    }

    private static string Clip(string? s) => s is null ? "" : s.Length > 40 ? s[..40] + "…" : s;
}
