using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>The tables of a registry, in order: task objects, optional items, players, items, consumables, doors,
/// and the doors made at run time. One set per world, kept across scene changes.</summary>
public class RegistryTables<TPlayer, TItem, TConsumable, TDoor>
    where TPlayer : class where TItem : class where TConsumable : class where TDoor : class
{
    public readonly RegistryTable<GameObject> taskObjects = new("Task object ");
    public readonly RegistryTable<GameObject> optionalItemsList = new("OptionalItem ");
    public readonly RegistryTable<TPlayer> playersList = new("Player ");
    public readonly RegistryTable<TItem> itemsList = new("Item ");
    public readonly RegistryTable<TConsumable> consumablesList = new("Consumable ");
    public readonly RegistryTable<TDoor> doorList = new("Door ");

    /// <summary>Doors made at run time by the furnishing, in the order they registered.</summary>
    public readonly List<GameObject> doorObjectList = new();

    public void Clear()
    {
        taskObjects.Clear();
        optionalItemsList.Clear();
        playersList.Clear();
        itemsList.Clear();
        consumablesList.Clear();
        doorList.Clear();
        doorObjectList.Clear();
    }
}

/// <summary>The online registry's tables.</summary>
public sealed class GameManagerTables : RegistryTables<Player_Network, IHoldable, Consumable, DoorScript>;

/// <summary>
/// The online registry: every live player, item, consumable, door and task object of a match by its key (a prefix and
/// the network id). Registering renames the object to its key. The tables belong to the running world; the component
/// placed on the match scene's "GameManager" clears them when the match scene wakes, so a rematch never meets the
/// entries of the match before, and answers <see cref="FindLocalPlayer"/>.
/// </summary>
public sealed class GameManager : Component
{
    public const string DoorTemplateCloneName = "MyDoor(Clone)";

    private static GameManagerTables Tables => World.Current.Get<GameManagerTables>();

    public static RegistryTable<GameObject> taskObjects => Tables.taskObjects;
    public static RegistryTable<GameObject> optionalItemsList => Tables.optionalItemsList;
    public static RegistryTable<Player_Network> playersList => Tables.playersList;
    public static RegistryTable<IHoldable> itemsList => Tables.itemsList;
    public static RegistryTable<Consumable> consumablesList => Tables.consumablesList;
    public static RegistryTable<DoorScript> doorList => Tables.doorList;
    public static List<GameObject> doorObjectList => Tables.doorObjectList;

    protected override void Awake() => World.Get<GameManagerTables>().Clear();

    // ---------- players ----------
    public static void RegisterPlayer(string netID, Player_Network player)
    {
        var key = playersList.Prefix + netID;
        if (playersList.Add(key, player)) player.GameObject.Name = key;
    }

    public static void UnRegisterPlayer(string playerID) => playersList.Remove(playerID);

    public static Player_Network? GetPlayer(string playerID) => playersList.Get(playerID);

    /// <summary>The first registered player whose object carries the tag ("Granny" or "Toddler"), or null.</summary>
    public static Player_Network? FindPlayerWithTag(string playerTag)
    {
        foreach (var (_, p) in playersList.Entries)
        {
            if (p == null || !p.GameObject.CompareTag(playerTag)) continue;
            return playersList.TryGet(p.GameObject.Name, out var same) ? same : p;
        }
        return null;
    }

    /// <summary>The object of the registered player this device controls (the last one walked if several), or null.</summary>
    public GameObject? FindLocalPlayer()
    {
        GameObject? found = null;
        foreach (var (_, p) in playersList.Entries)
            if (p != null && p.IsLocalPlayer) found = p.GameObject;
        return found;
    }

    // ---------- items ----------
    public static void RegisterItem(string netID, IHoldable item)
    {
        var key = itemsList.Prefix + netID;
        if (itemsList.Add(key, item)) item.Tr.GameObject.Name = key;
    }

    public static void UnRegisterItem(string itemID) => itemsList.Remove(itemID);

    /// <summary>The holdable found on the registered item's transform.</summary>
    public static IHoldable? GetItem(string itemID) => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<IHoldable>();

    public static IHoldable? GetGenericThrowable(string itemID) => GetItem(itemID);

    /// <summary>Any component of the registered item (its breakable part, for instance), or null when it has none.</summary>
    public static T? GetItemComponent<T>(string itemID) where T : class => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<T>();

    // ---------- consumables ----------
    public static void RegisterConsumable(string netID, Consumable consumable)
    {
        var key = consumablesList.Prefix + netID;
        if (consumablesList.Add(key, consumable)) consumable.GameObject.Name = key;
    }

    public static void UnRegisterConsumable(string consumableID) => consumablesList.Remove(consumableID);

    public static Consumable? GetConsumable(string consumableID) => consumablesList.Get(consumableID);

    // ---------- doors ----------
    public static void RegisterDoor(string netID, DoorScript door)
    {
        if (door.GameObject.Name == DoorTemplateCloneName) doorObjectList.Add(door.GameObject);
        var key = doorList.Prefix + netID;
        if (doorList.Add(key, door)) door.GameObject.Name = key;
    }

    public static void UnRegisterDoor(string doorID) => doorList.Remove(doorID);

    public static DoorScript? GetDoor(string doorID) => doorList.Get(doorID);

    // ---------- task objects ----------
    public static void RegisterTaskObject(string netID, GameObject taskItem)
    {
        var key = taskObjects.Prefix + netID;
        if (taskObjects.Add(key, taskItem)) taskItem.Name = key;
    }

    public static void UnRegisterTaskObject(string itemID) => taskObjects.Remove(itemID);

    public static GameObject? GetTaskObject(string itemID) => taskObjects.Get(itemID);

    // ---------- optional items ----------
    public static void RegisterOptionalItem(string netID, GameObject item)
    {
        var key = optionalItemsList.Prefix + netID;
        if (optionalItemsList.Add(key, item)) item.Name = key;
    }

    public static void UnRegisterOptionalItem(string itemID) => optionalItemsList.Remove(itemID);

    public static GameObject? GetOptionalItem(string itemID) => optionalItemsList.Get(itemID);

    /// <summary>Empty every table and the door list.</summary>
    public static void ResetGameManager() => Tables.Clear();
}
