/*
 * These tests check that a house furnished on the host exists identically on a joined client, and
 * that its locked doors and chests open on both. Each test builds its own OnlineLevel, whose
 * constructor starts the host, joins the client and runs the match for three seconds, so both
 * worlds are populated when the first check runs. Objects are paired across machines by their
 * registry key, which is also the object's name. Door commands are sent from inside the acting
 * player's world with Enter, then frames are stepped so the result can reach both copies before
 * they are compared.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;
using PillHunt.Tests.Content;

namespace PillHunt.Tests.Game;

/// <summary>The furnished online Level 1 on two machines over the in-memory network: Granny hosts, the Toddler joins.</summary>
public class OnlineHouseTests
{
    /// <summary>
    /// Merges the item, consumable and door tables into one snapshot of positions by key. The
    /// indexer overwrites, so a key present in two tables would keep only the later position
    /// instead of throwing.
    /// </summary>
    private static Dictionary<string, Vector3> Registered(World w)
    {
        var t = w.Get<GameManagerTables>();
        var all = new Dictionary<string, Vector3>();
        foreach (var (key, item) in t.itemsList.Entries) all[key] = item.Tr.Position;
        foreach (var (key, food) in t.consumablesList.Entries) all[key] = food.Transform.Position;
        foreach (var (key, door) in t.doorList.Entries) all[key] = door.Transform.Position;
        return all;
    }

    /// <summary>
    /// The door is looked up beneath its frame, and Single makes the test fail if a frame holds no
    /// door or more than one.
    /// </summary>
    private static DoorScript DoorIn(World w, string frame) =>
        w.At("SpawnManager/DoorSpawnLocations/DoorFrame " + frame)!.GetComponentsInChildren<DoorScript>().Single();

    [Fact]
    public void The_client_gets_the_hosts_house_the_same_things_under_the_same_keys_at_the_same_places_and_the_doors_in_their_frames()
    {
        var m = new OnlineLevel();
        var host = Registered(m.HostWorld);
        var client = Registered(m.ClientWorld);
        Assert.Contains(host.Keys, k => k.StartsWith("Door ", StringComparison.Ordinal));
        Assert.Contains(host.Keys, k => k.StartsWith("Item ", StringComparison.Ordinal));
        Assert.Equal(host.Keys.Order(), client.Keys.Order());
        // The key sets were compared first, so client[h.Key] finds an entry for every host key.
        // Gaps of up to 5 cm pass, and the rest are listed together in one failure message.
        var far = host.Where(h => Vector3.Distance(h.Value, client[h.Key]) > 0.05f).Select(h => $"{h.Key}: {h.Value} / {client[h.Key]}").ToList();
        Assert.True(far.Count == 0, string.Join("\n", far));

        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var frames = w.At("SpawnManager/" + SpawnManager.DoorSpawnLocations)!.Transform.Children;
            foreach (var frame in frames)
            {
                var door = frame.GameObject.GetComponentsInChildren<DoorScript>().Single();
                // The frame's width decides the expected lock: a frame scaled to 0.4 in X must
                // hold a locked door, one at 0.5 or wider an unlocked one.
                Assert.Equal(frame.LocalScale.X < 0.5f, door.isLocked);
                Assert.Equal(door.isLocked, door.lockHolder!.ActiveSelf);
                Assert.Equal(frame.LocalScale.X, door.Transform.LossyScale.X, 3);
                Assert.True(Vector3.Distance(frame.Position, door.Transform.Position) < 1e-3f, frame.GameObject.Name);
            }
            // no marker shows on either machine
            Assert.All(w.At("SpawnManager")!.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Name == SpawnManager.PlaceholderName),
                t => Assert.False(t.GameObject.ActiveInHierarchy, w.Name + " " + t.Path));
        }
    }

    [Fact]
    public void The_toddler_opens_the_locked_laundry_door_padlock_by_padlock_with_two_keys_on_both_machines()
    {
        var m = new OnlineLevel();
        var ims = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        // the two keys he took, as both machines counted them
        ims.KeyAmount = 2;
        // No key is picked up in this test, so the count is set by hand on the host's copy of the
        // Toddler as well as on his own.
        OnlineLevel.Ims(m.HostWorld, "Toddler").KeyAmount = 2;
        var hostDoor = DoorIn(m.HostWorld, "GarageLaundry");
        var clientDoor = DoorIn(m.ClientWorld, "GarageLaundry");
        Assert.Equal(hostDoor.Name, clientDoor.Name);
        Assert.True(hostDoor.isLocked && clientDoor.isLocked);
        // he walks up to the door (the host checks he could reach it)
        m.Place("Toddler", clientDoor.Transform.Position + clientDoor.Transform.Forward * 1.2f, -clientDoor.Transform.Forward);

        // One command takes off one padlock and costs one key, so the door stays locked and shut
        // with one of each left.
        using (m.ClientWorld.Enter()) ims.cmdDoor.Send(clientDoor.Name, ims.keyAmount, "Toddler");
        m.Step(10);
        Assert.Equal((1, true, false), (hostDoor.amountOfLocks, hostDoor.isLocked, hostDoor.IsOpen));
        Assert.Equal((1, true, false), (clientDoor.amountOfLocks, clientDoor.isLocked, clientDoor.IsOpen));
        Assert.Equal(1, ims.keyAmount);
        // Exactly one padlock object may still show, matching the remaining amountOfLocks of 1.
        Assert.Single(clientDoor.lockHolder!.Transform.Children, p => p.GameObject.ActiveSelf);

        m.RunSeconds(2.1f);
        // keyAmount is read again here and is now 1, so this command spends the last key on the
        // last padlock.
        using (m.ClientWorld.Enter()) ims.cmdDoor.Send(clientDoor.Name, ims.keyAmount, "Toddler");
        m.Step(10);
        foreach (var door in new[] { hostDoor, clientDoor })
        {
            Assert.Equal((0, false, true), (door.amountOfLocks, door.isLocked, door.IsOpen));
            Assert.False(door.lockHolder!.ActiveSelf);
        }
        Assert.Equal(0, ims.keyAmount);
        Assert.Equal("Keys: 0", ims.Transform.Find("Canvas/CurrentKeysText")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Granny_opens_a_locked_chest_without_keys_and_its_content_frozen_till_then_falls()
    {
        var m = new OnlineLevel();
        // A chest with exactly one item leaves no doubt about which object is followed; First
        // throws if the level has none.
        var hostChest = m.HostWorld.Get<GameManagerTables>().doorList.Values
            .First(d => d.GameObject.TemplateName == TemplateNames.Chest && d.containedItemsList.Count == 1);
        var clientChest = m.ClientWorld.Get<GameManagerTables>().GetDoor(hostChest.Name)!;
        var hostItem = hostChest.containedItemsList[0];
        var clientItem = m.ClientWorld.Get<GameManagerTables>().GetItem(hostItem.Name)!.Tr.GameObject;
        Assert.Equal([clientItem], clientChest.containedItemsList);
        // Both copies are locked directly, so the test does not depend on how this chest came.
        using (m.HostWorld.Enter()) hostChest.LockDoor();
        using (m.ClientWorld.Enter()) clientChest.LockDoor();

        // held where it is, even lifted over the chest's floor
        hostItem.Transform.Position += new Vector3(0, 0.15f, 0);
        clientItem.Transform.Position += new Vector3(0, 0.15f, 0);
        // The lift leaves the item room to drop, so an unchanged height after a second proves it
        // is held and not merely resting on the chest's floor.
        float lifted = hostItem.Transform.Position.Y;
        m.RunSeconds(1);
        Assert.Equal(lifted, hostItem.Transform.Position.Y, 3);
        Assert.True(hostItem.GetComponent<Rigidbody>()!.IsKinematic && clientItem.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(hostItem.GetComponent<MeshCollider>()!.Enabled);

        var granny = OnlineLevel.Ims(m.HostWorld, "Granny");
        using (m.HostWorld.Enter()) granny.cmdDoor.Send(hostChest.Name, granny.keyAmount, "Granny");
        m.Step(5);
        foreach (var (chest, item) in new[] { (hostChest, hostItem), (clientChest, clientItem) })
        {
            // Granny's single command clears the whole lock at once, where the Toddler needed one
            // command per padlock.
            Assert.Equal((0, false, true), (chest.amountOfLocks, chest.isLocked, chest.IsOpen));
            Assert.Empty(chest.containedItemsList);
            Assert.True(item.GetComponent<MeshCollider>()!.Enabled);
        }
        // the host's copy falls on its own; the other machine's follows the host's stream
        Assert.False(hostItem.GetComponent<Rigidbody>()!.IsKinematic);
        // The count can be below zero, so code reading keyAmount must not assume otherwise.
        Assert.Equal(-1, granny.keyAmount);
        m.RunSeconds(1.5f);
        // Of the 0.15 lift more than 0.1 must be lost: from a height of 1.00 the item has to end
        // below 0.90.
        Assert.True(hostItem.Transform.Position.Y < lifted - 0.1f, $"it did not fall: {hostItem.Transform.Position.Y} from {lifted}");
        Assert.True(hostItem.Transform.Position.Y > hostChest.Transform.Position.Y - 0.15f, "it fell through the chest");
        // The client's item is measured against the host's starting height, as both copies were
        // raised by the same amount.
        Assert.True(clientItem.Transform.Position.Y < lifted - 0.1f, "it did not fall on the other machine");
    }
}
