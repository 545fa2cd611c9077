using System.Collections;
using PillHunt.Engine;
using PillHunt.Engine.Input;

using PillHunt.Game.Match;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The single-player level menu: the instructions, the two levels (the one to open next is remembered in the stored
/// setting "levelmanager"), the loading screen, a pause menu, restart, next level, the first level, and quitting.
/// Every way into a level asks for a full-screen ad first. The bound "ClearSettings" key (L) asks "Delete all
/// settings?" and deletes them only on yes: one stray key must not wipe a player's bindings.
/// </summary>
public sealed class Menu : Component
{
    public const string LevelKey = "levelmanager";
    public const string ClearQuestion = "Delete all settings?";

    public GameObject? pauseMenu, Controls, Loading, Instructions;

    /// <summary>The question the clear key asks (scene value: a panel with yes and no).</summary>
    public GameObject? clearSettingsPrompt;

    /// <summary>0: the first level, 1: the second.</summary>
    public int levelmanager;

    public bannerads? ads;
    public GameObject? adsgame;

    /// <summary>Seconds every loading routine waits before it loads (real time, so a paused game still gets there).</summary>
    public const float LoadDelay = 0.1f;

    protected override void Start()
    {
        adsgame = World.FindWithTag("ads");
        ads = adsgame?.GetComponent<bannerads>();
        if (World.Settings.HasKey(LevelKey))
        {
            int stored = World.Settings.GetInt(LevelKey, -1);
            if (stored is 0 or 1) levelmanager = stored;
            else World.Log.Warning($"The stored \"{LevelKey}\" is not 0 or 1: the level menu opens the first level");
        }
        Controls?.SetActive(false);
        StartCoroutine(ShowControlsSoon());
    }

    private IEnumerator ShowControlsSoon()
    {
        yield return new WaitForSecondsRealtime(0.001f);
        Controls?.SetActive(true);
    }

    protected override void Update()
    {
        if (World.Get<InputBindings>().WasPressed(GameActions.ClearSettings)) AskToClearSettings();
    }

    public void AskToClearSettings() => clearSettingsPrompt?.SetActive(true);

    /// <summary>The question's yes: every stored setting goes, bindings and the chosen level included.</summary>
    public void ConfirmClearSettings()
    {
        clearSettingsPrompt?.SetActive(false);
        World.Settings.DeleteAll();
        World.Settings.Save();
        World.Get<InputBindings>().LoadFromSettings();
        levelmanager = 0;
        World.Log.Info("All stored settings were deleted");
    }

    public void CancelClearSettings() => clearSettingsPrompt?.SetActive(false);

    public void cliclStart()
    {
        ads?.Showinterstial();
        Instructions?.SetActive(true);
    }

    public void continu() => ChooseLevel(0);

    public void levelchoose1() => ChooseLevel(0);

    public void levelchoose2() => ChooseLevel(1);

    /// <summary>Level 1 as Granny, against the computer's Toddler.</summary>
    public void grannyLevel1() => ChooseLevel(0, granny: true);

    /// <summary>Level 2 as Granny, against the computer's Toddler.</summary>
    public void grannyLevel2() => ChooseLevel(1, granny: true);

    private void ChooseLevel(int level, bool granny = false)
    {
        World.Get<SoloRole>().PlaysGranny = granny;
        levelmanager = level;
        ads?.Showinterstial();
        Loading?.SetActive(true);
        StartCoroutine(StartLevel());
    }

    public void nextLevel()
    {
        ads?.Showinterstial();
        Loading?.SetActive(true);
        StartCoroutine(NextLevel());
    }

    public void Level1()
    {
        World.Get<SoloRole>().PlaysGranny = false;
        ads?.Showinterstial();
        Loading?.SetActive(true);
        StartCoroutine(FirstLevel());
    }

    public void Restart()
    {
        ads?.Showinterstial();
        Loading?.SetActive(true);
        StartCoroutine(RestartLevel());
    }

    public void Pause()
    {
        Controls?.SetActive(false);
        pauseMenu?.SetActive(true);
        World.Time.TimeScale = 0;
    }

    public void Resume()
    {
        World.Time.TimeScale = 1;
        pauseMenu?.SetActive(false);
        Controls?.SetActive(true);
    }

    public void ToMenu()
    {
        World.Time.TimeScale = 1;
        World.Scenes.LoadScene("Menu");
    }

    public void Exit() => World.Application.Quit();

    public void MoreGamesAndroid() => World.Get<ShellLinks>().Open(World, ShellLinks.MoreApps);

    public void PrivacyPolicy() => World.Get<ShellLinks>().Open(World, ShellLinks.Privacy);

    private IEnumerator StartLevel()
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        Load(levelmanager == 1 ? "Level2" : "Level1");
    }

    private IEnumerator NextLevel()
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        levelmanager += 1;
        if (levelmanager > 1) levelmanager = 0;
        World.Settings.SetInt(LevelKey, levelmanager);
        World.Settings.Save();
        int next = (World.Scenes.ActiveScene?.BuildIndex ?? 0) + 1;
        World.Time.TimeScale = 1;
        World.Scenes.LoadScene(next);
    }

    private IEnumerator FirstLevel()
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        levelmanager = 0;
        World.Settings.SetInt(LevelKey, 0);
        World.Settings.Save();
        Load("scene1");
    }

    private IEnumerator RestartLevel()
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        World.Time.TimeScale = 1;
        World.Scenes.LoadScene(World.Scenes.ActiveScene?.BuildIndex ?? 0);
    }

    // a level never opens paused
    private void Load(string scene)
    {
        World.Time.TimeScale = 1;
        World.Scenes.LoadScene(scene);
    }
}
