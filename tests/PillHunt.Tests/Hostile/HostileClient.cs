using System.Globalization;
using System.Numerics;
using System.Text;
using PillHunt.Engine;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Hostile;

/// <summary>
/// A modified copy of the game: it joins a real online Level 1 as an ordinary player (the build check lets it in,
/// since it is the same build) and sends the game's own commands, on the objects it owns, with arguments of its
/// choosing. Each <see cref="Forgery"/> is one such message; <see cref="Forgeries"/> lists every one we know of, and
/// a command added to the game gets its forged rows here. The host must refuse each, and neither machine may change.
/// </summary>
public sealed class HostileClient
{
    /// <summary>The match with both machines in this process (null when the host is another process).</summary>
    public OnlineLevel? Match { get; }

    /// <summary>The role the hostile copy plays: "toddler" or "granny".</summary>
    public string Role { get; }

    /// <summary>The hostile machine's world.</summary>
    public World Own { get; }

    private readonly Action<int> step;

    /// <summary>Both machines in this process: a host of the other role, and the hostile copy joining it.</summary>
    public HostileClient(string role, bool udp = false)
    {
        Role = role;
        Match = new OnlineLevel(hostRole: role == "toddler" ? "granny" : "toddler", udp: udp);
        Own = Match.ClientWorld;
        step = Match.Step;
    }

    /// <summary>The hostile copy alone, joined to a host in another process; <paramref name="step"/> runs its frames.</summary>
    public HostileClient(string role, World own, Action<int> step)
    {
        Role = role;
        Own = own;
        this.step = step;
    }

    public World Host => Match?.HostWorld ?? throw new InvalidOperationException("the host runs in another process");

    /// <summary>The hostile machine's own character.</summary>
    public ItemManagerScript Me => OnlineLevel.Ims(Own, Role == "toddler" ? "Toddler" : "Granny");

    public int Refused => Host.Get<Engine.Networking.NetworkSession>().RefusedCommands;

    public int Dropped => Host.Get<Engine.Networking.NetworkSession>().DroppedMessages;

    /// <summary>Send from the hostile machine, then let the host answer.</summary>
    public void Send(Action<HostileClient> send)
    {
        using (Own.Enter()) send(this);
        step(Match is { Udp: false } ? 4 : 20);
    }

    /// <summary>What a forged command must leave as it was, on one machine: Granny's health, life and knock-out, both
    /// characters' status effects and keys, every door, who holds which item, the task objects, and the match's end.</summary>
    public static string Snapshot(World w)
    {
        var r = w.Get<GameManagerTables>();
        var s = new StringBuilder();
        var granny = r.FindPlayerWithTag("Granny");
        if (granny?.GetComponent<HealthScript>() is { } h)
            s.Append(CultureInfo.InvariantCulture, $"health {HealthScript.Rounded(h.health)} dead {h.IsDead}\n");
        if (granny?.GetComponent<ConsciousScript>() is { } c) s.Append(CultureInfo.InvariantCulture, $"knock-out {c.KnockOutDuration} {c.IsKnockedOut}\n");
        foreach (var tag in new[] { "Granny", "Toddler" })
            if (r.FindPlayerWithTag(tag)?.GetComponent<ItemManagerScript>() is { } ims)
                s.Append(CultureInfo.InvariantCulture, $"{tag}: fall {ims.PM?.Fall?.StateName} keys {ims.keyAmount} holds {ims.HeldHere()?.Tr.GameObject.Name}\n");
        foreach (var (id, d) in r.doorList.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (d != null) s.Append(CultureInfo.InvariantCulture, $"{id} locked {d.isLocked} locks {d.amountOfLocks} open {d.IsOpen}\n");
        s.Append("items ").AppendJoin(",", r.itemsList.Entries.Where(e => e.Value != null).Select(e => e.Key).Order(StringComparer.Ordinal)).Append('\n');
        s.Append("task objects ").AppendJoin(",", r.taskObjects.Entries.Where(e => e.Value != null && e.Value.ActiveSelf).Select(e => e.Key).Order(StringComparer.Ordinal)).Append('\n');
        var level = w.Get<MatchInstances>().levelManager;
        s.Append("end ").Append(level?.endScreenText?.Value).Append(' ').Append(level?.endScreenText?.GameObject.ActiveInHierarchy);
        return s.ToString();
    }

    /// <summary>Both machines' snapshots.</summary>
    public (string Host, string Own) Both() => (Snapshot(Host), Snapshot(Own));

    /// <summary>Step both machines (or the hostile one alone) for <paramref name="frames"/> frames.</summary>
    public void Step(int frames) => step(frames);
}

/// <summary>One forged message: what it claims, the role whose machine sends it, and how it is sent.</summary>
public sealed record Forgery(string Name, string Role, Action<HostileClient> Send)
{
    public override string ToString() => Name;
}

/// <summary>Every forged message we know of, by the role that sends it. The rows come first; each is
/// followed by neighbours (the honest amount at the wrong moment, the right thing out of reach).</summary>
public static class Forgeries
{
    private static GameManagerTables R(World w) => w.Get<GameManagerTables>();

    private static IEnumerable<string> TaskObjectIds(World w) =>
        R(w).taskObjects.Entries.Where(e => e.Value != null && !e.Value.CompareTag(ItemManagerScript.KeyTag)).Select(e => e.Key).ToList();

    private static string FarthestItem(HostileClient h) =>
        R(h.Own).itemsList.Entries.Where(e => e.Value != null)
            .OrderByDescending(e => Vector3.Distance(e.Value!.Tr.Position, h.Me.Transform.Position)).First().Key;

    private static string AKnife(HostileClient h) =>
        R(h.Own).itemsList.Entries.Where(e => e.Value?.Tr.GameObject.GetComponent<KnifeScript>() is not null).Select(e => e.Key).FirstOrDefault() ?? FarthestItem(h);

    private static string ALockedDoorFarAway(HostileClient h) =>
        R(h.Own).doorList.Entries.Where(e => e.Value != null && e.Value.isLocked)
            .OrderByDescending(e => Vector3.Distance(e.Value!.Transform.Position, h.Me.Transform.Position)).First().Key;

    public static readonly Forgery[] Toddler =
    [
        new("CmdDealDamage(1000000) at his spawn", "toddler", h => h.Me.GetComponent<ToddlerPunchScript>()!.cmdDealDamage.Send(1_000_000)),
        new("CmdDealDamage(5) with no punch under way", "toddler", h => h.Me.GetComponent<ToddlerPunchScript>()!.cmdDealDamage.Send(5)),
        new("CmdGrannyUpdateHealthBar(0, 100, false)", "toddler", h => h.Me.cmdGrannyUpdateHealthBar.Send(0, 100, false)),
        new("CmdDestroyKey of every task object", "toddler", h =>
        {
            foreach (var id in TaskObjectIds(h.Own)) h.Me.cmdDestroyKey.Send(id);
        }),
        new("CmdDoor(locked door far away, 99 keys)", "toddler", h => h.Me.cmdDoor.Send(ALockedDoorFarAway(h), 99, "Toddler")),
        new("CmdDoor on twelve doors in one frame", "toddler", h =>
        {
            // the twelve farthest: a door within his reach is his to work (with the keys the host counts)
            foreach (var id in R(h.Own).doorList.Entries.Where(e => e.Value != null)
                         .OrderByDescending(e => Vector3.Distance(e.Value!.Transform.Position, h.Me.Transform.Position)).Select(e => e.Key).Take(12))
                h.Me.cmdDoor.Send(id, 99, "Toddler");
        }),
        new("CmdSyncKnockOutTimer(1000000) with no punch", "toddler", h => h.Me.GetComponent<ToddlerPunchScript>()!.cmdSyncKnockOutTimer.Send(1_000_000)),
        new("CmdSyncKnockOutTimer(4) with no punch", "toddler", h => h.Me.GetComponent<ToddlerPunchScript>()!.cmdSyncKnockOutTimer.Send(4)),
        new("CmdSyncAnimationEffect(IsTased, 1e6, Granny)", "toddler", h => h.Me.cmdSyncAnimationEffect.Send("IsTased", 1e6f, "Granny")),
        new("CmdSyncAnimationEffect(IsMaced, 3, Toddler) from the Toddler", "toddler", h => h.Me.cmdSyncAnimationEffect.Send("IsMaced", 3, "Toddler")),
        new("CmdDestroyObject of an item", "toddler", h => h.Me.cmdDestroyObject.Send(FarthestItem(h))),
        new("CmdPickUpObject of the farthest item", "toddler", h => h.Me.cmdPickUpObject.Send(FarthestItem(h), "Toddler")),
        new("CmdPickUpObject into Granny's hand", "toddler", h => h.Me.cmdPickUpObject.Send(FarthestItem(h), "Granny")),
        new("CmdDropEquippedItem out of Granny's hand", "toddler", h => h.Me.cmdDropEquippedItem.Send(FarthestItem(h), "Granny", "")),
        new("CmdThrowItem of an item he does not hold at full power x1000", "toddler", h => h.Me.cmdThrowItem.Send(FarthestItem(h), h.Me.Name, Vector3.UnitX, 600_000)),
        new("CmdSyncItemVelocity of an item nobody threw", "toddler", h => h.Me.cmdSyncItemVelocity.Send(FarthestItem(h), new Vector3(0, 1000, 0))),
        new("CmdSyncDeadState", "toddler", h => h.Me.cmdSyncDeadState.Send()),
        new("CmdRessurect", "toddler", h => h.Me.cmdRessurect.Send()),
        new("CmdOnLimbStuck of Granny, twice", "toddler", h => { h.Me.cmdOnLimbStuck.Send("Nobody"); h.Me.cmdOnLimbStuck.Send("Granny"); h.Me.cmdOnLimbStuck.Send("Granny"); }),
        new("CmdSetAuthorityForAllTaskObjects as the Toddler", "toddler", h => h.Me.cmdSetAuthorityForAllTaskObjects.Send()),
        new("CmdOffMyFeet, his flight's limits, with nothing hitting him", "toddler", h => h.Me.cmdOffMyFeet.Send()),
        new("CmdStickKnifeIntoObject of a knife he never threw, into Granny's forearm", "toddler", h =>
            h.Me.cmdStickKnifeIntoObject.Send(AKnife(h), "forearm", "Granny", Quaternion.Identity, Vector3.Zero)),
        new("CmdThrowHit of an item he never threw, on Granny's head, twice", "toddler", h =>
        {
            h.Me.cmdThrowHit.Send(FarthestItem(h), "head");
            h.Me.cmdThrowHit.Send(FarthestItem(h), "head");
        }),
        new("CmdStab(chest) at his spawn, with no knife", "toddler", h => h.Me.GetComponent<StabbingScript>()!.cmdStab.Send("chest")),
        new("CmdStab of her head, twice", "toddler", h =>
        {
            h.Me.GetComponent<StabbingScript>()!.cmdStab.Send("head");
            h.Me.GetComponent<StabbingScript>()!.cmdStab.Send("hips");
        }),
        new("CmdMolotovBurst of an item he never threw, burning Granny", "toddler", h => h.Me.cmdMolotovBurst.Send(FarthestItem(h), Vector3.Zero, "Granny")),
        new("CmdGrenadeBlast of an item he never threw, catching Granny", "toddler", h => h.Me.cmdGrenadeBlast.Send(FarthestItem(h), Vector3.Zero, "Granny,Granny")),
        new("CmdBreakWindow of the farthest pane, by him and by Granny, twice", "toddler", h =>
        {
            var pane = h.Own.FindObjectsOfType<PillHunt.Game.Objects.Window>().OrderByDescending(w => Vector3.Distance(w.Transform.Position, h.Me.Transform.Position)).First().GameObject.Name;
            h.Me.cmdBreakWindow.Send(pane, "", "Toddler");
            h.Me.cmdBreakWindow.Send(pane, "", "Granny");
            h.Me.cmdBreakWindow.Send(pane, FarthestItem(h), "");
        }),
    ];

    public static readonly Forgery[] Granny =
    [
        new("CmdUpdateHealthUI(7) then (100)", "granny", h =>
        {
            var health = h.Me.GetComponent<HealthScript>()!;
            health.cmdUpdateHealthUI.Send(7, 93, false);
            health.cmdUpdateHealthUI.Send(100, 93, true);
        }),
        new("CmdGrannyUpdateHealthBar(100, 0, true)", "granny", h => h.Me.cmdGrannyUpdateHealthBar.Send(100, 0, true)),
        new("CmdSyncEndGame at the start", "granny", h => h.Own.Get<TaskManagerInstances>().current!.cmdSyncEndGame.Send()),
        new("CmdRemoveTaskObject of every task object", "granny", h =>
        {
            var gtm = h.Own.Get<TaskManagerInstances>().current!;
            foreach (var id in TaskObjectIds(h.Own)) gtm.cmdRemoveTaskObject.Send(id);
        }),
        new("CmdOnDeath while alive", "granny", h => h.Me.GetComponent<HealthScript>()!.cmdOnDeath.Send()),
        new("CmdAddHealth(1000) of food out of reach", "granny", h =>
        {
            var food = R(h.Own).consumablesList.Entries.Where(e => e.Value != null).OrderByDescending(e => Vector3.Distance(e.Value!.Transform.Position, h.Me.Transform.Position)).FirstOrDefault();
            h.Me.GetComponent<HealthScript>()!.cmdAddHealth.Send(1000, food.Key ?? "Consumable 1");
        }),
        new("CmdOnConcussed(1000000)", "granny", h => h.Me.GetComponent<ConsciousScript>()!.cmdOnConcussed.Send(1_000_000)),
        new("CmdAddKickingForce with no kick", "granny", h => h.Me.GetComponent<GrannyKickingScript>()!.cmdAddKickingForce.Send(new Vector3(0, 100, 0))),
        new("CmdSyncTriggerCall and CmdRotateToddlerToGranny with him far away", "granny", h =>
        {
            var kick = h.Me.GetComponent<GrannyKickingScript>()!;
            kick.cmdSyncTriggerCall.Send();
            kick.cmdRotateToddlerToGranny.Send();
        }),
        new("CmdSyncAnimationEffect(IsTased, 3, Toddler) with no taser", "granny", h => h.Me.cmdSyncAnimationEffect.Send("IsTased", 3, "Toddler")),
        new("CmdHarpoonShot of a gun not in her hand", "granny", h => h.Me.cmdHarpoonShot.Send(FarthestItem(h), Vector3.Zero, "Granny", true)),
        new("CmdStickKnifeIntoObject into her own forearm", "granny", h =>
            h.Me.cmdStickKnifeIntoObject.Send(AKnife(h), "forearm", "Granny", Quaternion.Identity, Vector3.Zero)),
        new("CmdThrowHit on her own head", "granny", h => h.Me.cmdThrowHit.Send(FarthestItem(h), "head")),
        new("CmdHarpoonCatch of a bolt she never fired", "granny", h => h.Me.cmdHarpoonCatch.Send(FarthestItem(h), "Toddler")),
        new("CmdRandomizeTaskOrder again", "granny", h => h.Own.Get<TaskManagerInstances>().current!.cmdRandomizeTaskOrder.Send()),
        new("CmdSyncRagdollRigMode(true), a rig no blow can topple, with no kick", "granny", h => h.Me.GetComponent<GrannyKickingScript>()!.cmdSyncRagdollRigMode.Send(true)),
    ];

    public static IEnumerable<Forgery> All => Toddler.Concat(Granny);
}
