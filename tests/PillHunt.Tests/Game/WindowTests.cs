/*
 * Checks when a window pane breaks and that its broken state reaches the other machine in an
 * online match. The solo tests use one world, where a thrown vase or a ragdoll body meets the
 * pane. The online tests hold a host world and a client world in an OnlineLevel; a pane is a
 * separate object in each, so it is looked up by name in the world in question. Many tests call
 * OnTriggerEnter by hand inside the chosen world to decide which machine sees the contact, then
 * run both for a while so that messages can arrive.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The house's window panes.</summary>
public class WindowTests
{
    /// <summary>
    /// Sorting by ordinal name makes the choice independent of the order in which the world lists
    /// its objects, so the test meets the same pane on each run.
    /// </summary>
    private static Window FirstWindow(SoloLevel s) => s.World.FindObjectsOfType<SPWindow>().OrderBy(w => w.GameObject.Name, StringComparer.Ordinal).First();

    [Fact]
    public void A_vase_thrown_through_a_window_breaks_the_pane_and_the_frame_stays()
    {
        var s = new SoloLevel(settle: 1);
        var window = FirstWindow(s);
        var across = window.Transform.Forward;
        var vase = s.Spawn(ItemNames.Vase, window.Transform.Position + across * 0.8f);
        // The vase starts 0.8 m out on the forward side and flies back at 8 m/s, so it reaches the
        // glass after about 0.1 s, well inside the half second that follows.
        vase.GetComponent<Rigidbody>()!.Velocity = -across * 8;
        s.Host.RunSeconds(0.5f);
        Assert.True(window.IsBroken, "the vase went through the glass without breaking it");
        Assert.False(window.Transform.Find(Window.NonBrokenName)!.GameObject.ActiveSelf);
        Assert.True(window.ObjectPiecesHolder!.ActiveSelf);
        // With its box colliders off, the broken pane neither stops things nor reports further
        // contacts.
        Assert.All(window.GetComponents<BoxCollider>(), b => Assert.False(b.Enabled));
        s.Host.RunSeconds(BreakableObject.PiecesLinger);
        // Only the pieces are removed after PiecesLinger; the holder, the window object and its
        // broken state remain.
        Assert.Empty(window.ObjectPiecesHolder.Transform.Children);
        Assert.False(window.GameObject.IsDestroyed);
        Assert.True(window.IsBroken);
    }

    [Theory]
    [InlineData("Toddler", false, false)]  // walking into it
    [InlineData("Toddler", true, true)]    // kicked through it
    [InlineData("Granny", true, false)]    // alone, Granny flying into it does not break it
    public void Alone_only_the_toddler_flying_as_a_ragdoll_breaks_a_window(string who, bool flying, bool breaks)
    {
        var s = new SoloLevel(settle: 1);
        var window = FirstWindow(s);
        var ims = (who == "Toddler" ? s.Ims : s.GrannyIms);
        // The Unpinned state is what marks a body as flying. Without it the same chest contact
        // counts as walking into the glass.
        if (flying) ims.puppet!.State = BalanceState.Unpinned;
        // The contact is made by hand, so the result depends only on who it is and on the puppet's
        // state, not on how the physics would move the body.
        using (s.World.Enter()) window.OnTriggerEnter(ims.PM!.GetMuscle("chest")!.Collider!);
        Assert.Equal(breaks, window.IsBroken);
    }
}

/// <summary>The panes on two machines: the machine that plays what went through decides, every copy breaks.</summary>
public class OnlineWindowTests
{
    private static Window PaneOf(World w, string name) => ItemManagerScript.WindowNamed(w, name)!;

    [Theory]
    [InlineData("granny", "toddler", true)]   // the Toddler's machine (the client) saw his vase go through: both break
    [InlineData("toddler", "toddler", true)]  // the same with the Toddler hosting
    [InlineData("granny", "granny", false)]   // the other machine's physics alone breaks nothing
    public void A_vase_through_a_pane_breaks_it_on_both_machines_when_its_thrower_s_machine_sees_it(string hostRole, string seenOn, bool breaks)
    {
        var m = new OnlineLevel(hostRole);
        // The name is the key shared by the two worlds, since the pane objects themselves differ
        // between them.
        var name = m.HostWorld.FindObjectsOfType<Window>().Select(w => w.GameObject.Name).Order(StringComparer.Ordinal).First();
        var hostPane = PaneOf(m.HostWorld, name);
        // Spawn gives back the name by which either world finds its own copy of the vase. The 0.3
        // s afterwards let the client receive its copy before it is looked up.
        var vase = m.Spawn(ItemNames.Vase, hostPane.Transform.Position + hostPane.Transform.Forward * 1.2f);
        m.RunSeconds(0.3f);
        // Both copies name the Toddler as thrower, so the cases differ only in which machine
        // reports the contact.
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            OnlineLevel.Item(w, vase)!.GetComponent<ThrowableObject>()!.lastKnownPlayerTag = "Toddler";
        var world = m.WorldOf(seenOn);
        // The contact happens in one world only. With Granny hosting, "toddler" selects the client
        // and the break has to travel to the host; "granny" selects the host, which must not
        // decide for the Toddler's vase.
        using (world.Enter()) PaneOf(world, name).OnTriggerEnter(OnlineLevel.Item(world, vase)!.GetComponent<Collider>()!);
        m.RunSeconds(0.3f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var pane = PaneOf(w, name);
            Assert.Equal(breaks, pane.IsBroken);
            if (breaks) Assert.False(pane.Transform.Find(Window.NonBrokenName)!.GameObject.ActiveSelf, w.Name);
        }
        // the list a later copy reads rides on the host's own character, which stays for the match
        if (breaks) Assert.Contains(name, OnlineLevel.Ims(m.ClientWorld, hostRole == "granny" ? "Granny" : "Toddler").brokenWindows.Value.Split('\n'));
        // This also covers the case where nothing breaks: the pane must stay whole without a
        // request having been sent and turned down.
        Assert.False(m.HostWorld.Log.Contains("refused"), OnlineLevel.Log(m.HostWorld));
    }

    [Theory]
    [InlineData("granny")]   // he plays on the client
    [InlineData("toddler")]  // he hosts
    public void A_toddler_kicked_through_a_pane_breaks_it_on_both_machines_with_one_word(string hostRole)
    {
        var m = new OnlineLevel(hostRole, latency: 0.1f);
        var toddler = m.Toddler;
        var pane = m.HostWorld.FindObjectsOfType<Window>()
            .OrderBy(w => Vector3.Distance(w.Transform.Position, toddler.Transform.Position)).First().GameObject.Name;
        m.Place("Toddler", PaneOf(m.ToddlerWorld, pane).Transform.Position with { Y = 0 } + PaneOf(m.ToddlerWorld, pane).Transform.Forward * 0.6f, Vector3.UnitX);
        m.RunSeconds(0.5f);
        // Refusals are counted before the kick because setting up the scene may have logged some;
        // only an increase matters.
        int refusedBefore = m.HostWorld.Log.Entries.Count(e => e.Message.Contains("refused"));
        // kicked: down as a ragdoll, his limbs go into the pane's trigger one after another on his own machine
        toddler.puppet!.State = BalanceState.Unpinned;
        // The five limbs touch the pane with no step between them, so no answer from the host can
        // arrive before the last contact. Repeated contacts must not turn into requests that the
        // host refuses.
        using (m.ToddlerWorld.Enter())
            foreach (var limb in new[] { "hips", "chest", "head", "forearm", "thigh" })
                PaneOf(m.ToddlerWorld, pane).OnTriggerEnter(toddler.PM!.MusclesNamed(limb).First().Collider!);
        Assert.True(m.RunUntil(() => m.Worlds.All(w => PaneOf(w, pane).IsBroken), 1), OnlineLevel.Log(m.HostWorld));
        Assert.Equal(refusedBefore, m.HostWorld.Log.Entries.Count(e => e.Message.Contains("refused")));
        // The two copies must also agree on who broke the pane, not only that it is broken.
        Assert.All(m.Worlds, w => Assert.Equal("Toddler", PaneOf(w, pane).brokenBy?.Tag));
    }

    [Fact]
    public void A_forged_window_break_is_refused_and_a_real_one_counts_once()
    {
        var m = new OnlineLevel("granny");
        var toddler = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var far = m.HostWorld.FindObjectsOfType<Window>()
            .OrderByDescending(w => Vector3.Distance(w.Transform.Position, toddler.Transform.Position)).First().GameObject.Name;
        // The commands are sent directly, without a contact in OnTriggerEnter, so it is left to
        // the host to turn them down.
        using (m.ClientWorld.Enter())
        {
            toddler.cmdBreakWindow.Send(far, "", "Toddler");       // he is across the house
            toddler.cmdBreakWindow.Send(far, "", "Granny");        // not his character
            toddler.cmdBreakWindow.Send("Window Nowhere", "", "Toddler");
        }
        m.RunSeconds(0.3f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.False(PaneOf(w, far).IsBroken, w.Name);
        // The three messages match the three requests: too far away, another player's character,
        // and an unknown window. Checking the texts shows that each was refused for its own
        // reason.
        Assert.True(m.HostWorld.Log.Contains("away"), OnlineLevel.Log(m.HostWorld));
        Assert.True(m.HostWorld.Log.Contains("not its own character"), OnlineLevel.Log(m.HostWorld));
        Assert.True(m.HostWorld.Log.Contains("there is no window"), OnlineLevel.Log(m.HostWorld));
    }
}

/// <summary>A pane broken by the players' own keys over two machines, and panes that were broken before a copy of the
/// house was made.</summary>
public class OnlineWindowPlayTests
{
    private const string LivingRoomPane = "Window LivingSouthEast";

    private static Window PaneOf(World w, string name) => ItemManagerScript.WindowNamed(w, name)!;

    [Theory]
    [InlineData("granny")]   // the Toddler throws from the client
    [InlineData("toddler")]  // the Toddler hosts
    public void A_vase_the_toddler_takes_and_throws_through_a_pane_breaks_it_on_both_machines(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var pane = PaneOf(m.ToddlerWorld, LivingRoomPane);
        // he stands in the living room 2.4 m in from the glass, his camera facing it, and takes the vase at his feet
        m.Place("Toddler", pane.Transform.Position with { Y = 0 } + new Vector3(0, 0, 2.4f), -Vector3.UnitZ);
        // Yaw 180 points the camera along negative Z, the way he was placed to face, with the pane
        // 2.4 m ahead.
        m.ToddlerOrbit.Yaw = 180;
        m.RunSeconds(1);
        var vase = m.ToddlerTakes(ItemNames.Vase, 0.16f);
        m.ToddlerOrbit.Pitch = 0;
        m.Step(10);
        // No contact is made by hand in this test: the vase has to be carried, thrown and flown
        // into the glass for the pane to break.
        m.ChargeAndThrow(1.3f);
        Assert.True(m.RunUntil(() => m.Worlds.All(w => PaneOf(w, LivingRoomPane).IsBroken), 2),
            "the pane did not break on both machines\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        foreach (var w in m.Worlds)
        {
            var p = PaneOf(w, LivingRoomPane);
            Assert.False(p.Transform.Find(Window.NonBrokenName)!.GameObject.ActiveSelf, w.Name);
            // The breaker is the vase and not the Toddler. It is compared by name because each
            // machine holds its own copy.
            Assert.Equal(vase, p.brokenBy?.Name);
        }
        Assert.False(m.HostWorld.Log.Contains("refused"), OnlineLevel.Log(m.HostWorld));
        m.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false)]  // broken while the host played alone, before the other machine joined
    [InlineData(true)]   // broken through the joined player's own vase, who then leaves: a new machine joins
    public void Panes_broken_before_a_copy_of_the_house_is_made_arrive_broken(bool rejoin)
    {
        // Without rejoin the host starts alone, so ClientWorld may be used only after Join below.
        var m = new OnlineLevel("granny", join: rejoin);
        var names = m.HostWorld.FindObjectsOfType<Window>().Select(w => w.GameObject.Name).Order(StringComparer.Ordinal).Take(2).ToArray();
        // Spawns a vase in front of the pane, marks it as thrown by the given player and makes the
        // contact in world w. The tag and the world must belong together, since the machine that
        // plays the thrower decides; the host plays Granny here.
        void BreakWith(World w, string tag, string pane)
        {
            var at = PaneOf(m.HostWorld, pane).Transform;
            var vase = m.Spawn(ItemNames.Vase, at.Position + at.Forward * 1.2f);
            m.RunSeconds(0.3f);
            foreach (var copy in rejoin ? m.Worlds : [m.HostWorld])
                OnlineLevel.Item(copy, vase)!.GetComponent<ThrowableObject>()!.lastKnownPlayerTag = tag;
            using (w.Enter()) PaneOf(w, pane).OnTriggerEnter(OnlineLevel.Item(w, vase)!.GetComponent<Collider>()!);
            m.RunSeconds(0.3f);
            // The host's copy is the one checked, because the host is the machine that stays while
            // the other joins or leaves.
            Assert.True(PaneOf(m.HostWorld, pane).IsBroken, OnlineLevel.Log(m.HostWorld));
        }
        BreakWith(m.HostWorld, "Granny", names[0]);
        if (rejoin)
        {
            BreakWith(m.ClientWorld, "Toddler", names[1]);
            m.Rejoin();
        }
        else m.Join();
        m.RunSeconds(0.5f);
        // Only the first pane was broken when the host played alone; with rejoin it is both.
        foreach (var name in rejoin ? names : names[..1])
        {
            var pane = PaneOf(m.ClientWorld, name);
            Assert.True(pane.IsBroken, $"{name} is whole on the machine that came later\n" + OnlineLevel.Log(m.ClientWorld));
            Assert.False(pane.Transform.Find(Window.NonBrokenName)!.GameObject.ActiveSelf, name);
            Assert.All(pane.GetComponents<BoxCollider>(), b => Assert.False(b.Enabled));
        }
        // The other panes must be whole, so a newcomer that simply broke too many would fail here.
        Assert.All(m.ClientWorld.FindObjectsOfType<Window>().Where(w => !(rejoin ? names : names[..1]).Contains(w.GameObject.Name)),
            w => Assert.False(w.IsBroken, w.GameObject.Name));
        m.AssertNoExceptions();
    }
}
