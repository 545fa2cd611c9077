using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>The single-player registry's tables: keys are the prefix and the table's count at registration
/// (Player 0, Player 1; Item 0, Item 1 …); players are the character objects themselves.</summary>
public sealed class SPGameManagerTables(World world) : RegistryTables<GameObject, SPIHoldable, SPConsumable, SPDoorScript>(world)
{
    public override MatchMode Mode => MatchMode.SinglePlayer;

    protected override string KeyFor<T>(RegistryTable<T> table, GameObject obj) => table.NextCountedKey();

    protected override GameObject? PlayerEntry(GameObject player) => player;

    protected override GameObject? PlayerObject(GameObject? entry) => entry != null ? entry : null;
}

/// <summary>
/// The single-player registry: the same tables as the online one, keyed by the prefix and the table's count at
/// registration. Players are the character objects themselves. The component on the single-player match scene's
/// root sets the single-player match up (see <see cref="MatchRoot{TTables}"/>).
/// </summary>
public sealed class SPGameManager : MatchRoot<SPGameManagerTables>
{
    public static RegistryTable<GameObject> taskObjects => Tables.taskObjects;
    public static RegistryTable<GameObject> optionalItemsList => Tables.optionalItemsList;
    public static RegistryTable<GameObject> playersList => Tables.playersList;
    public static RegistryTable<SPIHoldable> itemsList => Tables.itemsList;
    public static RegistryTable<SPConsumable> consumablesList => Tables.consumablesList;
    public static RegistryTable<SPDoorScript> doorList => Tables.doorList;
    public static List<GameObject> doorObjectList => Tables.doorObjectList;

    public static void RegisterPlayer(GameObject player) => Tables.RegisterPlayer(player);
    public static void UnRegisterPlayer(string playerID) => playersList.Remove(playerID);
    public static GameObject? GetPlayer(string playerID) => playersList.Get(playerID);

    /// <summary>The first registered character carrying the tag, or null.</summary>
    public static GameObject? FindPlayerWithTag(string playerTag) => Tables.FindPlayerWithTag(playerTag);

    public static void RegisterItem(SPIHoldable item) => Tables.RegisterItem(item);
    public static void UnRegisterItem(string itemID) => itemsList.Remove(itemID);
    public static SPIHoldable? GetItem(string itemID) => Tables.GetItem(itemID);
    public static SPIHoldable? GetGenericThrowable(string itemID) => GetItem(itemID);
    public static T? GetItemComponent<T>(string itemID) where T : class => Tables.GetItemComponent<T>(itemID);

    public static void RegisterConsumable(SPConsumable consumable) => Tables.RegisterConsumable(consumable);
    public static void UnRegisterConsumable(string consumableID) => consumablesList.Remove(consumableID);
    public static SPConsumable? GetConsumable(string consumableID) => Tables.GetConsumable(consumableID);

    public static void RegisterDoor(SPDoorScript door) => Tables.RegisterDoor(door);
    public static void UnRegisterDoor(string doorID) => doorList.Remove(doorID);
    public static SPDoorScript? GetDoor(string doorID) => Tables.GetDoor(doorID);

    public static void RegisterTaskObject(GameObject taskItem) => Tables.RegisterTaskObject(taskItem);
    public static void UnRegisterTaskObject(string itemID) => taskObjects.Remove(itemID);
    public static GameObject? GetTaskObject(string itemID) => taskObjects.Get(itemID);

    public static void RegisterOptionalItem(GameObject item) => Tables.RegisterOptionalItem(item);
    public static void UnRegisterOptionalItem(string itemID) => optionalItemsList.Remove(itemID);
    public static GameObject? GetOptionalItem(string itemID) => optionalItemsList.Get(itemID);

    public static void ResetGameManager() => Tables.Clear();
}
