/*
 * Tests the world's callback queue, which takes actions from other threads and runs them during a
 * frame step. One test posts from four threads and checks the thread and order of the runs. The
 * other samples a value in a BeginFrame system and again in Update, which pins down where in the
 * frame the queue is emptied. Posted work waits for the host to step, so the tests post, step and
 * then look.
 */
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class GameThreadQueueTests
{
    private sealed class Reader : Component
    {
        public List<string> Seen = new();
        public Func<string> Value = () => "";
        protected override void Update() => Seen.Add(Value());
    }

    [Fact]
    public void Callbacks_posted_from_many_threads_all_run_on_the_game_thread_in_each_threads_order()
    {
        var (w, host) = TestWorlds.Make();
        int gameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Sender, int Seq, int Thread)>();
        var senders = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // The posted lambda runs after the loop has ended, when i is already 500, so each
                // pass needs its own copy.
                int seq = i;
                w.Callbacks.Post(() => ran.Add((t, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        senders.ForEach(s => s.Join());
        Assert.Empty(ran); // nothing runs off the frame
        host.Step();
        Assert.Equal(2000, ran.Count);
        Assert.All(ran, r => Assert.Equal(gameThread, r.Thread));
        foreach (var g in ran.GroupBy(r => r.Sender)) Assert.Equal(Enumerable.Range(0, 500), g.Select(r => r.Seq));
        Assert.Equal(0, w.Callbacks.Count);
    }

    [Fact]
    [ExpectsError("ad service broke")]
    public void Callbacks_run_after_the_frames_input_and_before_updates_and_a_repost_waits_a_frame()
    {
        var (w, host) = TestWorlds.Make();
        string value = "old";
        var atBegin = new List<string>();
        w.AddSystem(FramePhase.BeginFrame, 0, _ => atBegin.Add(value));
        Reader reader;
        using (w.Enter()) reader = new GameObject("r", w).AddComponent<Reader>();
        reader.Value = () => value;
        host.Step();

        w.Callbacks.Post(() => value = "lobby joined");
        w.Callbacks.Post(() => throw new InvalidOperationException("ad service broke"));
        // This must run although the callback before it throws. Its inner post arrives while the
        // queue is being emptied and waits for the next step, so Update sees "lobby joined" one
        // frame before "second".
        w.Callbacks.Post(() => w.Callbacks.Post(() => value = "second"));
        host.Step();
        Assert.Equal(["old", "old"], atBegin);
        Assert.Equal(["old", "lobby joined"], reader.Seen);
        Assert.True(w.Log.Contains("ad service broke", LogLevel.Error));
        host.Step();
        Assert.Equal("second", reader.Seen[^1]);
    }
}
