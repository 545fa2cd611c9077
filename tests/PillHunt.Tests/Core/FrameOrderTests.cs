/*
 * Pins down the order in which a world runs its systems within a frame, and the order in which it
 * takes itself apart when disposed. The first test compares the full list of named slots, the
 * second covers systems added by phase and number, and the third follows a disposal through a
 * shared journal. Goodbye, First and Second write to that journal, so its contents are the
 * sequence of events.
 */
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Every_system_has_its_own_place_in_the_frame_whatever_order_the_services_were_made_in()
    {
        var w = new World("order");
        // made in an order unlike the frame's: the frame must not depend on it
        w.Get<NetworkSession>();
        // None of these results is used: asking for a service is what puts its systems into the
        // frame.
        w.Get<AudioMixer>();
        w.Get<RagdollSystem>();
        w.Get<ParticleWorld>();
        w.Get<UISystem>();
        w.Get<InputState>();
        w.Get<AnimationSystem>();
        w.Get<PhysicsWorld>();
        w.Get<PillHunt.Engine.Lobby.LobbyPlatform>();
        Assert.Equal(
        [
            "BeginFrame/RagdollRestore", "BeginFrame/InputLatch", "BeginFrame/NetworkReceive", "BeginFrame/LobbyReceive", "BeginFrame/PointerRouting",
            "BeginFrame/Callbacks",
            "FixedStep/Physics",
            "AfterPhysics/Animation", "AfterPhysics/RagdollTargets",
            "AfterLateUpdate/UIFades", "AfterLateUpdate/Particles", "AfterLateUpdate/Audio", "AfterLateUpdate/NetworkSend",
            "EndFrame/UILayout", "EndFrame/RagdollDrawPose",
        ], w.SystemOrder);
        // A named slot holds one system, so adding to one that is already taken throws instead of
        // queueing behind it.
        Assert.Throws<InvalidOperationException>(() => w.AddSystem(FrameSlot.InputLatch, _ => { }));
    }

    [Fact]
    public void Extra_systems_run_after_the_phases_own_ones_and_equal_orders_in_the_order_they_were_added()
    {
        var (w, host) = TestWorlds.Make();
        var ran = new List<string>();
        // The length matters: List.Sort handles up to 16 elements with an insertion sort, which
        // keeps equal items in order, so a short list would not reveal an unstable sort.
        for (int i = 0; i < 20; i++)
        {
            // A local inside the loop gives each lambda its own name. Capturing i would make them
            // all read its final value, 20.
            string name = "extra" + i;
            w.AddSystem(FramePhase.BeginFrame, 0, _ => ran.Add(name));
        }
        // Added after the twenty yet expected before them, because -1 sorts below 0. The slot
        // system added next must still come ahead of both.
        w.AddSystem(FramePhase.BeginFrame, -1, _ => ran.Add("earlier"));
        w.AddSystem(FrameSlot.InputLatch, _ => ran.Add("input"));
        host.Step();
        Assert.Equal(["input", "earlier", .. Enumerable.Range(0, 20).Select(i => "extra" + i)], ran);
    }

    private sealed class First(List<string> j) : IDisposable { public void Dispose() => j.Add("dispose first"); }
    private sealed class Second(List<string> j) : IDisposable { public void Dispose() => j.Add("dispose second"); }

    private sealed class Goodbye : Component
    {
        public List<string> Journal = null!;
        /// <summary>
        /// The suffix appears if the world already reports itself disposed when the object is
        /// destroyed. The expected journal has no suffix, so objects must go while the world still
        /// counts as alive.
        /// </summary>
        protected override void OnDestroy() => Journal.Add("destroy " + Name + (World.IsDisposed ? " late" : ""));
    }

    [Fact]
    public void A_disposed_world_destroys_its_objects_removes_its_systems_disposes_its_services_and_closes_its_log()
    {
        var (w, host) = TestWorlds.Make();
        var journal = new List<string>();
        var file = Path.Combine(Path.GetTempPath(), $"pillhunt-dispose-{Guid.NewGuid():N}.log");
        w.Log.AddFileSink(file);
        w.Set(new First(journal));
        w.Set(new Second(journal));
        w.AddSystem(FramePhase.EndFrame, 0, _ => journal.Add("system"));
        using (w.Enter())
        {
            new GameObject("scene", w).AddComponent<Goodbye>().Journal = journal;
            var kept = new GameObject("kept", w);
            kept.AddComponent<Goodbye>().Journal = journal;
            w.DontDestroyOnLoad(kept);
        }
        host.Step();
        w.Log.Info("last line");
        // Drops the entry that the stepped system wrote, leaving what disposal itself adds.
        journal.Clear();

        w.Dispose();
        // Scene objects go first, then the one kept across loads, then the services in reverse
        // order of being set, so a later service can still use an earlier one while it is
        // disposed.
        Assert.Equal(["destroy scene", "destroy kept", "dispose second", "dispose first"], journal);
        Assert.Empty(w.RootObjects);
        Assert.Equal(["BeginFrame/Callbacks"], w.SystemOrder);
        // Post reports the refusal by returning false. The count of four below also shows that the
        // refused action never ran.
        Assert.False(w.Callbacks.Post(() => journal.Add("too late")));
        Assert.Throws<ObjectDisposedException>(() => w.Step(1 / 60f));
        w.Dispose(); // twice: nothing more
        Assert.Equal(4, journal.Count);

        // The file is complete and no longer held open.
        w.Log.Info("after the end");
        // ReadAllText shares the file for reading only, so on Windows it throws if the log still
        // has it open for writing.
        var text = File.ReadAllText(file);
        Assert.Contains("last line", text);
        Assert.DoesNotContain("after the end", text);
        File.Delete(file);
    }
}
