/*
 * Tests delayed calls made by method name and coroutines, both driven by stepping a headless host.
 * Setup gives each test a fresh world with one Journal, whose Calls field counts how often Ping
 * ran. Waiting is done in simulated time: a test schedules something, runs the host to just before
 * and just after the due moment, and compares the counts. Time scale, hiding and destruction are
 * varied to show which of them stop a pending call or a routine.
 */
using System.Collections;
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class SchedulerTests
{
    private static (World, HeadlessHost, Journal) Setup()
    {
        var (w, host) = TestWorlds.Make();
        Journal j;
        using (w.Enter()) j = new GameObject("j", w).AddComponent<Journal>();
        return (w, host, j);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time()
    {
        var (_, host, j) = Setup();
        j.Invoke(nameof(Journal.Ping), 1f);
        Assert.True(j.IsInvoking(nameof(Journal.Ping)));
        // The checks fall at 0.95 and 1.05 seconds, around the due time of one second. The two
        // further seconds show that the call does not repeat.
        host.RunSeconds(0.95f);
        Assert.Equal(0, j.Calls);
        host.RunSeconds(0.1f);
        Assert.Equal(1, j.Calls);
        Assert.False(j.IsInvoking(nameof(Journal.Ping)));
        host.RunSeconds(2);
        Assert.Equal(1, j.Calls);
    }

    [Fact]
    public void A_call_put_off_again_every_frame_runs_once_after_the_last_and_leaves_others_alone()
    {
        var (w, host, j) = Setup();
        Journal other;
        using (w.Enter()) other = new GameObject("other", w).AddComponent<Journal>();
        other.InvokeRepeating(nameof(Journal.Ping), 0.5f, 0.5f);
        for (int frame = 0; frame < 60; frame++)
        {
            // Each frame cancels the call and sets it 0.25 seconds ahead again, so it never comes
            // due inside the loop. The cancel must touch this component's calls alone, since the
            // other one has a call of the same name.
            j.CancelInvoke(nameof(Journal.Ping));
            j.Invoke(nameof(Journal.Ping), 0.25f);
            host.Step();
        }
        Assert.Equal(0, j.Calls);
        // Sixty frames cover about one second, so the repeating call has run at 0.5 and 1.0. By
        // the end, at about 2.3 seconds, 1.5 and 2.0 have been added, which makes four.
        Assert.Equal(2, other.Calls);
        host.RunSeconds(0.3f);
        Assert.Equal(1, j.Calls);
        Assert.False(j.IsInvoking());
        Assert.True(other.IsInvoking(nameof(Journal.Ping)));
        host.RunSeconds(1);
        Assert.Equal(1, j.Calls);
        Assert.Equal(4, other.Calls);
    }

    [Fact]
    public void A_call_put_off_for_ever_never_runs_and_stays_pending_until_cancelled()
    {
        var (_, host, j) = Setup();
        j.Invoke(nameof(Journal.Ping), float.PositiveInfinity);
        host.RunSeconds(2);
        Assert.Equal(0, j.Calls);
        // An infinite delay is a valid way to park a call: it counts as pending and has to be
        // cancelled by hand.
        Assert.True(j.IsInvoking(nameof(Journal.Ping)));
        j.CancelInvoke();
        Assert.False(j.IsInvoking());
    }

    [Theory]
    [InlineData("one")]
    [InlineData("all")]
    public void Cancelled_calls_never_run(string how)
    {
        var (_, host, j) = Setup();
        j.Invoke(nameof(Journal.Ping), 0.5f);
        if (how == "one") j.CancelInvoke(nameof(Journal.Ping)); else j.CancelInvoke();
        host.RunSeconds(1);
        Assert.Equal(0, j.Calls);
        Assert.False(j.IsInvoking());
    }

    [Fact]
    public void Delayed_calls_survive_hiding_and_die_with_destruction()
    {
        var (_, host, j) = Setup();
        j.Invoke(nameof(Journal.Ping), 0.5f);
        j.GameObject.SetActive(false);
        host.RunSeconds(0.6f);
        // Hiding the object does not hold back a delayed call, unlike coroutines, which stop when
        // their object is hidden.
        Assert.Equal(1, j.Calls);

        j.GameObject.SetActive(true);
        j.Invoke(nameof(Journal.Ping), 0.5f);
        EngineObject.Destroy(j.GameObject);
        host.RunSeconds(1);
        // The count is still 1 from the first half, so the second call was dropped along with its
        // object.
        Assert.Equal(1, j.Calls);
    }

    [Fact]
    public void Game_time_stands_still_at_time_scale_zero()
    {
        var (w, host, j) = Setup();
        j.Invoke(nameof(Journal.Ping), 0.5f);
        w.Time.TimeScale = 0;
        host.RunSeconds(3);
        // Three seconds of frames pass but no game time does, so the full half second is still to
        // wait when the scale returns to 1.
        Assert.Equal(0, j.Calls);
        w.Time.TimeScale = 1;
        host.RunSeconds(0.6f);
        Assert.Equal(1, j.Calls);
    }

    [Fact]
    public void Invoking_a_missing_method_is_logged_not_thrown()
    {
        var (w, host, j) = Setup();
        // The name is only a string, so the compiler cannot catch a wrong one and the log is where
        // it shows. Ten steps carry the test past the due time.
        j.Invoke("NoSuchMethod", 0.1f);
        host.Step(10);
        Assert.True(w.Log.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_and_conditions()
    {
        var (w, host, j) = Setup();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Routine()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(1);
            log.Add("second");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding another routine holds this one until the inner one has finished, which is
            // why "nested" comes before "end" in the log.
            yield return Nested();
            log.Add("end");
        }
        IEnumerator Nested() { yield return new WaitForSeconds(0.5f); log.Add("nested"); }

        var co = j.StartCoroutine(Routine());
        // The body runs up to its first yield inside StartCoroutine itself, before any frame.
        Assert.Equal(["start"], log);
        host.Step();
        Assert.Equal(["start", "frame"], log);
        host.RunSeconds(0.9f);
        Assert.Equal(2, log.Count);
        host.RunSeconds(0.2f);
        Assert.Equal("second", log[^1]);
        // A condition has no time limit: the routine stays here for a whole second and moves on in
        // the step after the flag is set.
        host.RunSeconds(1);
        Assert.Equal("second", log[^1]);
        flag = true;
        host.Step();
        Assert.Equal("flag", log[^1]);
        host.RunSeconds(0.6f);
        Assert.Equal(["start", "frame", "second", "flag", "nested", "end"], log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Routines_stop_on_deactivation_and_on_stop_all()
    {
        var (_, host, j) = Setup();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        j.StartCoroutine(Forever());
        host.Step(3);
        int seen = ticks;
        j.GameObject.SetActive(false);
        host.Step(3);
        // Showing the object again does not resume the routine. Deactivation ended it, so it has
        // to be started anew, as the second half does.
        j.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(seen, ticks);

        j.StartCoroutine(Forever());
        host.Step(2);
        j.StopAllCoroutines();
        int after = ticks;
        host.Step(3);
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void Realtime_waits_run_while_the_game_is_paused()
    {
        var (w, host, j) = Setup();
        bool done = false;
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.5f); done = true; }
        // With the scale at zero an ordinary WaitForSeconds would never finish, so reaching done
        // shows that this wait follows real time.
        w.Time.TimeScale = 0;
        j.StartCoroutine(R());
        host.RunSeconds(0.6f);
        Assert.True(done);
    }
}
