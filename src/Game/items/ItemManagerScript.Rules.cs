using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The host's rules for the commands a player's machine sends on its own character. The host only runs a command
/// after the sender's own character, as the host's copy of the house shows it, could have done it: the item in reach
/// and in sight, the hand free or holding what the command says, the energy for the throw, the key for the padlock,
/// the weapon in Granny's hand for a spray or a tase. Values the game decides (the key count, a status effect's
/// length, the throw's energy) come from the host's copy, not from the message. Where a refused command had already
/// changed the sender's screen (a key taken), the host answers with its own count.
/// </summary>
public partial class ItemManagerScript
{
    // what the host keeps of each character, on the host's copy
    private float hostEnergy = float.NaN;
    private double hostEnergyAt, lastThrowAt = double.NegativeInfinity, lastDoorAt = double.NegativeInfinity;
    private string lastThrownItem = "";
    private float lastThrowPower;
    private readonly Dictionary<string, double> lastEffectAt = new(StringComparer.Ordinal);

    /// <summary>Granny's weapons this character has held (the empty one it may ask the host to take away).</summary>
    internal readonly HashSet<string> shootersHeld = new(StringComparer.Ordinal);

    /// <summary>Seconds between two doors one player may work (E on one door waits out the door's own rest).</summary>
    public const float DoorHandRest = 0.25f;

    /// <summary>How long after a throw its launch velocity may follow.</summary>
    public const float VelocityFollowsThrowWithin = 2f;

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["keys"] = keyAmount;
        fields["holds"] = HeldHere()?.Tr.GameObject.Name;
    }

    private string? OwnTag(string playerTag) =>
        playerTag == Tag ? null : $"names the character '{NetworkSession.Printable(playerTag)}', not its own";

    private double lastLimbAt = double.NegativeInfinity;

    /// <summary>Whoever notices a balanced character's hip left behind snaps it back, for everyone: only a character that
    /// stands on the host's copy too, and no more than once a second from one machine.</summary>
    private string? LimbRule(string playerTag)
    {
        var p = PlayerWithTag(playerTag);
        if (p is null) return $"there is no character '{NetworkSession.Printable(playerTag)}'";
        if (p.puppet is not { State: BalanceState.Puppet }) return "the character is not standing";
        if (HostJudge.Rested(World.Time.Time, lastLimbAt, 1, "the limb check") is { } resting) return resting;
        lastLimbAt = World.Time.Time;
        return null;
    }

    private string? Down() =>
        GetComponent<ConsciousScript>() is { IsKnockedOut: true } ? "the character is knocked out" : null;

    /// <summary>What this character holds on this copy.</summary>
    internal IHoldable? HeldHere()
    {
        if (throwingHand is null) return null;
        foreach (var child in throwingHand.Children)
            if (child.GameObject.GetComponent<IHoldable>() is { } held) return held;
        return null;
    }

    private ItemManagerScript? HolderOf(IHoldable item)
    {
        foreach (var p in RegisteredPlayers())
            if (p.throwingHand is not null && item.Tr.IsChildOf(p.throwingHand)) return p;
        return null;
    }

    /// <summary>An item this character could take now: there, not in the other's hand, not Granny's weapon for the
    /// Toddler, within reach and in sight.</summary>
    private string? Takeable(string itemID)
    {
        var item = ItemWithId(itemID);
        if (item is null || item.Tr.GameObject.IsDestroyed) return $"there is no item '{NetworkSession.Printable(itemID)}'";
        if (IsToddler && item.Tr.GameObject.GetComponent<IShootableObject>() is not null) return "Granny's weapons are hers";
        if (item is HoldableObject { Pinned: true }) return "the item is stuck fast in a character";
        if (HolderOf(item) is { } holder && holder != this) return $"the item is in the {holder.Tag}'s hand";
        return HostJudge.Within(Transform.Position, item.Tr.Position, InteractionReach, "the item")
            ?? HostJudge.SeesAny(Transform, item.Tr, "the item", HostJudge.ThingPoints(item.Tr));
    }

    private string? PickUpRule(string itemID, string playerTag)
    {
        if ((OwnTag(playerTag) ?? Down()) is { } no) return no;
        if (HeldHere() is { } held && held.Tr.GameObject.Name != itemID) return "the hand already holds an item";
        return Takeable(itemID);
    }

    private string? DropRule(string itemID, string playerID, string newItem)
    {
        if (OwnTag(playerID) is { } no) return no;
        var held = HeldHere();
        if (held is not null && held.Tr.GameObject.Name != itemID) return $"the hand holds '{held.Tr.GameObject.Name}', not '{NetworkSession.Printable(itemID)}'";
        if (held is null && ItemWithId(itemID) is { } named && HolderOf(named) is { } other && other != this) return "the item is in another hand";
        if (string.IsNullOrEmpty(newItem)) return null;
        return Down() ?? Takeable(newItem);
    }

    /// <summary>The thrower's energy as the host counts it: the bar refills at its rate since the host last looked.</summary>
    internal float HostEnergy()
    {
        double now = World.Time.Time;
        if (float.IsNaN(hostEnergy)) { hostEnergy = maxEnergy; hostEnergyAt = now; }
        hostEnergy = (float)Math.Min(maxEnergy, hostEnergy + (now - hostEnergyAt) * energyRegen);
        hostEnergyAt = now;
        return hostEnergy;
    }

    /// <summary>Spend energy on the host's count (a throw, Granny's kick).</summary>
    internal void SpendOnHost(float amount) => hostEnergy = HostEnergy() - amount;

    private float ThrowCost(string itemID, float power)
    {
        float perPercent = ItemWithId(itemID)?.Tr.GameObject.GetComponent<ThrowableObject>()?.energyCost ?? 0.25f;
        return perPercent * (power / maxThrowPower * 100);
    }

    private string? ThrowRule(string itemID, string playerID, Vector3 throwDir, float power)
    {
        if (playerID != Name) return $"names the thrower '{NetworkSession.Printable(playerID)}', not its own character";
        if (Down() is { } down) return down;
        if (!MathEx.IsFinite(throwDir) || !float.IsFinite(power) || power < 0) return "the aim or the power is not a number";
        if (power > maxThrowPower) return $"a power of {power.ToString("0", CultureInfo.InvariantCulture)} is past the full {maxThrowPower.ToString("0", CultureInfo.InvariantCulture)}";
        var held = HeldHere();
        if (held is null || held.Tr.GameObject.Name != itemID) return $"the hand does not hold '{NetworkSession.Printable(itemID)}'";
        if (held.Tr.GameObject.GetComponent<ThrowableObject>() is null) return "the item is not one to throw";
        // the charge never passes the share of energy left: a little slack for the refill while the message travels
        float slack = energyRegen * HostJudge.TimeMargin + 1;
        float cost = ThrowCost(itemID, power);
        if (cost > HostEnergy() + slack)
            return $"a throw costing {cost.ToString("0", CultureInfo.InvariantCulture)} energy with {HostEnergy().ToString("0", CultureInfo.InvariantCulture)} left";
        return null;
    }

    private void SpendThrowOnHost(string itemID, float power)
    {
        if (!Match.IsHost) return;
        SpendOnHost(ThrowCost(itemID, power));
        lastThrownItem = itemID;
        lastThrowAt = World.Time.Time;
        lastThrowPower = power;
        NoteThrowForBreaking(itemID, power);
    }

    private string? VelocityRule(string itemID, Vector3 v)
    {
        if (itemID != lastThrownItem || World.Time.Time - lastThrowAt > VelocityFollowsThrowWithin) return "follows no throw of that item";
        if (!MathEx.IsFinite(v)) return "the velocity is not a number";
        float most = lastThrowPower / 30f + 0.5f;
        return v.Length() <= most ? null : $"a launch of {v.Length().ToString("0.0", CultureInfo.InvariantCulture)} m/s from a throw of {lastThrowPower.ToString("0", CultureInfo.InvariantCulture)}";
    }

    private string? DoorRule(string doorID, int keys, string playerTag)
    {
        _ = keys; // the host's own count is used
        if ((OwnTag(playerTag) ?? Down()) is { } no) return no;
        if (World.Time.Time - lastDoorAt < DoorHandRest) return "another door was worked a moment ago";
        var door = DoorWithId(doorID);
        if (door is null) return $"there is no door '{NetworkSession.Printable(doorID)}'";
        var at = door.Transform.Position + new Vector3(0, 1, 0);
        // a door is worked at its handle, up to its width from where it stands (its hinge): any of its width in sight
        if (HostJudge.Within(Transform.Position, at, InteractionReach + 1, "the door") is { } far) return far;
        var across = door.Transform.Right * 0.45f;
        string? hidden = null;
        foreach (var p in new[] { at, at + across, at - across })
            if ((hidden = HostJudge.Sees(Transform, p, door.Transform, "the door")) is null) return null;
        return hidden;
    }

    private string? KeyRule(string itemID)
    {
        if (!IsToddler) return "only the Toddler takes keys";
        if (Down() is { } down) return down;
        var key = TaskObjectWithId(itemID);
        if (key is null || key.IsDestroyed) return $"there is no key '{NetworkSession.Printable(itemID)}'";
        if (!key.CompareTag(KeyTag)) return $"'{NetworkSession.Printable(itemID)}' is not a key";
        return HostJudge.Within(Transform.Position, key.Transform.Position, InteractionReach, "the key")
            ?? HostJudge.SeesAny(Transform, key.Transform, "the key", HostJudge.ThingPoints(key.Transform));
    }

    private string? DestroyRule(string itemID)
    {
        var item = ItemWithId(itemID);
        if (item is null) return $"there is no item '{NetworkSession.Printable(itemID)}'";
        if (item.Tr.GameObject.GetComponent<IShootableObject>() is null) return "only an emptied weapon is taken away";
        if (!shootersHeld.Contains(itemID)) return "the weapon was never in this character's hand";
        if (HolderOf(item) is { } holder && holder != this) return "the weapon is in another hand";
        return null;
    }

    private string? ParticleRule(bool on, string itemID)
    {
        var item = ItemWithId(itemID);
        if (item?.Tr.GameObject.GetComponent<IShootableObject>() is null) return "not a weapon that sprays";
        if (!on) return null;
        if (HolderOf(item) != this) return "the weapon is not in this character's hand";
        return item.Tr.GameObject.GetComponent<ShootableObject>()?.SparkRule(World.Time.Time);
    }

    /// <summary>The weapon in Granny's hand that makes <paramref name="effect"/>: the taser tases, the spray maces.</summary>
    private ShootableObject? WeaponFor(string effect)
    {
        var weapon = HeldHere()?.Tr.GameObject.GetComponent<ShootableObject>();
        if (weapon is null) return null;
        bool taser = weapon is Taser;
        return effect switch
        {
            ShootableObject.Tased when taser => weapon,
            ShootableObject.Maced when !taser => weapon,
            _ => null,
        };
    }

    private float HostEffectLength(string effect, float claimed) => WeaponFor(effect)?.effectDuration ?? claimed;

    private string? EffectRule(string effect, float duration, string playerTag)
    {
        _ = duration; // the host's copy of the weapon gives the length
        if (!IsGranny) return "only Granny's weapons cause status effects";
        if (playerTag != ToddlerTag) return "her weapons are aimed at the Toddler";
        if (effect is not (ShootableObject.Maced or ShootableObject.Tased)) return $"'{NetworkSession.Printable(effect)}' is no weapon's effect";
        if (Down() is { } down) return down;
        var weapon = WeaponFor(effect);
        if (weapon is null) return $"her hand holds no weapon that causes {effect}";
        if (weapon.HitRule(World.Time.Time) is { } spent) return spent;
        if (lastEffectAt.TryGetValue(effect, out var last) && HostJudge.Rested(World.Time.Time, last, weapon.effectDuration, "the weapon") is { } resting)
            return resting;
        var toddler = PlayerWithTag(ToddlerTag);
        if (toddler is null) return "there is no Toddler";
        float reach = weapon is Taser ? Taser.Reach : weapon.sprayDistance;
        var at = toddler.Transform.Position + new Vector3(0, HostJudge.HipHeight, 0);
        return HostJudge.Within(Transform.Position, at, reach, "the Toddler")
            ?? HostJudge.SeesAny(Transform, toddler.Transform, "the Toddler", HostJudge.BodyPoints(toddler.Transform));
    }

    /// <summary>A refused command whose effect the sender's machine showed at once is put right with the host's count.</summary>
    protected override void OnCommandRefused(NetCallInfo call)
    {
        base.OnCommandRefused(call);
        // the Toddler counted the key on his screen when he took it
        if (call == cmdDestroyKey) rpcSyncKeys.Send(keyAmount);
        // she stood up on her screen before her knock-out was over: she goes down again for the rest of it
        else if (call == cmdSetStanding) GetComponent<ConsciousScript>()?.PutBackDown();
        // his machine put the item in his hand at once: what the host's copy holds is what he holds
        else if (call == cmdPickUpObject || call == cmdDropEquippedItem) rpcCorrectHand.Send(HeldHere()?.Tr.GameObject.Name ?? "");
        // his machine launched it already while the host's copy still holds it: it drops from the hand on every copy
        else if (call == cmdThrowItem && HeldHere() is { } held) cmdDropEquippedItem.Send(held.Tr.GameObject.Name, Tag, "");
    }

    /// <summary>The sender's machine only: let go of anything the host's copy does not hold (its pose stream puts it
    /// back where the host has it).</summary>
    private void CorrectHand(string heldID)
    {
        if (!IsLocalPlayer || Match.IsHost) return;
        var here = HeldHere();
        if (here is null || here.Tr.GameObject.Name == heldID) return;
        Release(here);
        if (equippedItem == here) equippedItem = null;
        World.Log.Info($"The host did not give '{here.Tr.GameObject.Name}' to {Tag}: it leaves the hand");
    }
}
