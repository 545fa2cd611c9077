/*
 * Tests what a frame step does to components, systems, cameras and the physics clock. The
 * lifecycle tests use Journal components, which write down the calls they get, and compare that
 * list after stepping the host. The other classes check systems added during a frame, the choice
 * of main camera as objects change, and how many fixed steps a frame of a given length runs.
 * Creation, destruction and time take effect at different moments, so the point at which each test
 * steps is part of what it checks.
 */
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_order_and_start_comes_before_the_first_update()
    {
        var (w, host) = TestWorlds.Make();
        Journal j;
        using (w.Enter()) j = new GameObject("a", w).AddComponent<Journal>();
        // Awake and OnEnable need no frame, as nothing has been stepped yet. Start waits for the
        // first step and is not repeated in the second.
        Assert.Equal(["Awake", "OnEnable"], j.Entries);
        host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], j.Entries);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_get_no_steps_while_hidden()
    {
        var (w, host) = TestWorlds.Make();
        GameObject g;
        Journal j;
        // The object has to be hidden before the component is added and before the construction
        // scope closes, or the journal would wake at once and the empty list below would fail.
        using (w.BeginConstruction())
        {
            g = new GameObject("hidden", w);
            g.SetActive(false);
            j = g.AddComponent<Journal>();
        }
        host.Step(3);
        Assert.Empty(j.Entries);
        g.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], j.Entries);
        g.SetActive(false);
        host.Step();
        Assert.Equal("OnDisable", j.Entries[^1]);
    }

    [Fact]
    public void Builders_set_values_before_anything_wakes()
    {
        var w = new World();
        string? seenAtAwake = null;
        w.Templates.Register("Thing", root =>
        {
            var j = root.AddComponent<Journal>();
            j.Label = "set-by-builder:";
            j.Entries = new List<string>();
            seenAtAwake = j.Entries.Count.ToString();
        });
        var copy = w.Templates.Instantiate(w.Templates.Get("Thing")!);
        Assert.Equal("Thing(Clone)", copy.Name);
        // Journal puts its label in front of the entry, so finding the label here shows that the
        // builder had set it before Awake ran.
        Assert.Equal("set-by-builder:Awake", copy.GetComponent<Journal>()!.Entries[0]);
        Assert.Equal("0", seenAtAwake);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_objects_equal_null()
    {
        var (w, host) = TestWorlds.Make();
        GameObject g;
        Journal j;
        using (w.Enter())
        {
            g = new GameObject("doomed", w);
            new GameObject("child", g);
            j = g.AddComponent<Journal>();
        }
        host.Step();
        EngineObject.Destroy(g);
        // The variable still refers to an object throughout. It is the engine's own equality that
        // starts to answer null once the frame has ended, so the test uses == and not Assert.Null,
        // which looks only at the reference.
        Assert.False(g == null);
        Assert.NotNull(w.Find("doomed"));
        host.Step();
        Assert.True(g == null);
        Assert.Null(w.Find("doomed"));
        Assert.Null(w.Find("doomed/child"));
        // The journal's list can still be read after the destruction, and it shows that an active
        // component is disabled before it is destroyed.
        Assert.Equal(["OnDisable", "OnDestroy"], j.Entries.TakeLast(2));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var (w, host) = TestWorlds.Make();
        GameObject g;
        using (w.Enter()) g = new GameObject("later", w);
        EngineObject.Destroy(g, 1f);
        // The two runs stop at 0.9 and 1.1 seconds, one on each side of the one second delay.
        host.RunSeconds(0.9f);
        Assert.False(g == null);
        host.RunSeconds(0.2f);
        Assert.True(g == null);
    }

    [Fact]
    [ExpectsError("boom")]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        var (w, host) = TestWorlds.Make();
        Journal j;
        using (w.Enter())
        {
            new GameObject("bad", w).AddComponent<Thrower>();
            j = new GameObject("good", w).AddComponent<Journal>();
        }
        host.Step(2);
        // Two steps must give the good component two updates, although the other one throws when
        // it is updated.
        Assert.Equal(2, j.Entries.Count(e => e == "Update"));
        Assert.True(w.Log.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class SystemHookTests
{
    [Fact]
    public void A_system_may_add_another_while_the_frame_runs()
    {
        var (w, host) = TestWorlds.Make();
        int late = 0;
        bool added = false;
        w.AddSystem(FramePhase.BeginFrame, 0, _ =>
        {
            // This system runs in each frame, so without the guard it would add one more counter
            // per frame and late would no longer measure a single system.
            if (added) return;
            added = true;
            w.AddSystem(FramePhase.EndFrame, 0, _ => late++);
        });
        host.Step(3);
        // The new system may begin in the frame that adds it, giving 3, or in the next, giving 2.
        // Both are accepted.
        Assert.True(late >= 2);
    }

    [Fact]
    public void The_main_camera_follows_enabling_disabling_destroying_tags_and_depth()
    {
        var w = new World("cams");
        var host = new HeadlessHost(w);
        // The objects below are made without naming a world and land in the entered one, so this
        // scope must stay open for the whole test.
        using var _ = w.Enter();
        Assert.Null(PillHunt.Engine.Rendering.Camera.Main(w));
        var a = new GameObject("A").AddComponent<PillHunt.Engine.Rendering.Camera>();
        var b = new GameObject("B").AddComponent<PillHunt.Engine.Rendering.Camera>();
        Assert.Same(a, PillHunt.Engine.Rendering.Camera.Main(w)); // equals: the one enabled first
        b.Depth = 2;
        Assert.Same(b, PillHunt.Engine.Rendering.Camera.Main(w));
        a.GameObject.Tag = PillHunt.Engine.Rendering.Camera.MainCameraTag;
        Assert.Same(a, PillHunt.Engine.Rendering.Camera.Main(w)); // the tag beats depth
        a.GameObject.SetActive(false);
        Assert.Same(b, PillHunt.Engine.Rendering.Camera.Main(w));
        a.GameObject.SetActive(true);
        Assert.Same(a, PillHunt.Engine.Rendering.Camera.Main(w));
        a.Enabled = false;
        Assert.Same(b, PillHunt.Engine.Rendering.Camera.Main(w));
        // The camera is turned on again first, so that it is the destruction, and not the earlier
        // disabling, that takes it out of the choice.
        a.Enabled = true;
        EngineObject.Destroy(a.GameObject);
        host.Step();
        Assert.Same(b, PillHunt.Engine.Rendering.Camera.Main(w));
        // Here the component alone is destroyed and its object stays, unlike the step above, which
        // destroys the whole object.
        EngineObject.Destroy(b);
        host.Step();
        Assert.Null(PillHunt.Engine.Rendering.Camera.Main(w));
    }
}

public class SlowFrameTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// The rows fit a physics step of 0.02 seconds: 0.1 / 0.02 is 5, and 0.25 / 0.02 is 12.5, which
    /// runs 12 steps and leaves half a step over.
    /// </summary>
    [Theory]
    // (real seconds of one frame, game seconds it advances, physics steps it runs)
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.1f, 0.1f, 5)]
    [InlineData(0.2f, 0.2f, 10)]   // a slow frame catches up instead of slowing the game down
    [InlineData(0.25f, 0.25f, 12)]
    [InlineData(3f, 0.25f, 12)]    // a long stall (a window drag, a breakpoint) is cut to a quarter second
    public void A_slow_frame_runs_the_physics_steps_it_missed_up_to_a_quarter_second(float frame, float advanced, int steps)
    {
        var w = new World("slow", 1);
        StepCounter c;
        using (w.Enter()) c = new GameObject("c", w).AddComponent<StepCounter>();
        // A step of zero length lets the new world and component settle, so the readings taken
        // next cover just the frame under test.
        w.Step(0);
        double before = w.Time.Time;
        int stepsBefore = c.Steps;
        w.Step(frame);
        Assert.Equal(advanced, w.Time.Time - before, 4);
        // one step may be left over in the accumulator when the frame is not a whole number of steps
        Assert.InRange(c.Steps - stepsBefore, steps, steps + 1);
    }

    [Fact]
    public void Steps_left_over_from_a_cut_stall_are_not_carried_into_the_next_frames()
    {
        var w = new World("slow", 1);
        StepCounter c;
        using (w.Enter()) c = new GameObject("c", w).AddComponent<StepCounter>();
        w.Step(0);
        // Ten frames of 5 seconds are cut to 0.25 each, which drops 47.5 seconds or 2375 physics
        // steps. If that time were still owed, the short frame below would run far more than its
        // one step. The second step allowed there leaves room for a remainder in the accumulator.
        for (int i = 0; i < 10; i++) w.Step(5f);
        int after = c.Steps;
        w.Step(0.02f);
        Assert.InRange(c.Steps - after, 1, 2);
    }
}
