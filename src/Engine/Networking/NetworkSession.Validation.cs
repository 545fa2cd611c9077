using System.Text;

namespace PillHunt.Engine.Networking;

/// <summary>Checks on what peers send: calls resolved and checked, malformed messages dropped with a limited log.</summary>
public sealed partial class NetworkSession
{
    /// <summary>
    /// A byte outside the enum still gets a readable name: 200 gives "unknown type 200".
    /// </summary>
    private static string Describe(Msg m) => Enum.IsDefined(m) ? m.ToString() : $"unknown type {(byte)m}";

    /// <summary>Log a dropped message (through the peers' log limiter).</summary>
    private void Drop(NetworkConnection from, string reason)
    {
        // Counted before the limiters run, so the total includes drops whose log line is held
        // back.
        DroppedMessages++;
        PeerLog(from, LogLevel.Warning, $"Network: dropped a message from {from}: {reason}");
    }

    /// <summary>Commands a rule refused, over the session's life.</summary>
    public int RefusedCommands { get; private set; }

    internal void CommandRefused(NetworkConnection? from, string line)
    {
        RefusedCommands++;
        PeerLog(from, LogLevel.Warning, line);
    }

    /// <summary>Every line a peer can cause, before or after connecting, goes through one limiter for its connection
    /// and one for all connections together, so no flood can fill the log.</summary>
    private void PeerLog(NetworkConnection? from, LogLevel level, string line)
    {
        double now = world.Time.UnscaledTime;
        // A line held back here returns before the shared limiter is asked, so it takes nothing
        // from the other connections' share.
        if (from is not null && !from.LogLimit.Allow(now)) return;
        if (!peerLogLimit.Allow(now)) return;
        world.Log.Write(level, line);
    }

    /// <summary>Once every few seconds: how many peer lines the limiters held back.</summary>
    private void ReportHeldBackLines()
    {
        double now = world.Time.UnscaledTime;
        foreach (var c in remotes.Values)
            if (c.LogLimit.TakeSummary(now) is var n and > 0) world.Log.Warning($"Network: {n} more lines like this were dropped (from {c})");
        if (peerLogLimit.TakeSummary(now) is var all and > 0) world.Log.Warning($"Network: {all} more lines like this were dropped (all connections)");
    }

    /// <summary>
    /// The reader remembers a failed read, so callers read several fields and test once before
    /// using them. True means the drop is already logged and the caller must return.
    /// </summary>
    private bool Fail(NetworkConnection from, NetReader r, string what)
    {
        if (!r.Failed) return false;
        Drop(from, $"{what}: {r.Error}");
        return true;
    }

    private bool ExpectEnd(NetworkConnection from, NetReader r, string what)
    {
        if (r.AtEnd) return true;
        Drop(from, $"{what} has {r.Remaining} bytes too many");
        return false;
    }

    private (NetworkIdentity Id, NetworkBehaviour B, NetCallInfo C)? ResolveCall(NetworkConnection from, NetReader r, bool command)
    {
        uint netId = r.ReadPackedUInt();
        uint comp = r.ReadPackedUInt();
        uint index = r.ReadPackedUInt();
        string kind = command ? "a command" : "a broadcast";
        if (Fail(from, r, kind)) return null;
        var id = Lookup(netId);
        if (id is null)
        {
            // Only a command for an unknown object counts as a drop; a broadcast may name an
            // object already gone on this copy.
            if (command) Drop(from, $"{kind} names the unknown object {netId}");
            else world.Log.Debug($"Network: ignored a broadcast for object {netId}, which is gone here");
            return null;
        }
        // The range test runs on the unsigned value, so the cast to int below is only reached by a
        // valid index: with 3 behaviours, 0 to 2 pass.
        if (comp >= id.Behaviours.Count || id.Behaviours[(int)comp].IsDestroyed) { Drop(from, $"{kind} for '{id.Name}' names component {comp}, which it does not have"); return null; }
        var b = id.Behaviours[(int)comp];
        var c = b.CallById(index);
        if (c is null || c.IsCommand != command) { Drop(from, $"{kind} for {b.GetType().Name} on '{id.Name}' names call {index:x8}, which is not one of its {(command ? "commands" : "broadcasts")}"); return null; }
        return (id, b, c);
    }

    private void HandleCommand(NetworkConnection from, NetReader r)
    {
        if (!from.IsReady) { Drop(from, "a command came before the connection was ready"); return; }
        // Null means ResolveCall has already reported the problem; otherwise the reader now stands
        // at the first argument.
        if (ResolveCall(from, r, command: true) is not var (id, b, c)) return;
        if (!id.IsOwnedBy(from)) { Drop(from, $"{c.Name} for '{id.Name}' came from {from}, which has no authority over it"); return; }
        Invoke(from, r, b, c, from);
    }

    private void Invoke(NetworkConnection from, NetReader r, NetworkBehaviour b, NetCallInfo c, NetworkConnection? sender)
    {
        bool ok;
        // An exception is the handler's own failure, reported on the behaviour and not counted as
        // a dropped message.
        try { ok = b.InvokeFromNetwork(c, r, sender); }
        catch (Exception e) { b.ReportHandlerException(e); return; }
        if (!ok) Drop(from, $"the arguments of {c.Name} do not decode as ({NetTypes.Describe(c.ArgTypes)}): {r.Error ?? $"{r.Remaining} bytes too many"}");
    }

    /// <summary>Peer text made safe for a log line: control characters out, length capped.</summary>
    public static string Printable(string s, int max = 80)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char ch in s)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
