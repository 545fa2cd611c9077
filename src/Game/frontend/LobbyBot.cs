using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

public enum LobbyBotPlan { None, Create, Join }

/// <summary>
/// The computer works the online lobby as a person would, through its buttons and fields (<c>--bot --lobby create|join</c>):
/// the creator makes a public game and waits for a second player; the joiner searches (or pastes <see cref="Invite"/>)
/// and joins the first game listed. Once both are in, each claims a role (the one asked for, else the creator Granny
/// and the joiner the role still free), the creator picks the first level, both ready up; the match is the bot's
/// (<see cref="BotPlayer"/>). On the end screen it votes for a rematch <see cref="Rematches"/> times, then goes back to
/// the menu and is <see cref="Done"/>. It reads only the screens: labels, rows, which screen shows.
/// </summary>
public sealed class LobbyBot(World world)
{
    /// <summary>Seconds between two presses, as a person's hand would take.</summary>
    public const float Pause = 0.6f;

    /// <summary>Seconds between searches while no game is listed.</summary>
    public const float SearchAgain = 3f;

    public LobbyBotPlan Plan { get; set; }
    public string Invite { get; set; } = "";
    public string Role { get; set; } = "";
    public int Rematches { get; set; }

    /// <summary>It has left the last match for the menu.</summary>
    public bool Done { get; private set; }

    public int MatchesEnded { get; private set; }

    private double nextPress;
    private bool votedThisEnd;
    private bool invitePasted;
    private bool leaving;

    public void Apply()
    {
        if (Plan == LobbyBotPlan.None || Done) return;
        using var _ = world.Enter();
        var lobby = world.Get<LobbyInstances>().instance;
        if (lobby == null || lobby.client is null) return;
        double now = world.Time.UnscaledTime;
        if (now < nextPress) return;
        var canvas = lobby.Canvas;
        if (canvas == null || !canvas.ActiveInHierarchy) { votedThisEnd = false; return; }
        GameObject? Showing(string name) => canvas.Find(name) is { ActiveSelf: true } g ? g : null;

        if (Showing("EndScreen") is { } end) { OnEndScreen(end, lobby); return; }
        if (leaving) return;
        if (Showing("LobbyMenuHolder") is { } menu) { OnMenu(menu); return; }
        if (Showing("JoinGameHolder") is { } list) { OnList(list); return; }
        if (Showing("HostGameHolder") is { } host) { OnRoom(host, owner: true); return; }
        if (Showing("JoinedLobby") is { } joined) { OnRoom(joined, owner: false); return; }
    }

    private void Pressed() => nextPress = world.Time.UnscaledTime + Pause;

    private void Press(GameObject? root, string path)
    {
        if (root?.Find(path)?.GetComponent<Button>() is { } b && b.IsActiveAndEnabled && b.Interactable)
        {
            b.Click();
            Pressed();
        }
    }

    private void OnMenu(GameObject menu)
    {
        if (Plan == LobbyBotPlan.Create) { Press(menu, "CreatePublic"); return; }
        if (Invite.Length > 0 && !invitePasted && menu.Find("InviteCode")?.GetComponent<InputField>() is { } field)
        {
            field.Text = Invite;
            invitePasted = true;
            Press(menu, "JoinByCode");
            return;
        }
        if (Invite.Length > 0)
        {
            // the invitation did not take (the game was not there yet): paste it again a little later
            invitePasted = false;
            nextPress = world.Time.UnscaledTime + SearchAgain;
            return;
        }
        Press(menu, "FindGames");
    }

    private void OnList(GameObject list)
    {
        var rows = list.Find("JoinableLobbies");
        var first = rows?.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.ActiveSelf && g.GetComponent<Button>() is not null);
        if (first?.GetComponent<Button>() is { } b)
        {
            b.Click();
            Pressed();
            return;
        }
        Press(list, "RefreshButton");
        nextPress = world.Time.UnscaledTime + SearchAgain;
    }

    private static int Count(GameObject room, string role)
    {
        var label = room.Find($"CharacterSelect/{role}/Text")?.GetComponent<Text>()?.Value ?? "";
        // "Granny 1/1": the number before the slash
        var parts = label.Split(' ', '/');
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private void OnRoom(GameObject room, bool owner)
    {
        var lobby = world.Get<LobbyInstances>().instance!;
        var rows = room.Find("PlayersInLobby");
        int players = rows?.Transform.Children.Count(c => c.GameObject.GetComponent<Text>() is { Value.Length: > 0 }) ?? 0;
        // a join resets everybody's choices: nothing is chosen before both are in
        if (players < 2) { roomSeen = world.Time.UnscaledTime; return; }
        if (!lobby.selectedGranny && !lobby.selectedGrandson)
        {
            string want = Role switch
            {
                "granny" => SteamLobbyManager.GrannyRole,
                "toddler" => SteamLobbyManager.GrandsonRole,
                _ => owner ? SteamLobbyManager.GrannyRole
                    : Count(room, SteamLobbyManager.GrannyRole) > 0 ? SteamLobbyManager.GrandsonRole : SteamLobbyManager.GrannyRole,
            };
            // the creator chooses first; the joiner waits a moment to see what is left
            if (!owner && Role.Length == 0 && Count(room, SteamLobbyManager.GrannyRole) + Count(room, SteamLobbyManager.GrandsonRole) == 0
                && world.Time.UnscaledTime < roomSeen + 2 * Pause) return;
            Press(room, $"CharacterSelect/{want}");
            return;
        }
        if (owner)
        {
            var levels = room.Find("LevelSelectText");
            bool chosen = levels?.Transform.Children.Any(c => c.GameObject.ActiveSelf && c.GameObject.Find("Index") is { ActiveSelf: true }) ?? false;
            if (!chosen && levels?.Transform.Children.FirstOrDefault(c => c.GameObject.ActiveSelf) is { } firstLevel)
            {
                Press(room, $"LevelSelectText/{firstLevel.GameObject.Name}");
                return;
            }
        }
        if (!lobby.isReady && Count(room, SteamLobbyManager.GrannyRole) == 1 && Count(room, SteamLobbyManager.GrandsonRole) == 1)
            Press(room, "ReadyUpButton");
    }

    private double roomSeen;

    private void OnEndScreen(GameObject end, SteamLobbyManager lobby)
    {
        if (!votedThisEnd)
        {
            votedThisEnd = true;
            MatchesEnded++;
            world.Log.Info($"Lobby bot: match {MatchesEnded} is over");
            if (MatchesEnded <= Rematches)
            {
                Press(end, "RematchButton");
                return;
            }
            leaving = true;
            Press(end, "ExitButton");
            Done = true;
        }
    }
}
