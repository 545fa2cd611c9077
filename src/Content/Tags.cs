namespace PillHunt.Content;

/// <summary>The tags the game compares: roles, the things the interaction ray reacts to, and the floors.</summary>
public static class Tags
{
    public const string Granny = "Granny";
    public const string Toddler = "Toddler";
    public const string Interactable = "Interactable";
    public const string Door = "Door";
    public const string TaskObject = "TaskObject";
    public const string Key = "Key";
    public const string Consumable = "Consumable";
    public const string MainCamera = "MainCamera";
    public const string Untagged = "Untagged";

    // floors (the footsteps compare them in lower case; the harpoon flies only toward "Grass")
    public const string Wood = "wood";
    public const string Carpet = "carpet";
    public const string Concrete = "concrete";
    public const string Grass = "Grass";
}
