using PillHunt.Engine;
using PillHunt.Game.Frontend;

namespace PillHunt.Game.Match;

/// <summary>The scene switcher the menus use to enter a level, leave a match for scene 0, or quit. One per scene.</summary>
public sealed class SceneManagerScript : Component
{
    /// <summary>Seconds between choosing a single-player level and loading it (the menu's Granny takes a hit meanwhile).</summary>
    public const float SinglePlayerLoadDelay = 2f;

    public int levelIndex;

    public static SceneManagerScript? instance => World.Current.Get<MatchInstances>().sceneSwitcher;

    protected override void Awake()
    {
        var instances = World.Get<MatchInstances>();
        if (instances.sceneSwitcher != null && instances.sceneSwitcher != this)
        {
            Destroy(GameObject);
            return;
        }
        instances.sceneSwitcher = this;
    }

    protected override void OnDestroy()
    {
        var instances = World.Get<MatchInstances>();
        if (ReferenceEquals(instances.sceneSwitcher, this)) instances.sceneSwitcher = null;
    }

    public void LoadLevelAtIndex(int _levelIndex)
    {
        levelIndex = _levelIndex;
        World.Scenes.LoadScene(levelIndex);
    }

    public void LoadSinglePlayerLevel(int _levelIndex)
    {
        levelIndex = _levelIndex;
        Invoke(nameof(InvokeLoadSinglePlayerLevel), SinglePlayerLoadDelay);
        World.FindObjectOfType<IMenuShowcase>()?.ThrowAtGranny();
    }

    /// <summary>A single-player game never keeps the online lobby.</summary>
    public void InvokeLoadSinglePlayerLevel()
    {
        if (World.FindObjectOfType<IOnlineLobby>(includeInactive: true) is Component lobby) Destroy(lobby.GameObject);
        World.Scenes.LoadScene(levelIndex);
    }

    public void InvokeLoadLevel() => World.Scenes.LoadScene(levelIndex);

    public void LeaveGame()
    {
        World.Scenes.LoadScene(0);
        World.FindObjectOfType<IOnlineLobby>(includeInactive: true)?.ResetLobby();
    }

    public void ExitGame() => World.Application.Quit();
}
