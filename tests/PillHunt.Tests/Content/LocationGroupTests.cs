/*
 * Checks the tables of places where doors, furnishings and task items appear against each other
 * and against the built house. RandomGroups and ThingPlaces flatten those tables into rows, which
 * the tests walk to compare amounts, spacing and the surface under each place. The physics and
 * door frame tests read worlds from the shared LevelWorlds fixture, so they must leave those
 * worlds as they found them; the key test loads a world of its own. The spacing and surface tests
 * gather their failures in a list and report them together.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Content;

/// <summary>The location groups hold enough places, in the right spots, and the door frames fit their doorways.</summary>
public class LocationGroupTests(LevelWorlds levels) : IClassFixture<LevelWorlds>
{
    /// <summary>Every group that is drawn from at random, with its amount and its places.</summary>
    public static IEnumerable<(string Name, int Amount, IReadOnlyList<Place> Places)> RandomGroups()
    {
        // Three sources follow one another: the furnishing amounts, the single bottle group, then
        // the tasks of levels 1 and 2. The count in the test below adds up the same sources, so a
        // new one must be added in both spots.
        foreach (var (group, amount) in FurnishingPlan.Amounts) yield return (group, amount, LocationGroups.Get(group));
        yield return (LevelTasks.DementiaSpawnLocations, LevelTasks.DementiaSpawnAmount, LevelTasks.DementiaPlaces);
        foreach (var level in new[] { 1, 2 })
            foreach (var t in LevelTasks.ForLevel(level)) yield return ($"level {level} {t.Name}", t.Amount, t.Places);
    }

    [Fact]
    public void Every_random_group_holds_more_places_than_it_draws()
    {
        var groups = RandomGroups().ToList();
        Assert.Equal(FurnishingPlan.Amounts.Count + 1 + LevelTasks.Level1.Count + LevelTasks.Level2.Count, groups.Count);
        // Strictly more, so a draw leaves at least one place empty: 4 places for an amount of 4
        // would fail, 5 would pass.
        Assert.All(groups, g => Assert.True(g.Places.Count > g.Amount, $"{g.Name}: {g.Places.Count} places for {g.Amount}"));
        Assert.True(LevelTasks.DementiaSpawnAmount >= Math.Max(LevelTasks.Level1.Count, LevelTasks.Level2.Count), "a level needs a bottle for every task");
    }

    [Fact]
    public void The_keys_open_every_locked_door()
    {
        var w = LevelWorlds.Load(SceneNames.Level1);
        // A frame with an X scale under 0.5 marks a locked doorway. Its second child is the object
        // with the hinge, and each child of that object's LockHolder counts as one padlock.
        int padlocks = w.At(LevelSceneNames.SpawnManager + "/" + LocationGroups.DoorSpawnLocations)!.Transform.Children
            .Where(f => f.LocalScale.X < 0.5f)
            .Sum(f => f.GetChild(1).Find("Hinge/LockHolder")!.ChildCount);
        // Without this, zero padlocks and a key amount of zero would match and the test would pass
        // on nothing.
        Assert.True(padlocks > 0);
        Assert.Equal(padlocks, FurnishingPlan.Amounts[LocationGroups.KeySpawnLocations]);
    }

    /// <summary>Places that hold things, with how many of the group's places are filled at once, and whether they hang on a wall.</summary>
    private static IEnumerable<(string Group, Place Place, int Filled, bool OnWall)> ThingPlaces()
    {
        foreach (var (group, places) in LocationGroups.Groups)
        {
            // These groups are skipped, so neither the spacing test nor the surface test looks at
            // their places.
            if (group is LocationGroups.DoorSpawnLocations or LocationGroups.ClosetSpawnLocations or LocationGroups.ToddlersDoor) continue;
            // A group with no entry in Amounts counts as filled completely.
            int filled = FurnishingPlan.Amounts.TryGetValue(group, out var n) ? n : places.Count;
            foreach (var p in places) yield return (group, p, filled, false);
        }
        foreach (var p in LevelTasks.DementiaPlaces) yield return (LevelTasks.DementiaSpawnLocations, p, LevelTasks.DementiaSpawnAmount, false);
        foreach (var level in new[] { 1, 2 })
            foreach (var t in LevelTasks.ForLevel(level))
                foreach (var p in t.Places) yield return ($"level {level} {t.Name}", p, t.Amount, t.ItemTemplates.Contains(ItemNames.FuseBox));
    }

    [Fact]
    public void No_two_things_that_appear_together_share_a_spot()
    {
        // the two levels' task places never meet in one scene; everything else may be filled at once
        var all = ThingPlaces().ToList();
        var clashes = new List<string>();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                // Pairs are taken with i before j, and ThingPlaces yields level 1 before level 2,
                // so testing for level 1 in the first and level 2 in the second is enough.
                // Reordering ThingPlaces would break that shortcut.
                var (ga, a, filled, _) = all[i];
                var (gb, b, _, _) = all[j];
                if (ga.StartsWith("level 1", StringComparison.Ordinal) && gb.StartsWith("level 2", StringComparison.Ordinal)) continue;
                // A group that fills fewer than two places cannot clash with itself, so its
                // candidate places may lie close together. They are still compared with the places
                // of other groups.
                if (ga == gb && filled < 2) continue;
                if (Vector3.Distance(a.Position, b.Position) < 0.2f) clashes.Add($"{ga} {a.Position} ~ {gb} {b.Position}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Fact]
    public void Every_place_is_free_and_rests_on_a_surface_just_below_it()
    {
        var w = levels[SceneNames.OnlineLevel1];
        using var _ = w.Enter();
        var physics = w.Get<PhysicsWorld>();
        var bad = new List<string>();
        foreach (var (group, place, _, onWall) in ThingPlaces())
        {
            // The tiny radius tests the point itself: a collider reaching within 0.003 of it means
            // the place is buried in something, while a surface a little further below does not
            // count.
            var p = place.Position;
            // the camera's own volumes touch nothing
            var inside = physics.OverlapSphere(p, 0.003f, Layers.DefaultRaycastLayers & ~(1 << PhysicsLayers.CameraBlock));
            if (inside.Length > 0) bad.Add($"{group} {p}: inside {inside[0].GameObject.Name}");
            if (onWall) continue;
            // look down from a little over the place: the first thing met is the surface, no deeper than the tallest rest height
            const float over = 0.1f;
            // The ray starts 0.1 above the place, so hit.Distance - over is the depth of the
            // surface under it. A hit at 0.35 means 0.25 below and passes; a hit at 0.05 means the
            // surface lies above the place and fails, as does one at 0.55, which is 0.45 below.
            if (!physics.Raycast(p + new Vector3(0, over, 0), -Vector3.UnitY, out var hit, 1f)) bad.Add($"{group} {p}: nothing under it");
            else if (hit.Distance < over || hit.Distance > over + 0.4f) bad.Add($"{group} {p}: surface {hit.Distance - over:0.00} below, on {hit.GameObject.Name}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void Door_frames_list_every_doorway_front_door_first_and_thin_frames_mark_the_locked_ones()
    {
        var frames = levels[SceneNames.OnlineLevel1].At(LevelSceneNames.SpawnManager + "/" + LocationGroups.DoorSpawnLocations)!.Transform.Children;
        var doorways = HousePlan.DoorFrames.ToList();
        // Both lists are compared index by index further down, so equal length and the same order
        // are part of the rule.
        Assert.Equal(doorways.Count, frames.Count);
        Assert.Equal("DoorFrame FrontDoor", frames[0].GameObject.Name);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(doorways[i].Locked, frames[i].LocalScale.X < 0.5f);
            Assert.Equal(1f, frames[i].LocalScale.Y);
        }
        // At least one thin frame must exist, otherwise a plan with no locked doorway would pass
        // the loop above.
        Assert.Contains(frames, f => f.LocalScale.X < 0.5f);
    }

    [Fact]
    public void A_door_fitted_into_each_frame_closes_its_doorway()
    {
        // the single-player house has its doors in the frames: a ray across every doorway at hand height meets a door leaf
        var w = levels[SceneNames.Level1];
        using var _ = w.Enter();
        var physics = w.Get<PhysicsWorld>();
        foreach (var d in HousePlan.DoorFrames)
        {
            // A frame that runs along X is crossed along Z, and the other way round. The ray
            // starts 0.6 before the middle of the doorway and is 1.2 long, so it ends 0.6 beyond
            // it. Triggers are included in the cast, and the first interactable hit must carry the
            // door tag.
            var across = d.Axis == Axis.X ? Vector3.UnitZ : Vector3.UnitX;
            var from = d.Base + new Vector3(0, 1.0f, 0) - across * 0.6f;
            Assert.True(physics.Raycast(from, across, out var hit, 1.2f, PhysicsLayers.InteractableMask, QueryTriggerInteraction.Collide), d.Name);
            Assert.Equal(Tags.Door, hit.GameObject.Tag);
        }
    }
}
