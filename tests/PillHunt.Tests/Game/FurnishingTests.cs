/*
 * Checks how a spawn manager fills a level's location groups with items. The rule tests build a
 * small world with Make, add and configure the manager with Furnish, whose single step performs
 * the furnishing, and compare the template names that Made reads from the placed list. The groups
 * have to exist under the holder before that step. The remaining tests load the real levels,
 * either to compare configured amounts with the places available or to compare whole houses made
 * from different seeds.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Game.Match;
using PillHunt.Tests.Content;

namespace PillHunt.Tests.Game;

/// <summary>The furnishing's rules on a small single-player match with hand-made groups and plain templates, and the
/// real levels' furnishing: amounts that fit, and the seed deciding the house.</summary>
public class FurnishingTests
{
    /// <summary>
    /// These templates are registered with an empty builder, so they produce bare objects. A rule
    /// test that names another template has to add it here first.
    /// </summary>
    private static readonly string[] Plain = ["Thing0", "Thing1", "Thing2", "Knife", "Tool0", "Tool1", "Molotov", "Grenade", "Chest", "BigChest", "Cupboard", "Key", "Vase"];

    /// <summary>A single-player match with a furnishing object whose groups have <paramref name="places"/> places each.</summary>
    private static (World World, HeadlessHost Host, GameObject Holder) Make(params (string Group, int Places)[] groups)
    {
        var w = new World("furnishing", 11);
        MatchFixture.Register(w);
        foreach (var t in Plain) w.Templates.Register(t, _ => { });
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("SPMatch")!);
        var holder = new GameObject("SpawnManager", w);
        int n = 0;
        foreach (var (group, count) in groups)
        {
            var g = new GameObject(group, holder);
            for (int i = 0; i < count; i++)
            {
                var place = new GameObject(group + " " + i, g);
                // The counter n runs on across groups, so no two places share an X: groups of 2
                // and 3 places get X 0, 1 and then 2, 3, 4. That lets a test tell places apart by
                // position alone.
                place.Transform.Position = new Vector3(n++, 0, i);
                // The 30 degree turn differs from identity, so an item that ignores its place's
                // rotation can be recognised.
                place.Transform.Rotation = MathEx.Euler(0, 30, 0);
                // The marker is the place's first and only child here, which is why the hiding
                // check can reach it with GetChild(0).
                _ = new GameObject(SpawnManager.PlaceholderName, place);
            }
        }
        return (w, host, holder);
    }

    /// <summary>
    /// Adds the manager and configures it inside one Enter block, before the host steps, so the
    /// furnishing sees the finished settings. The returned manager has already placed its items.
    /// </summary>
    private static SPSpawnManager Furnish(World w, HeadlessHost host, GameObject holder, Action<SPSpawnManager> configure)
    {
        SPSpawnManager m;
        using (w.Enter())
        {
            m = holder.AddComponent<SPSpawnManager>();
            configure(m);
        }
        host.Step();
        return m;
    }

    /// <summary>
    /// Keeps the order of placement, so the tests compare sequence as well as content.
    /// </summary>
    private static string[] Made(SpawnManager m) => m.placed.Select(p => p.TemplateName!).ToArray();

    [Fact]
    public void Grannys_items_come_in_list_order_cycling_each_at_a_place_of_its_own()
    {
        var (w, host, holder) = Make((SpawnManager.GrannysItemsSpawnLocations, 7));
        var m = Furnish(w, host, holder, m =>
        {
            m.grannysItems = ["Thing0", "Thing1", "Thing2"];
            m.grannysItemsSpawnAmount = 5;
        });
        Assert.Equal(["Thing0", "Thing1", "Thing2", "Thing0", "Thing1"], Made(m));
        Assert.Equal(5, m.placed.Select(p => p.Transform.Position).Distinct().Count());
        // A used place is taken out of this list: 7 places less 5 items leaves 2.
        Assert.Equal(2, m.grannysItemsSpawnPoints.Count);
        // every marker of the group is hidden, the used places' and the others'
        Assert.All(holder.Transform.Find(SpawnManager.GrannysItemsSpawnLocations)!.Children, p => Assert.False(p.GetChild(0).GameObject.ActiveSelf));
    }

    [Fact]
    [ExpectsError("Chest item is null")]
    public void Chests_then_small_cupboards_get_knife_tool_knife_tool_and_big_chests_molotov_grenade_nothing_grenade()
    {
        var (w, host, holder) = Make((SpawnManager.ChestSpawnLocations, 2), (SpawnManager.BigChestSpawnLocations, 4), (SpawnManager.SingleCupboardsSpawnLocations, 2));
        var m = Furnish(w, host, holder, m =>
        {
            m.chestTemplate = "Chest";
            m.bigChestTemplate = "BigChest";
            m.singleCupboardTemplate = "Cupboard";
            m.knifeObjects = ["Knife"];
            m.toolObjects = ["Tool0"];
            m.molotovTemplate = "Molotov";
            m.grenadeTemplate = "Grenade";
            m.molotovAmount = 1;
            m.grenadeAmount = 2;
        });
        // Containers and contents alternate. Chests take knife, then tool. Big chests take turns
        // between molotov and grenade: the molotov stock goes 1 to 0, the grenade stock 2 to 1,
        // the third chest finds no molotov left and stays empty with the logged message, and the
        // fourth takes the last grenade. The cupboards then start again at knife.
        Assert.Equal(["Chest", "Knife", "Chest", "Tool0", "BigChest", "Molotov", "BigChest", "Grenade", "BigChest", "BigChest", "Grenade", "Cupboard", "Knife", "Cupboard", "Tool0"], Made(m));
        Assert.Single(w.Log.Entries, e => e.Message == "Chest item is null");
        var knife = m.placed[1];
        var tool = m.placed[3];
        // Unlike the list for Granny's items, the chest list still holds its used places in order,
        // so it can be indexed after furnishing.
        Assert.Equal(m.chestSpawnPoints[0].Position, knife.Transform.Position);
        Assert.Equal(Quaternion.Identity, knife.Transform.Rotation);
        Assert.Equal(m.chestSpawnPoints[1].Position, tool.Transform.Position);
        // Angles read back from a quaternion carry rounding error, hence the tolerance.
        Assert.Equal(new Vector3(0, 90, 0), tool.Transform.LocalEulerAngles, new Vec3Near(0.01f));
        // The amounts are running stock that the furnishing counts down, so after the step they no
        // longer show what was configured.
        Assert.Equal((0, 0), (m.molotovAmount, m.grenadeAmount));
    }

    [Fact]
    public void A_group_with_fewer_places_than_its_amount_fills_every_place_says_so_once_and_the_rest_goes_on()
    {
        var (w, host, holder) = Make((SpawnManager.KeySpawnLocations, 2), (SpawnManager.VaseSpawnLocations, 3));
        var m = Furnish(w, host, holder, m =>
        {
            m.keyTemplate = "Key";
            m.keySpawnAmount = 5;
            m.vaseTemplate = "Vase";
            m.vaseSpawnAmount = 2;
        });
        Assert.Equal(["Key", "Key", "Vase", "Vase"], Made(m));
        // Five keys for two places must give one warning; two vases for three places must give
        // none. Single fails on zero matches as well as on several.
        var said = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("places for", StringComparison.Ordinal));
        Assert.Contains(SpawnManager.KeySpawnLocations, said.Message);
    }

    [Fact]
    public void Every_location_group_of_both_levels_holds_at_least_its_amount_in_both_forms_of_the_match()
    {
        // Problems are gathered over the four scenes and asserted at the end, so one run reports
        // them together.
        var bad = new List<string>();
        foreach (var scene in new[] { SceneNames.OnlineLevel1, SceneNames.OnlineLevel2, SceneNames.Level1, SceneNames.Level2 })
        {
            var w = LevelWorlds.Load(scene);
            using var _ = w.Enter();
            var m = w.FindObjectOfType<SpawnManager>()!;
            Assert.Equal(scene.StartsWith("Online", StringComparison.Ordinal), m is not SPSpawnManager);
            // For big chests each stock counts at most once: 1 molotov and 2 grenades ask for 1 +
            // 1 = 2 places, enough for one of each kind to appear.
            var amounts = new (string Group, int Amount)[]
            {
                (SpawnManager.GrannysItemsSpawnLocations, m.grannysItemsSpawnAmount), (SpawnManager.KeySpawnLocations, m.keySpawnAmount),
                (SpawnManager.HealthSpawnLocations, m.healthSpawnAmount), (SpawnManager.KitchenSpawnPoints, m.kitchenObjects.Length),
                (SpawnManager.BeerBottlesSpawnLocations, m.beerBottleSpawnAmount), (SpawnManager.GlassCupSpawnLocations, m.glassCupSpawnAmount),
                (SpawnManager.PlateSpawnLocations, m.plateSpawnAmount), (SpawnManager.VaseSpawnLocations, m.vaseSpawnAmount),
                (SpawnManager.BigChestSpawnLocations, Math.Min(1, m.molotovAmount) + Math.Min(1, m.grenadeAmount)),
            };
            foreach (var (group, amount) in amounts)
            {
                int places = m.Transform.Find(group)!.ChildCount;
                // An amount below one is reported too, so a group configured to receive nothing
                // fails the test even though it would fit.
                if (amount < 1 || places < amount) bad.Add($"{scene} {group}: {amount} for {places} places");
            }
            foreach (var t in m.grannysItems.Concat(m.kitchenObjects).Concat(m.knifeObjects).Concat(m.toolObjects)
                         .Concat([m.keyTemplate, m.healthObject, m.plateTemplate, m.vaseTemplate, m.chestTemplate, m.bigChestTemplate, m.molotovTemplate, m.grenadeTemplate]))
                if (!w.Templates.Contains(t)) bad.Add($"{scene}: no template {t}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>What the single-player Level 1's furnishing made with a seed: templates and places.</summary>
    private static List<string> House(int seed)
    {
        // The seed goes in at loading and one host step then furnishes the house. Each item
        // becomes a string of template, X and Z to two decimals, so two houses can be compared by
        // value across separate worlds.
        var w = LevelWorlds.Load(SceneNames.Level1, seed);
        new HeadlessHost(w).Step();
        var m = w.FindObjectOfType<SpawnManager>()!;
        Assert.NotEmpty(m.placed);
        return m.placed.Select(p => $"{p.TemplateName} {p.Transform.Position.X:0.00} {p.Transform.Position.Z:0.00}").ToList();
    }

    [Fact]
    public void A_seed_gives_the_same_house_every_time_and_another_seed_another_house()
    {
        var first = House(5);
        Assert.Equal(first, House(5));
        Assert.NotEqual(first, House(6));
        // Distinct would shorten the sorted list if two items of the same template shared a spot,
        // so equality means there are no such duplicates. Height is not part of the string.
        Assert.Equal(first.Order(), first.Order().Distinct());
    }
}

/// <summary>Vectors equal within a tolerance, per component.</summary>
public sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The bound is inclusive and applies to each axis separately; a NaN component fails the
    /// comparison.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors within tolerance count as equal and so must share a hash code. A constant guarantees
    /// that, whereas hashing the components would not.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
