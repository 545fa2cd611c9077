/*
 * Checks the tables GameManager and SPGameManager keep of players, doors and consumables, keyed by
 * names such as "Player 7". Each test starts from the bare online match that Fresh builds. The
 * managers are static but work on the tables of whichever world is entered, so a test must enter
 * its world before it registers or looks up anything. Scene loads are made outside that scope, and
 * loading the match scene again empties the tables.
 */
using PillHunt.Engine;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

public class RegistryTests
{
    /// <summary>
    /// The world comes back without being entered; the caller does that and keeps the scope open
    /// while it uses the managers.
    /// </summary>
    private static World Fresh()
    {
        var w = new World("registry");
        MatchFixture.BareMatch(w, MatchMode.Online);
        return w;
    }

    [Fact]
    public void Registering_a_player_renames_it_and_unregistering_by_name_removes_it()
    {
        var w = Fresh();
        using var _ = w.Enter();
        var p = new GameObject("Granny(Clone)", w).AddComponent<Player_Network>();
        GameManager.RegisterPlayer("7", p);
        Assert.Equal("Player 7", p.Name);
        Assert.Same(p, GameManager.GetPlayer("Player 7"));
        // Removal goes by the new name: registering has turned "Granny(Clone)" into "Player 7",
        // which is also the key in the table.
        GameManager.UnRegisterPlayer(p.Name);
        Assert.Null(GameManager.GetPlayer("Player 7"));
        Assert.True(w.Log.Contains("Player 7"));
        GameManager.UnRegisterPlayer("Player 99"); // absent: nothing happens
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FindPlayerWithTag_finds_the_role_whatever_the_order(bool grannyFirst)
    {
        var w = Fresh();
        using var _ = w.Enter();
        Assert.Null(GameManager.FindPlayerWithTag("Granny"));
        // The role is found by the object's Tag, which registering leaves alone while it changes
        // the name.
        var granny = new GameObject("g", w) { Tag = "Granny" }.AddComponent<Player_Network>();
        var toddler = new GameObject("t", w) { Tag = "Toddler" }.AddComponent<Player_Network>();
        if (grannyFirst) { GameManager.RegisterPlayer("1", granny); GameManager.RegisterPlayer("2", toddler); }
        else { GameManager.RegisterPlayer("1", toddler); GameManager.RegisterPlayer("2", granny); }
        Assert.Same(granny, GameManager.FindPlayerWithTag("Granny"));
        Assert.Same(toddler, GameManager.FindPlayerWithTag("Toddler"));
        Assert.Null(GameManager.FindPlayerWithTag("Dog"));
    }

    /// <summary>
    /// The second registration does not throw to its caller: the error lands in the log, which
    /// ExpectsError allows for. The new object is not renamed either, so no two players end up
    /// called "Player 3".
    /// </summary>
    [Fact]
    [ExpectsError("An item with the same key has already been added")]
    public void A_duplicate_key_keeps_the_old_entry_and_the_new_object_keeps_its_name()
    {
        var w = Fresh();
        using var _ = w.Enter();
        var first = new GameObject("a", w).AddComponent<Player_Network>();
        var second = new GameObject("b", w).AddComponent<Player_Network>();
        GameManager.RegisterPlayer("3", first);
        GameManager.RegisterPlayer("3", second);
        Assert.Same(first, GameManager.GetPlayer("Player 3"));
        Assert.Equal("b", second.Name);
        Assert.True(w.Log.Contains("same key"));
    }

    [Fact]
    public void Doors_made_from_the_template_also_land_in_the_door_object_list()
    {
        var w = Fresh();
        using var _ = w.Enter();
        // Only the door named "MyDoor(Clone)" joins doorObjectList, though both are found by id.
        // Registering overwrites that name with "Door 10", so the old name has to be read before
        // the rename.
        var spawned = new GameObject("MyDoor(Clone)", w).AddComponent<DoorScript>();
        var placed = new GameObject("KitchenDoor", w).AddComponent<DoorScript>();
        GameManager.RegisterDoor("10", spawned);
        GameManager.RegisterDoor("11", placed);
        Assert.Same(spawned, GameManager.GetDoor("Door 10"));
        Assert.Same(placed, GameManager.GetDoor("Door 11"));
        Assert.Equal([spawned.GameObject], GameManager.doorObjectList);
        Assert.Equal("Door 10", spawned.Name);
    }

    [Fact]
    public void Single_player_keys_count_and_never_reuse_a_live_key()
    {
        var w = Fresh();
        using var _ = w.Enter();
        var a = new GameObject("toddler", w);
        var b = new GameObject("granny", w);
        // Single-player ids are not passed in; they are handed out from 0 in order of
        // registration, and consumables have their own run that also starts at 0.
        SPGameManager.RegisterPlayer(a);
        SPGameManager.RegisterPlayer(b);
        Assert.Equal(("Player 0", "Player 1"), (a.Name, b.Name));

        var foods = Enumerable.Range(0, 3).Select(i => new GameObject("food", w).AddComponent<SPConsumable>()).ToList();
        foreach (var f in foods) SPGameManager.RegisterConsumable(f);
        Assert.Equal(["Consumable 0", "Consumable 1", "Consumable 2"], foods.Select(f => f.Name));

        // Granny eats the first one; the next food must not take the name of one still in the house.
        SPGameManager.UnRegisterConsumable("Consumable 0");
        // Two foods are left, so a name made from the table's size would be "Consumable 2", which
        // foods[2] still holds. The number has to go on from the last one given, to 3.
        var late = new GameObject("food", w).AddComponent<SPConsumable>();
        SPGameManager.RegisterConsumable(late);
        Assert.Equal("Consumable 3", late.Name);
        Assert.Same(late, SPGameManager.GetConsumable("Consumable 3"));
        Assert.Same(foods[2], SPGameManager.GetConsumable("Consumable 2"));
    }

    [Fact]
    public void Two_worlds_keep_their_own_tables()
    {
        var w1 = Fresh();
        var w2 = Fresh();
        using (w1.Enter()) GameManager.RegisterPlayer("1", new GameObject("p", w1).AddComponent<Player_Network>());
        // The same static property reads 0 here and 1 in the next line; only the entered world
        // differs.
        using (w2.Enter()) Assert.Equal(0, GameManager.playersList.Count);
        using (w1.Enter()) Assert.Equal(1, GameManager.playersList.Count);
    }

    [Fact]
    public void Entering_a_match_scene_clears_what_the_last_match_left_behind()
    {
        var w = Fresh();
        MatchFixture.Register(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("Match")!);
        using (w.Enter()) GameManager.RegisterDoor("4", new GameObject("door", w).AddComponent<DoorScript>());
        // The scene is already loaded, so this second load stands for the next match and must drop
        // door "4".
        w.Scenes.LoadNow(w.Scenes.Lookup("Match")!);
        using (w.Enter()) Assert.Equal(0, GameManager.doorList.Count);
    }
}
