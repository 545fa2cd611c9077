using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>The single-player registry's tables: players are the character objects themselves.</summary>
public sealed class SPGameManagerTables : RegistryTables<GameObject, SPIHoldable, SPConsumable, SPDoorScript>;

/// <summary>
/// The single-player registry: the same tables as the online one, keyed by the prefix and the table's count at
/// registration (Player 0, Player 1; Item 0, Item 1 …). Players are the character objects themselves.
/// </summary>
public static class SPGameManager
{
    private static SPGameManagerTables Tables => World.Current.Get<SPGameManagerTables>();

    public static RegistryTable<GameObject> taskObjects => Tables.taskObjects;
    public static RegistryTable<GameObject> optionalItemsList => Tables.optionalItemsList;
    public static RegistryTable<GameObject> playersList => Tables.playersList;
    public static RegistryTable<SPIHoldable> itemsList => Tables.itemsList;
    public static RegistryTable<SPConsumable> consumablesList => Tables.consumablesList;
    public static RegistryTable<SPDoorScript> doorList => Tables.doorList;
    public static List<GameObject> doorObjectList => Tables.doorObjectList;

    private static void Register<T>(RegistryTable<T> table, T value, GameObject named) where T : class
    {
        var key = table.NextCountedKey();
        if (table.Add(key, value)) named.Name = key;
    }

    public static void RegisterPlayer(GameObject player) => Register(playersList, player, player);
    public static void UnRegisterPlayer(string playerID) => playersList.Remove(playerID);
    public static GameObject? GetPlayer(string playerID) => playersList.Get(playerID);

    /// <summary>The first registered character carrying the tag, or null.</summary>
    public static GameObject? FindPlayerWithTag(string playerTag)
    {
        foreach (var (_, p) in playersList.Entries)
            if (p != null && p.CompareTag(playerTag)) return p;
        return null;
    }

    public static void RegisterItem(SPIHoldable item) => Register(itemsList, item, item.Tr.GameObject);
    public static void UnRegisterItem(string itemID) => itemsList.Remove(itemID);
    public static SPIHoldable? GetItem(string itemID) => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<SPIHoldable>();
    public static SPIHoldable? GetGenericThrowable(string itemID) => GetItem(itemID);
    public static T? GetItemComponent<T>(string itemID) where T : class => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<T>();

    public static void RegisterConsumable(SPConsumable consumable) => Register(consumablesList, consumable, consumable.GameObject);
    public static void UnRegisterConsumable(string consumableID) => consumablesList.Remove(consumableID);
    public static SPConsumable? GetConsumable(string consumableID) => consumablesList.Get(consumableID);

    public static void RegisterDoor(SPDoorScript door)
    {
        if (door.GameObject.Name == GameManager.DoorTemplateCloneName) doorObjectList.Add(door.GameObject);
        Register(doorList, door, door.GameObject);
    }

    public static void UnRegisterDoor(string doorID) => doorList.Remove(doorID);
    public static SPDoorScript? GetDoor(string doorID) => doorList.Get(doorID);

    public static void RegisterTaskObject(GameObject taskItem) => Register(taskObjects, taskItem, taskItem);
    public static void UnRegisterTaskObject(string itemID) => taskObjects.Remove(itemID);
    public static GameObject? GetTaskObject(string itemID) => taskObjects.Get(itemID);

    public static void RegisterOptionalItem(GameObject item) => Register(optionalItemsList, item, item);
    public static void UnRegisterOptionalItem(string itemID) => optionalItemsList.Remove(itemID);
    public static GameObject? GetOptionalItem(string itemID) => optionalItemsList.Get(itemID);

    public static void ResetGameManager() => Tables.Clear();
}
