namespace PillHunt.Engine.Lobby;

/// <summary>What the lobby's keeper tells a member. Every member gets the same messages in the same order.</summary>
public abstract record LobbyMessage;

public sealed record LobbyMemberInfo(LobbyUserId Id, string Name, IReadOnlyDictionary<string, string> Data);

/// <summary>The whole lobby, sent once to a member that has just been let in.</summary>
public sealed record LobbyWelcome(LobbyId Lobby, string Name, LobbyType Type, int Limit, LobbyUserId Owner,
    IReadOnlyDictionary<string, string> Data, IReadOnlyList<LobbyMemberInfo> Members) : LobbyMessage;

public sealed record LobbyDataSet(string Key, string Value) : LobbyMessage;
public sealed record LobbyNameSet(string Name) : LobbyMessage;
public sealed record LobbyOwnerSet(LobbyUserId Owner) : LobbyMessage;
public sealed record LobbyMemberJoined(LobbyUserId Id, string Name) : LobbyMessage;
public sealed record LobbyMemberLeft(LobbyUserId Id) : LobbyMessage;
public sealed record LobbyMemberDataSet(LobbyUserId Id, string Key, string Value) : LobbyMessage;
public sealed record LobbyChat(LobbyUserId Sender, string Text) : LobbyMessage;

/// <summary>What a member asks of the lobby's keeper; the keeper decides from its own state.</summary>
public abstract record LobbyRequest;

public sealed record SetLobbyDataRequest(string Key, string Value) : LobbyRequest;
public sealed record SetLobbyNameRequest(string Name) : LobbyRequest;
public sealed record SetLobbyOwnerRequest(LobbyUserId Owner) : LobbyRequest;
public sealed record SetMemberDataRequest(string Key, string Value) : LobbyRequest;
public sealed record ChatRequest(string Text) : LobbyRequest;

/// <summary>Sizes the keeper enforces on what members send.</summary>
public static class LobbyLimits
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 512;
    public const int MaxChatLength = 256;
    public const int MaxNameLength = 64;
    public const int MaxDataEntries = 64;
    public const int MaxMembers = 16;

    public static bool KeyOk(string? k) => !string.IsNullOrEmpty(k) && k.Length <= MaxKeyLength && !k.Any(char.IsControl);
    public static bool ValueOk(string? v) => v is not null && v.Length <= MaxValueLength;

    /// <summary>A name a member shows: control characters dropped, trimmed, cut to the limit.</summary>
    public static string CleanName(string? name)
    {
        var s = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (s.Length > MaxNameLength) s = s[..(char.IsHighSurrogate(s[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength)];
        return s;
    }
}
