using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>Enters a single-player character into the single-player registry when it starts ("Player 0", "Player 1")
/// and takes it out when it is destroyed.</summary>
public sealed class SPPlayerRegistry : Component
{
    protected override void Start() => SPGameManager.RegisterPlayer(GameObject);

    protected override void OnDestroy() => SPGameManager.UnRegisterPlayer(Name);
}
