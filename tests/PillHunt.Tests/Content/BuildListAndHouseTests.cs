/*
 * Checks the list of registered scenes and the house that the levels are built around. The list
 * tests look scenes up by name or index, and one loads a level to compare its lamps and ambient
 * light. The house tests cast rays down into a level and compare the hits with HousePlan, which
 * supplies both the points to probe and the expected heights and tags. Those rays use the
 * LevelWorlds fixture that xUnit shares across the class, while the ball test loads a world of its
 * own.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Content;

public class BuildListTests
{
    private static World Registered()
    {
        var w = new World("list", 1);
        GameContent.Register(w);
        return w;
    }

    [Fact]
    public void Index_zero_is_the_start_menu_the_splash_opens_the_hub_and_every_loaded_name_resolves()
    {
        var s = Registered().Scenes;
        // Lookup takes a build index written as digits as well as a name.
        Assert.Equal(SceneNames.Menus, s.Lookup("0")!.Name);
        Assert.Equal(SceneNames.Main, s.Lookup("1")!.Name);
        foreach (var name in new[] { "Level1", "Level2", "scene1", "Menu", "Main", "Menus", "Stage1", "Stage2", "Stage3", "Stage4", "Intro", "OnlineLevel1", "OnlineLevel2" })
            Assert.NotNull(s.Lookup(name));
        Assert.NotNull(s.Lookup(GameContent.FirstScene));
        // A name listed twice would make the distinct count smaller than SceneCount.
        Assert.Equal(s.SceneCount, s.BuildList.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void The_level_menus_next_level_walks_from_the_menu_to_level_one_level_two_then_level_one_again()
    {
        var s = Registered().Scenes;
        // The next level is the current index plus one, so these scenes must stay next to each
        // other in this order; a scene inserted between them breaks the walk. The menu's own index
        // is read from the list, not fixed here.
        int menu = s.Lookup(SceneNames.Menu)!.BuildIndex;
        Assert.Equal(SceneNames.Level1, s.Lookup((menu + 1).ToString())!.Name);
        Assert.Equal(SceneNames.Level2, s.Lookup((menu + 2).ToString())!.Name);
        Assert.Equal(SceneNames.Scene1, s.Lookup((menu + 3).ToString())!.Name);
        Assert.Equal(SceneNames.Intro, GameContent.FirstScene);
        Assert.Equal(2, s.Lookup(GameContent.FirstScene)!.BuildIndex);
    }

    [Theory]
    [InlineData(SceneNames.OnlineLevel2, false)]
    [InlineData(SceneNames.Level1, true)]
    public void Level_two_is_the_house_with_the_power_cut(string scene, bool lit)
    {
        var w = LevelWorlds.Load(scene);
        var lamps = w.FindObjectsOfType<Light>(includeInactive: true).Where(l => l.Type == LightType.Point).ToList();
        // One point light for each room and one more. Inactive objects are searched too, so a
        // switched-off lamp still counts.
        Assert.Equal(HousePlan.Rooms.Count + 1, lamps.Count);
        Assert.All(lamps, l => Assert.Equal(lit, l.Enabled));
        // Red alone serves as the measure of brightness. A value from 0.2 to 0.3 fails both cases,
        // which keeps the two levels clearly apart.
        float ambient = w.Get<RenderSettings>().AmbientColor.R;
        Assert.True(lit ? ambient > 0.3f : ambient < 0.2f);
    }
}

/// <summary>The house as bodies meet it: floors with their footstep tags, the lawn, the stairs, the walls.</summary>
public class HouseBodyTests(LevelWorlds levels) : IClassFixture<LevelWorlds>
{
    /// <summary>
    /// Casts a ray straight down and returns false when nothing lies within max. The world is
    /// entered only for the length of the call and left again on return.
    /// </summary>
    private bool Down(Vector3 from, out RaycastHit hit, float max = 3)
    {
        var w = levels[SceneNames.OnlineLevel1];
        using var _ = w.Enter();
        return w.Get<PhysicsWorld>().Raycast(from, -Vector3.UnitY, out hit, max);
    }

    [Fact]
    public void Every_doorway_has_a_floor_with_a_footstep_tag_and_the_garden_is_grass()
    {
        foreach (var d in HousePlan.Doorways.Where(d => d.Kind != DoorwayKind.GarageDoor))
        {
            // The ray starts 0.5 above the doorway's base and reaches 1, so it could hit as far as
            // 0.5 below it. The height check then narrows that to between 0.11 below and 0.01
            // above.
            Assert.True(Down(d.Base + new Vector3(0, 0.5f, 0), out var hit, 1), d.Name);
            Assert.Contains(hit.GameObject.Tag, new[] { Tags.Wood, Tags.Carpet, Tags.Concrete });
            Assert.InRange(hit.Point.Y, d.Base.Y - 0.11f, d.Base.Y + 0.01f);
        }
        // Points on several sides of the house. From height 2 the default reach of 3 finds ground
        // down to -1.
        foreach (var p in new[] { new Vector3(-8, 2, 2), new Vector3(22, 2, 12), new Vector3(3, 2, 22), new Vector3(0, 2, -10) })
        {
            Assert.True(Down(p, out var hit), p.ToString());
            Assert.Equal(Tags.Grass, hit.GameObject.Tag);
        }
    }

    [Fact]
    public void Every_room_has_its_floor_and_its_tag_under_the_open_parts()
    {
        foreach (var room in HousePlan.Rooms)
        {
            // a point a hand's width inside the room's south-west corner: skirting, not furniture
            var p = new Vector3(room.InX0 + 0.03f, HousePlan.FloorY(room.Storey) + 0.02f, room.InZ0 + 0.03f);
            var w = levels[SceneNames.OnlineLevel1];
            using var _ = w.Enter();
            // The floor is picked by name from all the hits, so another body within the ray's 0.1
            // reach does not hide it. The Collider check tells a real hit from the default that
            // FirstOrDefault gives when no name matches.
            var floor = w.Get<PhysicsWorld>().RaycastAll(p, -Vector3.UnitY, 0.1f).FirstOrDefault(h => h.GameObject.Name == room.Name + "Floor");
            Assert.True(floor.Collider is not null, room.Name);
            Assert.Equal(room.FloorTag, floor.GameObject.Tag);
        }
    }

    [Fact]
    public void The_stairs_climb_from_the_hall_to_the_upstairs_hall_without_a_step_too_high()
    {
        // Height of the previous sample, starting at the hall floor. Samples are 0.05 apart, and
        // each may rise by at most 0.12 or drop by at most 0.01, so a tall step or a gap fails at
        // its own z.
        float last = 0;
        for (float z = HousePlan.StairZ0 - 0.3f; z < HousePlan.StairZ1 + 0.3f; z += 0.05f)
        {
            // look down from under the ceiling (the upper floor only opens over the upper part of the flight)
            float from = z < HousePlan.StairVoid.Z0 ? HousePlan.CeilingY(0) - 0.05f : HousePlan.FloorY(1) + 0.8f;
            Assert.True(Down(new Vector3((HousePlan.StairX0 + HousePlan.StairX1) / 2, from, z), out var hit, 5), $"z {z}");
            Assert.InRange(hit.Point.Y - last, -0.01f, 0.12f);
            last = hit.Point.Y;
        }
        // The last sample lies past the top of the flight and must match the upper floor when both
        // are rounded to one decimal.
        Assert.Equal(HousePlan.FloorY(1), last, 1);
    }

    [Fact]
    public void A_ball_thrown_across_a_room_is_stopped_by_the_wall_and_never_leaves_the_house()
    {
        // A separate world, because the ball and two simulated seconds would change the one the
        // ray tests use.
        var w = LevelWorlds.Load(SceneNames.OnlineLevel1);
        var ball = new GameObject("Ball", w);
        ball.Transform.Position = new Vector3(3, 1.2f, 3.5f); // the middle of the living room
        ball.Layer = PhysicsLayers.Item;
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        // At 14 units a second and, for example, 60 steps a second, the ball moves about 0.23 a
        // step, more than its 0.2 width. Checking only the end positions could miss a thin wall;
        // continuous detection covers the path between them.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0, 1, -14); // hard at the front wall between the two windows
        new HeadlessHost(w).RunSeconds(2);
        Assert.True(HousePlan.InFootprint(ball.Transform.Position), $"ball at {ball.Transform.Position}");
        // The footprint says nothing about height, so this also catches a ball that fell through
        // the floor.
        Assert.InRange(ball.Transform.Position.Y, -0.05f, 1.5f);
    }
}
