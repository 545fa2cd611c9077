using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// Breaking a window pane on every copy at once. The copy that plays what went through the glass (the last holder of a
/// thrown item, the owner of a character flying as a ragdoll; the host's, for an item nobody held) saw the pane break
/// and says so here; every copy breaks its pane from the broadcast, and the host keeps the list of broken panes in a
/// synchronised field of its own character so a copy that arrives later (the other player joining, or joining again
/// after losing the link) breaks them too.
/// </summary>
public partial class ItemManagerScript
{
    /// <summary>How far from the pane's middle the host may see what went through it: a pane is up to 2 m wide and the
    /// thing flew on a little before the word came.</summary>
    public const float WindowReach = 3f;

    internal NetCall<string, string, string> cmdBreakWindow = null!;

    /// <summary>The panes broken in the match, one name a line: written by the host on its own character, which stays
    /// for the whole match (the other player's character goes with its machine, and would take the list along).</summary>
    public readonly SyncVar<string> brokenWindows = new("");

    private void RegisterWindowMessages()
    {
        cmdBreakWindow = CommandAndBroadcast("BreakWindow", (string window, string itemID, string characterTag) => BreakWindowEverywhere(window, itemID, characterTag))
            .Validate(BreakWindowRule);
        brokenWindows.OnChange((_, now) => BreakListedWindows(now));
    }

    /// <summary>This copy decided the pane broke under <paramref name="itemID"/> (or the character
    /// <paramref name="characterTag"/>): tell every copy.</summary>
    public void BreakWindow(string window, string itemID, string characterTag) => cmdBreakWindow.Send(window, itemID, characterTag);

    /// <summary>Every copy: the pane shatters, broken by the named item or character.</summary>
    public void BreakWindowEverywhere(string windowName, string itemID, string characterTag)
    {
        var window = WindowNamed(World, windowName);
        if (window is null || window.IsBroken) return;
        GameObject? by = itemID.Length > 0 ? ItemWithId(itemID)?.Tr.GameObject : Registry.FindPlayerWithTag(characterTag);
        window.BreakObject(by);
        if (IsServer && Match.Rules.BrokenWindowsListedForLateComers && RegisteredPlayers().FirstOrDefault(p => p.IsLocalPlayer) is { } keeper)
            keeper.brokenWindows.Value = keeper.brokenWindows.Value.Length == 0 ? windowName : keeper.brokenWindows.Value + "\n" + windowName;
    }

    /// <summary>A copy that missed the breaks (it came later) breaks the listed panes.</summary>
    private void BreakListedWindows(string list)
    {
        if (list.Length == 0) return;
        foreach (var name in list.Split('\n'))
            if (WindowNamed(World, name) is { IsBroken: false } w) w.BreakObject(null);
    }

    public static Window? WindowNamed(World world, string name) =>
        world.FindObjectsOfType<Window>().FirstOrDefault(w => !w.GameObject.IsDestroyed && w.GameObject.Name == name);

    /// <summary>The host takes a pane's break from the character that plays what went through it: a pane that is whole,
    /// broken by an item this character held last (or holds) or by this character itself, near the pane on the host.</summary>
    private string? BreakWindowRule(string windowName, string itemID, string characterTag)
    {
        if (WindowNamed(World, windowName) is not { } window) return $"there is no window '{NetworkSession.Printable(windowName)}'";
        if (window.IsBroken) return "the window is already broken";
        if ((itemID.Length > 0) == (characterTag.Length > 0)) return "names neither one item nor one character";
        System.Numerics.Vector3 at;
        if (itemID.Length > 0)
        {
            var item = ItemWithId(itemID);
            if (item is null) return $"there is no item '{NetworkSession.Printable(itemID)}'";
            if (HolderOf(item) is { } holder && holder != this) return "the item is in another hand";
            if (item.Tr.GameObject.GetComponent<ThrowableObject>() is { } t && t.lastKnownPlayerTag != Tag && HolderOf(item) != this)
                return "another character held the item last";
            at = item.Tr.Position;
        }
        else
        {
            if (characterTag != Tag) return $"names '{NetworkSession.Printable(characterTag)}', not its own character";
            at = hipRagdoll?.Position ?? Transform.Position;
        }
        return HostJudge.Within(window.Transform.Position, at, WindowReach, "what broke it");
    }
}
