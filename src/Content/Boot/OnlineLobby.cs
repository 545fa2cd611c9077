using PillHunt.Engine;
using PillHunt.Engine.Lobby;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Boot;

/// <summary>
/// The game's lobby service: the network one, as this player (the stored name and id), searching where
/// <see cref="DiscoveryVariable"/> says ("127.0.0.1:7700-7710" keeps it on this machine) or else the local network's
/// broadcast address on UDP ports 7700-7710.
/// </summary>
public static class OnlineLobby
{
    public const string DiscoveryVariable = "PILLHUNT_LOBBY_DISCOVERY";

    /// <summary>What a member presents to a lobby: keeps other programs and versions out. Not a secret.</summary>
    public const string ConnectionKey = "pill-hunt-lobby-1";

    /// <summary>The search list from the environment; a list that does not read is refused before the game runs.</summary>
    public static LobbyDiscoveryTargets Discovery()
    {
        var text = Environment.GetEnvironmentVariable(DiscoveryVariable);
        if (string.IsNullOrWhiteSpace(text)) return LobbyDiscoveryTargets.LocalBroadcast();
        try { return LobbyDiscoveryTargets.Parse(text); }
        catch (FormatException e) { throw new LaunchOptionsException($"{DiscoveryVariable}: {e.Message} (like 127.0.0.1:7700-7710)"); }
    }

    public static ILobbyService MakeService(World world)
    {
        var log = world.Log;
        return new NetLobbyService(LobbyIdentity.Id(world.Settings, log), LobbyIdentity.Name(world.Settings), new NetLobbyConfig
        {
            Discovery = Discovery(),
            ConnectionKey = ConnectionKey,
            Log = line => log.Info(line),
        });
    }
}
