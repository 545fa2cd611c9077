using System.Collections.Concurrent;

namespace PillHunt.Engine;

/// <summary>
/// Brings work from other threads (a socket's receive thread, a lobby or ad service's callback) onto the game's
/// thread. Any thread may <see cref="Post"/>; the world runs what was posted once a frame, right after the frame's
/// input and network messages are in and before any component's Start or Update, in the order it was posted.
/// A callback that posts again runs in the next frame, so a callback that keeps posting cannot stall a frame.
/// A callback that throws is logged like a component's exception and the rest still run.
/// </summary>
public sealed class GameThreadQueue
{
    private readonly World world;
    private readonly ConcurrentQueue<Action> pending = new();
    private volatile bool closed;

    internal GameThreadQueue(World world) => this.world = world;

    /// <summary>Callbacks waiting for the next frame.</summary>
    public int Count => pending.Count;

    /// <summary>Run <paramref name="callback"/> on the game's thread at the next frame; from any thread. False once the world is disposed.</summary>
    public bool Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (closed) return false;
        pending.Enqueue(callback);
        return true;
    }

    /// <summary>Run what was posted before this call (the world does this once a frame); returns how many ran.</summary>
    public int RunPending()
    {
        int n = pending.Count, ran = 0;
        while (ran < n && pending.TryDequeue(out var callback))
        {
            ran++;
            try { callback(); }
            catch (Exception e) { world.ReportException(e, null); }
        }
        return ran;
    }

    /// <summary>Refuse further posts and drop what waits (the world is going away).</summary>
    internal void Close()
    {
        closed = true;
        pending.Clear();
    }
}
