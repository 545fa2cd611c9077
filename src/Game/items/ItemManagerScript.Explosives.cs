using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The Toddler's explosives as his machine tells them: the thrower's machine decides once whom a grenade's blast
/// catches and sends it here; the host checks it against its own copy of the house and plays it on every copy.
/// </summary>
public partial class ItemManagerScript
{
    internal NetCall<string, Vector3, string> cmdGrenadeBlast = null!, rpcGrenadeBlast = null!;

    /// <summary>How far the host's copy of a grenade may be from where the thrower's machine saw it go off (the flight
    /// reaches the host a little late), and how far beyond the blast a caught player may stand on the host's copy.</summary>
    public const float BlastSlack = 3f;

    private readonly HashSet<string> blastsHeard = new(StringComparer.Ordinal);

    internal NetCall<string, Vector3, string, bool> cmdHarpoonShot = null!, rpcHarpoonShot = null!;
    internal NetCall<string, string> cmdHarpoonCatch = null!, rpcHarpoonCatch = null!;

    // the host's record of each harpoon shot: where it left from, where it flies, and whether it caught anyone yet
    private readonly Dictionary<string, (Vector3 From, Vector3 To, bool Flies, bool Caught)> harpoonShots = new(StringComparer.Ordinal);

    internal NetCall<string, Vector3, string> cmdMolotovBurst = null!, rpcMolotovBurst = null!;

    private void RegisterExplosiveMessages()
    {
        cmdMolotovBurst = Command("CmdMolotovBurst", (string itemID, Vector3 at, string burning) =>
        {
            blastsHeard.Add(itemID);
            rpcMolotovBurst.Send(itemID, at, burning);
        }).Validate(MolotovBurstRule);
        rpcMolotovBurst = Broadcast("RpcMolotovBurst", (string itemID, Vector3 at, string burning) =>
        {
            NoteKnockCauses(burning);
            (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Molotov>())?.Ignite(at, SplitTags(burning));
        });
        cmdHarpoonShot = Command("CmdHarpoonShot", (string gunID, Vector3 hitPoint, string playerToHit, bool flies) =>
        {
            if (ItemWithId(gunID)?.Tr is { } gun)
            {
                harpoonShots[gunID] = (gun.Position, hitPoint, flies, false);
                gun.GameObject.GetComponent<HarpoonGun>()?.CountShot(World.Time.Time);
            }
            rpcHarpoonShot.Send(gunID, hitPoint, playerToHit, flies);
        }).Validate(HarpoonShotRule);
        rpcHarpoonShot = Broadcast("RpcHarpoonShot", (string gunID, Vector3 hitPoint, string playerToHit, bool flies) =>
            (ItemWithId(gunID)?.Tr.GameObject.GetComponent<HarpoonGun>())?.PlayShot(hitPoint, playerToHit, flies, this));
        cmdHarpoonCatch = Command("CmdHarpoonCatch", (string gunID, string playerTag) =>
        {
            if (harpoonShots.TryGetValue(gunID, out var shot)) harpoonShots[gunID] = shot with { Caught = true };
            rpcHarpoonCatch.Send(gunID, playerTag);
        }).Validate(HarpoonCatchRule);
        rpcHarpoonCatch = Broadcast("RpcHarpoonCatch", (string gunID, string playerTag) =>
        {
            NoteKnockCauses(playerTag);
            (ItemWithId(gunID)?.Tr.GameObject.GetComponent<HarpoonGun>()?.harpoonBolt)?.Catch(playerTag);
        });

        cmdGrenadeBlast = Command("CmdGrenadeBlast", (string itemID, Vector3 at, string caught) =>
        {
            blastsHeard.Add(itemID);
            rpcGrenadeBlast.Send(itemID, at, caught);
        }).Validate(GrenadeBlastRule);
        rpcGrenadeBlast = Broadcast("RpcGrenadeBlast", (string itemID, Vector3 at, string caught) =>
        {
            NoteKnockCauses(caught);
            if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Grenade>() is not { } grenade) return;
            grenade.Blast(at, SplitTags(caught));
        });
    }

    /// <summary>Every copy: the players a blast, a fire or a bolt caught may be knocked over by it.</summary>
    private void NoteKnockCauses(string tags)
    {
        foreach (var tag in SplitTags(tags)) PlayerWithTag(tag)?.NoteKnockCause();
    }

    /// <summary>The thrower's machine tells everyone where the grenade went off and whom it caught.</summary>
    public void SendGrenadeBlast(string itemID, Vector3 at, IReadOnlyList<string> caught) =>
        cmdGrenadeBlast.Send(itemID, at, string.Join(',', caught));

    /// <summary>Her machine tells everyone the shot: where the bolt flies (if it flies) and whom it may catch.</summary>
    public void SendHarpoonShot(string gunID, Vector3 hitPoint, string playerToHit, bool flies) =>
        cmdHarpoonShot.Send(gunID, hitPoint, playerToHit, flies);

    /// <summary>Her machine saw the bolt catch the player.</summary>
    public void SendHarpoonCatch(string gunID, string playerTag) => cmdHarpoonCatch.Send(gunID, playerTag);

    private string OpposingTag => IsToddler ? GrannyTag : ToddlerTag;

    /// <summary>A shot of the harpoon gun in the sender's own hand, once, at a real point, at the other player or at nobody.</summary>
    private string? HarpoonShotRule(string gunID, Vector3 hitPoint, string playerToHit, bool flies)
    {
        _ = flies;
        if (!MathEx.IsFinite(hitPoint)) return "the aim point is not a number";
        if (ItemWithId(gunID)?.Tr.GameObject.GetComponent<HarpoonGun>() is not { } harpoon) return $"there is no harpoon gun '{NetworkSession.Printable(gunID)}'";
        if (harpoon.hostSpent.Value >= harpoon.maxAmmo) return "the harpoon gun's shots are spent by the host's count";
        if (HeldHere()?.Tr.GameObject.Name != gunID) return "the hand does not hold that harpoon gun";
        if (harpoonShots.ContainsKey(gunID)) return "the harpoon gun fired its one shot";
        if (playerToHit.Length > 0 && playerToHit != OpposingTag) return $"'{NetworkSession.Printable(playerToHit)}' is not the other player";
        return null;
    }

    /// <summary>A catch by a bolt this character fired, once, of the other player, near the bolt's line on the host's copy.</summary>
    private string? HarpoonCatchRule(string gunID, string playerTag)
    {
        if (!harpoonShots.TryGetValue(gunID, out var shot)) return "this character fired no such bolt";
        if (!shot.Flies) return "that bolt never flew";
        if (shot.Caught) return "that bolt already holds someone";
        if (playerTag != OpposingTag) return $"'{NetworkSession.Printable(playerTag)}' is not the other player";
        var p = PlayerWithTag(playerTag);
        if (p is null) return $"there is no {playerTag}";
        var hips = p.hipRagdoll?.Position ?? p.Transform.Position;
        float off = Vector3.Distance(hips, ClosestOnSegment(shot.From, shot.To, hips));
        return off <= HarpoonBolt.CatchReach + BlastSlack ? null : $"the {playerTag} is {off.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} m off the bolt's line";
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-8f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    /// <summary>The thrower's machine tells everyone where the molotov burst and whom it set on fire.</summary>
    public void SendMolotovBurst(string itemID, Vector3 at, IReadOnlyList<string> burning) =>
        cmdMolotovBurst.Send(itemID, at, string.Join(',', burning));

    /// <summary>A burst the host believes: a molotov this character threw last, once, near the host's copy of it, each
    /// player set on fire at most once and near the burst on the host's copy.</summary>
    private string? MolotovBurstRule(string itemID, Vector3 at, string burning)
    {
        if (!MathEx.IsFinite(at)) return "the burst's place is not a number";
        if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Molotov>() is not { } molotov) return $"there is no molotov '{NetworkSession.Printable(itemID)}'";
        if (itemID != lastThrownItem) return "this character did not throw that molotov";
        if (blastsHeard.Contains(itemID)) return "that molotov already burst";
        if (HostJudge.Within(molotov.Transform.Position, at, BlastSlack, "the burst") is { } far) return far;
        return CaughtRule(burning, at, Molotov.Reach);
    }

    private string? CaughtRule(string caught, Vector3 at, float reach)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tag in SplitTags(caught))
        {
            if (tag is not (GrannyTag or ToddlerTag)) return $"'{NetworkSession.Printable(tag)}' is no player";
            if (!seen.Add(tag)) return $"the {tag} is named twice";
            var p = PlayerWithTag(tag);
            if (p is null) return $"there is no {tag}";
            var hips = p.hipRagdoll?.Position ?? p.Transform.Position;
            if (HostJudge.Within(at, hips, reach + BlastSlack, $"the {tag}") is { } away) return away;
        }
        return null;
    }

    private static string[] SplitTags(string caught) =>
        caught.Length == 0 ? [] : caught.Split(',');

    /// <summary>A blast the host believes: a grenade this character threw last, once, near where the host's copy of it
    /// is, catching each player at most once and only players near the blast on the host's copy.</summary>
    private string? GrenadeBlastRule(string itemID, Vector3 at, string caught)
    {
        if (!MathEx.IsFinite(at)) return "the blast's place is not a number";
        if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Grenade>() is not { } grenade) return $"there is no grenade '{NetworkSession.Printable(itemID)}'";
        if (itemID != lastThrownItem) return "this character did not throw that grenade";
        if (blastsHeard.Contains(itemID)) return "that grenade already went off";
        if (HostJudge.Within(grenade.Transform.Position, at, BlastSlack, "the blast") is { } far) return far;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tag in SplitTags(caught))
        {
            if (tag is not (GrannyTag or ToddlerTag)) return $"'{NetworkSession.Printable(tag)}' is no player";
            if (!seen.Add(tag)) return $"the {tag} is caught twice";
            var p = PlayerWithTag(tag);
            if (p is null) return $"there is no {tag}";
            var hips = p.hipRagdoll?.Position ?? p.Transform.Position;
            if (HostJudge.Within(at, hips, grenade.radius + BlastSlack, $"the {tag}") is { } away) return away;
        }
        return null;
    }
}
