using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>The online registry's tables: keys are the prefix and the object's network id; players are their
/// <see cref="Player_Network"/> components.</summary>
public sealed class GameManagerTables(World world) : RegistryTables<Player_Network, IHoldable, Consumable, DoorScript>(world)
{
    public override MatchMode Mode => MatchMode.Online;

    protected override string KeyFor<T>(RegistryTable<T> table, GameObject obj) => table.Prefix + NetIdText(obj);

    /// <summary>The decimal network id of the object's identity ("0" while it has none).</summary>
    public static string NetIdText(GameObject obj) =>
        (obj.GetComponentInParent<NetworkIdentity>()?.NetId ?? 0).ToString(CultureInfo.InvariantCulture);

    protected override Player_Network? PlayerEntry(GameObject player) => player.GetComponent<Player_Network>();

    protected override GameObject? PlayerObject(Player_Network? entry) => entry != null ? entry.GameObject : null;

    /// <summary>The object of the registered player this device controls (the last one walked if several), or null.</summary>
    public GameObject? FindLocalPlayer()
    {
        GameObject? found = null;
        foreach (var (_, p) in playersList.Entries)
            if (p != null && p.IsLocalPlayer) found = p.GameObject;
        return found;
    }
}

/// <summary>
/// The online registry: every live player, item, consumable, door and task object of a match by its key (a prefix and
/// the network id). Registering renames the object to its key. The tables belong to the running world and are read
/// here through the world that is running; components reach them through their match context instead.
/// The component on the online match scene's root sets the online match up (see <see cref="MatchRoot{TTables}"/>)
/// and answers <see cref="FindLocalPlayer"/>.
/// </summary>
public sealed class GameManager : MatchRoot<GameManagerTables>
{
    public const string DoorTemplateCloneName = GameManagerTables.DoorTemplateCloneName;

    public static RegistryTable<GameObject> taskObjects => Tables.taskObjects;
    public static RegistryTable<GameObject> optionalItemsList => Tables.optionalItemsList;
    public static RegistryTable<Player_Network> playersList => Tables.playersList;
    public static RegistryTable<IHoldable> itemsList => Tables.itemsList;
    public static RegistryTable<Consumable> consumablesList => Tables.consumablesList;
    public static RegistryTable<DoorScript> doorList => Tables.doorList;
    public static List<GameObject> doorObjectList => Tables.doorObjectList;

    // ---------- players ----------
    public static void RegisterPlayer(string netID, Player_Network player) => Add(playersList, netID, player, player.GameObject);

    public static void UnRegisterPlayer(string playerID) => playersList.Remove(playerID);

    public static Player_Network? GetPlayer(string playerID) => playersList.Get(playerID);

    /// <summary>The first registered player whose object carries the tag ("Granny" or "Toddler"), or null.</summary>
    public static Player_Network? FindPlayerWithTag(string playerTag) => Tables.FindEntryWithTag(playerTag);

    /// <summary>The object of the registered player this device controls (the last one walked if several), or null.</summary>
    public GameObject? FindLocalPlayer() => World.Get<GameManagerTables>().FindLocalPlayer();

    // ---------- items ----------
    public static void RegisterItem(string netID, IHoldable item) => Add(itemsList, netID, item, item.Tr.GameObject);

    public static void UnRegisterItem(string itemID) => itemsList.Remove(itemID);

    /// <summary>The holdable found on the registered item's transform.</summary>
    public static IHoldable? GetItem(string itemID) => Tables.GetItem(itemID);

    public static IHoldable? GetGenericThrowable(string itemID) => GetItem(itemID);

    /// <summary>Any component of the registered item (its breakable part, for instance), or null when it has none.</summary>
    public static T? GetItemComponent<T>(string itemID) where T : class => Tables.GetItemComponent<T>(itemID);

    // ---------- consumables ----------
    public static void RegisterConsumable(string netID, Consumable consumable) => Add(consumablesList, netID, consumable, consumable.GameObject);

    public static void UnRegisterConsumable(string consumableID) => consumablesList.Remove(consumableID);

    public static Consumable? GetConsumable(string consumableID) => consumablesList.Get(consumableID);

    // ---------- doors ----------
    public static void RegisterDoor(string netID, DoorScript door)
    {
        if (door.GameObject.Name == DoorTemplateCloneName) doorObjectList.Add(door.GameObject);
        Add(doorList, netID, door, door.GameObject);
    }

    public static void UnRegisterDoor(string doorID) => doorList.Remove(doorID);

    public static DoorScript? GetDoor(string doorID) => doorList.Get(doorID);

    // ---------- task objects ----------
    public static void RegisterTaskObject(string netID, GameObject taskItem) => Add(taskObjects, netID, taskItem, taskItem);

    public static void UnRegisterTaskObject(string itemID) => taskObjects.Remove(itemID);

    public static GameObject? GetTaskObject(string itemID) => taskObjects.Get(itemID);

    // ---------- optional items ----------
    public static void RegisterOptionalItem(string netID, GameObject item) => Add(optionalItemsList, netID, item, item);

    public static void UnRegisterOptionalItem(string itemID) => optionalItemsList.Remove(itemID);

    public static GameObject? GetOptionalItem(string itemID) => optionalItemsList.Get(itemID);

    /// <summary>Empty every table and the door list.</summary>
    public static void ResetGameManager() => Tables.Clear();

    private static void Add<T>(RegistryTable<T> table, string netID, T value, GameObject named) where T : class =>
        GameManagerTables.Add(table, table.Prefix + netID, value, named);
}
