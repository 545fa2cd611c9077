using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Match;

/// <summary>
/// Tells the player in one line on the level canvas when the other machine is gone. A client that loses its host
/// (or never reaches it) sees why, and 3 s later is back at the start scene; the host that loses its client sees that
/// the match waits for them, and the line goes when someone joins again.
/// </summary>
public sealed class ConnectionNotice : Component
{
    public const string LostHostText = "The connection to the host was lost. Back to the menu…";
    public const string NoHostText = "The host could not be reached. Back to the menu…";
    public const string WaitingText = "The other player left. The match waits for them to join again.";
    public const string LeftAfterEndText = "The other player left.";

    /// <summary>The line on the level canvas; hidden while all is well.</summary>
    public Text? noticeText;

    /// <summary>Seconds the client shows the line before going back to the start scene.</summary>
    public float returnDelay = 3f;

    private NetworkManager? manager;
    private bool joined;

    protected override void Awake()
    {
        manager = GetComponent<NetworkManager>();
        if (manager is null) return;
        manager.Started += OnStarted;
        manager.DisconnectedFromHost += OnHostLost;
        manager.ClientDisconnected += OnClientLost;
        manager.ClientReady += OnClientReady;
        Show(null);
    }

    protected override void OnDestroy()
    {
        if (manager is null) return;
        manager.Started -= OnStarted;
        manager.DisconnectedFromHost -= OnHostLost;
        manager.ClientDisconnected -= OnClientLost;
        manager.ClientReady -= OnClientReady;
    }

    private void OnStarted() => joined = true;

    private void OnHostLost(string reason)
    {
        var line = joined ? LostHostText : NoHostText;
        World.Log.Warning($"Match: {line} ({reason})");
        Show(line);
        CancelInvoke();
        Invoke(nameof(ReturnToMenu), returnDelay);
    }

    private void OnClientLost(NetworkConnection c, string reason)
    {
        // a finished match waits for nobody
        var line = World.Get<MatchInstances>().levelManager is { MatchOver: true } ? LeftAfterEndText : WaitingText;
        World.Log.Warning($"Match: {line} ({c}: {reason})");
        Show(line);
    }

    private void OnClientReady(NetworkConnection c) => Show(null);

    /// <summary>Leave the dead match for the start scene.</summary>
    public void ReturnToMenu() => World.Scenes.LoadScene(0);

    private void Show(string? line)
    {
        if (noticeText is null || noticeText.IsDestroyed) return;
        noticeText.Value = line ?? "";
        noticeText.GameObject.SetActive(line is not null);
    }
}
