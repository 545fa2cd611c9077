/*
 * Drives SPDoorScript through CheckDoor, the call by which a character uses a door, and checks the
 * swing, the padlocks, the keys spent, the sounds and the navigation obstacles that result.
 * MakeDoor supplies started doors with a chosen number of padlocks, while the house tests use the
 * doors of the level itself. A use depends on the time since the last one, so tests either set
 * doorCD to 5 or let more than two seconds run before the next try. The chest test uses the same
 * script to show how contained items are held and released.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>Doors, padlocks, keys and chests in the real single-player Level 1, with the door template's own parts.</summary>
public class DoorTests
{
    /// <summary>
    /// The order is relied on below: Played returns its counts in it, index 1 is the closing sound,
    /// and the names of several sounds are joined in it.
    /// </summary>
    private static readonly string[] Sounds = [HouseTemplates.OpeningSound, HouseTemplates.ClosingSound, HouseTemplates.LockedSound, HouseTemplates.UnlockedSound];

    /// <summary>A fresh door from the template, out in the garden, with <paramref name="padlocks"/> padlocks, started.</summary>
    private static SPDoorScript MakeDoor(SoloLevel level, int padlocks, bool locked, Vector3 at)
    {
        GameObject door;
        using (level.World.Enter())
        {
            door = level.World.Templates.Instantiate(HouseTemplates.SinglePlayer(TemplateNames.Door), at, Quaternion.Identity)!;
            // The padlocks are adjusted before the first step, so the door script starts with the
            // final number. The removal has to be immediate: the loop tests ChildCount, which a
            // deferred destruction would leave unchanged, and the loop would not end.
            var holder = door.Transform.Find("Hinge/LockHolder")!;
            while (holder.ChildCount > padlocks) EngineObject.DestroyImmediate(holder.GetChild(holder.ChildCount - 1).GameObject);
            while (holder.ChildCount < padlocks) _ = new GameObject("Padlock", holder.GameObject);
            door.GetComponent<SPDoorScript>()!.isLocked = locked;
        }
        level.Step();
        return door.GetComponent<SPDoorScript>()!;
    }

    private static int[] Played(SoloLevel level) => Sounds.Select(s => level.World.Get<AudioMixer>().Recording!.PlayedClip(s).Count()).ToArray();

    /// <summary>
    /// The values up to Keys set up the door and its user; those from Swung on are the expected
    /// outcome. Sound is null when nothing may play, and holds names joined by commas when several
    /// sounds are due.
    /// </summary>
    public sealed record Case(string Name, int Padlocks, bool Locked, bool Open, float SinceLastUse, string Tag, int Keys,
        bool Swung, int LocksLeft, int KeysLeft, bool OpenAfter, bool LockedAfter, string? Sound);

    /// <summary>
    /// A locked, closed door gives up one padlock per use, and swings in the same use if that was
    /// the last. The Toddler needs a positive key count, so 0 and -3 get the locked sound and lose
    /// nothing, whereas Granny removes a padlock with 0 keys and ends at -1. In the row with two
    /// sounds, opening stands before unlocked because Sounds lists them so, not because it plays
    /// first. An open door closes without a key and stays locked.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("unlocked, no keys", 2, false, false, 5, "Toddler", 0, true, 2, 0, true, false, HouseTemplates.OpeningSound),
        new("locked, no keys", 2, true, false, 5, "Toddler", 0, false, 2, 0, false, true, HouseTemplates.LockedSound),
        new("locked, a negative key count", 2, true, false, 5, "Toddler", -3, false, 2, -3, false, true, HouseTemplates.LockedSound),
        new("locked, an enormous key count", 2, true, false, 5, "Toddler", int.MaxValue, false, 1, int.MaxValue - 1, false, true, HouseTemplates.UnlockedSound),
        new("the last padlock opens it at once", 1, true, false, 5, "Toddler", 1, true, 0, 0, true, false, HouseTemplates.OpeningSound + "," + HouseTemplates.UnlockedSound),
        new("Granny without keys", 2, true, false, 5, "Granny", 0, false, 1, -1, false, true, HouseTemplates.UnlockedSound),
        new("locked but open: it closes, no key", 2, true, true, 5, "Toddler", 0, true, 2, 0, false, true, HouseTemplates.ClosingSound),
        new("used again inside its cool-down", 2, true, false, 1.5f, "Toddler", 5, false, 2, 5, false, true, null),
        new("an open door inside its cool-down", 0, false, true, 1.99f, "Toddler", 0, false, 0, 0, true, false, null),
        new("neither role", 0, false, false, 5, "Untagged", 0, false, 0, 0, false, false, null),
    ];

    [Fact]
    public void A_door_swings_unlocks_or_refuses_by_its_locks_keys_cool_down_and_who_tries()
    {
        var level = new SoloLevel(settle: 2);
        var failures = new List<string>();
        int n = 0;
        foreach (var c in Cases)
        {
            // Each case gets its own door 3 m further along, at x = 2, 5, 8 and so on, so that
            // neighbours do not interfere.
            var door = MakeDoor(level, c.Padlocks, c.Locked, new Vector3(2 + 3 * n++, 0, 20));
            if (c.Open) door.animator!.SetBool(DoorScript.OpenParameter, true);
            // doorCD holds the seconds since the last use: at 5 the door responds, at 1.5 and 1.99
            // it refuses without a sound.
            door.doorCD = c.SinceLastUse;
            var ims = c.Tag == "Granny" ? level.GrannyIms : level.Ims;
            ims.KeyAmount = c.Keys;
            var before = Played(level);
            bool swung;
            using (level.World.Enter()) swung = door.CheckDoor(c.Keys, c.Tag);
            level.Step(36); // 0.6 s: the closing sound waits 0.7 s
            if (Played(level)[1] != before[1]) failures.Add($"{c.Name}: the closing sound came before 0.7 s");
            // Together with the 36 steps above this makes 50, about 0.83 s at 60 steps a second,
            // by which time a delayed closing sound has played and shows in the second count.
            level.Step(14);
            var after = Played(level);
            var sounds = Sounds.Where((_, i) => after[i] > before[i]).ToArray();
            var got = (swung, door.amountOfLocks, ims.keyAmount, door.IsOpen, door.isLocked, string.Join(",", sounds));
            var want = (c.Swung, c.LocksLeft, c.KeysLeft, c.OpenAfter, c.LockedAfter, c.Sound ?? "");
            if (got != want) failures.Add($"{c.Name}: got {got}, want {want}");
            if (door.lockHolder!.ActiveSelf != door.isLocked) failures.Add($"{c.Name}: padlocks shown {door.lockHolder.ActiveSelf} on a door locked {door.isLocked}");
            // Counts the padlocks still visible. The number is compared just for locked doors,
            // since an unlocked one hides the whole holder.
            int hanging = door.lockHolder.Transform.Children.Count(p => p.GameObject.ActiveSelf);
            if (door.isLocked && hanging != door.amountOfLocks) failures.Add($"{c.Name}: {hanging} padlocks hang for {door.amountOfLocks} left");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The prompt is read from the Toddler's own interaction text, so the door has to stand where
    /// his camera looks. Two padlocks read as "2 keys", and after one use the text changes to the
    /// singular "1 key".
    /// </summary>
    [Fact]
    public void A_locked_door_offers_how_many_keys_it_takes_and_an_unlocked_one_opening()
    {
        var level = new SoloLevel(settle: 2);
        var ims = level.Ims;
        // a door 2.5 m ahead along the middle of his view, its leaf turned toward him
        var f = Vector3.Normalize(ims.cam!.Transform.Forward with { Y = 0 });
        var at = ViewLine.Ahead(ims.cam!, level.Toddler.Transform.Position, 2.5f);
        var door = MakeDoor(level, 2, true, at);
        // The direction is the flat view direction turned by a right angle: a view along (0, 0, 1)
        // gives (-1, 0, 0).
        door.Transform.Rotation = MathEx.LookRotation(new Vector3(-f.Z, 0, f.X), MathEx.Up);
        string PopUp()
        {
            level.Step(2);
            return ims.interactText!.ActiveSelf ? ims.interactText.GetComponent<PillHunt.Engine.UI.Text>()!.Value : "(none)";
        }
        Assert.Equal("E  Locked: 2 keys", PopUp());
        door.doorCD = 5;
        ims.KeyAmount = 1;
        using (level.World.Enter()) door.CheckDoor(ims.keyAmount, "Toddler");
        Assert.Equal("E  Locked: 1 key", PopUp());
        // The use above started the cool-down and spent the key, so both the wait and a new key
        // are needed before the second padlock can come off.
        level.Host.RunSeconds(2.1f);
        ims.KeyAmount = 1;
        using (level.World.Enter()) door.CheckDoor(ims.keyAmount, "Toddler");
        Assert.False(door.isLocked);
        level.Host.RunSeconds(2.1f);
        // open now, swung aside: shut it again, and it offers what any door offers
        using (level.World.Enter()) door.CheckDoor(ims.keyAmount, "Toddler");
        level.Host.RunSeconds(1.5f);
        Assert.Equal(ItemManagerScript.DoorText, PopUp());
    }

    [Fact]
    public void Three_padlocks_take_three_keys_one_use_at_a_time_and_the_counter_follows()
    {
        var level = new SoloLevel(settle: 2);
        var door = MakeDoor(level, 3, true, new Vector3(4, 0, 20));
        var ims = level.Ims;
        ims.KeyAmount = 2;
        door.doorCD = 5;
        var changes = new List<(bool Locked, bool Open)>();
        // Records the state at the moment of each event, so the final comparison covers the number
        // of events and their order as well as the values.
        door.StateChanged += d => changes.Add((d.isLocked, d.IsOpen));
        bool first, again;
        using (level.World.Enter())
        {
            first = door.CheckDoor(ims.keyAmount, "Toddler");
            // held on: the next try comes a frame later, inside the cool-down, and costs nothing
            again = door.CheckDoor(ims.keyAmount, "Toddler");
        }
        Assert.False(first);
        Assert.False(again);
        Assert.Equal((2, 1), (door.amountOfLocks, ims.keyAmount));
        level.Host.RunSeconds(2.1f);
        using (level.World.Enter()) Assert.False(door.CheckDoor(ims.keyAmount, "Toddler"));
        Assert.Equal((1, 0, false), (door.amountOfLocks, ims.keyAmount, door.IsOpen));
        Assert.Equal("Keys: 0", level.Toddler.Transform.Find("Canvas/CurrentKeysText")!.GameObject.GetComponent<PillHunt.Engine.UI.Text>()!.Value);
        level.Host.RunSeconds(2.1f);
        // out of keys: the rattle, and the door stays shut
        using (level.World.Enter()) Assert.False(door.CheckDoor(ims.keyAmount, "Toddler"));
        Assert.True(door.isLocked);
        // The refusal for want of keys did not start the cool-down: no time runs between it and
        // the next use, which is accepted as soon as there is a key.
        ims.KeyAmount = 1;
        using (level.World.Enter()) Assert.True(door.CheckDoor(ims.keyAmount, "Toddler"));
        Assert.Equal((0, 0, true, false), (door.amountOfLocks, ims.keyAmount, door.IsOpen, door.isLocked));
        Assert.False(door.lockHolder!.ActiveSelf);
        // a padlock alone changes nothing the walkers' paths care about; the last one opens and then unlocks the door
        Assert.Equal([(true, true), (false, true)], changes);
    }

    [Fact]
    public void A_chest_holds_its_molotov_frozen_without_its_flame_and_lets_it_go_burning_on_the_first_opening_only()
    {
        var level = new SoloLevel(settle: 2);
        var w = level.World;
        GameObject chest, molotov;
        using (w.Enter())
        {
            chest = w.Templates.Instantiate(HouseTemplates.SinglePlayer(TemplateNames.Chest), new Vector3(3, 0.1f, 20), Quaternion.Identity)!;
            molotov = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Molotov), new Vector3(3, 0.25f, 20), Quaternion.Identity)!;
        }
        // The chest and the molotov were created together, so these steps let the chest find the
        // molotov inside it and freeze it: kinematic, without gravity, with its collider off and
        // its flame hidden.
        level.Step(10);
        var door = chest.GetComponent<SPDoorScript>()!;
        var flame = molotov.Transform.Find("Cloth")!.GetChild(0).GameObject;
        var body = molotov.GetComponent<Rigidbody>()!;
        Assert.Equal([molotov], door.containedItemsList);
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.False(molotov.GetComponent<MeshCollider>()!.Enabled);
        Assert.False(flame.ActiveSelf);
        float held = molotov.Transform.Position.Y;
        level.Host.RunSeconds(1);
        Assert.Equal(held, molotov.Transform.Position.Y, 3);

        door.doorCD = 5;
        using (w.Enter()) Assert.True(door.CheckDoor(0, "Toddler"));
        Assert.Empty(door.containedItemsList);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(molotov.GetComponent<MeshCollider>()!.Enabled);
        Assert.True(flame.ActiveSelf);
        // Opening switches off the chest's trigger boxes. That is why the plate placed inside
        // later is not captured and keeps its normal physics.
        Assert.All(chest.GetComponents<BoxCollider>().Where(b => b.IsTrigger), b => Assert.False(b.Enabled));
        level.Host.RunSeconds(1);
        Assert.True(molotov.Transform.Position.Y < held, "the molotov did not settle on the chest's floor");

        // a thing put into it afterwards is not captured
        GameObject plate;
        using (w.Enter()) plate = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Plate), new Vector3(3.2f, 0.3f, 20), Quaternion.Identity)!;
        level.Step(10);
        Assert.Empty(door.containedItemsList);
        Assert.False(plate.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void The_single_player_house_keeps_the_laundry_and_the_secret_room_locked_with_two_padlocks_and_four_keys_in_the_garage()
    {
        var level = new SoloLevel(settle: 2);
        var doors = level.World.FindObjectsOfType<SPDoorScript>().Where(d => d.Name.StartsWith("Door ", StringComparison.Ordinal)).ToList();
        Assert.Equal(PillHunt.Content.House.HousePlan.DoorFrames.Count(), doors.Count);
        var locked = doors.Where(d => d.isLocked).Select(d => d.Name).Order().ToArray();
        Assert.Equal(["Door GarageLaundry", "Door SecretRoomDoor"], locked);
        Assert.All(doors.Where(d => d.isLocked), d => Assert.Equal(2, d.amountOfLocks));
        Assert.All(doors, d => Assert.Equal(d.isLocked, d.lockHolder!.ActiveSelf));
        // single-player doors are in no registry
        Assert.Empty(level.World.Get<PillHunt.Game.Match.SPGameManagerTables>().doorList.Entries);
        // Keys are found by tag across the whole level, so a stray key elsewhere breaks the count
        // of four or falls outside the garage ranges checked below.
        var keys = level.World.AllObjects().Where(g => g.CompareTag(Tags.Key)).ToList();
        Assert.Equal(4, keys.Count);
        Assert.All(keys, k => Assert.InRange(k.Transform.Position.X, 10f, 16f));
        Assert.All(keys, k => Assert.InRange(k.Transform.Position.Z, 0f, 5.5f));
    }

    /// <summary>
    /// Two obstacles take turns. The doorway blocks while the door is shut and locked, and the area
    /// of the open leaf blocks while the door stands open. A door that is shut but unlocked leaves
    /// the doorway free, so Granny's paths may lead through it.
    /// </summary>
    [Fact]
    public void Grannys_paths_follow_a_door_closed_while_locked_and_its_open_leaf_while_it_stands_open()
    {
        var level = new SoloLevel(settle: 2);
        var laundry = level.World.FindObjectsOfType<SPDoorScript>().Single(d => d.Name == "Door GarageLaundry");
        var doorway = laundry.GetComponent<PillHunt.Engine.Navigation.NavObstacle>()!;
        var leaf = laundry.Transform.Find(PillHunt.Content.Templates.HouseTemplates.OpenLeafArea)!.GameObject.GetComponent<PillHunt.Engine.Navigation.NavObstacle>()!;
        Assert.True(doorway.Blocking);
        Assert.False(leaf.Blocking);
        laundry.UnlockDoor();
        Assert.False(doorway.Blocking);
        // Lets the cool-down pass before the door is used. The leaf is then checked without
        // another step, so its obstacle must switch on within CheckDoor itself.
        level.Host.RunSeconds(2.5f);
        Assert.True(laundry.CheckDoor(0, "Granny"));
        Assert.True(laundry.IsOpen);
        Assert.True(leaf.Blocking);
    }
}
