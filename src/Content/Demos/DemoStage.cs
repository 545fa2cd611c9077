using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Game.Items;

namespace PillHunt.Content.Demos;

/// <summary>What the scripted demo scenes share: the level built with both players' spawn points on their first marks,
/// and the player's camera turned onto a point.</summary>
internal static class DemoStage
{
    /// <summary>Build the level of <paramref name="variant"/>, move the two spawn points to their marks (yaw in degrees)
    /// and wire the match.</summary>
    public static void Build(World world, LevelVariant variant, Vector3 toddler, float toddlerYaw, Vector3 granny, float grannyYaw)
    {
        LevelScene.Build(world, variant);
        var points = world.RootObjects.First(g => g.Name == LevelScene.SpawnPoints);
        Put(points.Find("ToddlerSpawn")!, toddler, toddlerYaw);
        Put(points.Find("GrannySpawn")!, granny, grannyYaw);
        MatchSetup.Wire(world, variant);
    }

    private static void Put(GameObject spawn, Vector3 at, float yaw)
    {
        spawn.Transform.Position = at;
        spawn.Transform.Rotation = MathEx.Euler(0, yaw, 0);
    }

    /// <summary>Turn the player's camera so the middle of the view is on <paramref name="target"/>.</summary>
    public static void Look(ItemManagerScript me, Vector3 target)
    {
        if (me.cam?.GetComponent<OrbitCamera>() is not { } orbit) return;
        var d = target - me.cam.Transform.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 0.05f) return;
        orbit.Yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        orbit.Pitch = -MathF.Atan2(d.Y, flat) * 180 / MathF.PI;
    }
}
