using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Networking;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Match;

/// <summary>
/// The furnishing of the house at the start of a match. The location groups are the children of this object, each a
/// list of places whose first child is a marker for the house's authors (hidden on every machine). The host puts
/// chests, cupboards, closets and doors at their fixed places, with a knife or a tool in each chest and small cupboard
/// and a molotov or a grenade in each big chest while the stock lasts, then Granny's weapons, keys, food, kitchen things,
/// bottles, glasses, plates and vases at places drawn at random, no two of a group at one place; every object it makes
/// is spawned to the other machine. One second after the start every machine fits the doors made at run time into
/// the frames of "DoorSpawnLocations", in order: the frame's scale sizes the door, and a frame thinner than 0.5 locks it.
/// <see cref="SPSpawnManager"/> furnishes the single-player house at once, without doors or closets.
/// </summary>
public class SpawnManager : MatchBehaviour
{
    public const string ChestSpawnLocations = "ChestSpawnLocations";
    public const string BigChestSpawnLocations = "BigChestSpawnLocations";
    public const string ToddlersDoor = "ToddlersDoor";
    public const string SingleCupboardsSpawnLocations = "SingleCupboardsSpawnLocations";
    public const string DoubleCupboardsSpawnLocations = "DoubleCupboardsSpawnLocations";
    public const string ClosetSpawnLocations = "ClosetSpawnLocations";
    public const string DoorSpawnLocations = "DoorSpawnLocations";
    public const string GrannysItemsSpawnLocations = "GrannysItemsSpawnLocations";
    public const string KeySpawnLocations = "KeySpawnLocations";
    public const string HealthSpawnLocations = "HealthSpawnLocations";
    public const string KitchenSpawnPoints = "KitchenSpawnPoints";
    public const string BeerBottlesSpawnLocations = "BeerBottlesSpawnLocations";
    public const string GlassCupSpawnLocations = "GlassCupSpawnLocations";
    public const string PlateSpawnLocations = "PlateSpawnLocations";
    public const string VaseSpawnLocations = "VaseSpawnLocations";

    /// <summary>A frame thinner than this along its local X holds a locked door.</summary>
    public const float LockedFrameScale = 0.5f;

    /// <summary>The doors are fitted this long after the start, once a client has received them.</summary>
    public const float DoorSyncDelay = 1f;

    // scene values: templates by name, amounts and stocks
    public int grannysItemsSpawnAmount;
    public string[] grannysItems = [];
    public string doorTemplate = "";
    public readonly List<Transform> doorScaleList = new();
    public int keySpawnAmount;
    public string keyTemplate = "";
    public int healthSpawnAmount;
    public string healthObject = "";
    public string[] kitchenObjects = [];
    public int beerBottleSpawnAmount;
    public string beerBottleTemplate = "";
    public int glassCupSpawnAmount;
    public string glassCupTemplate = "";
    public int vaseSpawnAmount;
    public string vaseTemplate = "";
    public int plateSpawnAmount;
    public string plateTemplate = "";
    public string chestTemplate = "";
    public string[] knifeObjects = [];
    public string[] toolObjects = [];
    public int smallChestIndex;
    public string bigChestTemplate = "";
    public int molotovAmount;
    public string molotovTemplate = "";
    public int grenadeAmount;
    public string grenadeTemplate = "";
    public int bigChestItemIndex;
    public string singleCupboardTemplate = "";
    public string doubleCupboardTemplate = "";
    public string closetTemplate = "";
    public string toddlersClosetTemplate = "";

    // the working lists of the groups, filled when a group is collected
    public readonly List<Transform> chestSpawnPoints = new();
    public readonly List<Transform> bigChestSpawnPoints = new();
    public readonly List<Transform> toddlersDoorSpawnPoints = new();
    public readonly List<Transform> singleCupboardSpawnPoints = new();
    public readonly List<Transform> doubleCupboardSpawnPoints = new();
    public readonly List<Transform> closetSpawnPoints = new();
    public readonly List<Transform> doorSpawnPoints = new();
    public readonly List<Transform> grannysItemsSpawnPoints = new();
    public readonly List<Transform> keySpawnPoints = new();
    public readonly List<Transform> healthSpawnPoints = new();
    public readonly List<Transform> kitchenSpawnPoints = new();
    public readonly List<Transform> beerBottleSpawnPoints = new();
    public readonly List<Transform> glassCupSpawnPoints = new();
    public readonly List<Transform> plateSpawnPoints = new();
    public readonly List<Transform> vaseSpawnPoints = new();

    private int grannysItemIndex;

    /// <summary>Every object the furnishing made, in the order it made them.</summary>
    public readonly List<GameObject> placed = new();

    /// <summary>No marker is ever seen in a match, on any machine. Alone no network starts the match: the house is
    /// furnished at once.</summary>
    protected override void Start()
    {
        HidePlaceholders();
        if (Match.Mode != MatchMode.Online) Furnish();
    }

    /// <summary>The host furnishes as soon as the scene is live on it.</summary>
    protected override void OnStartServer() => Furnish();

    /// <summary>Every machine fits the doors a second after the start.</summary>
    protected override void OnStartClient()
    {
        HidePlaceholders();
        CancelInvoke(nameof(SyncDoorScale));
        Invoke(nameof(SyncDoorScale), DoorSyncDelay);
    }

    /// <summary>The host's furnishing, in its order.</summary>
    public void Furnish()
    {
        // the single-player house has its own doors and closets
        bool doors = Match.Rules.FurnishingBringsDoors;
        SpawnChests();
        SpawnBigChests();
        if (doors) SpawnToddlersCloset();
        SpawnSingleCupboards();
        SpawnDoubleCupboards();
        if (doors)
        {
            SpawnClosets();
            SpawnDoors();
        }
        SpawnRandomGroups();
        RefreshNavigation();
    }

    /// <summary>The walkers' floor plan is baked as the level wakes, before the house is furnished: bake it again with
    /// the chests, cupboards and closets in place, so paths go round them instead of into them. Once a match.</summary>
    protected void RefreshNavigation()
    {
        if (World.FindObjectOfType<NavSurface>() is { } surface) surface.Bake();
    }

    /// <summary>Everything that goes to places drawn at random (the part both forms of the match share).</summary>
    protected void SpawnRandomGroups()
    {
        SpawnGrannysItems();
        SpawnGroup(KeySpawnLocations, keySpawnPoints, keySpawnAmount, () => keyTemplate);
        SpawnGroup(HealthSpawnLocations, healthSpawnPoints, healthSpawnAmount, () => healthObject);
        SpawnKitchenObjects();
        SpawnGroup(BeerBottlesSpawnLocations, beerBottleSpawnPoints, beerBottleSpawnAmount, () => beerBottleTemplate);
        SpawnGroup(GlassCupSpawnLocations, glassCupSpawnPoints, glassCupSpawnAmount, () => glassCupTemplate);
        SpawnGroup(PlateSpawnLocations, plateSpawnPoints, plateSpawnAmount, () => plateTemplate);
        SpawnGroup(VaseSpawnLocations, vaseSpawnPoints, vaseSpawnAmount, () => vaseTemplate);
    }

    // ---------- the groups ----------

    /// <summary>Append the group's places to its working list and hide each place's marker.</summary>
    protected void CollectGroup(string group, List<Transform> into)
    {
        into.Clear();
        var holder = Transform.Find(group);
        if (holder is null)
        {
            World.Log.Warning($"Furnishing: there is no location group \"{group}\"");
            return;
        }
        foreach (var place in holder.Children)
        {
            into.Add(place);
            if (place.ChildCount > 0) place.GetChild(0).GameObject.SetActive(false);
        }
    }

    protected void HidePlaceholders()
    {
        foreach (var group in Transform.Children)
            foreach (var place in group.Children)
                if (place.ChildCount > 0 && place.GetChild(0).GameObject.Name == PlaceholderName) place.GetChild(0).GameObject.SetActive(false);
    }

    public const string PlaceholderName = "Marker";

    /// <summary>Make a copy of <paramref name="template"/> at a pose and add it to the match; null (logged) for an unknown template.</summary>
    protected GameObject? Place(string template, Vector3 position, Quaternion rotation)
    {
        var go = World.Templates.Instantiate(template, position, rotation);
        if (go is null)
        {
            World.Log.Warning($"Furnishing: there is no template \"{template}\"");
            return null;
        }
        placed.Add(go);
        AddToMatch(go);
        return go;
    }

    protected GameObject? Place(string template, Transform at) => Place(template, at.Position, at.Rotation);

    /// <summary>Online the host spawns what it made to every machine.</summary>
    private void AddToMatch(GameObject go)
    {
        if (Match.Mode == MatchMode.Online) NetworkServer.Spawn(go);
    }

    private void SpawnFixed(string group, List<Transform> points, string template, Action<Transform>? after = null)
    {
        CollectGroup(group, points);
        foreach (var place in points)
        {
            Place(template, place);
            after?.Invoke(place);
        }
    }

    public void SpawnChests() => SpawnFixed(ChestSpawnLocations, chestSpawnPoints, chestTemplate, SpawnChestItem);

    public void SpawnBigChests() => SpawnFixed(BigChestSpawnLocations, bigChestSpawnPoints, bigChestTemplate, SpawnBigChestItem);

    /// <summary>The Toddler's closet at the first place of its group.</summary>
    public void SpawnToddlersCloset()
    {
        CollectGroup(ToddlersDoor, toddlersDoorSpawnPoints);
        if (toddlersDoorSpawnPoints.Count > 0) Place(toddlersClosetTemplate, toddlersDoorSpawnPoints[0]);
    }

    public void SpawnSingleCupboards() => SpawnFixed(SingleCupboardsSpawnLocations, singleCupboardSpawnPoints, singleCupboardTemplate, SpawnChestItem);

    public void SpawnDoubleCupboards() => SpawnFixed(DoubleCupboardsSpawnLocations, doubleCupboardSpawnPoints, doubleCupboardTemplate);

    public void SpawnClosets() => SpawnFixed(ClosetSpawnLocations, closetSpawnPoints, closetTemplate);

    public void SpawnDoors() => SpawnFixed(DoorSpawnLocations, doorSpawnPoints, doorTemplate);

    /// <summary>A chest's or a small cupboard's content: a knife, then a tool, then a knife … across both groups.</summary>
    public void SpawnChestItem(Transform at)
    {
        if (smallChestIndex > 1) smallChestIndex = 0;
        if (smallChestIndex == 0)
        {
            if (knifeObjects.Length > 0) Place(knifeObjects[World.Random.Range(0, knifeObjects.Length)], at.Position, Quaternion.Identity);
        }
        else if (toolObjects.Length > 0)
        {
            int t = World.Random.Range(0, toolObjects.Length);
            var tool = Place(toolObjects[t], at);
            if (tool is not null && t == 0) tool.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            else if (tool is not null && t == 1) tool.Transform.LocalEulerAngles = new Vector3(0, -90, -90);
        }
        smallChestIndex++;
    }

    /// <summary>A big chest's content: a molotov, then a grenade, … while each kind's stock lasts; an empty turn stays empty.</summary>
    public void SpawnBigChestItem(Transform at)
    {
        if (bigChestItemIndex > 1) bigChestItemIndex = 0;
        GameObject? item = null;
        if (bigChestItemIndex == 0 && molotovAmount > 0)
        {
            item = Place(molotovTemplate, at);
            molotovAmount--;
        }
        else if (bigChestItemIndex == 1 && grenadeAmount > 0)
        {
            item = Place(grenadeTemplate, at);
            grenadeAmount--;
        }
        if (item is null) World.Log.Error("Chest item is null");
        bigChestItemIndex++;
    }

    /// <summary>Granny's weapons in the order of their list, over and over, at places drawn at random.</summary>
    public void SpawnGrannysItems()
    {
        grannysItemIndex = 0;
        SpawnGroup(GrannysItemsSpawnLocations, grannysItemsSpawnPoints, grannysItemsSpawnAmount, () =>
        {
            if (grannysItems.Length == 0) return "";
            if (grannysItemIndex >= grannysItems.Length) grannysItemIndex = 0;
            return grannysItems[grannysItemIndex++];
        });
    }

    /// <summary>Each kitchen thing once, at places drawn at random.</summary>
    public void SpawnKitchenObjects()
    {
        int next = 0;
        SpawnGroup(KitchenSpawnPoints, kitchenSpawnPoints, kitchenObjects.Length, () => kitchenObjects[next++]);
    }

    /// <summary>Place <paramref name="amount"/> things at distinct places drawn at random from the group. A group with
    /// fewer places than its amount gets one thing per place, says so once, and the furnishing goes on.</summary>
    protected void SpawnGroup(string group, List<Transform> points, int amount, Func<string> nextTemplate)
    {
        CollectGroup(group, points);
        if (amount > points.Count)
            World.Log.Warning($"Furnishing: \"{group}\" has {points.Count} places for {amount}; placing {points.Count}");
        for (int i = 0; i < amount && points.Count > 0; i++)
        {
            int at = World.Random.Range(0, points.Count);
            var template = nextTemplate();
            if (template.Length > 0) Place(template, points[at]);
            points.RemoveAt(at);
        }
    }

    // ---------- the doors ----------

    /// <summary>Fit the doors made at run time into the frames, in order: each takes its frame's size and turn, and a
    /// thin frame locks its door. Runs on every machine.</summary>
    public void SyncDoorScale()
    {
        doorScaleList.Clear();
        var frames = Transform.Find(DoorSpawnLocations);
        if (frames is not null) doorScaleList.AddRange(frames.Children);
        var doors = Registry.DoorObjects;
        if (doors.Count > doorScaleList.Count)
            World.Log.Warning($"Furnishing: {doors.Count} doors for {doorScaleList.Count} frames; the last {doors.Count - doorScaleList.Count} stay where they are");
        for (int i = 0; i < doors.Count && i < doorScaleList.Count; i++)
        {
            var door = doors[i];
            if (door == null || door.IsDestroyed) continue;
            var frame = doorScaleList[i];
            if (frame.LocalScale.X < LockedFrameScale) door.GetComponent<DoorScript>()?.LockDoor();
            door.Transform.SetParent(frame, false);
            door.Transform.LocalScale = Vector3.One;
            door.Transform.LocalPosition = Vector3.Zero;
            door.Transform.Rotation = frame.Rotation;
        }
    }
}

/// <summary>The single-player furnishing: <see cref="SpawnManager"/> itself; alone it furnishes at once, without
/// networking, and without doors and closets (the match's rules: the single-player house has its own).</summary>
public sealed class SPSpawnManager : SpawnManager
{
}
