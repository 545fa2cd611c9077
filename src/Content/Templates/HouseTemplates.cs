using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Objects;
using static PillHunt.Content.Templates.Parts;

namespace PillHunt.Content.Templates;

/// <summary>
/// The openable and breakable parts of the house as templates: the door, the window pane, chests, cupboards and closets.
/// Everything that opens is built the same way: the object carrying the door logic, a "Hinge" child that turns, and
/// under it the leaf or lid tagged "Door" that the interaction ray hits (two levels below the door logic).
/// </summary>
public static class HouseTemplates
{
    /// <summary>Door leaf: 0.08 thick along local X (across the wall), 0.88 wide along local Z, 2.04 high.
    /// A frame's X scale only changes the thickness, so a door looks right in any frame: frames of 0.75 give an
    /// ordinary door, frames below 0.5 a thinner one, and those come locked.</summary>
    public const float DoorThickness = 0.08f, DoorWidth = 0.88f, DoorHeight = 2.04f;

    public const float UnlockedFrameScale = 0.75f, LockedFrameScale = 0.45f;

    /// <summary>The door's child whose navigation obstacle marks where the open leaf stands (blocking while the door is open).</summary>
    public const string OpenLeafArea = "OpenLeafArea";

    /// <summary>How far above the floor a chest's or cupboard's origin sits: the middle of an item lying on its inner floor.</summary>
    public const float ChestOriginHeight = 0.1f, CupboardOriginHeight = 0.16f;

    public static void Register(World world)
    {
        foreach (var online in new[] { true, false })
        {
            // every openable also has its single-player form ("SPChest" for "Chest"): no network parts, the single-player door logic
            void R(string name, Action<GameObject> build) =>
                world.Templates.Register(online ? name : SinglePlayer(name), root => { building = online; build(root); });
            var moves = world.Get<OpenableAnimations>();
            R(TemplateNames.Door, root => { BuildDoor(root); OpenableAnimations.Attach(root, moves.Door); PathsFollow(Openable(root)); });
            R(TemplateNames.Chest, root => { BuildChest(root, 0.7f, 0.42f, 0.45f, Palette.Pine, 1); OpenableAnimations.Attach(root, moves.Lid); Openable(root); });
            R(TemplateNames.BigChest, root => { BuildChest(root, 1.1f, 0.58f, 0.6f, Palette.Walnut, 2); OpenableAnimations.Attach(root, moves.Lid); Openable(root); });
            R(TemplateNames.SingleCupboard, root => BuildCupboard(root, 0.6f, 0.9f, 0.5f, 1, Palette.Pine, moves));
            R(TemplateNames.DoubleCupboard, root => BuildCupboard(root, 1.1f, 0.9f, 0.5f, 2, Palette.WhitePaint, moves));
            R(TemplateNames.Closet, root => BuildCloset(root, 1.0f, 2.0f, 0.6f, Palette.Walnut, false, moves));
            R(TemplateNames.ToddlersCloset, root => BuildCloset(root, 1.1f, 1.75f, 0.8f, Palette.WhitePaint, true, moves));
        }
        world.Templates.Register(TemplateNames.Window, BuildWindow);
    }

    /// <summary>The single-player form of an openable's template.</summary>
    public static string SinglePlayer(string template) => "SP" + template;

    // true while the online form of a template is being built
    [ThreadStatic] private static bool building;

    /// <summary>The networked object at the root of an openable (online only).</summary>
    private static void Networked(GameObject root)
    {
        if (building) root.AddComponent<NetworkIdentity>();
    }

    /// <summary>The door logic on <paramref name="owner"/> (the object above its hinge, with its sound, animator, volume and
    /// padlocks): its four sounds and its padlocks. Nothing is locked by the template; the furnishing locks doors in thin frames.</summary>
    private static DoorScript Openable(GameObject owner)
    {
        var door = building ? owner.AddComponent<DoorScript>() : owner.AddComponent<SPDoorScript>();
        var sounds = owner.World.Get<SoundLibrary>();
        door.openingClip = sounds.Get(OpeningSound);
        door.closingClip = sounds.Get(ClosingSound);
        door.lockedAudioClip = sounds.Get(LockedSound);
        door.unlockedAudioClip = sounds.Get(UnlockedSound);
        door.audioSource = owner.GetComponent<AudioSource>();
        door.animator = owner.GetComponent<Animator>();
        door.lockHolder = owner.Transform.Find(DoorScript.LockHolderName)?.GameObject ?? owner.Transform.Find("Hinge/" + DoorScript.LockHolderName)?.GameObject;
        return door;
    }

    /// <summary>Granny's paths follow the door: its doorway closes to them while it is locked, and the place of the open
    /// leaf while it stands open.</summary>
    private static void PathsFollow(DoorScript door)
    {
        var doorway = door.GetComponent<NavObstacle>();
        var openLeaf = door.Transform.Find(OpenLeafArea)?.GameObject.GetComponent<NavObstacle>();
        door.StateChanged += d =>
        {
            if (doorway != null) doorway.Blocking = d.isLocked;
            if (openLeaf != null) openLeaf.Blocking = d.IsOpen;
        };
    }

    public const string OpeningSound = "DoorOpen", ClosingSound = "DoorClose", LockedSound = "DoorLocked", UnlockedSound = "DoorUnlocked";

    // ---------- door ----------

    private static void BuildDoor(GameObject root)
    {
        Networked(root);
        Sound(root);
        // a door's capture volume sits inside the wall over the doorway, where nothing thrown can reach it:
        // a door in a frame must never freeze an item that flies through the open doorway
        Volume(root, V(0, DoorHeight + 0.15f, 0), V(0.05f, 0.1f, 0.5f));
        // For the walkers' paths the swinging leaf is left out of the navigation graph and two boxes stand in for it:
        // the doorway, closed to paths while the door is locked, and the place the open leaf stands in, closed while the
        // door is open. The door logic switches both (Blocking) as it locks, unlocks, opens and closes the door.
        var obstacle = root.AddComponent<NavObstacle>();
        obstacle.IgnoreColliders = true;
        obstacle.Blocking = false;
        obstacle.Center = V(0, DoorHeight / 2, 0);
        obstacle.Size = V(0.3f, DoorHeight, DoorWidth);
        var openLeaf = Empty(root, OpenLeafArea).AddComponent<NavObstacle>();
        openLeaf.Blocking = false;
        openLeaf.Center = V(DoorWidth / 2, DoorHeight / 2, -DoorWidth / 2 - DoorThickness / 2);
        openLeaf.Size = V(DoorWidth, DoorHeight, DoorThickness + 0.04f);
        var hinge = Empty(root, "Hinge", V(0, 0, -DoorWidth / 2));
        var leaf = SolidPart(hinge, "Leaf", V(0, DoorHeight / 2, DoorWidth / 2), V(DoorThickness, DoorHeight, DoorWidth), Palette.DoorWood);
        leaf.Tag = Tags.Door;
        // raised panels on both faces, and a lever handle on each side: one mesh, one draw call
        var details = new Model();
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (DoorThickness / 2 + 0.004f);
            foreach (var (y, h) in new[] { (0.55f, 0.7f), (1.45f, 0.8f) })
            {
                details.Add("Panel", V(x, y, DoorWidth / 2 - 0.17f), V(0.008f, h, 0.3f), Palette.DoorWood * 1.08f);
                details.Add("Panel", V(x, y, DoorWidth / 2 + 0.17f), V(0.008f, h, 0.3f), Palette.DoorWood * 1.08f);
            }
            details.Add("Rose", V(side * (DoorThickness / 2 + 0.01f), 1.0f, DoorWidth - 0.08f), V(0.07f, 0.01f, 0.07f), Palette.Brass, ContentMeshes.LowCylinder, MathEx.Euler(0, 0, 90));
            details.Add("Lever", V(side * (DoorThickness / 2 + 0.045f), 1.0f, DoorWidth - 0.14f), V(0.025f, 0.025f, 0.13f), Palette.Brass);
        }
        details.DrawOn(Empty(hinge, "Details"));
        // the padlocks hang on hasps over the free edge, so they show from both sides
        var locks = Empty(hinge, "LockHolder");
        foreach (var y in new[] { 1.25f, 0.8f })
        {
            var padlock = Empty(locks, "Padlock", V(0, y, DoorWidth + 0.015f));
            Part(padlock, "Hasp", V(0, 0.07f, -0.03f), V(DoorThickness + 0.03f, 0.04f, 0.08f), Palette.DarkSteel);
            Part(padlock, "Body", V(0, 0, 0.01f), V(DoorThickness + 0.06f, 0.09f, 0.07f), Palette.Brass);
            Part(padlock, "Shackle", V(0, 0.07f, 0.01f), V(0.02f, 0.07f, 0.05f), Palette.Steel);
            Part(padlock, "Keyhole", V(0, -0.01f, 0.046f), V(0.012f, 0.025f, 0.004f), Palette.Black);
        }
    }

    // ---------- window ----------

    /// <summary>A pane of 1 × 1 (placed scaled to its opening, local Z across the wall). The frame around it belongs to the house.</summary>
    private static void BuildWindow(GameObject root)
    {
        // the glass stops bodies; the thicker trigger notices a flying body or item before it touches the glass
        root.Layer = PhysicsLayers.Sensor;
        Box(root, V(1, 1, 0.03f));
        Box(root, V(1.02f, 1.02f, 0.3f), trigger: true);
        // the pane's own source holds its shattering, played as it breaks
        Sound(root).Clip = root.World.Get<SoundLibrary>().Get("BreakGlass3");
        Part(root, "NonBrokenWindow", Vector3.Zero, V(1, 1, 0.012f), new Color(1, 1, 1, 0.5f), ContentMeshes.GlassPane);
        var holder = Empty(root, "BrokenGlassHolder");
        holder.SetActive(false);
        var rnd = new Random(3);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float x = -0.33f + i * 0.33f + (float)(rnd.NextDouble() - 0.5) * 0.08f, y = -0.33f + j * 0.33f + (float)(rnd.NextDouble() - 0.5) * 0.08f;
                var shard = Part(holder, "Shard", V(x, y, 0), V(0.22f + (float)rnd.NextDouble() * 0.1f, 0.2f + (float)rnd.NextDouble() * 0.12f, 0.012f), Palette.Glass with { A = 0.45f }, ContentMeshes.Gable, rotation: MathEx.Euler(0, 0, rnd.Next(360)));
                Shard(shard, 0.15f);
            }
    }

    // ---------- chests ----------

    private static void BuildChest(GameObject root, float w, float h, float d, Color wood, int padlocks)
    {
        Networked(root);
        const float t = 0.04f;
        float bottom = -ChestOriginHeight;
        float top = bottom + h;
        var band = Palette.DarkSteel;
        Sound(root);
        // the capture volume fills the inside: what lies in a chest stays put until it is first opened
        Volume(root, V(0, (bottom + top) / 2 + 0.02f, 0), V(w - 2 * t - 0.02f, h - 0.1f, d - 2 * t - 0.02f));
        SolidPart(root, "Bottom", V(0, bottom + 0.025f, 0), V(w, 0.05f, d), wood * 0.85f, isStatic: true);
        SolidPart(root, "Front", V(0, (bottom + top) / 2, d / 2 - t / 2), V(w, h, t), wood, isStatic: true);
        SolidPart(root, "Back", V(0, (bottom + top) / 2, -d / 2 + t / 2), V(w, h, t), wood, isStatic: true);
        SolidPart(root, "Left", V(-w / 2 + t / 2, (bottom + top) / 2, 0), V(t, h, d - 2 * t), wood * 0.95f, isStatic: true);
        SolidPart(root, "Right", V(w / 2 - t / 2, (bottom + top) / 2, 0), V(t, h, d - 2 * t), wood * 0.95f, isStatic: true);
        foreach (var x in new[] { -w / 3, w / 3 })
            Part(root, "Band", V(x, (bottom + top) / 2, 0), V(0.05f, h + 0.004f, d + 0.004f), band, isStatic: true);
        var hinge = Empty(root, "Hinge", V(0, top, -d / 2));
        var lid = SolidPart(hinge, "Lid", V(0, 0.05f, d / 2), V(w + 0.02f, 0.1f, d + 0.02f), wood * 1.05f);
        lid.Tag = Tags.Door;
        foreach (var x in new[] { -w / 3, w / 3 })
            Part(hinge, "LidBand", V(x, 0.05f, d / 2), V(0.05f, 0.104f, d + 0.024f), band);
        Part(hinge, "Clasp", V(0, -0.03f, d + 0.015f), V(0.08f, 0.1f, 0.015f), Palette.Brass);
        var locks = Empty(root, "LockHolder");
        for (int i = 0; i < padlocks; i++)
        {
            float x = padlocks == 1 ? 0 : (i == 0 ? -0.18f : 0.18f);
            var padlock = Empty(locks, "Padlock", V(x, top - 0.1f, d / 2 + 0.03f));
            Part(padlock, "Body", Vector3.Zero, V(0.07f, 0.08f, 0.03f), Palette.Brass);
            Part(padlock, "Shackle", V(0, 0.06f, 0), V(0.045f, 0.05f, 0.012f), Palette.Steel);
        }
    }

    // ---------- cupboards ----------

    /// <summary>A low cabinet with one door ("Door") or a pair ("Doors", whose two leaves swing out together): one openable
    /// with the usual hinge and leaf, a double cupboard's on "LeftHinge" and "RightHinge".</summary>
    private static void BuildCupboard(GameObject root, float w, float h, float d, int doors, Color paint, OpenableAnimations moves)
    {
        Networked(root);
        const float t = 0.03f;
        float bottom = -CupboardOriginHeight;
        float top = bottom + h;
        SolidPart(root, "Plinth", V(0, bottom + 0.05f, -0.02f), V(w - 0.04f, 0.1f, d - 0.06f), Palette.Black, isStatic: true);
        SolidPart(root, "Floor", V(0, bottom + 0.1f + t / 2, 0), V(w, t, d), paint * 0.9f, isStatic: true);
        SolidPart(root, "Top", V(0, top - t / 2, 0.01f), V(w + 0.02f, t, d + 0.02f), paint * 1.05f, isStatic: true);
        SolidPart(root, "Back", V(0, (bottom + top) / 2 + 0.05f, -d / 2 + t / 2), V(w, h - 0.1f, t), paint * 0.85f, isStatic: true);
        SolidPart(root, "Left", V(-w / 2 + t / 2, (bottom + top) / 2 + 0.05f, 0), V(t, h - 0.1f, d), paint, isStatic: true);
        SolidPart(root, "Right", V(w / 2 - t / 2, (bottom + top) / 2 + 0.05f, 0), V(t, h - 0.1f, d), paint, isStatic: true);
        SolidPart(root, "Shelf", V(0, bottom + h * 0.55f, -0.02f), V(w - 2 * t, t, d - 0.06f), paint * 0.9f, isStatic: true);
        float dw = (w - 0.01f) / doors;
        var door = Empty(root, doors == 1 ? "Door" : "Doors");
        Sound(door);
        // the doors guard the lower compartment, where the chest item lies
        Volume(door, V(0, 0.05f, 0), V(w - 0.08f, 0.2f, d - 0.1f));
        for (int i = 0; i < doors; i++)
        {
            bool left = i == 0;
            // hinges sit at the outer edges; a door's leaf grows toward the middle
            float hx = left ? -w / 2 + 0.005f : w / 2 - 0.005f, dir = left ? 1 : -1;
            var hinge = Empty(door, doors == 1 ? OpenableAnimations.Hinge : left ? OpenableAnimations.LeftHinge : OpenableAnimations.RightHinge, V(hx, bottom + 0.1f, d / 2 + 0.01f));
            var leaf = SolidPart(hinge, "Leaf", V(dir * dw / 2, (h - 0.1f) / 2, 0), V(dw - 0.006f, h - 0.12f, 0.02f), paint * 1.08f);
            leaf.Tag = Tags.Door;
            Part(hinge, "Knob", V(dir * (dw - 0.06f), h * 0.6f, 0.02f), V(0.03f, 0.03f, 0.025f), Palette.Brass);
        }
        Empty(door, "LockHolder");
        // the animator finds its hinges when it is given its controller: they must be there by then
        OpenableAnimations.Attach(door, doors == 1 ? moves.LeftLeaf : moves.PairOfLeaves);
        Openable(door);
    }

    // ---------- closets ----------

    /// <summary>A tall closet with one door, hollow inside: somewhere to hide. The Toddler's closet is lower, deeper, and painted.</summary>
    private static void BuildCloset(GameObject root, float w, float h, float d, Color wood, bool toddlers, OpenableAnimations moves)
    {
        Networked(root);
        const float t = 0.04f;
        SolidPart(root, "Floor", V(0, 0.04f, 0), V(w, 0.08f, d), wood * 0.85f, isStatic: true);
        SolidPart(root, "Top", V(0, h - t / 2, 0.01f), V(w + 0.04f, t, d + 0.04f), wood * 0.95f, isStatic: true);
        SolidPart(root, "Back", V(0, h / 2, -d / 2 + t / 2), V(w, h, t), wood * 0.8f, isStatic: true);
        SolidPart(root, "Left", V(-w / 2 + t / 2, h / 2, 0), V(t, h, d), wood, isStatic: true);
        SolidPart(root, "Right", V(w / 2 - t / 2, h / 2, 0), V(t, h, d), wood, isStatic: true);
        Part(root, "Rail", V(0, h - 0.25f, 0), V(w - 2 * t, 0.025f, 0.025f), Palette.Chrome, isStatic: true);
        if (toddlers)
        {
            Part(root, "Shirt", V(-0.25f, h - 0.55f, 0), V(0.3f, 0.45f, 0.05f), Palette.Toys[2], isStatic: true);
            Part(root, "Shirt", V(0.2f, h - 0.55f, 0), V(0.3f, 0.45f, 0.05f), Palette.Toys[5], isStatic: true);
            Part(root, "Cornice", V(0, h + 0.06f, 0.01f), V(w + 0.06f, 0.1f, d + 0.06f), Palette.Toys[2], isStatic: true);
        }
        else
        {
            Part(root, "Coat", V(-0.2f, h - 0.75f, 0), V(0.4f, 0.9f, 0.1f), Color.Hex("#5a4a6b"), isStatic: true);
            Part(root, "Dress", V(0.22f, h - 0.7f, 0), V(0.35f, 0.8f, 0.1f), Palette.Quilt, isStatic: true);
        }
        var door = Empty(root, "Door");
        Sound(door);
        // only what lies on the closet's floor is held: a thin volume just over it
        Volume(door, V(0, 0.11f, 0), V(w - 0.1f, 0.05f, d - 0.1f));
        var hinge = Empty(door, "Hinge", V(-w / 2 + 0.01f, 0.08f, d / 2 + 0.012f));
        var leaf = SolidPart(hinge, "Leaf", V(w / 2 - 0.01f, (h - 0.12f) / 2, 0), V(w - 0.02f, h - 0.14f, 0.024f), toddlers ? Palette.Toys[1] : wood * 1.1f);
        leaf.Tag = Tags.Door;
        Part(hinge, "Handle", V(w - 0.1f, h * 0.5f, 0.03f), V(0.025f, 0.16f, 0.025f), Palette.Brass);
        if (toddlers)
        {
            Part(hinge, "Star", V(w / 2, h * 0.65f, 0.014f), V(0.22f, 0.22f, 0.005f), Palette.Toys[0], rotation: MathEx.Euler(0, 0, 45));
            Part(hinge, "Vent", V(w / 2, h * 0.3f, 0.014f), V(0.5f, 0.12f, 0.005f), Palette.WhitePaint * 0.8f);
        }
        Empty(door, "LockHolder");
        OpenableAnimations.Attach(door, moves.LeftLeaf);
        Openable(door);
    }

    /// <summary>A piece of broken glass: a small body that falls and bumps only into the house.</summary>
    public static void Shard(GameObject shard, float mass)
    {
        shard.Layer = PhysicsLayers.Debris;
        shard.AddComponent<BoxCollider>();
        var rb = shard.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // a shard a centimetre thick flies at up to 5 m/s: unswept it passes through the upstairs boards in one step
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
    }
}
