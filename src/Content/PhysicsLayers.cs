using PillHunt.Engine;

namespace PillHunt.Content;

/// <summary>
/// The game's physics layers and which of them collide: the one place the layer matrix is set.
/// The house and its furniture are on the default layer. Trigger volumes that the interaction ray and the
/// default ray casts must not see (a door's or chest's capture volume) sit on "Ignore Raycast".
/// </summary>
public static class PhysicsLayers
{
    public const int Default = Layers.Default;
    public const int IgnoreRaycast = Layers.IgnoreRaycast;

    /// <summary>The characters' capsules and their ragdoll bodies.</summary>
    public const int Character = 8;

    /// <summary>Holdable items (free, held, flying) and food.</summary>
    public const int Item = 9;

    /// <summary>The layer of hands and forearms (the item manager puts the ragdoll's "hand" and "forearm" bodies on it):
    /// it does not collide with items, so a thrown item leaves the thrower's hand cleanly.</summary>
    public const int Limbs = 10;

    /// <summary>Trigger volumes that look for characters or items (Granny's detector, a window's break volume).</summary>
    public const int Sensor = 11;

    /// <summary>Shards and pieces of broken things: they fall on the house and bump into nothing else.</summary>
    public const int Debris = 12;

    /// <summary>High perches over the floor (the banister's cap over the stair hole): stood on, seen and bumped into like
    /// the house, but no floor for the stab's height test, which looks through them to the floor beneath.</summary>
    public const int Perch = 13;

    /// <summary>What the characters' feet stand on and their steps sound on: the house, its furniture and its perches.</summary>
    public static readonly int StandMask = Mask(Default, Perch);

    /// <summary>The floor under a stab: the house and its furniture, not its perches.</summary>
    public static readonly int GroundMask = Mask(Default);

    /// <summary>Volumes only the camera keeps out of (the open shelves it could slip in between): they touch nothing,
    /// and on the layer ordinary ray casts skip, so no sight line, aim or spray is stopped by them.</summary>
    public const int CameraBlock = IgnoreRaycast;

    /// <summary>What keeps the following camera out: the house and the camera's own volumes.</summary>
    public static readonly int CameraObstacleMask = Mask(Default, Perch, CameraBlock);

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>What the interaction ray sees: the house (doors, chests, task objects), items and characters.</summary>
    public static readonly int InteractableMask = Mask(Default, Perch, Item, Character, Limbs);

    /// <summary>Name the layers and set the matrix (once per world; doing it again changes nothing).</summary>
    public static void Apply(World world)
    {
        var l = world.Layers;
        l.SetName(Character, "Character");
        l.SetName(Item, "Item");
        l.SetName(Limbs, "Limbs");
        l.SetName(Sensor, "Sensor");
        l.SetName(Debris, "Debris");
        l.SetName(Perch, "Perch");
        l.IgnoreLayerCollision(Limbs, Item);
        // sensors only look: they touch characters and items, nothing else
        for (int i = 0; i < 32; i++)
            if (i != Character && i != Item && i != Limbs) l.IgnoreLayerCollision(Sensor, i);
        for (int i = 0; i < 32; i++)
            if (i != Default) l.IgnoreLayerCollision(Debris, i);
        for (int i = 0; i < 32; i++) l.IgnoreLayerCollision(CameraBlock, i);
    }
}
