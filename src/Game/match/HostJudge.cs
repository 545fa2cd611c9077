using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Game.Match;

/// <summary>
/// What the host measures a client's command against, with the slack one match allows everywhere: the client's copy of
/// the house runs a little apart from the host's (the pose stream arrives late and smoothed, commands wait for the
/// next batch), so a claim may reach a little farther and come a little sooner than the game itself allows. Every
/// rule that judges a distance, a sight line or a cool-down uses these.
/// </summary>
public static class HostJudge
{
    /// <summary>Metres a claimed reach may exceed the game's own: a player walking at 4 m/s is 0.4 m elsewhere after a
    /// tenth of a second, and the stream smooths over a few more frames.</summary>
    public const float ReachMargin = 1.5f;

    /// <summary>Seconds a command may come before its cool-down has run out on the host.</summary>
    public const float TimeMargin = 0.5f;

    /// <summary>Where a character's sight lines start above its feet: about the shoulders, the hips and the knees (a
    /// thing on a low shelf is seen from in front of it, under the shelf above).</summary>
    public const float EyeHeight = 1.3f, HipHeight = 0.6f, KneeHeight = 0.15f;

    /// <summary>Null when <paramref name="to"/> lies within <paramref name="reach"/> (and the margin) of <paramref name="from"/>.</summary>
    public static string? Within(Vector3 from, Vector3 to, float reach, string what)
    {
        float d = Vector3.Distance(from, to);
        return d <= reach + ReachMargin ? null : $"{what} is {d.ToString("0.0", CultureInfo.InvariantCulture)} m away (reach {reach.ToString("0.#", CultureInfo.InvariantCulture)} m)";
    }

    /// <summary>Nothing of the house stands between the character <paramref name="who"/> and <paramref name="point"/> on
    /// <paramref name="target"/>, seen from its shoulders, its hips or its knees: only the house's shell blocks (its walls,
    /// floors, stairs and roof; furniture is low and the player's camera looks over it from behind the character), and
    /// meeting a part of the target first counts as seeing it.</summary>
    public static string? Sees(Transform who, Vector3 point, Transform target, string what) => SeesFrom(who.Position, point, target, what);

    /// <summary>Like <see cref="Sees"/>, for a character standing at <paramref name="feet"/>.</summary>
    public static string? SeesFrom(Vector3 feet, Vector3 point, Transform target, string what)
    {
        var physics = target.GameObject.World.Get<PhysicsWorld>();
        if (Clear(physics, feet + new Vector3(0, EyeHeight, 0), point, target)
            || Clear(physics, feet + new Vector3(0, HipHeight, 0), point, target)
            || Clear(physics, feet + new Vector3(0, KneeHeight, 0), point, target))
            return null;
        return $"{what} is behind a wall";
    }

    /// <summary>Like <see cref="Sees"/>, for a thing of some size: any of <paramref name="points"/> in sight will do (the
    /// sender saw it a moment earlier, from a camera a little higher and behind).</summary>
    public static string? SeesAny(Transform who, Transform target, string what, params Vector3[] points) => SeesAnyFrom(who.Position, target, what, points);

    /// <summary>Like <see cref="SeesAny"/>, for a character standing at <paramref name="feet"/>.</summary>
    public static string? SeesAnyFrom(Vector3 feet, Transform target, string what, params Vector3[] points)
    {
        string? hidden = $"{what} is behind a wall";
        foreach (var p in points)
            if ((hidden = SeesFrom(feet, p, target, what)) is null) return null;
        return hidden;
    }

    /// <summary>Points on a character to see: its hips, its chest and its head.</summary>
    public static Vector3[] BodyPoints(Transform character) => BodyPointsAt(character.Position);

    /// <summary>The same points on a character standing at <paramref name="feet"/>.</summary>
    public static Vector3[] BodyPointsAt(Vector3 feet) =>
    [
        feet + new Vector3(0, HipHeight, 0), feet + new Vector3(0, 1.1f, 0), feet + new Vector3(0, 1.5f, 0),
    ];

    /// <summary>Points on a small thing to see: its middle and a hand's breadth above it.</summary>
    public static Vector3[] ThingPoints(Transform thing) => [thing.Position, thing.Position + new Vector3(0, 0.15f, 0)];

    private static bool Clear(PhysicsWorld physics, Vector3 from, Vector3 to, Transform target)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        foreach (var hit in physics.RaycastAll(from, d / length, length, Layers.AllLayers, QueryTriggerInteraction.Ignore))
        {
            var t = hit.Collider.Transform;
            if (t.IsChildOf(target)) return true;
            if (hit.Collider.AttachedRigidbody is not null || !IsShell(t)) continue;
            // a surface the target stands against (the floor under an item, the wall behind a handle) is no obstacle
            if (hit.Distance >= length - 0.3f) return true;
            return false;
        }
        return true;
    }

    /// <summary>The group of the house's structure, the one thing a sight line cannot pass.</summary>
    public const string ShellGroup = "Shell";

    private static bool IsShell(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.Name == ShellGroup) return true;
        return false;
    }

    /// <summary>Null when at least <paramref name="wait"/> seconds (less the margin) have passed since <paramref name="last"/>.</summary>
    public static string? Rested(double now, double last, float wait, string what) =>
        now - last >= wait - TimeMargin ? null : $"{what} is resting ({(wait - (now - last)).ToString("0.0", CultureInfo.InvariantCulture)} s to go)";

    /// <summary>A reason for a command only the host may raise (it reaches the host from no honest client).</summary>
    public const string HostOnly = "only the host raises it";
}
