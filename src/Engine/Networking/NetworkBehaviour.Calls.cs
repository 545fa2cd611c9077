// Commands and broadcasts with up to six arguments: one block per number of arguments, plain generic code.
namespace PillHunt.Engine.Networking;

/// <summary>A declared command or broadcast with 0 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall : NetCallInfo
{
    private readonly Action handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action handler)
        : base(owner, name, isCommand, []) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send()
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, null)) return;
        if ((route & NetRoute.Send) != 0)
        {
            Owner.BeginSend(this);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        if (r.Failed || !r.AtEnd) return false;
        handler();
        return true;
    }
}

/// <summary>A declared command or broadcast with 1 argument; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1> : NetCallInfo
{
    private readonly Action<T1> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1> handler)
        : base(owner, name, isCommand, [typeof(T1)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1);
        return true;
    }
}

/// <summary>A declared command or broadcast with 2 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1, T2> : NetCallInfo
{
    private readonly Action<T1, T2> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1, T2> handler)
        : base(owner, name, isCommand, [typeof(T1), typeof(T2)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1, T2 a2)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits) ?? NetTypes.Check(a2, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            w.WriteArg(a2);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1, a2); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        var a2 = r.ReadArg<T2>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1, a2);
        return true;
    }
}

/// <summary>A declared command or broadcast with 3 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1, T2, T3> : NetCallInfo
{
    private readonly Action<T1, T2, T3> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1, T2, T3> handler)
        : base(owner, name, isCommand, [typeof(T1), typeof(T2), typeof(T3)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1, T2 a2, T3 a3)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits) ?? NetTypes.Check(a2, Owner.Limits) ?? NetTypes.Check(a3, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            w.WriteArg(a2);
            w.WriteArg(a3);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1, a2, a3); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        var a2 = r.ReadArg<T2>();
        var a3 = r.ReadArg<T3>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1, a2, a3);
        return true;
    }
}

/// <summary>A declared command or broadcast with 4 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1, T2, T3, T4> : NetCallInfo
{
    private readonly Action<T1, T2, T3, T4> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1, T2, T3, T4> handler)
        : base(owner, name, isCommand, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits) ?? NetTypes.Check(a2, Owner.Limits) ?? NetTypes.Check(a3, Owner.Limits) ?? NetTypes.Check(a4, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            w.WriteArg(a2);
            w.WriteArg(a3);
            w.WriteArg(a4);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1, a2, a3, a4); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        var a2 = r.ReadArg<T2>();
        var a3 = r.ReadArg<T3>();
        var a4 = r.ReadArg<T4>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1, a2, a3, a4);
        return true;
    }
}

/// <summary>A declared command or broadcast with 5 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1, T2, T3, T4, T5> : NetCallInfo
{
    private readonly Action<T1, T2, T3, T4, T5> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1, T2, T3, T4, T5> handler)
        : base(owner, name, isCommand, [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits) ?? NetTypes.Check(a2, Owner.Limits) ?? NetTypes.Check(a3, Owner.Limits) ?? NetTypes.Check(a4, Owner.Limits) ?? NetTypes.Check(a5, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            w.WriteArg(a2);
            w.WriteArg(a3);
            w.WriteArg(a4);
            w.WriteArg(a5);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1, a2, a3, a4, a5); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        var a2 = r.ReadArg<T2>();
        var a3 = r.ReadArg<T3>();
        var a4 = r.ReadArg<T4>();
        var a5 = r.ReadArg<T5>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1, a2, a3, a4, a5);
        return true;
    }
}

/// <summary>A declared command or broadcast with 6 arguments; <see cref="Send"/> raises it.</summary>
public sealed class NetCall<T1, T2, T3, T4, T5, T6> : NetCallInfo
{
    private readonly Action<T1, T2, T3, T4, T5, T6> handler;

    internal NetCall(NetworkBehaviour owner, string name, bool isCommand, Action<T1, T2, T3, T4, T5, T6> handler)
        : base(owner, name, isCommand, [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)]) => this.handler = handler;

    /// <summary>Raise it: a command goes to the host (or runs at once there), a broadcast goes to every copy.</summary>
    public void Send(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var route = Owner.RouteFor(this);
        if (route == NetRoute.Drop || Owner.RejectArgs(this, NetTypes.Check(a1, Owner.Limits) ?? NetTypes.Check(a2, Owner.Limits) ?? NetTypes.Check(a3, Owner.Limits) ?? NetTypes.Check(a4, Owner.Limits) ?? NetTypes.Check(a5, Owner.Limits) ?? NetTypes.Check(a6, Owner.Limits))) return;
        if ((route & NetRoute.Send) != 0)
        {
            var w = Owner.BeginSend(this);
            w.WriteArg(a1);
            w.WriteArg(a2);
            w.WriteArg(a3);
            w.WriteArg(a4);
            w.WriteArg(a5);
            w.WriteArg(a6);
            Owner.EndSend(this);
        }
        if ((route & NetRoute.Local) == 0) return;
        var previous = Owner.BeginLocal(this);
        try { handler(a1, a2, a3, a4, a5, a6); }
        catch (Exception e) { Owner.ReportHandlerException(e); }
        finally { Owner.EndLocal(previous); }
    }

    internal override bool TryInvoke(NetReader r)
    {
        var a1 = r.ReadArg<T1>();
        var a2 = r.ReadArg<T2>();
        var a3 = r.ReadArg<T3>();
        var a4 = r.ReadArg<T4>();
        var a5 = r.ReadArg<T5>();
        var a6 = r.ReadArg<T6>();
        if (r.Failed || !r.AtEnd) return false;
        handler(a1, a2, a3, a4, a5, a6);
        return true;
    }
}

public abstract partial class NetworkBehaviour
{
    /// <summary>Declare a server command (name "Cmd…") with 0 arguments.</summary>
    protected NetCall Command(string name, Action handler) => Add(new NetCall(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 0 arguments.</summary>
    protected NetCall Broadcast(string name, Action handler) => Add(new NetCall(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall CommandAndBroadcast(string name, Action effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, () => rpc.Send());
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand(string name) => Find<NetCall>(name, true)?.Send();

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast(string name) => Find<NetCall>(name, false)?.Send();

    /// <summary>Declare a server command (name "Cmd…") with 1 argument.</summary>
    protected NetCall<T1> Command<T1>(string name, Action<T1> handler) => Add(new NetCall<T1>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 1 argument.</summary>
    protected NetCall<T1> Broadcast<T1>(string name, Action<T1> handler) => Add(new NetCall<T1>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1> CommandAndBroadcast<T1>(string name, Action<T1> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1) => rpc.Send(a1));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1>(string name, T1 a1) => Find<NetCall<T1>>(name, true)?.Send(a1);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1>(string name, T1 a1) => Find<NetCall<T1>>(name, false)?.Send(a1);

    /// <summary>Declare a server command (name "Cmd…") with 2 arguments.</summary>
    protected NetCall<T1, T2> Command<T1, T2>(string name, Action<T1, T2> handler) => Add(new NetCall<T1, T2>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 2 arguments.</summary>
    protected NetCall<T1, T2> Broadcast<T1, T2>(string name, Action<T1, T2> handler) => Add(new NetCall<T1, T2>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1, T2> CommandAndBroadcast<T1, T2>(string name, Action<T1, T2> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1, T2 a2) => rpc.Send(a1, a2));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1, T2>(string name, T1 a1, T2 a2) => Find<NetCall<T1, T2>>(name, true)?.Send(a1, a2);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1, T2>(string name, T1 a1, T2 a2) => Find<NetCall<T1, T2>>(name, false)?.Send(a1, a2);

    /// <summary>Declare a server command (name "Cmd…") with 3 arguments.</summary>
    protected NetCall<T1, T2, T3> Command<T1, T2, T3>(string name, Action<T1, T2, T3> handler) => Add(new NetCall<T1, T2, T3>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 3 arguments.</summary>
    protected NetCall<T1, T2, T3> Broadcast<T1, T2, T3>(string name, Action<T1, T2, T3> handler) => Add(new NetCall<T1, T2, T3>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1, T2, T3> CommandAndBroadcast<T1, T2, T3>(string name, Action<T1, T2, T3> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1, T2 a2, T3 a3) => rpc.Send(a1, a2, a3));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => Find<NetCall<T1, T2, T3>>(name, true)?.Send(a1, a2, a3);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => Find<NetCall<T1, T2, T3>>(name, false)?.Send(a1, a2, a3);

    /// <summary>Declare a server command (name "Cmd…") with 4 arguments.</summary>
    protected NetCall<T1, T2, T3, T4> Command<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler) => Add(new NetCall<T1, T2, T3, T4>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 4 arguments.</summary>
    protected NetCall<T1, T2, T3, T4> Broadcast<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler) => Add(new NetCall<T1, T2, T3, T4>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1, T2, T3, T4> CommandAndBroadcast<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1, T2 a2, T3 a3, T4 a4) => rpc.Send(a1, a2, a3, a4));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => Find<NetCall<T1, T2, T3, T4>>(name, true)?.Send(a1, a2, a3, a4);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) => Find<NetCall<T1, T2, T3, T4>>(name, false)?.Send(a1, a2, a3, a4);

    /// <summary>Declare a server command (name "Cmd…") with 5 arguments.</summary>
    protected NetCall<T1, T2, T3, T4, T5> Command<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler) => Add(new NetCall<T1, T2, T3, T4, T5>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 5 arguments.</summary>
    protected NetCall<T1, T2, T3, T4, T5> Broadcast<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler) => Add(new NetCall<T1, T2, T3, T4, T5>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1, T2, T3, T4, T5> CommandAndBroadcast<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => rpc.Send(a1, a2, a3, a4, a5));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Find<NetCall<T1, T2, T3, T4, T5>>(name, true)?.Send(a1, a2, a3, a4, a5);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Find<NetCall<T1, T2, T3, T4, T5>>(name, false)?.Send(a1, a2, a3, a4, a5);

    /// <summary>Declare a server command (name "Cmd…") with 6 arguments.</summary>
    protected NetCall<T1, T2, T3, T4, T5, T6> Command<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> handler) => Add(new NetCall<T1, T2, T3, T4, T5, T6>(this, name, true, handler));

    /// <summary>Declare a client broadcast (name "Rpc…") with 6 arguments.</summary>
    protected NetCall<T1, T2, T3, T4, T5, T6> Broadcast<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> handler) => Add(new NetCall<T1, T2, T3, T4, T5, T6>(this, name, false, handler));

    /// <summary>Declare "Cmd" + <paramref name="name"/>, which only broadcasts "Rpc" + <paramref name="name"/> with the same arguments, and that broadcast, which runs <paramref name="effect"/> on every copy. Returns the command.</summary>
    protected NetCall<T1, T2, T3, T4, T5, T6> CommandAndBroadcast<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> effect)
    {
        var rpc = Broadcast("Rpc" + name, effect);
        return Command("Cmd" + name, (T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => rpc.Send(a1, a2, a3, a4, a5, a6));
    }

    /// <summary>Raise the server command <paramref name="name"/>; logged and dropped when it is not declared with these argument types.</summary>
    public void SendCommand<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Find<NetCall<T1, T2, T3, T4, T5, T6>>(name, true)?.Send(a1, a2, a3, a4, a5, a6);

    /// <summary>Raise the client broadcast <paramref name="name"/> (host only); logged and dropped when it is not declared with these argument types.</summary>
    public void SendBroadcast<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Find<NetCall<T1, T2, T3, T4, T5, T6>>(name, false)?.Send(a1, a2, a3, a4, a5, a6);
}
