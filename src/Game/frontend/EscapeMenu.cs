using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Frontend;

/// <summary>Whether the in-match menu is open: one flag per running game, read by the item managers (an open menu
/// keeps the held item from reacting to the keys and buttons).</summary>
public sealed class EscapeMenuState
{
    public bool isEscapeEnabled;
}

/// <summary>
/// The in-match pause menu on the level canvas ("GameManager/LevelCanvas/EscapeMenu"): the pause button (or Escape)
/// opens it, R or its close button closes it. It holds the master and music volumes, the two camera inversions
/// ("ToggleX" / "ToggleY", stored as "MouseX" / "MouseY") and, beside them, the rest of the settings
/// (<see cref="SettingsPanel"/>). The exit button asks "Are you sure?" first, then leaves the match.
/// <para>
/// Online the match keeps running underneath: the player's own interface, mouse look and walking are switched off while
/// it is open, the body, camera and item manager keep going, and each frame the pause button is held toggles it once.
/// Alone (<see cref="SPEscapeMenu"/>) the game's time stops while it is open, and the pause button is armed again only
/// 2 s of game time after the game resumes.
/// </para>
/// </summary>
public class EscapeMenu : MatchBehaviour, IEscapeMenu
{
    public const string HolderName = "EscapeMenuHolder", BackgroundName = "BackgroundImage", ButtonHolderName = "ButtonHolder";
    public const string ExitButtonName = "ExitGameButton", AreYouSureName = "AreYouSureText", CloseButtonName = "CloseMenuButton";
    public const string ToggleXName = "ToggleX", ToggleYName = "ToggleY";
    public const string MasterSliderName = "MasterVolumeSlider", MusicSliderName = "MusicVolumeSlider";

    /// <summary>Game seconds after an opening before the single-player pause button works again.</summary>
    public const float PauseRearm = 2f;

    public GameObject? escapeMenuHolder;
    public GameObject? localPlayer;
    public HoldButton? R_button;
    public HoldButton? pause;
    public Slider? masterAudioSlider;
    public Slider? musicAudioSlider;

    /// <summary>Single-player: the pause button is armed.</summary>
    public bool check = true;

    /// <summary>The exit button was pressed once: the next press leaves.</summary>
    public bool exitAsked;

    private bool singlePlayer;

    /// <summary>The settings beside the menu's buttons.</summary>
    private SettingsPanel? settingsPanel;
    private KeyboardNavigation? navigation;

    private bool SinglePlayer => singlePlayer;

    private EscapeMenuState State => World.Get<EscapeMenuState>();

    /// <summary>The menu is showing.</summary>
    public bool IsOpen => escapeMenuHolder is { ActiveSelf: true };

    protected override void Start()
    {
        base.Start();
        singlePlayer = Match.Mode == MatchMode.SinglePlayer;
        escapeMenuHolder ??= GameObject.Find(HolderName);
        settingsPanel = GetComponentInChildren<SettingsPanel>(true);
        navigation = escapeMenuHolder?.GetComponent<KeyboardNavigation>();
        // a key or pad button pressed to bind an action is the binding's, not the menu's
        if (navigation is not null) navigation.StandAside = () => settingsPanel is { IsCapturing: true };
        masterAudioSlider ??= escapeMenuHolder?.GetComponentsInChildren<Slider>(true).FirstOrDefault(s => s.Name == MasterSliderName);
        musicAudioSlider ??= escapeMenuHolder?.GetComponentsInChildren<Slider>(true).FirstOrDefault(s => s.Name == MusicSliderName);
        SetMouseButtonToggles();
        R_button ??= World.Find(RButtonPath)?.GetComponent<HoldButton>();
        pause ??= World.Find(PausePath)?.GetComponent<HoldButton>();
        WireWidgets();
        RestoreVolumes();
        settingsPanel?.Wire();
    }

    public const string PausePath = "GameManager/LevelCanvas/joysti/pause", RButtonPath = "GameManager/LevelCanvas/joysti/R_button";

    private void WireWidgets()
    {
        if (masterAudioSlider is not null) masterAudioSlider.OnValueChanged += _ => SetMasterVolumeLevel();
        if (musicAudioSlider is not null) musicAudioSlider.OnValueChanged += _ => SetBackgroundMusicVolumeLevel();
        foreach (var t in GetComponentsInChildren<Toggle>(true))
        {
            var toggle = t;
            if (t.Name == ToggleXName) t.OnValueChanged += _ => SetMouseX(toggle);
            else if (t.Name == ToggleYName) t.OnValueChanged += _ => SetMouseY(toggle);
        }
        foreach (var b in GetComponentsInChildren<Button>(true))
        {
            if (b.Name == CloseButtonName) b.OnClick += DisableEscapeMenu;
            else if (b.Name == ExitButtonName) b.OnClick += ExitGame;
        }
    }

    /// <summary>Each toggle takes its stored state back: "ToggleX" the stored "MouseX", "ToggleY" the stored "MouseY".</summary>
    public void SetMouseButtonToggles()
    {
        if (Transform.ChildCount == 0) return;
        foreach (var t in Transform.GetChild(0).GameObject.GetComponentsInChildren<Toggle>(true))
        {
            if (t.Name == ToggleXName) t.SetIsOnWithoutNotify(World.Settings.GetInt(CameraInput.InvertXKey) != 0);
            else if (t.Name == ToggleYName) t.SetIsOnWithoutNotify(World.Settings.GetInt(CameraInput.InvertYKey) != 0);
        }
    }

    public void SetMouseX(Toggle toggle) => StoreToggle(CameraInput.InvertXKey, toggle.IsOn);

    public void SetMouseY(Toggle toggle) => StoreToggle(CameraInput.InvertYKey, toggle.IsOn);

    private void StoreToggle(string key, bool on)
    {
        World.Settings.SetInt(key, on ? 1 : 0);
        World.Settings.Save();
    }

    // ---------- volumes ----------

    /// <summary>The global listener volume is the master slider's value.</summary>
    public void SetMasterVolumeLevel()
    {
        if (masterAudioSlider is null) return;
        World.Get<AudioMixer>().MasterVolume = masterAudioSlider.Value;
        World.Get<GameSettings>().StoreVolume(GameSettings.MasterVolumeKey, masterAudioSlider.Value);
    }

    /// <summary>The music's own volume is the music slider's value times the global listener volume (which then applies
    /// once more on top, as it does to every sound).</summary>
    public void SetBackgroundMusicVolumeLevel()
    {
        if (musicAudioSlider is null) return;
        if (MusicSource() is { } music) music.Volume = musicAudioSlider.Value * World.Get<AudioMixer>().MasterVolume;
        World.Get<GameSettings>().StoreVolume(GameSettings.MusicVolumeKey, musicAudioSlider.Value);
    }

    /// <summary>The level's music plays from the scene root "GameManager" in both modes (alone it is the parent of the
    /// match controller's object, which is the same object).</summary>
    private AudioSource? MusicSource() => Match.Root?.GetComponent<AudioSource>();

    /// <summary>The stored volumes, as a player left them last time, set the sliders and the sound at the start.</summary>
    private void RestoreVolumes()
    {
        var settings = World.Get<GameSettings>();
        if (masterAudioSlider is not null && settings.StoredVolume(GameSettings.MasterVolumeKey) is { } master)
        {
            masterAudioSlider.SetValueWithoutNotify(master);
            World.Get<AudioMixer>().MasterVolume = master;
        }
        if (musicAudioSlider is not null && settings.StoredVolume(GameSettings.MusicVolumeKey) is { } music)
        {
            musicAudioSlider.SetValueWithoutNotify(music);
            if (MusicSource() is { } source) source.Volume = music * World.Get<AudioMixer>().MasterVolume;
        }
    }

    // ---------- the frame ----------

    protected override void Update()
    {
        if (Registry.PlayerCount == 0) return;
        FollowFieldOfView();
        // a key pressed to bind an action is the binding's, not the menu's
        if (settingsPanel is { IsCapturing: true }) return;
        if (SinglePlayer) SinglePlayerStep();
        else OnlineStep();
    }

    private Camera? fieldOfViewCamera;

    /// <summary>The stored field of view goes onto this device's camera once it is known.</summary>
    private void FollowFieldOfView()
    {
        if (fieldOfViewCamera != null) return;
        var player = SinglePlayer ? FindSinglePlayerLocal() : Match.LocalPlayer;
        fieldOfViewCamera = CameraOf(player);
        if (fieldOfViewCamera != null) World.Get<GameSettings>().ApplyFieldOfView(fieldOfViewCamera);
    }

    private void OnlineStep()
    {
        if (pause is not null && pause.Pressed)
        {
            if (localPlayer == null) localPlayer = Match.LocalPlayer;
            if (!IsOpen) EnableEscapeMenu();
            else DisableEscapeMenu();
        }
        else if (IsOpen && ClosePressed()) DisableEscapeMenu();
    }

    private void SinglePlayerStep()
    {
        if (pause is not null && pause.Pressed && check)
        {
            if (localPlayer == null) localPlayer = FindSinglePlayerLocal();
            if (!IsOpen)
            {
                EnableEscapeMenu();
                check = false;
                CancelInvoke(nameof(ldm));
                Invoke(nameof(ldm), PauseRearm);
            }
        }
        else if (IsOpen && ClosePressed()) DisableEscapeMenu();
    }

    private bool ClosePressed() =>
        (R_button is not null && R_button.Pressed) || World.Get<InputBindings>().IsHeld(GameActions.Cancel);

    /// <summary>Single-player: the pause button is armed again (2 s of game time after it opened the menu).</summary>
    public void ldm() => check = true;

    private GameObject? FindSinglePlayerLocal()
    {
        bool toddler = World.Get<MatchInstances>().levelManager?.isToddler ?? true;
        return Registry.FindPlayerWithTag(toddler ? ItemManagerScript.ToddlerTag : ItemManagerScript.GrannyTag);
    }

    // ---------- open and close ----------

    public virtual void EnableEscapeMenu()
    {
        if (SinglePlayer)
        {
            if (localPlayer == null) localPlayer = FindSinglePlayerLocal();
            if (localPlayer == null) return;
            World.Time.TimeScale = 0;
            localPlayer.Find("Canvas")?.SetActive(false);
            ShowHolder(closeButton: true);
            EnableToddlerViews();
        }
        else
        {
            State.isEscapeEnabled = true;
            if (localPlayer == null) localPlayer = Match.LocalPlayer;
            if (localPlayer == null) return;
            ShowHolder(closeButton: true);
            DisablePlayerBehaviours();
        }
        // the pointer is the menu's while it shows
        World.Application.CursorLocked = false;
        settingsPanel?.Refresh();
    }

    public virtual void DisableEscapeMenu()
    {
        settingsPanel?.CancelCapture();
        if (SinglePlayer)
        {
            if (localPlayer == null) return;
            World.Time.TimeScale = 1;
            escapeMenuHolder?.SetActive(false);
            localPlayer.Find("Canvas")?.SetActive(true);
        }
        else
        {
            State.isEscapeEnabled = false;
            if (localPlayer == null) return;
            escapeMenuHolder?.SetActive(false);
            EnablePlayerBehaviours();
        }
    }

    private void ShowHolder(bool closeButton)
    {
        if (escapeMenuHolder is null) return;
        escapeMenuHolder.SetActive(true);
        exitAsked = false;
        foreach (var child in escapeMenuHolder.Transform.Children) child.GameObject.SetActive(false);
        escapeMenuHolder.Find(BackgroundName)?.SetActive(true);
        escapeMenuHolder.Find(ButtonHolderName)?.SetActive(true);
        if (closeButton) escapeMenuHolder.Find(CloseButtonName)?.SetActive(true);
        escapeMenuHolder.Find($"{ButtonHolderName}/{ExitButtonName}/{AreYouSureName}")?.SetActive(false);
    }

    /// <summary>Single-player: the Toddler's own interface goes while the menu shows; his item manager, camera and orbit stay on.</summary>
    private void EnableToddlerViews()
    {
        var toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag);
        if (toddler is null) return;
        toddler.Find("Canvas")?.SetActive(false);
        var items = toddler.GetComponent<ItemManagerScript>();
        if (items is not null) items.Enabled = true;
        SetCamera(toddler, true);
    }

    /// <summary>Online: what only this device's player runs goes off, except the body, the camera and the item manager,
    /// which keep the character alive in the running match. Walking and mouse look stay off, so the keys pressed in the
    /// menu (a new binding) do not move the character.</summary>
    public void DisablePlayerBehaviours()
    {
        if (localPlayer?.GetComponent<Player_Network>() is not { } player) return;
        foreach (var c in player.componentsToDisable)
            if (c != null) c.Enabled = false;
        if (localPlayer.GetComponent<ThirdPersonUserControl>() is { } control) control.Enabled = true;
        if (localPlayer.GetComponent<ItemManagerScript>() is { } items) items.Enabled = true;
        SetCamera(localPlayer, true);
    }

    public void EnablePlayerBehaviours()
    {
        if (localPlayer?.GetComponent<Player_Network>() is not { } player) return;
        foreach (var c in player.componentsToDisable)
            if (c != null) c.Enabled = true;
    }

    /// <summary>The character's camera: its orbit takes it out of the character's hierarchy when it starts.</summary>
    public static Camera? CameraOf(GameObject? player) =>
        player?.GetComponent<ItemManagerScript>()?.cam ?? player?.GetComponentInChildren<Camera>(true);

    private static void SetCamera(GameObject player, bool on)
    {
        var cam = CameraOf(player);
        if (cam is null) return;
        cam.Enabled = on;
        if (cam.GameObject.GetComponent<OrbitCamera>() is { } orbit) orbit.Enabled = on;
        if (cam.GameObject.GetComponent<AudioListener>() is { } listener) listener.Enabled = on;
    }

    /// <summary>The local player's ears (the listener on its camera).</summary>
    public AudioListener? GetLocalPlayersAudioListener()
    {
        if (localPlayer == null) localPlayer = SinglePlayer ? FindSinglePlayerLocal() : Match.LocalPlayer;
        return CameraOf(localPlayer)?.GameObject.GetComponent<AudioListener>();
    }

    // ---------- leaving ----------

    /// <summary>The exit button: the first press asks "Are you sure?", the second leaves the match (online back to scene 0,
    /// alone to the level menu).</summary>
    public void ExitGame()
    {
        var sure = escapeMenuHolder?.Find($"{ButtonHolderName}/{ExitButtonName}/{AreYouSureName}");
        if (!exitAsked)
        {
            exitAsked = true;
            sure?.SetActive(true);
            return;
        }
        exitAsked = false;
        sure?.SetActive(false);
        State.isEscapeEnabled = false;
        World.Time.TimeScale = 1;
        World.Log.Info("Leaving the match from the menu");
        if (SinglePlayer)
        {
            if (!World.Scenes.LoadScene(LevelMenuScene)) World.Scenes.LoadScene(0);
        }
        else World.Scenes.LoadScene(0);
    }

    /// <summary>The single-player level menu, where leaving a match alone goes.</summary>
    public const string LevelMenuScene = "Menu";

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // a menu that goes with its scene leaves neither the flag nor a stopped clock behind
        if (IsOpen && SinglePlayer) World.Time.TimeScale = 1;
        State.isEscapeEnabled = false;
    }
}

/// <summary>The single-player pause menu: the game's time stops while it is open, and the ad after a blow to Granny
/// shows behind it. It has nothing of its own: the menu reads the match's mode.</summary>
public sealed class SPEscapeMenu : EscapeMenu
{
}
