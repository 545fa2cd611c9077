using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>
/// The registry operations that code shared by the online and the single-player game needs, whatever the mode.
/// Each mode keys its entries by its own rule: online the prefix and the object's network id ("Item 12"),
/// single-player the prefix and the table's count ("Item 0", "Item 1" …). Registering renames the object to its
/// key and returns the key; a refused registration (a duplicate key, an object of the other mode) returns null.
/// </summary>
public interface IMatchRegistry
{
    MatchMode Mode { get; }

    // ---------- players ----------
    int PlayerCount { get; }

    /// <summary>The registered characters, in the order they registered.</summary>
    IEnumerable<GameObject> PlayerObjects { get; }

    string? RegisterPlayer(GameObject player);
    void UnRegisterPlayer(string playerID);
    GameObject? GetPlayerObject(string playerID);

    /// <summary>The registered character that carries the tag ("Granny" or "Toddler"), or null.</summary>
    GameObject? FindPlayerWithTag(string playerTag);

    // ---------- items ----------
    string? RegisterItem(IHoldable item);
    void UnRegisterItem(string itemID);
    bool HasItem(string itemID);
    IHoldable? GetItem(string itemID);

    /// <summary>Any component of the registered item (its breakable part, for instance), or null when it has none.</summary>
    T? GetItemComponent<T>(string itemID) where T : class;

    // ---------- consumables ----------
    string? RegisterConsumable(Consumable consumable);
    void UnRegisterConsumable(string consumableID);
    Consumable? GetConsumable(string consumableID);
    IEnumerable<Consumable> Consumables { get; }

    // ---------- doors ----------
    string? RegisterDoor(DoorScript door);
    void UnRegisterDoor(string doorID);
    DoorScript? GetDoor(string doorID);

    /// <summary>Doors made at run time by the furnishing, in the order they registered.</summary>
    IReadOnlyList<GameObject> DoorObjects { get; }

    // ---------- task objects and optional items ----------
    string? RegisterTaskObject(GameObject taskItem);
    void UnRegisterTaskObject(string itemID);
    GameObject? GetTaskObject(string itemID);
    string? RegisterOptionalItem(GameObject item);
    void UnRegisterOptionalItem(string itemID);
    GameObject? GetOptionalItem(string itemID);

    /// <summary>Empty every table and the door list.</summary>
    void Clear();
}
