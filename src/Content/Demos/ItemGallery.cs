/*
 * Lays out a static display in three parts: a floor and back wall, a grid of items with a row of
 * furniture behind it, and a camera looking down on them. Build does it all in one pass from the
 * two name lists, and a name's place in its list decides where the piece stands. No component here
 * runs the display afterwards.
 */
using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Demos;

/// <summary>
/// Every item and piece of openable furniture laid out on a floor in the daylight of Level 1, to see them at a glance.
/// Items are shown as built; their bodies are held still so nothing rolls away.
/// </summary>
public static class ItemGallery
{
    public const string SceneName = "ItemGallery";

    /// <summary>
    /// Ten names fill a row, from x -2.7 to 2.7, so inserting one shifts the places of those after
    /// it.
    /// </summary>
    public static readonly IReadOnlyList<string> Items =
    [
        ItemNames.Plate, ItemNames.Vase, ItemNames.BeerBottle, ItemNames.GlassCup, ItemNames.Mug, ItemNames.Pan, ItemNames.Pot, ItemNames.Kettle,
        ItemNames.CuttingBoard, ItemNames.KitchenKnife, ItemNames.ButcherKnife, ItemNames.Hammer, ItemNames.Wrench, ItemNames.Molotov, ItemNames.Grenade,
        ItemNames.MaceSpray, ItemNames.Taser, ItemNames.HarpoonGun, ItemNames.Key, ItemNames.Cookie, ItemNames.Apple, ItemNames.Sandwich, ItemNames.Cake,
        ItemNames.DementiaPills, ItemNames.HeartPills, ItemNames.ToiletPaper, ItemNames.Keyboard, ItemNames.Lantern, ItemNames.Plant, ItemNames.FuseBox,
    ];

    public static readonly IReadOnlyList<string> Furniture =
    [
        TemplateNames.Chest, TemplateNames.BigChest, TemplateNames.SingleCupboard, TemplateNames.DoubleCupboard, TemplateNames.Closet, TemplateNames.ToddlersCloset, TemplateNames.Door,
    ];

    public static void Build(World world)
    {
        GameContent.EnsureSetUp(world);
        var b = new HouseBuilder(world);
        var root = new GameObject("Gallery", world);
        // the items' own parts play in a single-player room, held still: they are here to be looked at
        new GameObject(Scenes.LevelScene.GameManager, world).AddComponent<Game.Match.SPGameManager>();
        b.Solid(root, "Floor", new Vector3(0, -0.05f, 2), new Vector3(14, 0.1f, 10), Palette.Oak, HousePlan.Wood);
        b.Solid(root, "Wall", new Vector3(0, 1.5f, 6.2f), new Vector3(14, 3, 0.2f), Palette.Cream);
        HouseRooms.Light(world, root, new List<(Room, Vector3)>(), powerOn: true);
        // Set after the Light call, so this colour stands whatever ambient light that call leaves
        // behind.
        world.Get<RenderSettings>().AmbientColor = new Color(0.55f, 0.54f, 0.52f);

        // Index 13, for example, gives row 1 and column 3, which puts the item at x -0.9, z 0.1.
        for (int i = 0; i < Items.Count; i++)
        {
            int row = i / 10, col = i % 10;
            // The single-player variant is preferred where one is registered; otherwise the plain
            // name is used.
            var name = world.Templates.Contains(ItemNames.SinglePlayer(Items[i])) ? ItemNames.SinglePlayer(Items[i]) : Items[i];
            var g = world.Templates.Instantiate(name, new Vector3(-2.7f + col * 0.6f, 0.25f, -0.6f + row * 0.7f), MathEx.Euler(0, 200, 0))!;
            // Items are placed 0.25 above the floor; being kinematic, they stay there instead of
            // falling.
            if (g.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
            if (g.GetComponent<Game.Items.ThrowableObject>() is { } thrown) thrown.Enabled = false;
            g.Transform.Find(Templates.ItemTemplates.LightBeam)?.GameObject.SetActive(false);
        }
        // Seven pieces at 1.6 spacing run from x -5.0 to 4.6, in front of the wall. The door alone
        // sits at floor height with its own turn.
        for (int i = 0; i < Furniture.Count; i++)
            world.Templates.Instantiate(Templates.HouseTemplates.SinglePlayer(Furniture[i]), new Vector3(-5.0f + i * 1.6f, Furniture[i] == TemplateNames.Door ? 0 : 0.15f, 4.6f), MathEx.Euler(0, Furniture[i] == TemplateNames.Door ? 90 : 180, 0));

        var cam = new GameObject("Main Camera", world) { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 1.5f, -2.4f);
        cam.Transform.LookAt(new Vector3(0, 0.3f, 1.4f));
        cam.AddComponent<Camera>().FieldOfView = 55;
    }
}
