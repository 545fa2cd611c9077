/*
 * Builds copies of the item, furniture and door templates and checks them against what game code
 * looks up by tag, layer and child path. Table holds the expected shape of each template and feeds
 * the main theory through Cases; the other tests cover physics parts, starting visibility, door
 * movement and rest heights. Each test or theory case gets its own world and headless host from
 * MakeWorld, makes its copies and steps a frame before looking at them.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Content;

/// <summary>Every template builds the object the game expects: its name, tag, layer, parts and the children found by name.</summary>
// The templates are built and looked at outside a match scene: their gameplay parts say so when they wake.
[ExpectsError("is in no match")]
public class TemplateTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, and Holdables and Table read the arrays
    /// above them. Moving this array, Holdables or TaskItems below Table would leave them null
    /// while Table is being built.
    /// </summary>
    private static readonly string[] Breakables = [ItemNames.Plate, ItemNames.Vase, ItemNames.BeerBottle, ItemNames.GlassCup, ItemNames.Mug, ItemNames.Molotov];

    /// <summary>
    /// Each name here gets a row in Table, a case in the holdable test and a case in the rest
    /// height test, so adding an item to this list puts it under all three.
    /// </summary>
    private static readonly string[] Holdables =
    [
        .. Breakables, ItemNames.Pan, ItemNames.Pot, ItemNames.Kettle, ItemNames.CuttingBoard, ItemNames.KitchenKnife, ItemNames.ButcherKnife,
        ItemNames.Hammer, ItemNames.Wrench, ItemNames.Grenade, ItemNames.MaceSpray, ItemNames.Taser, ItemNames.HarpoonGun,
    ];

    /// <summary>
    /// These share a row shape in Table and the dark, unreachable start checked further down. The
    /// bottle is kept out because it is taken through a box collider instead of a mesh collider.
    /// </summary>
    private static readonly string[] TaskItems = [ItemNames.HeartPills, ItemNames.ToiletPaper, ItemNames.Keyboard, ItemNames.Lantern, ItemNames.Plant, ItemNames.FuseBox];

    /// <summary>Template, tag, layer, and the child paths the game looks up in a copy.</summary>
    public static readonly (string Template, string Tag, int Layer, string[] Children)[] Table =
    [
        .. Holdables.Select(h => (h, Tags.Interactable, PhysicsLayers.Item,
            Breakables.Contains(h) ? new[] { "LightBeam", "ObjectPiecesHolder", "Blood" } : new[] { "LightBeam", "Blood" })),
        (ItemNames.MaceSpray, Tags.Interactable, PhysicsLayers.Item, ["ParticleSystem", "AmmoUI", "AmmoUI/Fill"]),
        (ItemNames.Taser, Tags.Interactable, PhysicsLayers.Item, ["ParticleSystem", "AmmoUI", "AmmoUI/Fill"]),
        (ItemNames.HarpoonGun, Tags.Interactable, PhysicsLayers.Item, ["HarpoonBolt"]),
        (ItemNames.Molotov, Tags.Interactable, PhysicsLayers.Item, ["FireComplex", "Cloth"]),
        (ItemNames.Grenade, Tags.Interactable, PhysicsLayers.Item, ["Explosion"]),
        (ItemNames.Key, Tags.Key, Layers.Default, ["AudioSource", "LightBeam"]),
        (ItemNames.Apple, Tags.Consumable, PhysicsLayers.Item, ["AudioSource", "LightBeam"]),
        (ItemNames.Sandwich, Tags.Consumable, PhysicsLayers.Item, ["AudioSource", "LightBeam"]),
        (ItemNames.Cake, Tags.Consumable, PhysicsLayers.Item, ["AudioSource", "LightBeam"]),
        (ItemNames.DementiaPills, Tags.TaskObject, Layers.Default, ["Dementia", "AudioSource", "LightBeam"]),
        .. TaskItems.Select(t => (t, Tags.TaskObject, Layers.Default, new[] { "AudioSource", "LightBeam" })),
        (ItemNames.Lantern, Tags.TaskObject, Layers.Default, ["PointLight"]),
        (ItemNames.Plant, Tags.TaskObject, Layers.Default, ["ProgressBar", "ProgressBar/Fill"]),
        (ItemNames.Keyboard, Tags.TaskObject, Layers.Default, ["ProgressBar"]),
        (ItemNames.FuseBox, Tags.TaskObject, Layers.Default, ["ProgressBar"]),
        (TemplateNames.Door, Tags.Untagged, PhysicsLayers.Sensor, ["Hinge", "Hinge/Leaf", "Hinge/LockHolder"]),
        (TemplateNames.Window, Tags.Untagged, PhysicsLayers.Sensor, ["NonBrokenWindow", "BrokenGlassHolder"]),
        (TemplateNames.Chest, Tags.Untagged, PhysicsLayers.Sensor, ["Hinge/Lid", "LockHolder"]),
        (TemplateNames.BigChest, Tags.Untagged, PhysicsLayers.Sensor, ["Hinge/Lid", "LockHolder"]),
        (TemplateNames.SingleCupboard, Tags.Untagged, Layers.Default, ["Door/Hinge/Leaf", "Door/LockHolder"]),
        (TemplateNames.DoubleCupboard, Tags.Untagged, Layers.Default, ["Doors/LeftHinge/Leaf", "Doors/RightHinge/Leaf", "Doors/LockHolder"]),
        (TemplateNames.Closet, Tags.Untagged, Layers.Default, ["Door/Hinge/Leaf", "Door/LockHolder"]),
        (TemplateNames.ToddlersCloset, Tags.Untagged, Layers.Default, ["Door/Hinge/Leaf", "Door/LockHolder"]),
    ];

    /// <summary>
    /// One case per row, not per template. A template may have several rows whose children add up:
    /// Molotov gets LightBeam, ObjectPiecesHolder and Blood from the Holdables row, then
    /// FireComplex and Cloth from its own.
    /// </summary>
    public static IEnumerable<object[]> Cases() => Table.Select(t => new object[] { t.Template, t.Tag, t.Layer, t.Children });

    private static GameObject Make(World w, string template) => w.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity)!;

    /// <summary>
    /// The host drives the returned world: Step runs one frame, RunSeconds a stretch of time.
    /// Content has to be registered before anything is instantiated, since templates are looked up
    /// by name in the world.
    /// </summary>
    private static (World World, HeadlessHost Host) MakeWorld()
    {
        var w = new World("templates", 3);
        GameContent.Register(w);
        return (w, new HeadlessHost(w));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_copy_has_its_name_tag_layer_and_named_children(string template, string tag, int layer, string[] children)
    {
        var (w, host) = MakeWorld();
        // The position is read after the step, so this also demands that the first frame leaves
        // the copy exactly where it was put. A point away from the origin shows that the requested
        // position was really used.
        var g = w.Templates.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        host.Step();
        Assert.Equal(template + "(Clone)", g.Name);
        Assert.Equal(tag, g.Tag);
        Assert.Equal(layer, g.Layer);
        Assert.Equal(new Vector3(1, 2, 3), g.Transform.Position);
        // Find follows a slash path from the root of the copy, so a child that exists but hangs
        // under another parent fails.
        foreach (var c in children) Assert.True(g.Transform.Find(c) is not null, $"{template}: no child '{c}'");
    }

    [Theory]
    [MemberData(nameof(HoldableNames))]
    public void A_holdable_has_a_body_a_convex_collider_a_sound_and_hidden_pieces(string template)
    {
        var (w, host) = MakeWorld();
        var g = w.Templates.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity)!;
        host.Step();
        var rb = Assert.IsType<Rigidbody>(g.GetComponent<Rigidbody>());
        // The mass must reach the body unchanged from the item's spec; the range after it then
        // bounds the spec value itself.
        Assert.Equal(ItemTemplates.Spec(template).Mass, rb.Mass);
        Assert.InRange(rb.Mass, 0.1f, 3f);
        Assert.NotNull(g.GetComponent<MeshCollider>()?.Mesh);
        // Having a mesh assigned is not enough: the world's log must also be free of the complaint
        // about an unusable one.
        Assert.False(w.Log.Contains("has no usable mesh"));
        Assert.NotNull(g.GetComponent<AudioSource>());
        Assert.True(g.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        // Items without pieces skip this block. That the breakable ones do have the holder is
        // enforced by their rows in Table, not here.
        if (g.Transform.Find("ObjectPiecesHolder") is { } pieces)
        {
            Assert.False(pieces.GameObject.ActiveSelf);
            Assert.All(pieces.Children, p => Assert.NotNull(p.GameObject.GetComponent<Rigidbody>()));
        }
    }

    public static IEnumerable<object[]> HoldableNames() => Holdables.Select(h => new object[] { h });

    [Fact]
    public void Task_objects_and_bottles_start_dark_and_out_of_reach_while_keys_and_food_wait_to_be_found()
    {
        var (w, host) = MakeWorld();
        var bottle = Make(w, ItemNames.DementiaPills);
        var items = TaskItems.Select(t => Make(w, t)).ToList();
        var key = Make(w, ItemNames.Key);
        var food = Make(w, FurnishingPlanHealth);
        // Disabled here means the collider exists but is switched off, so a bottle with no box
        // collider at all fails on the null instead of passing.
        host.Step();
        // the bottle is taken through its box collider only, and has no mesh collider the ray could meet early
        Assert.False(bottle.GetComponent<BoxCollider>()!.Enabled);
        Assert.Null(bottle.GetComponent<MeshCollider>());
        Assert.False(bottle.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        foreach (var item in items)
        {
            // The item's name is passed as the message, because one loop covers all the task items
            // and a bare failure would not tell which one broke.
            Assert.False(item.GetComponent<MeshCollider>()!.Enabled, item.Name);
            Assert.False(item.Transform.Find("LightBeam")!.GameObject.ActiveSelf, item.Name);
            // a box collider would make a task item count as a medication bottle; only the lantern may have one
            Assert.Equal(item.Name == ItemNames.Lantern + "(Clone)", item.GetComponent<BoxCollider>() is not null);
        }
        Assert.True(key.GetComponent<MeshCollider>()!.Enabled);
        Assert.Null(key.GetComponent<BoxCollider>());
        Assert.True(key.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        Assert.True(food.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        // Copies carry the "(Clone)" suffix, so the lantern is matched by prefix. Single also
        // fails if a second task item name should ever begin the same way.
        Assert.False(items.Single(i => i.Name.StartsWith(ItemNames.Lantern, StringComparison.Ordinal)).Transform.Find("PointLight")!.GameObject.ActiveSelf);
    }

    private const string FurnishingPlanHealth = PillHunt.Content.House.FurnishingPlan.HealthObject;

    [Fact]
    public void Openables_have_their_door_two_levels_under_the_door_logic_and_a_capture_volume_on_it()
    {
        // An empty owner path stands for the root of the copy, and any other is looked up below
        // it. The openables are made one after another in the same world.
        var (w, host) = MakeWorld();
        // template → the objects that carry the door logic (the leaf tagged "Door" is two levels under each)
        var openables = new (string Template, string[] Owners)[]
        {
            (TemplateNames.Door, [""]), (TemplateNames.Chest, [""]), (TemplateNames.BigChest, [""]),
            (TemplateNames.SingleCupboard, ["Door"]), (TemplateNames.DoubleCupboard, ["Doors"]),
            (TemplateNames.Closet, ["Door"]), (TemplateNames.ToddlersCloset, ["Door"]),
        };
        foreach (var (template, owners) in openables)
        {
            var g = Make(w, template);
            host.Step();
            foreach (var owner in owners)
            {
                var o = owner == "" ? g.Transform : g.Transform.Find(owner)!;
                // Hidden children are searched as well. The NotEmpty check that follows matters
                // because the All after it would pass on an empty list.
                var tagged = o.GameObject.GetComponentsInChildren<Collider>(true).Where(c => c.GameObject.Tag == Tags.Door).ToList();
                Assert.NotEmpty(tagged);
                // Two steps up from the collider must be the owner itself, the same object and not
                // just one of that name. In the double cupboard, Doors/LeftHinge/Leaf goes to
                // LeftHinge and then to Doors. An extra level between hinge and leaf would break
                // this.
                Assert.All(tagged, leaf => Assert.Same(o, leaf.Transform.Parent!.Parent));
                Assert.Equal(PhysicsLayers.Sensor, o.GameObject.Layer);
                // One trigger among the owner's box colliders is enough; others may be solid.
                Assert.Contains(o.GameObject.GetComponents<BoxCollider>(), c => c.IsTrigger);
                Assert.NotNull(o.GameObject.GetComponent<AudioSource>());
            }
        }
    }

    [Theory]
    [InlineData(TemplateNames.Door, "", "Hinge/Leaf")]
    [InlineData(TemplateNames.Chest, "", "Hinge/Lid")]
    [InlineData(TemplateNames.DoubleCupboard, "Doors", "Doors/LeftHinge/Leaf")]
    [InlineData(TemplateNames.DoubleCupboard, "Doors", "Doors/RightHinge/Leaf")]
    [InlineData(TemplateNames.ToddlersCloset, "Door", "Door/Hinge/Leaf")]
    public void Setting_open_swings_the_leaf_out_and_clearing_it_brings_it_back(string template, string owner, string leafPath)
    {
        var (w, host) = MakeWorld();
        var g = Make(w, template);
        host.Step();
        var o = owner == "" ? g : g.Transform.Find(owner)!.GameObject;
        // The animator sits on the owner, not on the leaf, so in the double cupboard one Open flag
        // has to move both leaves. Two cases check them separately.
        var animator = o.GetComponent<PillHunt.Engine.Animation.Animator>()!;
        var leaf = g.Transform.Find(leafPath)!;
        // The world position is stored after the first step, as the shut pose to compare with.
        // Position is compared, not rotation, so the leaf's origin must lie away from the hinge
        // axis or a swing would not register.
        var shut = leaf.Position;
        animator.SetBool(OpenableAnimations.Open, true);
        // One second has to be enough for the whole swing: the state must already be Opened, not
        // still on its way there. Closing gets the same time.
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(shut, leaf.Position) > 0.1f, $"{template} did not open");
        Assert.True(animator.IsInState(OpenableAnimations.Opened));
        animator.SetBool(OpenableAnimations.Open, false);
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(shut, leaf.Position) < 0.01f, $"{template} did not close");
    }

    [Theory]
    [MemberData(nameof(RestCases))]
    public void An_items_rest_height_is_the_depth_of_its_lowest_part(string template)
    {
        var (w, host) = MakeWorld();
        var g = w.Templates.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity)!;
        // A kinematic body ignores gravity, so the item stays at height 5 during the step. The
        // depth worked out below relies on that.
        if (g.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        host.Step();
        float lowest = float.MaxValue;
        foreach (var r in g.GetComponentsInChildren<MeshRenderer>())
        {
            // All eight corners of the bounds are transformed, since on a rotated part the lowest
            // point in the world need not be the local minimum corner.
            var m = r.Transform.LocalToWorldMatrix;
            var (a, b) = (r.Mesh.BoundsMin, r.Mesh.BoundsMax);
            foreach (var corner in new[] { a, b, new(a.X, a.Y, b.Z), new(a.X, b.Y, a.Z), new(b.X, a.Y, a.Z), new(a.X, b.Y, b.Z), new(b.X, a.Y, b.Z), new(b.X, b.Y, a.Z) })
                lowest = MathF.Min(lowest, Vector3.Transform(corner, m).Y);
        }
        float depth = 5 - lowest;
        // The stored height may be at most 0.003 too small, which would sink the item into its
        // surface, or 0.02 too large, which would leave it floating. With the lowest corner at 4.9
        // the depth is 0.1, and heights from 0.097 to 0.12 pass.
        Assert.InRange(ItemTemplates.RestHeight(template), depth - 0.003f, depth + 0.02f);
    }

    public static IEnumerable<object[]> RestCases()
    {
        // The fuse box is left out because it hangs on a wall and rests on nothing. Distinct keeps
        // one case per template even if a name enters through two lists.
        string[] all = [.. Holdables, ItemNames.Key, ItemNames.Apple, ItemNames.Sandwich, ItemNames.Cake, ItemNames.DementiaPills, .. TaskItems.Where(t => t != ItemNames.FuseBox)];
        return all.Distinct().Select(t => new object[] { t });
    }
}
