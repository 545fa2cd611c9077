using System.Collections;
using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Lobby;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Game.Frontend;

/// <summary>The live online lobby of a world (one per run: it survives scene loads).</summary>
public sealed class LobbyInstances
{
    public SteamLobbyManager? instance;
}

/// <summary>
/// The online front door. Two players meet in a lobby of two, each claims Granny or Grandson, the owner picks the
/// level, both ready up and the level loads on both machines 2 s after the owner's start flag; after the match the end
/// screen offers a rematch (both vote: a fresh lobby, the level again) or the way back to scene 0. Everything the two
/// agree before a match goes through the lobby service (lobby data, member data, chat texts), never the match network.
/// The counters are each machine's own tally of the chat since the last "newPlayerJoined".
/// From the lobby to the match: the owner hosts the match on a free UDP port it writes into the lobby data with a fresh
/// secret; the other joins it at the lobby's address with that secret. The roles claimed are the roles played.
/// </summary>
public sealed class SteamLobbyManager : Component, IOnlineLobby
{
    // lobby data and member data keys, chat texts: what the other machine reads
    public const string SelectedLevelKey = "selectedlevel", StartGameKey = "startgame", OwnersNameKey = "LobbyOwnersName", UserNameKey = "userName";
    public const string MatchPortKey = "matchport", MatchSecretKey = "matchsecret";
    public const string NewPlayerJoined = "newPlayerJoined", HostLeft = "hostLeft", Ready = "ready", Unready = "unready";
    public const string Rematch = "Rematch", UnRematch = "unRematch";
    public const string GrannyRole = "Granny", GrandsonRole = "Grandson";

    /// <summary>Seconds from the start flag to the level load; from the match's end to the end screen; the player-left notice.</summary>
    public const float BeginGameDelay = 2f, EndScreenDelay = 4f, PlayerLeftUIDelay = 4f;

    /// <summary>The rematch search: refreshes of the lobby list, seconds apart.</summary>
    public const int RematchSearchRefreshes = 5;
    public const float RematchSearchInterval = 5f;

    // failure words
    public const string NoGamesFound = "No games found on your network", GameFull = "That game is full", GameGone = "That game has gone";
    public static string CouldNotReach(string address) => $"Could not reach {address}";

    public static SteamLobbyManager? instance => World.Current.Get<LobbyInstances>().instance;

    public ILobbyService? client;

    /// <summary>The list row template (with its child "GameName"), and the container the rows go in.</summary>
    public Template? lobbyListEntryTemplate;
    public GameObject? joinableLobbiesParent;

    public string selectedCharacter = "";
    public int amountOfGrannies, amountOfGrandsons;
    public bool selectedGranny, selectedGrandson;
    public int readyPlayers;
    public bool isReady;
    public LobbyUserId RematchPlayerID;

    /// <summary>The lobby's name asked for when it was made (the text field's), applied once it exists.</summary>
    private string? pendingGameName;
    private string lastAddressTried = "";
    private bool matchLoaded;
    private bool subscribed;

    public static readonly Color RoleWhite = Color.White, RoleRed = new(0.92f, 0.25f, 0.22f);

    // ----- screens -----

    public GameObject? Canvas => GameObject.Find("Canvas");
    private GameObject? Screen(string name) => Canvas?.Find(name);
    private GameObject? Room => Screen(client?.IsOwner == true ? "HostGameHolder" : "JoinedLobby");

    private void ShowOnly(string name)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        foreach (var child in canvas.Transform.Children) child.GameObject.SetActive(child.GameObject.Name == name);
    }

    /// <summary>Write a line for the player on the screen that is showing ("StatusText" of the menu or the list).</summary>
    public void ShowStatus(string text)
    {
        foreach (var screen in new[] { "LobbyMenuHolder", "JoinGameHolder" })
            if (Screen(screen)?.Find("StatusText")?.GetComponent<Text>() is { } t) t.Value = text;
        if (text.Length > 0) World.Log.Info($"Lobby: {text}");
    }

    // ----- life -----

    protected override void Awake()
    {
        var instances = World.Get<LobbyInstances>();
        if (instances.instance != null && instances.instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instances.instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        client = World.Get<LobbyPlatform>().Service;
        if (client is null)
        {
            ShowStatus("Online play is not available here");
            return;
        }
        client.LobbyJoined += OnLobbyJoined;
        client.LobbyListUpdated += OnLobbiesUpdated;
        client.LobbyDataChanged += OnLobbyDataUpdated;
        client.MemberDataChanged += OnLobbyMemberDataUpdated;
        client.LobbyCreated += OnLobbyCreated;
        client.ChatReceived += OnChatStringRecieved;
        client.Invited += Friends_OnInvitedToGame;
        client.MemberChanged += OnMemberChanged;
        client.LobbyLost += OnLobbyLost;
        World.Scenes.SceneLoaded += SceneManager_sceneLoaded;
        subscribed = true;
        ResetLobby();
        var start = World.Get<StartInvite>();
        if (start.Code.Length > 0)
        {
            if (client.TryReadInvite(start.Code, out var invite)) client.AcceptInvite(invite);
            else ShowStatus("That invitation code does not read");
            start.Code = "";
        }
    }

    protected override void OnDestroy()
    {
        var instances = World.Get<LobbyInstances>();
        if (ReferenceEquals(instances.instance, this)) instances.instance = null;
        if (!subscribed || client is null) return;
        client.LobbyJoined -= OnLobbyJoined;
        client.LobbyListUpdated -= OnLobbiesUpdated;
        client.LobbyDataChanged -= OnLobbyDataUpdated;
        client.MemberDataChanged -= OnLobbyMemberDataUpdated;
        client.LobbyCreated -= OnLobbyCreated;
        client.ChatReceived -= OnChatStringRecieved;
        client.Invited -= Friends_OnInvitedToGame;
        client.MemberChanged -= OnMemberChanged;
        client.LobbyLost -= OnLobbyLost;
        World.Scenes.SceneLoaded -= SceneManager_sceneLoaded;
        // a lobby left behind would keep its place taken
        if (client.IsInValidLobby) client.LeaveLobby();
    }

    // ----- button handlers -----

    public void CreateLobby(int value)
    {
        if (client is null || client.IsInValidLobby || value is not (0 or 1)) return;
        ShowStatus("");
        client.CreateLobby(value == 0 ? LobbyType.Public : LobbyType.FriendsOnly, 2);
    }

    /// <summary>Create a lobby named after the text of <paramref name="gameNameTr"/> (the menu's "Create" buttons).</summary>
    public void CreateNamedLobby(int value, GameObject? gameNameTr)
    {
        if (client is null || client.IsInValidLobby || value is not (0 or 1)) return;
        pendingGameName = TextOf(gameNameTr);
        ShowOnly("HostGameHolder");
        CreateLobby(value);
    }

    private static string TextOf(GameObject? g) =>
        g?.GetComponent<InputField>()?.Text ?? g?.GetComponent<Text>()?.Value ?? g?.GetComponentInChildren<InputField>(includeInactive: true)?.Text ?? "";

    public void SetGameName(GameObject? gameNameTr)
    {
        if (client is null || !client.IsInValidLobby) return;
        var typed = LobbyLimits.CleanName(TextOf(gameNameTr));
        client.SetLobbyName(typed.Length > 0 ? typed : client.UserName + "'s Lobby");
    }

    public void SearchForLobbies()
    {
        if (client is null) return;
        ShowStatus("Searching…");
        client.RequestLobbyList();
    }

    public void JoinLobby(GameObject? buttonTr)
    {
        if (client is null || buttonTr?.GetComponent<LobbyListEntry>() is not { } entry) return;
        var listed = client.LobbyList.FirstOrDefault(l => l.Id == entry.Lobby);
        if (listed is null)
        {
            Screen("LobbyMenuHolder")?.SetActive(true);
            Screen("JoinGameHolder")?.SetActive(false);
            Screen("JoinedLobby")?.SetActive(false);
            ShowStatus(GameGone);
            return;
        }
        lastAddressTried = listed.Name;
        client.JoinLobby(listed.Id);
    }

    /// <summary>The menu's "Join" field: an invitation code (raises the invited event) or an address of a lobby.</summary>
    public void JoinByCodeOrAddress(GameObject? codeTr)
    {
        if (client is null) return;
        var text = TextOf(codeTr).Trim();
        if (text.Length == 0) { ShowStatus("Type an invitation code or an address"); return; }
        if (client.TryReadInvite(text, out var invite)) { client.AcceptInvite(invite); return; }
        lastAddressTried = text;
        ShowStatus($"Joining {text}…");
        client.JoinLobby(invite);
    }

    public void InviteFriends()
    {
        var panel = Screen("HostGameHolder")?.Find("InvitePanel");
        if (client?.CreateInvite() is not { } invite || panel == null) return;
        if (panel.Find("Code")?.GetComponent<Text>() is { } code) code.Value = invite.Code;
        panel.SetActive(true);
    }

    public void CopyInviteCode()
    {
        if (Screen("HostGameHolder")?.Find("InvitePanel/Code")?.GetComponent<Text>() is { } code && code.Value.Length > 0)
            World.Application.Clipboard = code.Value;
    }

    public void ChooseCharacter(GameObject characterSelectButton)
    {
        if (client is null) return;
        var n = characterSelectButton.Name;
        selectedCharacter = n;
        if (n == GrannyRole)
        {
            if (selectedGranny) return;
            if (selectedGrandson) client.SendChat("deselectGrandson");
            selectedGranny = true;
            selectedGrandson = false;
            client.SendChat(GrannyRole);
        }
        else if (n == GrandsonRole)
        {
            if (selectedGrandson) return;
            if (selectedGranny) client.SendChat("deselectGranny");
            selectedGrandson = true;
            selectedGranny = false;
            client.SendChat(GrandsonRole);
        }
    }

    public void ChooseLevel(int value)
    {
        if (client is null) return;
        client.SetLobbyData(SelectedLevelKey, value.ToString(CultureInfo.InvariantCulture));
        UpdateChosenLevelButtons();
    }

    public void ReadyUp()
    {
        if (client is null) return;
        isReady = !isReady;
        client.SendChat(isReady ? Ready : Unready);
    }

    public void ForceStart()
    {
        if (client is null || !client.IsOwner) return;
        World.FindObjectOfType<IMenuShowcase>()?.ThrowAtGranny();
        if (selectedGrandson) client.SetLobbyOwner(client.UserId);
        PrepareMatch();
        HideForStart();
        CancelInvoke(nameof(BeginGame));
        Invoke(nameof(BeginGame), BeginGameDelay);
    }

    public void LeaveLobby()
    {
        if (client is null) return;
        if (client.IsOwner) client.SendChat(HostLeft);
        else
        {
            client.LeaveLobby();
            ResetLobby();
        }
        StartCoroutine(LeaveRetry());
    }

    private IEnumerator LeaveRetry()
    {
        // the owner leaves once its own "hostLeft" comes back; a lobby that is still there is asked again each frame
        yield return null;
        while (client is not null && client.IsInValidLobby && !client.IsOwner)
        {
            client.LeaveLobby();
            yield return null;
        }
    }

    public void ReturnToLobbyButtonClick()
    {
        if (client is null) return;
        isReady = !isReady;
        client.SendChat(isReady ? Rematch : UnRematch);
    }

    public void ExitToMainMenu()
    {
        // leaving the match for the menu leaves its lobby too: it would otherwise start again on the next data change
        if (client?.IsInValidLobby == true) client.LeaveLobby();
        World.Get<NetworkSession>().Stop();
        if (World.Get<MatchInstances>().sceneSwitcher is { } switcher) switcher.LeaveGame();
        else
        {
            World.Scenes.LoadScene(0);
            ResetLobby();
        }
    }

    public void EnablePlayerLeftUI()
    {
        client?.LeaveLobby();
        GameObject.SetActive(true);
        ResetLobby();
        CancelInvoke(nameof(DisablePlayerLeftUI));
        Invoke(nameof(DisablePlayerLeftUI), PlayerLeftUIDelay);
    }

    public void DisablePlayerLeftUI() => GameObject.SetActive(false);

    // ----- lobby events -----

    private void OnLobbyCreated(LobbyJoinResult result, LobbyId? id)
    {
        if (client is null) return;
        if (result != LobbyJoinResult.Ok)
        {
            ResetLobby();
            ShowStatus("Could not open a game here");
            return;
        }
        client.SetLobbyData(SelectedLevelKey, "0");
        client.SetLobbyData(OwnersNameKey, client.UserName);
        client.SetMemberData(UserNameKey, client.UserName);
        OnPlayerLeftOrJoinedLobby();
        UpdateChosenLevelButtons();
        if (pendingGameName is not null)
        {
            var name = LobbyLimits.CleanName(pendingGameName);
            client.SetLobbyName(name.Length > 0 ? name : client.UserName + "'s Lobby");
            pendingGameName = null;
        }
        else client.SetLobbyName(client.UserName + "'s Lobby");
    }

    private void OnLobbyJoined(LobbyJoinResult result, LobbyId? id)
    {
        if (client is null) return;
        if (result != LobbyJoinResult.Ok || !client.IsInValidLobby)
        {
            ResetLobby();
            ShowStatus(result switch
            {
                LobbyJoinResult.Full => GameFull,
                LobbyJoinResult.Gone => GameGone,
                LobbyJoinResult.Unreachable => CouldNotReach(lastAddressTried.Length > 0 ? lastAddressTried : "the game"),
                _ => "The game did not let us in",
            });
            return;
        }
        client.SendChat(NewPlayerJoined);
        client.SetMemberData(UserNameKey, client.UserName);
        UpdateChosenLevelButtons();
        UpdatePlayersInLobbyUI();
        if (client.IsOwner) return;
        SetJoinedTitle();
        ShowOnly("JoinedLobby");
    }

    private void SetJoinedTitle()
    {
        if (client is null) return;
        if (Screen("JoinedLobby")?.Find("LobbyName")?.GetComponent<Text>() is { } title)
            title.Value = client.GetLobbyData(OwnersNameKey) + "'s lobby";
    }

    private LobbyId? rematchOldLobby;
    private int listsSinceRematch;

    private void OnLobbiesUpdated()
    {
        listsSinceRematch++;
        PopulateLobbyUI();
    }

    public void PopulateLobbyUI()
    {
        if (client is null || joinableLobbiesParent == null || lobbyListEntryTemplate == null) return;
        foreach (var row in joinableLobbiesParent.Transform.Children.ToList()) Destroy(row.GameObject);
        int shown = 0;
        foreach (var lobby in client.LobbyList)
        {
            if (lobby.MemberCount > 1) continue;
            var row = World.Templates.Instantiate(lobbyListEntryTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, joinableLobbiesParent.Transform);
            row.Name = "LobbyEntry";
            row.SetActive(true);
            (row.GetComponent<LobbyListEntry>() ?? row.AddComponent<LobbyListEntry>()).Lobby = lobby.Id;
            if (row.Find("GameName")?.GetComponent<Text>() is { } label) label.Value = lobby.Name;
            if (row.GetComponent<Button>() is { } b) b.OnClick += () => JoinLobby(row);
            shown++;
        }
        ShowStatus(shown == 0 ? NoGamesFound : "");
    }

    private void OnLobbyMemberDataUpdated(LobbyUserId member) => UpdatePlayersInLobbyUI();

    private void OnMemberChanged(LobbyUserId member, bool present)
    {
        if (present) return;
        // A member who left or was lost takes its claims with it: everybody chooses again, as after a join.
        OnPlayerLeftOrJoinedLobby();
        UpdatePlayersInLobbyUI();
        if (matchLoaded || client?.IsOwner != true) return;
        ShowStatus("");
    }

    private void OnLobbyLost(string reason)
    {
        if (matchLoaded) return;   // the match has its own notice of a lost player
        ResetLobby();
        ShowStatus(GameGone);
    }

    public void OnChatStringRecieved(LobbyChatMessage chat)
    {
        if (client is null) return;
        var message = chat.Text;
        if (message is Rematch or UnRematch)
        {
            RematchPlayerID = client.Owner;
            ReturnToLobby(message);
            return;
        }
        if (message == HostLeft)
        {
            client.LeaveLobby();
            ResetLobby();
            return;
        }
        if (message == NewPlayerJoined)
        {
            OnPlayerLeftOrJoinedLobby();
            UpdatePlayersInLobbyUI();
            return;
        }
        switch (message)
        {
            case GrannyRole: amountOfGrannies++; break;
            case GrandsonRole: amountOfGrandsons++; break;
            case "deselectGrandson": amountOfGrandsons--; break;
            case "deselectGranny": amountOfGrannies--; break;
        }
        UpdateRoleLabels();
        UpdatePlayersInLobbyUI();
        SetReadyLabel("Ready 0/2");
        if (message == Ready) readyPlayers++;
        else if (message == Unready) readyPlayers--;
        SetReadyLabel($"Ready {readyPlayers}/2");
        if (readyPlayers > 1 && amountOfGrannies == 1 && amountOfGrandsons == 1)
        {
            if (client.IsOwner)
            {
                PrepareMatch();
                client.SetLobbyData(StartGameKey, "true");
            }
            else ShowOnly("ConnectingText");
        }
        if (amountOfGrannies == 2) { SetRoleColor(GrandsonRole, RoleRed); SetRoleColor(GrannyRole, RoleWhite); }
        else if (amountOfGrandsons == 2) { SetRoleColor(GrannyRole, RoleRed); SetRoleColor(GrandsonRole, RoleWhite); }
        else { SetRoleColor(GrannyRole, RoleWhite); SetRoleColor(GrandsonRole, RoleWhite); }
    }

    /// <summary>Owner: a free UDP port for the match and a fresh secret, in the lobby data before the start flag.</summary>
    private void PrepareMatch()
    {
        if (client is null || !client.IsOwner) return;
        int port = FreeUdpPort();
        client.SetLobbyData(MatchPortKey, port.ToString(CultureInfo.InvariantCulture));
        client.SetLobbyData(MatchSecretKey, MatchKey.NewSecret());
    }

    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private void OnLobbyDataUpdated()
    {
        if (client is null) return;
        if (client.GetLobbyData(StartGameKey) == "true" && !matchLoaded)
        {
            World.FindObjectOfType<IMenuShowcase>()?.ThrowAtGranny();
            HideForStart();
            CancelInvoke(nameof(BeginGame));
            Invoke(nameof(BeginGame), BeginGameDelay);
        }
        else if (!client.IsOwner && !matchLoaded && Screen("ConnectingText") is { ActiveSelf: true } && client.GetLobbyData(StartGameKey) == "false")
        {
            // the owner called the start off (no level chosen): back to the room
            ShowOnly("JoinedLobby");
            SetRoomStatus("The host has not chosen a level yet");
        }
        UpdateChosenLevelButtons();
        UpdatePlayersInLobbyUI();
        if (!client.IsOwner) SetJoinedTitle();
        if (client.IsOwner && Screen("HostGameHolder")?.Find("GameNameText")?.GetComponent<Text>() is { } title) title.Value = client.LobbyName;
    }

    private void HideForStart()
    {
        if (client?.IsOwner == true) Canvas?.SetActive(false);
        else ShowOnly("ConnectingText");
    }

    public void BeginGame()
    {
        if (client is null) return;
        int.TryParse(client.GetLobbyData(SelectedLevelKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level);
        if (level > 0)
        {
            if (!StartMatchConnection()) return;
            matchLoaded = true;
            hiddenForMatch = false;
            World.Scenes.LoadScene(level);
        }
        else if (client.IsOwner)
        {
            client.SetLobbyData(StartGameKey, "false");
            // nothing loads: the owner gets its room back to choose a level
            Canvas?.SetActive(true);
            ShowOnly("HostGameHolder");
            SetRoomStatus("Choose a level first");
            World.Log.Info("Lobby: no level is chosen; nothing loads");
        }
    }

    private void SetRoomStatus(string text)
    {
        if (Room?.Find("StatusText")?.GetComponent<Text>() is { } t) t.Value = text;
    }

    /// <summary>Ask the match network to start once the level's network manager wakes: host on the owner, join elsewhere.</summary>
    private bool StartMatchConnection()
    {
        if (client is null) return false;
        string role = selectedGranny ? "granny" : selectedGrandson ? "toddler" : "";
        if (!int.TryParse(client.GetLobbyData(MatchPortKey), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            World.Log.Warning("Lobby: the lobby names no match port; the match does not start");
            Canvas?.SetActive(true);
            ResetLobby();
            ShowStatus("The game could not start");
            return false;
        }
        var secret = client.GetLobbyData(MatchSecretKey);
        if (MatchKey.Problem(secret) is { } problem)
        {
            World.Log.Warning($"Lobby: the lobby's match secret will not do ({problem}); the match does not start");
            Canvas?.SetActive(true);
            ResetLobby();
            ShowStatus("The game could not start");
            return false;
        }
        var session = World.Get<NetworkSession>();
        session.Stop();
        World.Get<MatchTicket>().Secret = secret;
        session.PendingStart = client.IsOwner
            ? new NetworkStartRequest(NetworkMode.Host, "", port, role) { Secret = secret }
            : new NetworkStartRequest(NetworkMode.Client, client.HostAddress ?? "127.0.0.1", port, role) { Secret = secret };
        World.Log.Info($"Lobby: the match starts as {(role == "granny" ? GrannyRole : GrandsonRole)}, {(client.IsOwner ? "hosting" : "joining")} on UDP port {port}");
        return true;
    }

    /// <summary>The screens went away when this machine's character entered the match (once a match: the end screen
    /// comes back over the same character).</summary>
    private bool hiddenForMatch;

    protected override void Update()
    {
        if (!matchLoaded || hiddenForMatch || World.Get<MatchContext>().LocalPlayer == null) return;
        hiddenForMatch = true;
        Canvas?.SetActive(false);
    }

    private void SceneManager_sceneLoaded(SceneInfo scene)
    {
        if (client is null) return;
        if (scene.BuildIndex == 1 && client.IsOwner) client.SetLobbyData(StartGameKey, "false");
        if (scene.BuildIndex == 0) matchLoaded = false;
    }

    // ----- after a match -----

    public void OnGameEnded()
    {
        ResetLobby();
        CancelInvoke(nameof(ShowEndScreen));
        Invoke(nameof(ShowEndScreen), EndScreenDelay);
    }

    public void ShowEndScreen()
    {
        Canvas?.SetActive(true);
        Screen("LobbyMenuHolder")?.SetActive(false);
        Screen("EndScreen")?.SetActive(true);
        SetRematchLabel(readyPlayers);
        World.Application.CursorLocked = false;
        World.Application.CursorVisible = true;
    }

    public void ReturnToLobby(string message)
    {
        if (client is null) return;
        readyPlayers += message == Rematch ? 1 : -1;
        SetRematchLabel(readyPlayers);
        if (readyPlayers < 2) return;
        bool wasOwner = client.IsOwner && RematchPlayerID == client.UserId;
        rematchOldLobby = client.CurrentLobby;
        // the next start flag is the rematch's, though the last match's scene is still loaded
        matchLoaded = false;
        client.LeaveLobby();
        ResetLobby();
        Screen("LobbyMenuHolder")?.SetActive(false);
        Screen("EndScreen")?.SetActive(false);
        if (wasOwner)
        {
            Screen("HostGameHolder")?.SetActive(true);
            client.CreateLobby(LobbyType.Public, 2);
        }
        else StartCoroutine(RematchSearch());
    }

    /// <summary>Looks for the lobby the old owner makes anew: five refreshes of the list, 5 s apart, then gives up.</summary>
    private IEnumerator RematchSearch()
    {
        int c = RematchSearchRefreshes;
        float t = RematchSearchInterval;
        // the list fetched before the match still shows the old lobby: only lists fetched from here on count
        listsSinceRematch = 0;
        client?.RequestLobbyList();
        while (client is not null)
        {
            if (client.IsInValidLobby) yield break;
            var found = listsSinceRematch == 0 ? null : client.LobbyList.FirstOrDefault(l => l.Owner == RematchPlayerID && l.Id != rematchOldLobby);
            if (found is not null)
            {
                StopAllCoroutines();
                client.JoinLobby(found.Id);
                yield break;
            }
            t -= World.Time.DeltaTime;
            if (t <= 0)
            {
                c--;
                t = RematchSearchInterval;
                if (c <= 0) yield break;
                client.RequestLobbyList();
            }
            yield return null;
        }
    }

    private void SetRematchLabel(int count)
    {
        if (Screen("EndScreen")?.Find("RematchButton")?.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Value = $"Rematch {count}/2";
    }

    public void Friends_OnInvitedToGame(LobbyInvite invite)
    {
        if (client is null) return;
        lastAddressTried = "the invited game";
        ShowStatus("Joining the invited game…");
        client.JoinLobby(invite);
        SetJoinedTitle();
        ShowOnly("JoinedLobby");
    }

    // ----- labels and rows -----

    public void UpdateChosenLevelButtons()
    {
        if (client is null) return;
        int.TryParse(client.GetLobbyData(SelectedLevelKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level);
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
        {
            var levels = Screen(roomName)?.Find("LevelSelectText");
            if (levels == null) continue;
            int i = 0;
            foreach (var entry in levels.Transform.Children)
                entry.GameObject.Find("Index")?.SetActive(i++ == level);
        }
    }

    public void UpdatePlayersInLobbyUI()
    {
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
            foreach (var row in Rows(roomName)) row.Value = "";
        if (client is null || !client.IsInValidLobby) return;
        var rows = Rows(client.IsOwner ? "HostGameHolder" : "JoinedLobby");
        var members = client.Members;
        for (int i = 0; i < members.Count && i < rows.Count; i++) rows[i].Value = client.GetMemberData(members[i], UserNameKey);
    }

    private List<Text> Rows(string roomName) =>
        Screen(roomName)?.Find("PlayersInLobby") is { } holder
            ? holder.Transform.Children.Select(c => c.GameObject.GetComponent<Text>() ?? c.GameObject.GetComponentInChildren<Text>(includeInactive: true)).OfType<Text>().ToList()
            : [];

    private IEnumerable<Text> RoleLabels(string role)
    {
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
            if (Screen(roomName)?.Find("CharacterSelect/" + role)?.GetComponentInChildren<Text>(includeInactive: true) is { } t) yield return t;
    }

    private void UpdateRoleLabels()
    {
        foreach (var t in RoleLabels(GrannyRole)) t.Value = $"Granny {amountOfGrannies}/1";
        foreach (var t in RoleLabels(GrandsonRole)) t.Value = $"Grandson {amountOfGrandsons}/1";
    }

    private void SetRoleColor(string role, Color color)
    {
        foreach (var t in RoleLabels(role)) t.Color = color;
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
            if (Screen(roomName)?.Find("CharacterSelect/" + role)?.GetComponent<Image>() is { } img)
                img.Color = color == RoleRed ? new Color(0.45f, 0.12f, 0.12f) : new Color(0.2f, 0.24f, 0.3f);
    }

    private void SetReadyLabel(string text)
    {
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
            if (Screen(roomName)?.Find("ReadyUpButton")?.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Value = text;
    }

    public void OnPlayerLeftOrJoinedLobby()
    {
        isReady = false;
        readyPlayers = 0;
        selectedGranny = selectedGrandson = false;
        amountOfGrannies = amountOfGrandsons = 0;
        SetRoleColor(GrannyRole, RoleWhite);
        SetRoleColor(GrandsonRole, RoleWhite);
        SetReadyLabel("Ready 0/2");
        UpdateRoleLabels();
    }

    public void ResetLobby()
    {
        isReady = false;
        readyPlayers = 0;
        selectedGranny = selectedGrandson = false;
        amountOfGrannies = amountOfGrandsons = 0;
        ShowOnly("LobbyMenuHolder");
        foreach (var roomName in new[] { "HostGameHolder", "JoinedLobby" })
            foreach (var row in Rows(roomName)) row.Value = "";
        SetRoleColor(GrannyRole, RoleWhite);
        SetRoleColor(GrandsonRole, RoleWhite);
        SetReadyLabel("Ready 0/2");
        UpdateRoleLabels();
        Screen("HostGameHolder")?.Find("InvitePanel")?.SetActive(false);
        ShowStatus("");
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["inLobby"] = client?.IsInValidLobby ?? false;
        fields["isOwner"] = client?.IsOwner ?? false;
        fields["grannies"] = amountOfGrannies;
        fields["grandsons"] = amountOfGrandsons;
        fields["readyPlayers"] = readyPlayers;
    }
}

/// <summary>A row of the list of joinable games: the lobby it stands for.</summary>
public sealed class LobbyListEntry : Component
{
    public LobbyId Lobby;
}

/// <summary>An invitation the game was started with (<c>--invite</c>): the lobby accepts it once, when it starts.</summary>
public sealed class StartInvite
{
    public string Code = "";
}

/// <summary>What the lobby handed the last match it started: the secret the match host asks of its one client (also
/// carried in the start request to the network manager).</summary>
public sealed class MatchTicket
{
    public string Secret = "";
}
