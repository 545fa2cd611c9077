/*
 * Runs an online match in one process and checks Granny's tasks when her player is a client and
 * the host decides what she may take. OnlineLevel loads a host world and a client world, joins
 * them over one in-memory network and steps them together; its static helpers read either world.
 * The tests build on it by alternating a bottle (ClientTakesABottle) with the items of the task
 * that the bottle begins (ClientCollectsTheTask). Pickup calls are made inside the client world's
 * Enter scope, and some steps must follow before the host's answer shows on either side.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using PillHunt.Tests.Networking;

namespace PillHunt.Tests.Granny;

/// <summary>Online Level 1 in two worlds over the in-memory network: the Toddler hosts, Granny is the client.</summary>
public sealed class OnlineLevel
{
    /// <summary>
    /// Both worlds get their transports from this one network, which is how the client can reach
    /// the host's port. The initializer runs before the constructor body, so Make can already use
    /// it.
    /// </summary>
    public MemoryNetwork Net { get; } = new(7);
    public World HostWorld { get; }
    public World ClientWorld { get; }
    public HeadlessHost Host { get; }
    public HeadlessHost Client { get; }

    /// <summary>
    /// The order matters: the host must be running before its port can be read, and the client
    /// needs that port to join. With grantAuthority false the client's Granny is left without
    /// authority over the task objects, for a test that hands it over itself.
    /// </summary>
    public OnlineLevel(string scene = SceneNames.OnlineLevel1, bool grantAuthority = true)
    {
        // The seeds differ, so whatever agrees in both worlds has to have come over the network
        // and not from equal random draws.
        HostWorld = Make("host", 11, scene);
        ClientWorld = Make("client", 12, scene);
        Host = new HeadlessHost(HostWorld);
        Client = new HeadlessHost(ClientWorld);
        // Port 0 names no particular port; the one really in use is read back from the transport's
        // LocalPort once the host has stepped.
        using (HostWorld.Enter()) Assert.True(HostWorld.FindObjectOfType<NetworkManager>()!.StartHost(0, "toddler"));
        Host.Step();
        int port = HostWorld.Get<NetworkSession>().Transport!.LocalPort;
        using (ClientWorld.Enter()) Assert.True(ClientWorld.FindObjectOfType<NetworkManager>()!.WithSecretOf(HostWorld).StartClient("memory", port, "granny"));
        // Waits at most 300 joint frames, five seconds at 60 a second, for each world to list both
        // players. The loop gives up quietly, so the assert after it is what reports a client that
        // never saw the second player.
        for (int i = 0; i < 300 && (Players(ClientWorld) < 2 || Players(HostWorld) < 2); i++) Step();
        Assert.Equal(2, Players(ClientWorld));
        // what Granny's item manager asks for when her character starts on a client
        if (grantAuthority)
            using (HostWorld.Enter()) Assert.True(Gtm(HostWorld).SetAuthorityForAllTaskObjects(HostWorld.Get<NetworkSession>().Connections.Single()));
    }

    /// <summary>
    /// The transport factory is put in place before the scene loads and before StartHost or
    /// StartClient is called, so the session has the in-memory transport by the time it needs one.
    /// </summary>
    private World Make(string name, int seed, string scene)
    {
        var w = new World(name, seed);
        GameContent.Register(w);
        w.Get<NetworkSession>().TransportFactory = Net.CreateTransport;
        w.Scenes.LoadNow(w.Scenes.Lookup(scene)!);
        return w;
    }

    /// <summary>
    /// Counts the game's own player table and not the connections, so the constructor's wait covers
    /// the players' appearance in each world as well as the link between them.
    /// </summary>
    public static int Players(World w) => w.Get<GameManagerTables>().playersList.Count;

    public static GrannyTaskManager Gtm(World w) => w.Get<TaskManagerInstances>().current!;

    /// <summary>
    /// Reads the line from the level's canvas by its path, so it is what that machine's player
    /// sees. Renaming an object on the path makes this throw.
    /// </summary>
    public static string Mission(World w) => w.Find("GameManager/LevelCanvas/LevelUI/TaskInfo/MissionText")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Both hosts go into one call so that neither world runs ahead of the other; stepping one
    /// alone would leave messages waiting for the other side.
    /// </summary>
    public void Step(int frames = 1) => HeadlessHost.StepTogether([Host, Client], frames);

    /// <summary>
    /// Converts at 60 frames a second and rounds up, so a wait is not cut short: 2.5 gives 150
    /// frames, and 0.01 gives 0.6, which becomes 1.
    /// </summary>
    public void RunSeconds(float s) => Step((int)MathF.Ceiling(s * 60));

    /// <summary>
    /// Null means that the world's table has no entry under this id; the tests read that as the
    /// object having been taken there. Ids are the objects' names and match across the two worlds.
    /// </summary>
    public static GameObject? TaskObject(World w, string id) => w.Get<GameManagerTables>().taskObjects.TryGet(id, out var o) ? o : null;

    /// <summary>Granny walks to <paramref name="thing"/> on her machine (she takes what she can reach, and the host
    /// checks that she could): her ragdoll goes there, and the host's copy follows before the test goes on.</summary>
    public void GrannyGoesTo(GameObject thing) => GrannyGoesTo(thing.Transform.Position);

    /// <summary>
    /// Teleports the client's ragdoll, then steps until the host's copy is close by. The host's
    /// pose rules are lifted for the jump and put back before the assert, so a failure here does
    /// not leave them off.
    /// </summary>
    public void GrannyGoesTo(Vector3 at)
    {
        var granny = ClientWorld.Get<GameManagerTables>().FindPlayerWithTag("Granny")!;
        using (ClientWorld.Enter()) RagdollRig.Of(granny)!.Teleport(at, granny.Transform.Rotation, true);
        var manager = HostWorld.FindObjectOfType<NetworkManager>()!;
        var rules = manager.PoseRules;
        manager.PoseRules = null;
        var hostCopy = HostWorld.Get<GameManagerTables>().FindPlayerWithTag("Granny")!;
        bool followed = false;
        // Allows 120 joint frames, two seconds, and stops at the first one where the copy is
        // within 0.3 of her.
        for (int i = 0; i < 120 && !followed; i++)
        {
            Step();
            followed = Vector3.Distance(hostCopy.Transform.Position, granny.Transform.Position) < 0.3f;
        }
        // Done while the rules are still off, so that when they return the pose check starts
        // afresh from the new place instead of measuring the jump.
        hostCopy.GetComponent<NetworkTransform>()!.ResetPoseCheck();
        manager.PoseRules = rules;
        Assert.True(followed, $"the host's copy of Granny stayed at {hostCopy.Transform.Position}");
    }
}

public class OnlineTaskTests
{
    /// <summary>
    /// Sends the request and returns the bottle's name without stepping, so callers must step
    /// before they look for the result. Needs a moment when bottles can be taken: the collider
    /// assert fails if a task is still running.
    /// </summary>
    private static string ClientTakesABottle(OnlineLevel m)
    {
        var w = m.ClientWorld;
        var bottle = w.Get<GameManagerTables>().taskObjects.Values.First(o => o.ActiveSelf && GrannyTaskManager.IsBottle(o));
        Assert.True(bottle.GetComponent<BoxCollider>()!.Enabled, "Granny's bottles are lit on her machine");
        m.GrannyGoesTo(bottle);
        using var _ = w.Enter();
        OnlineLevel.Gtm(w).OnDementiaMedicationCollected(bottle.Name, "Granny");
        return bottle.Name;
    }

    /// <summary>
    /// Tries the same bottle twice, first from too far away and then from beside it, and compares
    /// both worlds after each try. The mission line saved at the start must survive the refusal and
    /// change on the success.
    /// </summary>
    [Fact]
    public void A_bottle_is_taken_on_her_machine_only_when_the_host_lets_it_go()
    {
        var m = new OnlineLevel(SceneNames.OnlineLevel2);
        m.RunSeconds(2.5f);
        var w = m.ClientWorld;
        var gtm = OnlineLevel.Gtm(w);
        var bottle = w.Get<GameManagerTables>().taskObjects.Values.First(o => o.ActiveSelf && GrannyTaskManager.IsBottle(o));
        string id = bottle.Name;
        var hostBottle = OnlineLevel.TaskObject(m.HostWorld, id)!;
        string line = OnlineLevel.Mission(w);

        // far out of her reach: the host refuses it, and on both machines it stays where it is, her task not begun
        var far = w.Get<GameManagerTables>().taskObjects.Values
            .MaxBy(o => Vector3.Distance(o.Transform.Position, bottle.Transform.Position))!;
        // Guards the setup: if the farthest task object were near the bottle, the host would have
        // no distance to object to and the refusal would prove nothing.
        Assert.True(Vector3.Distance(far.Transform.Position, bottle.Transform.Position) > 10);
        m.GrannyGoesTo(far);
        // The counter is read after the walk, so the later comparisons count just what the presses
        // add.
        int refused = m.HostWorld.Get<NetworkSession>().RefusedCommands;
        using (w.Enter())
        {
            gtm.OnDementiaMedicationCollected(id, "Granny");
            // on its way to the host: nothing shows yet, and a second press sends nothing more
            Assert.True(bottle.ActiveSelf);
            Assert.False(gtm.TaskInProgress);
            gtm.OnDementiaMedicationCollected(id, "Granny");
        }
        m.Step(4);
        // Two presses, one refusal: had the second press been sent while the first was pending,
        // the count would have risen by two.
        Assert.Equal(refused + 1, m.HostWorld.Get<NetworkSession>().RefusedCommands);
        // The host's log shows that distance was the ground for refusing, and not some other
        // check.
        Assert.True(m.HostWorld.Log.Contains("m away"));
        Assert.True(w.Log.Contains($"The host did not let Granny take '{id}'"));
        Assert.True(bottle.ActiveSelf);
        Assert.True(hostBottle.ActiveSelf);
        Assert.True(bottle.GetComponent<BoxCollider>()!.Enabled, "a refused bottle can be taken again");
        Assert.False(gtm.TaskInProgress);
        Assert.Equal(line, OnlineLevel.Mission(w));

        // beside it: taken on both, and her task begins
        m.GrannyGoesTo(bottle);
        using (w.Enter()) gtm.OnDementiaMedicationCollected(id, "Granny");
        m.Step(4);
        // The count stays where the first try left it, so this request was accepted and not merely
        // repeated.
        Assert.Equal(refused + 1, m.HostWorld.Get<NetworkSession>().RefusedCommands);
        Assert.False(bottle.ActiveSelf);
        Assert.Null(OnlineLevel.TaskObject(m.HostWorld, id));
        Assert.True(gtm.TaskInProgress);
        Assert.NotEqual(line, OnlineLevel.Mission(w));
    }

    /// <summary>Granny works on every item of her current task on her machine until each is taken.</summary>
    private static List<string> ClientCollectsTheTask(OnlineLevel m, Action<string>? whileWorking = null)
    {
        var w = m.ClientWorld;
        var gtm = OnlineLevel.Gtm(w);
        var task = gtm.GetCurrentTaskObject()!;
        // Picks the objects whose TaskIndex is that of the current task. ToList takes a snapshot,
        // because the table loses entries while the loop below collects them.
        var items = w.Get<GameManagerTables>().taskObjects.Values.Where(o => o.GetComponent<TaskItem>() is { } t && t.TaskIndex == task.TaskIndex).ToList();
        Assert.Equal(task.amountOfItemsToCollect, items.Count);
        var granny = w.Get<MatchContext>().LocalPlayer!;
        var ids = new List<string>();
        foreach (var item in items)
        {
            string id = item.Name;
            ids.Add(id);
            // An enabled collider marks an item of the running task as collectable; the loop turns
            // it off again when the work is done.
            Assert.True(item.GetComponent<MeshCollider>()!.Enabled);
            m.GrannyGoesTo(item);
            // the level's long pieces of work take a few seconds here, on both machines: the host's own record of
            // her work must see her beside it all that time
            var ti = item.GetComponent<TaskItem>()!;
            // Min shortens long work and leaves short work alone: 10 seconds become 3, 2 stay 2.
            // Shortening the client's copy alone would make her claim the item before the host's
            // own limit was met.
            foreach (var copy in new[] { ti, OnlineLevel.TaskObject(m.HostWorld, id)!.GetComponent<TaskItem>()! })
                copy.maxPickUpDuration = MathF.Min(copy.maxPickUpDuration, 3f);
            int frames = 0;
            // One press of work per frame with a joint step between presses, so the host's record
            // grows along with hers. The loop leaves without a step once the work is done, and the
            // claim follows at once.
            while (true)
            {
                bool done;
                using (w.Enter()) done = ti.PickingUpTaskItem(1f, granny.Transform);
                if (done) break;
                m.Step();
                // True once per item, on the 31st unfinished press, about half a second in. An
                // item that is finished sooner does not call whileWorking at all.
                if (frames++ == 30) whileWorking?.Invoke(id);
                // A limit of 1200 frames, twenty seconds, turns work that does not end into a
                // failure instead of a hang.
                Assert.True(frames < 60 * 20);
            }
            using (w.Enter())
            {
                item.GetComponent<MeshCollider>()!.Enabled = false;
                gtm.OnItemCollected(id);
            }
            // Gives the request time to reach the host and the removal time to come back before
            // she turns to the next item.
            m.Step(3);
        }
        // Names are returned because the objects may be gone from both tables by now, and callers
        // check exactly that.
        return ids;
    }

    /// <summary>
    /// Plays all three tasks from Granny's client and follows what each player reads, up to the end
    /// screen and the way back to the menu.
    /// </summary>
    [Fact]
    public void Grannys_task_cycle_runs_on_her_client_and_the_match_ends_on_both_with_each_roles_text()
    {
        var m = new OnlineLevel();
        m.RunSeconds(2.5f);
        var hostGtm = OnlineLevel.Gtm(m.HostWorld);
        var clientGtm = OnlineLevel.Gtm(m.ClientWorld);
        Assert.Equal(GrannyTaskManager.DementiaText, OnlineLevel.Mission(m.ClientWorld));
        Assert.Equal(Level1Script.ToddlerStartText, OnlineLevel.Mission(m.HostWorld));
        // the items are made once, by the host, though Granny's machine asked as well
        int bottles = LevelTasks.DementiaSpawnAmount, items = LevelTasks.Level1.Sum(t => t.Amount);
        // the keys the furnishing laid out are task objects too
        static int NotKeys(World w) => w.Get<GameManagerTables>().taskObjects.Entries.Count(e => e.Value != null && !e.Value.CompareTag("Key"));
        Assert.Equal(bottles + items, NotKeys(m.HostWorld));
        Assert.Equal(bottles + items, NotKeys(m.ClientWorld));
        Assert.Equal(3, clientGtm.TaskList.Count);
        // The Toddler's opening text gives way to his mission line during this wait; the loop
        // expects the mission line from its first round.
        m.RunSeconds(5);

        for (int k = 0; k < 3; k++)
        {
            string bottle = ClientTakesABottle(m);
            m.Step(3);
            Assert.Null(OnlineLevel.TaskObject(m.HostWorld, bottle));
            Assert.Null(OnlineLevel.TaskObject(m.ClientWorld, bottle));
            // Round k shows the text of task k, so the client's TaskList is in the order in which
            // the tasks are played.
            Assert.Equal(clientGtm.TaskList[k].taskInfo, OnlineLevel.Mission(m.ClientWorld));
            // the Toddler's line keeps its first text online
            Assert.Equal(Level1Script.ToddlerMission, OnlineLevel.Mission(m.HostWorld));
            // Progress through the tasks is kept by Granny's client; the host's manager stays at
            // index 0 for the whole match, so it cannot be asked which task is running.
            Assert.Equal(0, hostGtm.CurrentTaskIndex);

            // Gathers with |= whether the host's copy was playing at any of the samples taken
            // during the work. It starts afresh each round, so a sound from an earlier task cannot
            // satisfy the check in the last one.
            bool heardOnHost = false;
            var ids = ClientCollectsTheTask(m, id =>
            {
                var hostItem = OnlineLevel.TaskObject(m.HostWorld, id)!.GetComponent<TaskItem>()!;
                heardOnHost |= hostItem.audioSource!.IsPlaying;
            });
            foreach (var id in ids)
            {
                Assert.Null(OnlineLevel.TaskObject(m.HostWorld, id));
                Assert.Null(OnlineLevel.TaskObject(m.ClientWorld, id));
            }
            // typing the e-mail is heard on the Toddler's machine too
            if (k == 2) Assert.True(heardOnHost);
        }
        m.Step(5);
        var hostEnd = m.HostWorld.Get<MatchInstances>().levelManager!;
        Assert.Equal(PillHunt.Content.Match.ModeRules.Online.GrannyWonToddlerText, hostEnd.endScreenText!.Value);
        Assert.Equal(PillHunt.Content.Match.ModeRules.Online.GrannyWonGrannyText, m.ClientWorld.Get<MatchInstances>().levelManager!.endScreenText!.Value);
        // The text's parent is the panel that holds it; the text could be set while the panel was
        // still hidden, so both are checked.
        Assert.True(hostEnd.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
        // no lobby yet: the end text stays with the way back to the menu
        m.RunSeconds(4.5f);
        Assert.True(hostEnd.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(hostEnd.endScreenText.Transform.Parent!.Find("BackToMenuButton")!.GameObject.ActiveSelf);
        // the way out leaves the match and goes to the menu
        using (m.HostWorld.Enter()) ((LevelScript)hostEnd).BackToMenu();
        m.Step(3);
        Assert.Equal(0, m.HostWorld.Scenes.ActiveScene!.BuildIndex);
        Assert.False(m.HostWorld.Get<NetworkSession>().IsActive);
        // An error that ends up in a world's log would not fail the asserts above, so both logs
        // are searched as well.
        Assert.False(m.HostWorld.Log.Contains("Exception"));
        Assert.False(m.ClientWorld.Log.Contains("Exception"));
    }

    /// <summary>
    /// Plays the first two tasks of the second level: the lantern, which vanishes when taken and
    /// comes back in her hand, then the plants, whose sound must reach the host.
    /// </summary>
    [Fact]
    public void Online_level_two_the_lantern_comes_back_lit_in_grannys_hand_and_the_plants_are_heard_on_both()
    {
        var m = new OnlineLevel(SceneNames.OnlineLevel2);
        m.RunSeconds(2.5f);
        ClientTakesABottle(m);
        m.Step(3);
        var lanternIds = ClientCollectsTheTask(m);
        var id = Assert.Single(lanternIds);
        // The argument true includes inactive objects; without it the search would miss the
        // lanterns, which are hidden at this moment.
        var lanterns = new[] { m.HostWorld, m.ClientWorld }.Select(w => w.FindObjectsOfType<LanternTask>(true).Single()).ToList();
        Assert.All(lanterns, l => Assert.False(l.GameObject.ActiveInHierarchy));
        m.RunSeconds(1.1f);
        // Each world has its own lantern and its own copy of Granny, so l.World is used to compare
        // a lantern with the Granny of the same machine.
        foreach (var l in lanterns)
        {
            var granny = l.World.Get<GameManagerTables>().FindPlayerWithTag("Granny")!;
            Assert.True(l.GameObject.ActiveInHierarchy);
            Assert.Equal("hand_L", l.Transform.Parent!.GameObject.Name);
            Assert.True(l.Transform.IsChildOf(granny.Transform));
            Assert.True(l.pointLight!.ActiveSelf);
            Assert.True(granny.GetComponentInChildren<Engine.Animation.Animator>(true)!.GetBool("IsHoldingLantern"));
        }

        ClientTakesABottle(m);
        m.Step(3);
        bool heardOnHost = false;
        ClientCollectsTheTask(m, plant => heardOnHost |= OnlineLevel.TaskObject(m.HostWorld, plant)!.GetComponent<TaskItem>()!.audioSource!.IsPlaying);
        Assert.True(heardOnHost);
        // The index counts from zero and moves on when a task is finished: after the lantern (0)
        // and the plants (1) it stands at 2.
        Assert.Equal(2, OnlineLevel.Gtm(m.ClientWorld).CurrentTaskIndex);
    }

    /// <summary>
    /// Forges the client's progress on a plant and checks that the host goes by its own record. The
    /// lantern task is played first because the plants come second.
    /// </summary>
    [Fact]
    public void A_plant_claimed_done_before_the_host_saw_her_work_it_is_refused_and_stays_hers_to_finish()
    {
        var m = new OnlineLevel(SceneNames.OnlineLevel2);
        m.RunSeconds(2.5f);
        ClientTakesABottle(m);
        m.Step(3);
        ClientCollectsTheTask(m);
        m.RunSeconds(1.1f);
        ClientTakesABottle(m);
        m.Step(3);
        var w = m.ClientWorld;
        var gtm = OnlineLevel.Gtm(w);
        var task = gtm.GetCurrentTaskObject()!;
        var plant = w.Get<GameManagerTables>().taskObjects.Values.Select(o => o.GetComponent<PlantTaskItem>())
            .First(p => p is not null && p.TaskIndex == task.TaskIndex)!;
        string id = plant.GameObject.Name;
        var hostPlant = OnlineLevel.TaskObject(m.HostWorld, id)!.GetComponent<TaskItem>()!;
        var granny = w.Get<MatchContext>().LocalPlayer!;
        m.GrannyGoesTo(plant.GameObject);
        // a second of honest work, then her machine claims the rest at once
        for (int i = 0; i < 60; i++)
        {
            using (w.Enter()) plant.PickingUpTaskItem(1f, granny.Transform);
            m.Step();
        }
        int refused = m.HostWorld.Get<NetworkSession>().RefusedCommands;
        using (w.Enter())
        {
            // Fills the client's counter by hand, so the next press reports the work as finished
            // there while the host's record still holds about a second.
            plant.currentPickUpDuration = plant.maxPickUpDuration;
            Assert.True(plant.PickingUpTaskItem(1f, granny.Transform));
            plant.GetComponent<MeshCollider>()!.Enabled = false;
            gtm.OnItemCollected(id);
        }
        m.Step(4);
        Assert.Equal(refused + 1, m.HostWorld.Get<NetworkSession>().RefusedCommands);
        Assert.True(m.HostWorld.Log.Contains("by the host's record"));
        // both machines keep the plant; her count did not move, and her work is back to what the host saw
        Assert.NotNull(OnlineLevel.TaskObject(m.HostWorld, id));
        Assert.True(plant.GameObject.ActiveSelf);
        Assert.True(plant.GetComponent<MeshCollider>()!.Enabled);
        Assert.Equal(0, task.currentCollectedTaskObjects);
        // (the host counts from her arrival beside it, a little before her first press)
        Assert.InRange(hostPlant.HostWorkSeconds, 0.9f, 4f);
        // After the refusal her counter is set back to the host's figure, within a tenth of a
        // second, so she neither keeps the forged time nor loses the real work.
        Assert.Equal(hostPlant.HostWorkSeconds, plant.currentPickUpDuration, 0.1f);

        // she works on to the end, beside it all along: taken on both machines
        foreach (var copy in new[] { plant, hostPlant }) copy.maxPickUpDuration = 3f;
        // With both limits now at 3 seconds and the earlier work kept, five seconds of frames are
        // more than enough to finish.
        bool done = false;
        for (int i = 0; i < 60 * 5 && !done; i++)
        {
            using (w.Enter()) done = plant.PickingUpTaskItem(1f, granny.Transform);
            if (!done) m.Step();
        }
        Assert.True(done);
        using (w.Enter())
        {
            plant.GetComponent<MeshCollider>()!.Enabled = false;
            gtm.OnItemCollected(id);
        }
        m.Step(4);
        Assert.Equal(refused + 1, m.HostWorld.Get<NetworkSession>().RefusedCommands);
        Assert.Null(OnlineLevel.TaskObject(m.HostWorld, id));
        // The count goes up when the host has accepted the item; the refused claim left it at 0,
        // so the plant is counted once.
        Assert.Equal(1, task.currentCollectedTaskObjects);
    }

    /// <summary>
    /// Reports the Toddler's win in each world directly, so nothing has to cross the network; what
    /// is checked is that each machine words the result for its own player.
    /// </summary>
    [Fact]
    public void When_granny_dies_each_machine_shows_its_own_roles_end_text()
    {
        var m = new OnlineLevel();
        m.RunSeconds(1);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            using (w.Enter()) w.Get<MatchInstances>().levelManager!.ToddlerWon();
        Assert.Equal("You killed your wubbo!", m.HostWorld.Get<MatchInstances>().levelManager!.endScreenText!.Value);
        Assert.Equal("Your grandson killed you!", m.ClientWorld.Get<MatchInstances>().levelManager!.endScreenText!.Value);
        // the client's Granny stops where she stands
        var granny = m.ClientWorld.Get<MatchContext>().LocalPlayer!;
        Assert.False(granny.GetComponent<Engine.Characters.ThirdPersonUserControl>()!.Enabled);
    }

    /// <summary>
    /// Starts without the usual grant so that both the refused and the accepted one can be watched,
    /// then spawns a key to see its beam go out for Granny alone.
    /// </summary>
    [Fact]
    public void Only_grannys_client_gets_the_task_objects_and_a_key_loses_its_beam_on_her_machine()
    {
        var m = new OnlineLevel(grantAuthority: false);
        var hostGtm = OnlineLevel.Gtm(m.HostWorld);
        using (m.HostWorld.Enter())
        {
            // the host's own connection plays the Toddler: refused
            Assert.False(hostGtm.SetAuthorityForAllTaskObjects(m.HostWorld.Get<NetworkSession>().LocalConnection!));
        }
        Assert.False(OnlineLevel.Gtm(m.ClientWorld).NetIdentity!.HasAuthority);
        // Single also asserts that the list holds one connection, the client's; the host's own is
        // reached through LocalConnection.
        using (m.HostWorld.Enter()) Assert.True(hostGtm.SetAuthorityForAllTaskObjects(m.HostWorld.Get<NetworkSession>().Connections.Single()));
        m.Step(3);
        Assert.True(OnlineLevel.Gtm(m.ClientWorld).NetIdentity!.HasAuthority);

        GameObject key;
        using (m.HostWorld.Enter())
        {
            key = m.HostWorld.Templates.Instantiate(ItemNames.Key, new System.Numerics.Vector3(2, 0.5f, 2), System.Numerics.Quaternion.Identity)!;
            Assert.True(NetworkServer.Spawn(key));
        }
        m.Step(3);
        // The spawned key has the same name in both worlds, so the host's name finds the client's
        // copy.
        var clientKey = OnlineLevel.TaskObject(m.ClientWorld, key.Name)!;
        Assert.True(clientKey.Find("LightBeam")!.ActiveSelf);
        // Shortly after two seconds the beam is off on Granny's machine, while the host's copy
        // keeps it lit for the Toddler.
        m.RunSeconds(2.1f);
        Assert.False(clientKey.Find("LightBeam")!.ActiveSelf);
        Assert.True(key.Find("LightBeam")!.ActiveSelf);
    }
}
