namespace PillHunt.Content;

/// <summary>The names the templates are registered under (copies are named after them with "(Clone)").</summary>
public static class TemplateNames
{
    // characters
    public const string Granny = "Granny";
    public const string Toddler = "Toddler";

    // the house
    public const string Door = "MyDoor";
    public const string Window = "Window";
    public const string Chest = "Chest";
    public const string BigChest = "BigChest";
    public const string SingleCupboard = "SingleCupboard";
    public const string DoubleCupboard = "DoubleCupboard";
    public const string Closet = "Closet";
    public const string ToddlersCloset = "ToddlersCloset";
}

/// <summary>The names of the item templates: what the furnishing places, Granny's task items and her medication.</summary>
public static class ItemNames
{
    // breakables and household objects the Toddler throws
    public const string Plate = "Plate";

    /// <summary>The single-player form of a holdable item's template.</summary>
    public static string SinglePlayer(string item) => "SP" + item;

    public const string Vase = "Vase";
    public const string BeerBottle = "BeerBottle";
    public const string GlassCup = "GlassCup";
    public const string Pan = "Pan";
    public const string Pot = "Pot";
    public const string Mug = "Mug";
    public const string Kettle = "Kettle";
    public const string CuttingBoard = "CuttingBoard";

    // in the chests
    public const string KitchenKnife = "KitchenKnife";
    public const string ButcherKnife = "ButcherKnife";
    public const string Hammer = "Hammer";
    public const string Wrench = "Wrench";
    public const string Molotov = "Molotov";
    public const string Grenade = "Grenade";

    // Granny's weapons
    public const string MaceSpray = "MaceSpray";
    public const string Taser = "Taser";
    public const string HarpoonGun = "HarpoonGun";

    // keys, food, medication
    public const string Key = "Key";
    public const string Cookie = "Cookie";
    public const string Apple = "Apple";
    public const string Sandwich = "Sandwich";
    public const string Cake = "Cake";
    public const string DementiaPills = "DementiaPills";

    // Granny's task items
    public const string HeartPills = "HeartPills";
    public const string ToiletPaper = "ToiletPaper";
    public const string Keyboard = "Keyboard";
    public const string Lantern = "Lantern";
    public const string Plant = "Plant";
    public const string FuseBox = "FuseBox";
}
