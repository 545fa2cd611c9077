using System.Reflection;

namespace PillHunt.Engine.Networking;

/// <summary>
/// Base of every networked game component. A component declares its messages in <see cref="RegisterMessages"/> and
/// keeps the typed handle each declaration returns; the handle is the only way to raise the call, so a wrong name or
/// a wrong argument does not build:
/// <code>
/// NetCall&lt;string, Vector3&gt; cmdThrowItem = null!, rpcThrowItem = null!;
/// protected override void RegisterMessages()
/// {
///     rpcThrowItem = Broadcast("RpcThrowItem", (string itemID, Vector3 dir) => Launch(itemID, dir));
///     cmdThrowItem = Command("CmdThrowItem", (string itemID, Vector3 dir) => rpcThrowItem.Send(itemID, dir))
///         .Validate((itemID, dir) => HoldsItem(itemID) ? null : "does not hold it");
///     // or both at once, when the command only passes its arguments on:
///     cmdPickUp = CommandAndBroadcast("PickUpObject", (string itemID, string playerTag) => PickUp(itemID, playerTag));
/// }
/// ...
/// cmdThrowItem.Send(id, dir);
/// </code>
/// A command is sent by the client that owns the object and runs on the host; on the host it runs at once. A command
/// that came from a client first passes its rule (<c>Validate</c>), which the host judges from its own state; a
/// refused one runs nothing and <see cref="OnCommandRefused"/> may answer the sender. A broadcast is sent by the host
/// and runs on every copy, the host's at once.
/// Where no match runs, <see cref="OfflinePlay"/> decides: a world that plays alone runs everything at once on its one
/// copy; an online scene whose network is not running refuses. Synchronised fields are <see cref="SyncVar{T}"/> fields.
/// </summary>
public abstract partial class NetworkBehaviour : Component
{
    private NetworkIdentity? identity;
    private readonly List<NetCallInfo> calls = new();
    private readonly Dictionary<string, NetCallInfo> callsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, NetCallInfo> callsById = new();
    private bool registered;

    internal int ComponentIndex = -1;
    internal SyncVarBase[] SyncVars = [];
    internal ulong DirtyMask;
    internal IReadOnlyList<NetCallInfo> Calls => calls;

    /// <summary>The identity that carries this component: on its own object or the nearest above it.</summary>
    public NetworkIdentity? NetIdentity
    {
        get
        {
            if (identity is null || identity.IsDestroyed) identity = gameObject is null ? null : GameObject.GetComponentInParent<NetworkIdentity>();
            return identity;
        }
    }

    internal void AttachTo(NetworkIdentity id, int index)
    {
        identity = id;
        ComponentIndex = index;
        EnsureRegistered();
    }

    public uint NetId => NetIdentity?.NetId ?? 0;

    /// <summary>This copy runs on the host of a match (in a world that plays alone: always).</summary>
    public bool IsServer => LiveIdentity is { } id ? id.IsServer : Offline.Flag;

    /// <summary>This copy belongs to a match as a client (the host is a client too; in a world that plays alone: always).</summary>
    public bool IsClient => LiveIdentity is { } id ? id.IsClient : Offline.Flag;

    /// <summary>The object is this device's own player character (it stays so after the match's link is gone; in a
    /// world that plays alone: the object is <see cref="OfflinePlay.LocalPlayer"/> or under it).</summary>
    public bool IsLocalPlayer => NetIdentity is { IsLocalPlayer: true } || (LiveIdentity is null && Offline.IsLocalPlayer(this));

    /// <summary>This device controls the object: it may send its commands and stream its pose (in a world that plays alone: always).</summary>
    public bool HasAuthority => LiveIdentity is { } id ? id.HasAuthority : Offline.Flag;

    private NetworkIdentity? LiveIdentity => NetIdentity is { IsLive: true } id ? id : null;

    private OfflinePlay Offline => World.Get<OfflinePlay>();

    /// <summary>On the host: the client connection that owns the object, or null when the host does.</summary>
    public NetworkConnection? ConnectionToClient => NetIdentity?.ConnectionToClient;

    /// <summary>While a command runs: the connection it came from (the host's own connection for the host's calls).</summary>
    protected NetworkConnection? CommandSender { get; private set; }

    internal NetworkSession? LiveSession => NetIdentity is { IsLive: true } id ? id.Session : null;

    internal NetLimits Limits => LiveSession?.Settings.Limits ?? NetLimits.Default;

    // ---------- life cycle hooks of a networked object ----------

    /// <summary>Declare commands, broadcasts and change hooks here. Runs once, before the component's first network use.</summary>
    protected virtual void RegisterMessages() { }

    /// <summary>The object went live on the host (spawned, or a scene object when the host started).</summary>
    protected virtual void OnStartServer() { }
    internal void RunOnStartServer() => OnStartServer();

    /// <summary>The object was created on a client — every copy, the host's included — after its synchronised fields were applied.</summary>
    protected virtual void OnStartClient() { }
    internal void RunOnStartClient() => OnStartClient();

    /// <summary>The object is this device's player character.</summary>
    protected virtual void OnStartLocalPlayer() { }
    internal void RunOnStartLocalPlayer() => OnStartLocalPlayer();

    /// <summary>This device's connection was given the object (a player object, or authority handed over).</summary>
    protected virtual void OnStartAuthority() { }
    internal void RunOnStartAuthority() => OnStartAuthority();

    /// <summary>This device's connection lost the object.</summary>
    protected virtual void OnStopAuthority() { }
    internal void RunOnStopAuthority() => OnStopAuthority();

    /// <summary>The object left the match on this copy (network destroy).</summary>
    protected virtual void OnStopClient() { }
    internal void RunOnStopClient() => OnStopClient();

    // ---------- registration ----------

    // Declared when the component wakes, so its change hooks run from the first write even with no identity.
    internal override void BeforeAwake() => EnsureRegistered();

    internal void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        SyncVars = FindSyncVars();
        // A declaration mistake is logged as an error and the rest of the component still works.
        try { RegisterMessages(); }
        catch (Exception e) { World.ReportException(e, this); }
    }

    private SyncVarBase[] FindSyncVars()
    {
        try { return SyncVarsOf(); }
        catch (Exception e) { World.ReportException(e, this); return []; }
    }

    private SyncVarBase[] SyncVarsOf()
    {
        var fields = (gameObject?.World ?? World.Current).Get<NetworkTypeCache>().SyncVarFields(GetType());
        var list = new SyncVarBase[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(this) as SyncVarBase
                ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name}: give the synchronised field an initialiser (= new(...))");
            v.Owner = this;
            v.Index = i;
            v.Name = fields[i].Name;
            list[i] = v;
        }
        return list;
    }

    private T Add<T>(T call) where T : NetCallInfo
    {
        string prefix = call.IsCommand ? "Cmd" : "Rpc";
        if (!call.Name.StartsWith(prefix, StringComparison.Ordinal) || call.Name.Length == prefix.Length)
            throw new ArgumentException($"{GetType().Name}: a {(call.IsCommand ? "command" : "broadcast")} is named {prefix}Something, not '{call.Name}'");
        if (!callsByName.TryAdd(call.Name, call))
            throw new InvalidOperationException($"{GetType().Name} declares '{call.Name}' twice");
        call.Id = World.Get<NetworkTypeCache>().CallId(GetType(), call.Name);
        callsById[call.Id] = call;
        calls.Add(call);
        return call;
    }

    internal NetCallInfo? CallById(uint id) => callsById.GetValueOrDefault(id);

    private uint? signatureHash;

    /// <summary>A hash of the type's full name with <see cref="DescribeNetwork"/>: the same on two machines only when
    /// both builds declare the same calls and fields.</summary>
    internal uint SignatureHash
    {
        get
        {
            if (signatureHash is { } h) return h;
            var entries = new List<string>();
            DescribeNetwork(entries);
            h = NetworkTypeCache.Hash(GetType().FullName + "\n" + string.Join("\n", entries));
            signatureHash = h;
            return h;
        }
    }

    /// <summary>What a peer's build must agree on for this component: its calls with their argument types and its
    /// fields with their types, in a fixed order.</summary>
    internal void DescribeNetwork(List<string> into)
    {
        EnsureRegistered();
        foreach (var c in calls.OrderBy(c => c.Name, StringComparer.Ordinal))
            into.Add($"{(c.IsCommand ? "command" : "broadcast")} {c.Name}({NetTypes.Describe(c.ArgTypes)})");
        foreach (var v in SyncVars) into.Add($"field {v.Name} {NetTypes.Name(v.ValueType)}");
    }

    // ---------- routing of one call ----------

    internal NetRoute RouteFor(NetCallInfo c)
    {
        var session = LiveSession;
        if (session is null)
        {
            if (Offline.Enabled) return NetRoute.Local;
            Offline.Refuse(this, c);
            return NetRoute.Drop;
        }
        if (c.IsCommand)
        {
            if (session.IsServer) return NetRoute.Local;
            if (!HasAuthority)
            {
                World.Log.Warning($"Network: did not send {c.Name} for '{Name}': this client has no authority over it");
                return NetRoute.Drop;
            }
            if (!session.IsReadyClient)
            {
                World.Log.Warning($"Network: did not send {c.Name} for '{Name}': not in the match yet");
                return NetRoute.Drop;
            }
            return NetRoute.Send;
        }
        if (session.IsServer) return NetRoute.SendAndLocal;
        World.Log.Warning($"Network: did not send {c.Name} for '{Name}': only the host sends broadcasts");
        return NetRoute.Drop;
    }

    internal bool RejectArgs(NetCallInfo c, string? problem)
    {
        if (problem is null) return false;
        World.Log.Error($"Network: did not send {c.Name} for '{Name}': {problem}");
        return true;
    }

    internal NetWriter BeginSend(NetCallInfo c) => LiveSession!.BeginCall(this, c);

    internal void EndSend(NetCallInfo c) => LiveSession?.EndCall(this, c);

    internal NetworkConnection? BeginLocal(NetCallInfo c)
    {
        var prev = CommandSender;
        if (c.IsCommand) CommandSender = LiveSession?.LocalConnection;
        return prev;
    }

    internal void EndLocal(NetworkConnection? previous) => CommandSender = previous;

    /// <summary>Run a call that arrived from the network; false when its arguments do not decode. A command from a
    /// client is judged by its rule first.</summary>
    internal bool InvokeFromNetwork(NetCallInfo c, NetReader r, NetworkConnection? sender)
    {
        var prev = CommandSender;
        CommandSender = sender;
        try { return c.TryInvoke(r, judge: c.IsCommand); }
        finally { CommandSender = prev; }
    }

    /// <summary>The rule refused a client's command (a null reason lets it run): log one limited line, count it,
    /// let the component answer the sender with the host's state.</summary>
    internal bool Refuse(NetCallInfo c, string? reason)
    {
        if (reason is null) return false;
        LiveSession?.CommandRefused(CommandSender, $"Network: refused {c.Name} on '{Name}' from {CommandSender?.ToString() ?? "the host"}: {reason}");
        try { OnCommandRefused(c); }
        catch (Exception e) { ReportHandlerException(e); }
        return true;
    }

    /// <summary>A client's command was refused by its rule (<see cref="CommandSender"/> is the client): where the
    /// client's copy went ahead of the host, answer it with the host's state here. Nothing by default.</summary>
    protected virtual void OnCommandRefused(NetCallInfo call) { }

    internal void ReportHandlerException(Exception e) => World.ReportException(e, this);

    // ---------- synchronised fields ----------

    internal bool MayWriteSyncVar(SyncVarBase v, string? problem)
    {
        var session = LiveSession;
        if (session is not null && !session.IsServer)
        {
            World.Log.Warning($"Network: refused to write {GetType().Name}.{v.Name} on '{Name}' on a client: only the host writes synchronised fields");
            return false;
        }
        if (problem is not null)
        {
            World.Log.Error($"Network: refused to write {GetType().Name}.{v.Name} on '{Name}': {problem}");
            return false;
        }
        return true;
    }

    /// <summary>A field changed on this copy: on a live host copy it is marked to be sent.</summary>
    internal void SyncVarChanged(int index)
    {
        var session = LiveSession;
        if (session is null || !session.IsServer) return;
        DirtyMask |= 1UL << index;
        session.MarkDirty(NetIdentity!);
    }

    /// <summary>Extra state a component adds to its spawn and late-join message (the network transform's pose).</summary>
    internal virtual void WriteExtraState(NetWriter w) { }

    internal virtual void ReadExtraStaged(NetReader r) { }

    internal virtual void ApplyExtraStaged() { }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        foreach (var v in SyncVars) fields[v.Name] = v.BoxedValue;
    }
}

[Flags]
internal enum NetRoute { Drop = 0, Local = 1, Send = 2, SendAndLocal = 3 }

/// <summary>One declared command or broadcast: its name, argument types and handler.</summary>
public abstract class NetCallInfo
{
    private protected NetCallInfo(NetworkBehaviour owner, string name, bool isCommand, Type[] argTypes)
    {
        foreach (var t in argTypes) NetTypes.Require(t, name);
        Owner = owner;
        Name = name;
        IsCommand = isCommand;
        ArgTypes = argTypes;
    }

    internal NetworkBehaviour Owner { get; }
    public string Name { get; }
    public bool IsCommand { get; }
    public IReadOnlyList<Type> ArgTypes { get; }
    /// <summary>The host judges this command by a rule before it runs (see the handle's Validate).</summary>
    public bool HasRule { get; private protected set; }
    /// <summary>The call's id on the wire: a hash of the component type's full name and the call's name, the same on
    /// every machine whatever order the calls were declared in.</summary>
    internal uint Id { get; set; }

    /// <summary>Decode the arguments; when all of them decode and nothing is left over, run the handler (when
    /// <paramref name="judge"/> is set, only if the rule lets them pass).</summary>
    internal abstract bool TryInvoke(NetReader r, bool judge);

    public override string ToString() => $"{Name}({NetTypes.Describe(ArgTypes)})";
}

/// <summary>Per-world cache of which fields of a component type are synchronised, in declaration order, and of
/// the ids of its calls.</summary>
internal sealed class NetworkTypeCache
{
    private readonly Dictionary<Type, FieldInfo[]> fields = new();
    private readonly Dictionary<(Type, uint), string> callIds = new();

    /// <summary>The wire id of a call; two names of one type that hash alike are a build error, found the first time.</summary>
    public uint CallId(Type type, string name)
    {
        uint id = Hash(type.FullName + "." + name);
        if (callIds.TryGetValue((type, id), out var known))
        {
            if (known != name) throw new InvalidOperationException($"{type.Name}: the calls '{known}' and '{name}' have the same id; rename one");
        }
        else callIds[(type, id)] = name;
        return id;
    }

    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(s)) h = (h ^ b) * 16777619;
        return h;
    }

    public FieldInfo[] SyncVarFields(Type t)
    {
        if (fields.TryGetValue(t, out var f)) return f;
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(NetworkBehaviour); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var x in chain)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(fi => typeof(SyncVarBase).IsAssignableFrom(fi.FieldType))
                .OrderBy(fi => fi.MetadataToken));
        if (list.Count > 64) throw new InvalidOperationException($"{t.Name} has more than 64 synchronised fields");
        f = list.ToArray();
        fields[t] = f;
        return f;
    }
}
