namespace PillHunt.Engine.Lobby;

/// <summary>
/// The world's lobby service (<c>world.Get&lt;LobbyPlatform&gt;()</c>): whoever sets the world up puts one in (the
/// network's for the game, the in-memory one for tests); the platform polls it once a frame, right after the match
/// network's messages, so its events run on the game's thread at a fixed point of the frame. The service outlives
/// scene loads and is disposed with the world.
/// </summary>
public sealed class LobbyPlatform : IDisposable
{
    private ILobbyService? service;

    public LobbyPlatform(World world) => world.AddSystem(FrameSlot.LobbyReceive, _ => service?.Poll());

    /// <summary>The service, or null where the world has none (a lobby then stays on its menu).</summary>
    public ILobbyService? Service
    {
        get => service;
        set
        {
            if (ReferenceEquals(service, value)) return;
            service?.Dispose();
            service = value;
        }
    }

    public void Dispose()
    {
        service?.Dispose();
        service = null;
    }
}
