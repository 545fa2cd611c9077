namespace PillHunt.Engine.Lobby;

/// <summary>A lobby's id: opaque text the service hands out (the game only compares and passes it back).</summary>
public readonly record struct LobbyId(string Value)
{
    public bool IsEmpty => string.IsNullOrEmpty(Value);
    public override string ToString() => Value ?? "";
}

/// <summary>A user's id on the lobby service: opaque text, the same for that user wherever it is seen.</summary>
public readonly record struct LobbyUserId(string Value)
{
    public bool IsEmpty => string.IsNullOrEmpty(Value);
    public override string ToString() => Value ?? "";
}

public enum LobbyType
{
    /// <summary>Listed to everybody who searches.</summary>
    Public,
    /// <summary>Never listed: joined only through an invitation.</summary>
    FriendsOnly,
}

/// <summary>One row of the lobby list.</summary>
public sealed record LobbyListing(LobbyId Id, string Name, int MemberCount, int MemberLimit, LobbyUserId Owner);

/// <summary>How a join or a create came out.</summary>
public enum LobbyJoinResult
{
    Ok,
    /// <summary>The lobby has no free place.</summary>
    Full,
    /// <summary>The lobby does not exist (any more).</summary>
    Gone,
    /// <summary>The lobby's service did not answer.</summary>
    Unreachable,
    /// <summary>Refused for another reason (a wrong invitation, a different game version).</summary>
    Refused,
}

/// <summary>An invitation to a lobby: what the service needs to join it, and the text a player passes on.</summary>
public sealed record LobbyInvite(LobbyId Lobby, string Code);

/// <summary>What a lobby member reads of a chat message: who sent it and the text.</summary>
public readonly record struct LobbyChatMessage(LobbyUserId Sender, string Text);

/// <summary>
/// A lobby service: lobbies with a type and a member limit, key-value lobby data the owner writes, per-member data
/// each member writes for itself, chat text delivered in one order to every member (the sender too), a lobby list,
/// invitations, and the user's own name and id. Every call is made on the game's thread; its effects come back as the
/// events below, raised from <see cref="Poll"/> (once a frame), never from inside the call that caused them.
/// The list may be long and arrive late; ids are opaque; nothing here says where a lobby lives.
/// </summary>
public interface ILobbyService : IDisposable
{
    LobbyUserId UserId { get; }

    /// <summary>The name this user shows in the lobbies it makes or joins from now on.</summary>
    string UserName { get; set; }

    /// <summary>Where another member's game reaches this lobby's owner for a match (the owner's address as this
    /// member sees it), or null when the service cannot say (a relay between them).</summary>
    string? HostAddress { get; }

    /// <summary>The lobby this user is in, or null.</summary>
    LobbyId? CurrentLobby { get; }

    /// <summary>In a lobby that is still there.</summary>
    bool IsInValidLobby { get; }

    bool IsOwner { get; }
    LobbyUserId Owner { get; }

    /// <summary>The current lobby's name ("" outside a lobby).</summary>
    string LobbyName { get; }

    /// <summary>Members of the current lobby in the order they joined (the owner who made it first).</summary>
    IReadOnlyList<LobbyUserId> Members { get; }

    /// <summary>The last lobby list fetched (<see cref="RequestLobbyList"/>).</summary>
    IReadOnlyList<LobbyListing> LobbyList { get; }

    /// <summary>Make a lobby and enter it as its owner: <see cref="LobbyCreated"/> then <see cref="LobbyJoined"/>.</summary>
    void CreateLobby(LobbyType type, int maxMembers);

    /// <summary>Join a lobby of the last list (or the one an invitation named): <see cref="LobbyJoined"/> either way.</summary>
    void JoinLobby(LobbyId id);

    /// <summary>Join the lobby an invitation names.</summary>
    void JoinLobby(LobbyInvite invite);

    void LeaveLobby();

    /// <summary>Owner: hand the lobby to another member (or keep it, naming oneself).</summary>
    void SetLobbyOwner(LobbyUserId member);

    /// <summary>Owner: rename the lobby.</summary>
    void SetLobbyName(string name);

    /// <summary>The lobby's value for a key ("" when unset or outside a lobby).</summary>
    string GetLobbyData(string key);

    /// <summary>Owner: set a lobby value; every member sees <see cref="LobbyDataChanged"/>. Refused (false) otherwise.</summary>
    bool SetLobbyData(string key, string value);

    /// <summary>Set this user's own member data in the current lobby.</summary>
    void SetMemberData(string key, string value);

    /// <summary>A member's value for a key ("" when unset).</summary>
    string GetMemberData(LobbyUserId member, string key);

    /// <summary>Send a chat text to every member, this one too, all in the same order.</summary>
    bool SendChat(string text);

    /// <summary>Fetch the lobby list anew; <see cref="LobbyListUpdated"/> when it is in.</summary>
    void RequestLobbyList();

    /// <summary>An invitation to the current lobby for another player (null outside a lobby).</summary>
    LobbyInvite? CreateInvite();

    /// <summary>Read an invitation someone passed on; false when the text is not one this service understands.</summary>
    bool TryReadInvite(string code, out LobbyInvite invite);

    /// <summary>The player accepted an invitation (pasted it, or started with it): raises <see cref="Invited"/>.</summary>
    void AcceptInvite(LobbyInvite invite);

    /// <summary>Deliver what happened since the last call, as the events.</summary>
    void Poll();

    event Action<LobbyJoinResult, LobbyId?>? LobbyCreated;
    event Action<LobbyJoinResult, LobbyId?>? LobbyJoined;
    event Action? LobbyDataChanged;
    event Action<LobbyUserId>? MemberDataChanged;
    event Action<LobbyChatMessage>? ChatReceived;
    event Action? LobbyListUpdated;
    event Action<LobbyInvite>? Invited;

    /// <summary>A member came or went (the user id, and whether it is still in the lobby).</summary>
    event Action<LobbyUserId, bool>? MemberChanged;

    /// <summary>The lobby went away under this member (its owner's game closed or was lost): the reason.</summary>
    event Action<string>? LobbyLost;
}
