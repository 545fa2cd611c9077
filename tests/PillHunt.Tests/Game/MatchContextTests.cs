/*
 * Checks how a world learns which match it is in and how objects enter that match's registry.
 * Loading a MatchFixture scene fills the world's MatchContext with a mode, registry, canvas and
 * input; components added afterwards register when the host steps and are renamed by their key.
 * The tests therefore load a scene, add objects inside an entered world, step a HeadlessHost and
 * only then read names or tables. The last test leaves the scene out, to show what a component
 * does when there is no match to find.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

public class MatchContextTests
{
    /// <summary>
    /// Makes the inherited Match readable from a test; reading it throws when the world has no
    /// match.
    /// </summary>
    private sealed class Probe : MatchBehaviour
    {
        public MatchContext Context => Match;
    }

    /// <summary>
    /// The least that satisfies SPIHoldable. The registry keys an item without using its behaviour,
    /// so the methods can stay empty and the other properties null.
    /// </summary>
    private sealed class Plate : Component, SPIHoldable
    {
        public Transform Tr => Transform;
        public ItemManagerScript? IMS => null;
        public PillHunt.Engine.Networking.NetworkTransform? NetTr => null;
        public void ResetObject() { }
        public void SetPositionAndRotation(string playerTag) { }
        public void DetectMouseInput() { }
        public void PickUpObject(string playerTag) { }
        public void DropObject() { }
        public void DisableLightBeam() { }
        public void DisableLightBeamForCertainPlayer(string playerTag) { }
    }

    /// <summary>
    /// Returns before any frame has run, so a test that needs objects to register must step a host
    /// itself.
    /// </summary>
    private static World Scene(string name)
    {
        var w = new World(name);
        MatchFixture.Register(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(name)!);
        return w;
    }

    [Theory]
    [InlineData("Match", MatchMode.Online, false)]
    [InlineData("SPMatch", MatchMode.SinglePlayer, true)]
    public void The_match_scene_sets_up_its_mode_registry_canvas_and_whether_the_world_plays_alone(string scene, MatchMode mode, bool alone)
    {
        var w = Scene(scene);
        var m = w.Get<MatchContext>();
        Assert.Equal(mode, m.Mode);
        // Context and registry must agree on the mode, because the registry uses its own mode to
        // decide which objects it refuses.
        Assert.Equal(mode, m.Registry.Mode);
        Assert.Same(w.Find("GameManager/LevelCanvas"), m.LevelCanvas);
        Assert.Same(w.Get<PillHunt.Engine.Input.InputState>(), m.Input);
        Assert.Equal(alone, w.Get<OfflinePlay>().Enabled);
        Assert.Equal(alone, m.IsHost); // online, nothing is hosted until the network runs

        // Leaving the match scene leaves the world playing alone.
        w.Scenes.Register("Empty", world => new GameObject("Nothing", world));
        w.Scenes.LoadNow(w.Scenes.Lookup("Empty")!);
        Assert.Equal(MatchMode.None, m.Mode);
        Assert.True(w.Get<OfflinePlay>().Enabled);
    }

    [Fact]
    public void The_single_player_toddler_is_the_local_player_and_both_characters_register_by_count()
    {
        var w = Scene("SPMatch");
        GameObject toddler, granny;
        using (w.Enter())
        {
            // The tag is set before the registry component is added, so it is already in place
            // whenever that component reads it.
            toddler = new GameObject("SPToddler", w) { Tag = "Toddler" };
            toddler.AddComponent<SPPlayerRegistry>();
            granny = new GameObject("SPGranny", w) { Tag = "Granny" };
            granny.AddComponent<SPPlayerRegistry>();
        }
        new HeadlessHost(w).Step();
        var m = w.Get<MatchContext>();
        // The key replaces the object's name and counts from zero in order of registration:
        // SPToddler becomes Player 0, SPGranny Player 1.
        Assert.Equal(("Player 0", "Player 1"), (toddler.Name, granny.Name));
        Assert.Same(toddler, m.LocalPlayer);
        Assert.Same(toddler, w.Get<OfflinePlay>().LocalPlayer);
        Assert.True(toddler.GetComponent<SPPlayerRegistry>()!.IsLocalPlayer);
        Assert.False(granny.GetComponent<SPPlayerRegistry>()!.IsLocalPlayer);
        Assert.Same(granny, m.Registry.FindPlayerWithTag("Granny"));

        // A single-player character stays registered while hidden and leaves when destroyed.
        granny.SetActive(false);
        Assert.Equal(2, m.Registry.PlayerCount);
        using (w.Enter()) EngineObject.DestroyImmediate(granny);
        Assert.Equal([toddler], m.Registry.PlayerObjects);
    }

    [Fact]
    [ExpectsError("cannot register as")]
    public void One_registry_interface_keys_each_mode_by_its_rule_and_refuses_the_other_modes_objects()
    {
        // Two worlds live side by side, each with its own context and registry, so both can hold a
        // "Consumable 0" without a clash.
        var online = Scene("Match");
        var sp = Scene("SPMatch");
        Consumable food;
        using (online.Enter())
        {
            var go = new GameObject("Cake", online);
            go.AddComponent<NetworkIdentity>();
            food = go.AddComponent<Consumable>();
        }
        new HeadlessHost(online).Step();
        Assert.Equal("Consumable 0", food.Name); // no network running: network id 0
        Assert.Same(food, online.Get<MatchContext>().Registry.GetConsumable("Consumable 0"));

        var reg = sp.Get<MatchContext>().Registry;
        using (sp.Enter())
        {
            var spFood = new GameObject("Cake", sp).AddComponent<SPConsumable>();
            var plate = new GameObject("Plate", sp).AddComponent<Plate>();
            // The step lets the SPConsumable register itself. Plate is a plain component that does
            // not, so the test registers it by hand below.
            new HeadlessHost(sp).Step();
            Assert.Equal("Consumable 0", spFood.Name);
            // Items are numbered apart from consumables: the plate gets 0 although the cake has
            // already taken Consumable 0.
            Assert.Equal("Item 0", reg.RegisterItem(plate));
            Assert.Same(plate, reg.GetItem("Item 0"));
            // The static lookup and the context's registry must read the same table. The static
            // one depends on the entered world, hence the surrounding block.
            Assert.Same(plate, SPGameManager.GetItem("Item 0"));

            // An online consumable has no place in the single-player table.
            var wrong = new GameObject("OnlineCake", sp).AddComponent<Consumable>();
            // A refusal is a null key and an error in the log, not an exception, so the caller has
            // to check the result.
            Assert.Null(reg.RegisterConsumable(wrong));
            Assert.True(sp.Log.Contains("'OnlineCake' cannot register as a consumable in the SinglePlayer registry", LogLevel.Error));
        }
    }

    [Fact]
    [ExpectsError("is in no match")]
    public void A_gameplay_component_in_no_match_fails_loudly()
    {
        // No scene is loaded and no match is begun, so the context has nothing to offer the Probe.
        var w = new World("bare");
        Probe probe;
        using (w.Enter()) probe = new GameObject("Stray", w).AddComponent<Probe>();
        // Three steps but one log line: the component is disabled at its first failure and so does
        // not report again each frame.
        new HeadlessHost(w).Step(3);
        Assert.Equal(1, w.Log.Count("Probe on 'Stray' is in no match"));
        Assert.False(probe.Enabled);
        // Being disabled does not silence a direct read; asking for the match still throws.
        var e = Assert.Throws<InvalidOperationException>(() => probe.Context);
        Assert.Contains("is in no match", e.Message);
    }
}
