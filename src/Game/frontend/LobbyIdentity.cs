using System.Globalization;
using System.Security.Cryptography;
using PillHunt.Engine;
using PillHunt.Engine.Lobby;

namespace PillHunt.Game.Frontend;

/// <summary>
/// Who this player is in lobbies: the stored setting "PlayerName" (the system's user name until the player types
/// another) and a random 64-bit id kept in the settings ("LobbyUserId"), made once on first use. A stored id that is
/// not a number is replaced (and logged); a name is cleaned of control characters and cut to the lobby's limit.
/// </summary>
public static class LobbyIdentity
{
    public const string NameKey = "PlayerName";
    public const string IdKey = "LobbyUserId";

    /// <summary>The name to show, from the settings or the system's user name.</summary>
    public static string Name(Settings settings)
    {
        var stored = LobbyLimits.CleanName(settings.GetString(NameKey));
        if (stored.Length > 0) return stored;
        var system = LobbyLimits.CleanName(Environment.UserName);
        return system.Length > 0 ? system : "Player";
    }

    /// <summary>Whether the player has chosen a name yet (the lobby menu asks once).</summary>
    public static bool HasName(Settings settings) => LobbyLimits.CleanName(settings.GetString(NameKey)).Length > 0;

    public static void SetName(Settings settings, string name)
    {
        var clean = LobbyLimits.CleanName(name);
        if (clean.Length > 0) settings.SetString(NameKey, clean);
    }

    /// <summary>The stored id, made (and stored) when there is none or it does not read.</summary>
    public static LobbyUserId Id(Settings settings, Log log)
    {
        var stored = settings.GetString(IdKey);
        if (ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) && v != 0)
            return new LobbyUserId(v.ToString(CultureInfo.InvariantCulture));
        if (stored.Length > 0) log.Warning($"Settings: '{IdKey}' is not a lobby id; a new one is made");
        ulong fresh;
        do fresh = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)); while (fresh == 0);
        var text = fresh.ToString(CultureInfo.InvariantCulture);
        settings.SetString(IdKey, text);
        return new LobbyUserId(text);
    }
}
