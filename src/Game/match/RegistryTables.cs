using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>
/// The tables of a registry, in order: task objects, optional items, players, items, consumables, doors, and the
/// doors made at run time. One set per world, kept across scene changes. The online and the single-player
/// registry differ only in what a player entry is and how a key is numbered; everything else is here once.
/// </summary>
public abstract class RegistryTables<TPlayer, TItem, TConsumable, TDoor>(World world) : IMatchRegistry
    where TPlayer : class where TItem : class, IHoldable where TConsumable : Consumable where TDoor : DoorScript
{
    public const string DoorTemplateCloneName = "MyDoor(Clone)";

    public readonly RegistryTable<GameObject> taskObjects = new("Task object ", world.Log);
    public readonly RegistryTable<GameObject> optionalItemsList = new("OptionalItem ", world.Log);
    public readonly RegistryTable<TPlayer> playersList = new("Player ", world.Log);
    public readonly RegistryTable<TItem> itemsList = new("Item ", world.Log);
    public readonly RegistryTable<TConsumable> consumablesList = new("Consumable ", world.Log);
    public readonly RegistryTable<TDoor> doorList = new("Door ", world.Log);

    /// <summary>Doors made at run time by the furnishing, in the order they registered.</summary>
    public readonly List<GameObject> doorObjectList = new();

    /// <summary>The world the tables belong to.</summary>
    public World World { get; } = world;

    public abstract MatchMode Mode { get; }

    /// <summary>The key <paramref name="obj"/> gets in <paramref name="table"/>: the mode's numbering rule.</summary>
    protected abstract string KeyFor<T>(RegistryTable<T> table, GameObject obj) where T : class;

    /// <summary>The player entry of a character (null when the character cannot register in this mode).</summary>
    protected abstract TPlayer? PlayerEntry(GameObject player);

    protected abstract GameObject? PlayerObject(TPlayer? entry);

    /// <summary>Add under <paramref name="key"/> and rename <paramref name="named"/> to it; null when the key is taken.</summary>
    public static string? Add<T>(RegistryTable<T> table, string key, T value, GameObject named) where T : class
    {
        if (!table.Add(key, value)) return null;
        named.Name = key;
        return key;
    }

    private string? Add<T>(RegistryTable<T> table, T? value, GameObject named, string what) where T : class
    {
        if (value is null)
        {
            World.Log.Error($"'{named.Name}' cannot register as {what} in the {Mode} registry");
            return null;
        }
        return Add(table, KeyFor(table, named), value, named);
    }

    // ---------- players ----------
    public int PlayerCount => playersList.Count;

    public IEnumerable<GameObject> PlayerObjects
    {
        get
        {
            foreach (var (_, p) in playersList.Entries)
                if (PlayerObject(p) is { } g) yield return g;
        }
    }

    public string? RegisterPlayer(GameObject player) => Add(playersList, PlayerEntry(player), player, "a player");

    public void UnRegisterPlayer(string playerID) => playersList.Remove(playerID);

    public GameObject? GetPlayerObject(string playerID) => PlayerObject(playersList.Get(playerID));

    public GameObject? FindPlayerWithTag(string playerTag) => PlayerObject(FindEntryWithTag(playerTag));

    /// <summary>The first entry whose object carries the tag, as it is stored under that object's name (the same player).</summary>
    public TPlayer? FindEntryWithTag(string playerTag)
    {
        for (int i = 0; i < playersList.OrderedCount; i++)
        {
            var p = playersList.ValueAt(i);
            if (PlayerObject(p) is not { } g || !g.CompareTag(playerTag)) continue;
            return playersList.TryGet(g.Name, out var same) ? same : p;
        }
        return null;
    }

    // ---------- items ----------
    public string? RegisterItem(IHoldable item) => Add(itemsList, item as TItem, item.Tr.GameObject, "an item");

    public void UnRegisterItem(string itemID) => itemsList.Remove(itemID);

    public bool HasItem(string itemID) => itemsList.ContainsKey(itemID);

    /// <summary>The holdable found on the registered item's transform.</summary>
    public TItem? GetItem(string itemID) => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<TItem>();

    IHoldable? IMatchRegistry.GetItem(string itemID) => GetItem(itemID);

    public T? GetItemComponent<T>(string itemID) where T : class => itemsList.Get(itemID)?.Tr.GameObject.GetComponent<T>();

    // ---------- consumables ----------
    public string? RegisterConsumable(Consumable consumable) => Add(consumablesList, consumable as TConsumable, consumable.GameObject, "a consumable");

    public void UnRegisterConsumable(string consumableID) => consumablesList.Remove(consumableID);

    public TConsumable? GetConsumable(string consumableID) => consumablesList.Get(consumableID);

    Consumable? IMatchRegistry.GetConsumable(string consumableID) => GetConsumable(consumableID);

    public IEnumerable<Consumable> Consumables => consumablesList.Values;

    // ---------- doors ----------
    public string? RegisterDoor(DoorScript door)
    {
        if (door is TDoor && door.GameObject.Name == DoorTemplateCloneName) doorObjectList.Add(door.GameObject);
        return Add(doorList, door as TDoor, door.GameObject, "a door");
    }

    public void UnRegisterDoor(string doorID) => doorList.Remove(doorID);

    public TDoor? GetDoor(string doorID) => doorList.Get(doorID);

    DoorScript? IMatchRegistry.GetDoor(string doorID) => GetDoor(doorID);

    public IReadOnlyList<GameObject> DoorObjects => doorObjectList;

    // ---------- task objects and optional items ----------
    public string? RegisterTaskObject(GameObject taskItem) => Add(taskObjects, taskItem, taskItem, "a task object");

    public void UnRegisterTaskObject(string itemID) => taskObjects.Remove(itemID);

    public GameObject? GetTaskObject(string itemID) => taskObjects.Get(itemID);

    public string? RegisterOptionalItem(GameObject item) => Add(optionalItemsList, item, item, "an optional item");

    public void UnRegisterOptionalItem(string itemID) => optionalItemsList.Remove(itemID);

    public GameObject? GetOptionalItem(string itemID) => optionalItemsList.Get(itemID);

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
