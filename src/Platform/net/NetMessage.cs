using System.Diagnostics.CodeAnalysis;

namespace Grimhold.Platform.Net;

/// <summary>
/// Puts <paramref name="sender"/>, the connection a command came from (null: the host's own), where the target's
/// command routines can see it, and returns what was there before; it is handed back the same way once the
/// command has run.
/// </summary>
public delegate NetworkConnection? CommandSenderSlot<in TOwner>(TOwner target, NetworkConnection? sender);

/// <summary>
/// One command or RPC declared once: its name, kind, channel and the codecs of its arguments, in order, and the
/// routine it runs. Its writer (<c>Write</c>/<c>Send</c>) and its reader (<c>Read</c>) both come from that one
/// list of codecs. Registered, it reads every argument before anything runs, so the session can refuse a frame
/// with bytes left over without any effect.
/// </summary>
public abstract class NetMessage
{
    private protected NetMessage(MessageKind kind, string name, int channel)
    {
        if (kind is not (MessageKind.Command or MessageKind.Rpc))
            throw new ArgumentException($"A message is a command or an RPC, not {kind}.", nameof(kind));
        ArgumentException.ThrowIfNullOrEmpty(name);
        Kind = kind;
        Name = name;
        Channel = channel;
    }

    public MessageKind Kind { get; }
    public string Name { get; }
    public int Channel { get; }
    /// <summary>The networked component class the message belongs to.</summary>
    public abstract Type OwnerType { get; }
    /// <summary>The argument types, in the order they travel.</summary>
    public abstract IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>Registers the message with <paramref name="registry"/>; returns its id.</summary>
    public abstract uint Register(MessageRegistry registry);

    /// <summary>Tools and tests: writes boxed argument values (one per argument, in order) through the message's codecs.</summary>
    public abstract void WriteValues(NetworkWriter w, IReadOnlyList<object?> values);

    /// <summary>Tools and tests: reads every argument through the message's codecs, boxed.</summary>
    public abstract object?[] ReadValues(NetworkReader r);

    private protected void Dispatch(NetworkBehaviour from, NetworkWriter args, NetworkConnection? to)
    {
        if (to != null && Kind == MessageKind.Rpc) from.World.Network.SendRpcTo(to, from, Name, args);
        else Dispatch(from, args);
    }

    private protected void Dispatch(NetworkBehaviour from, NetworkWriter args)
    {
        if (Kind == MessageKind.Command) from.World.Network.SendCommand(from, Name, args);
        else from.World.Network.SendRpc(from, Name, args);
    }

    private protected void CheckCount(IReadOnlyList<object?> values, int count)
    {
        if (values.Count != count)
            throw new ArgumentException($"{Name} takes {count} argument(s), not {values.Count}.", nameof(values));
    }

    public override string ToString() => $"{OwnerType.Name}.{Name} ({Kind}, channel {Channel})";
}

/// <summary>A message whose arguments read as <typeparamref name="TArgs"/> (one value, or a tuple of them).</summary>
public abstract class TypedNetMessage<TOwner, TArgs> : NetMessage where TOwner : NetworkBehaviour
{
    private readonly CommandSenderSlot<TOwner>? _sender;
    private readonly Func<NetworkBehaviour, NetworkReader, Action?> _prepare;

    private protected TypedNetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender)
        : base(kind, name, channel)
    {
        _sender = kind == MessageKind.Command ? sender : null;
        _prepare = Prepare;
        _readAndRun = ReadAndRun;
    }

    private readonly Action<NetworkBehaviour, NetworkReader, Func<NetworkReader, bool>> _readAndRun;

    public override Type OwnerType => typeof(TOwner);

    /// <summary>Reads every argument, in order.</summary>
    public abstract TArgs Read(NetworkReader r);

    private protected abstract void Run(TOwner target, in TArgs args);

    public override uint Register(MessageRegistry registry) =>
        registry.Add(Kind, typeof(TOwner), Name, Channel, null, _prepare, _readAndRun);

    private void ReadAndRun(NetworkBehaviour target, NetworkReader r, Func<NetworkReader, bool> readExactly)
    {
        var args = Read(r);
        var from = r.Sender;
        if (!readExactly(r)) return;
        if (_sender == null) Run((TOwner)target, args);
        else RunFrom((TOwner)target, args, from);
    }

    private Action? Prepare(NetworkBehaviour target, NetworkReader r)
    {
        var args = Read(r);
        if (_sender == null) return () => Run((TOwner)target, args);
        var from = r.Sender;
        return () => RunFrom((TOwner)target, args, from);
    }

    private void RunFrom(TOwner target, in TArgs args, NetworkConnection? from)
    {
        var before = _sender!(target, from);
        try { Run(target, args); }
        finally { _sender(target, before); }
    }
}

/// <summary>
/// The message table of one networked component class, built by declaring each message once, in registration
/// order:
/// <code>
/// static readonly NetMessageTable&lt;Door&gt; Table = new();
/// static readonly NetMessage&lt;Door, GameObject?, int&gt; Cmd_open =
///     Table.Command(nameof(Cmd_open), NetArgs.Object, NetArgs.Int, (d, who, how) =&gt; d.Open(who, how));
/// // sending: Cmd_open.Send(this, who, 2); registering, once per world: Table.Register(net.Registry);
/// </code>
/// </summary>
public sealed class NetMessageTable<TOwner> where TOwner : NetworkBehaviour
{
    private readonly List<NetMessage> _messages = new();
    private readonly CommandSenderSlot<TOwner>? _commandSender;

    /// <param name="scriptChannel">The class's channel in the script-consistency list.</param>
    /// <param name="commandSender">Optional: tells the target which connection sent the command now running.</param>
    public NetMessageTable(int scriptChannel = 0, CommandSenderSlot<TOwner>? commandSender = null)
    {
        ScriptChannel = scriptChannel;
        _commandSender = commandSender;
    }

    public int ScriptChannel { get; }
    /// <summary>The messages in the order they were declared, which is the order they register in.</summary>
    public IReadOnlyList<NetMessage> Messages => _messages;

    /// <summary>Registers the class and all its messages, in declaration order (again is harmless).</summary>
    public void Register(MessageRegistry registry)
    {
        registry.RegisterScript(typeof(TOwner).Name, ScriptChannel);
        foreach (var m in _messages) m.Register(registry);
    }

    private T Add<T>(T message) where T : NetMessage
    {
        foreach (var m in _messages)
            if (m.Kind == message.Kind && m.Name == message.Name)
                throw new ArgumentException($"{typeof(TOwner).Name} already declares {message.Kind} {message.Name}.");
        _messages.Add(message);
        return message;
    }

    public NetMessage<TOwner> Command(string name, Action<TOwner> run, int channel = 0) =>
        Add(new NetMessage<TOwner>(MessageKind.Command, name, channel, _commandSender, run));

    public NetMessage<TOwner, T1> Command<T1>(string name, NetArg<T1> a1, Action<TOwner, T1> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1>(MessageKind.Command, name, channel, _commandSender, a1, run));

    public NetMessage<TOwner, T1, T2> Command<T1, T2>(string name, NetArg<T1> a1, NetArg<T2> a2,
        Action<TOwner, T1, T2> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2>(MessageKind.Command, name, channel, _commandSender, a1, a2, run));

    public NetMessage<TOwner, T1, T2, T3> Command<T1, T2, T3>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3,
        Action<TOwner, T1, T2, T3> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3>(MessageKind.Command, name, channel, _commandSender, a1, a2, a3, run));

    public NetMessage<TOwner, T1, T2, T3, T4> Command<T1, T2, T3, T4>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4,
        Action<TOwner, T1, T2, T3, T4> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4>(MessageKind.Command, name, channel, _commandSender, a1, a2, a3, a4, run));

    public NetMessage<TOwner, T1, T2, T3, T4, T5> Command<T1, T2, T3, T4, T5>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5,
        Action<TOwner, T1, T2, T3, T4, T5> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4, T5>(MessageKind.Command, name, channel, _commandSender, a1, a2, a3, a4, a5, run));

    public NetMessage<TOwner, T1, T2, T3, T4, T5, T6> Command<T1, T2, T3, T4, T5, T6>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5, NetArg<T6> a6,
        Action<TOwner, T1, T2, T3, T4, T5, T6> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4, T5, T6>(MessageKind.Command, name, channel, _commandSender, a1, a2, a3, a4, a5, a6, run));

    public NetMessage<TOwner> Rpc(string name, Action<TOwner> run, int channel = 0) =>
        Add(new NetMessage<TOwner>(MessageKind.Rpc, name, channel, null, run));

    public NetMessage<TOwner, T1> Rpc<T1>(string name, NetArg<T1> a1, Action<TOwner, T1> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1>(MessageKind.Rpc, name, channel, null, a1, run));

    public NetMessage<TOwner, T1, T2> Rpc<T1, T2>(string name, NetArg<T1> a1, NetArg<T2> a2,
        Action<TOwner, T1, T2> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2>(MessageKind.Rpc, name, channel, null, a1, a2, run));

    public NetMessage<TOwner, T1, T2, T3> Rpc<T1, T2, T3>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3,
        Action<TOwner, T1, T2, T3> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3>(MessageKind.Rpc, name, channel, null, a1, a2, a3, run));

    public NetMessage<TOwner, T1, T2, T3, T4> Rpc<T1, T2, T3, T4>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4,
        Action<TOwner, T1, T2, T3, T4> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4>(MessageKind.Rpc, name, channel, null, a1, a2, a3, a4, run));

    public NetMessage<TOwner, T1, T2, T3, T4, T5> Rpc<T1, T2, T3, T4, T5>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5,
        Action<TOwner, T1, T2, T3, T4, T5> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4, T5>(MessageKind.Rpc, name, channel, null, a1, a2, a3, a4, a5, run));

    public NetMessage<TOwner, T1, T2, T3, T4, T5, T6> Rpc<T1, T2, T3, T4, T5, T6>(string name, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5, NetArg<T6> a6,
        Action<TOwner, T1, T2, T3, T4, T5, T6> run, int channel = 0) =>
        Add(new NetMessage<TOwner, T1, T2, T3, T4, T5, T6>(MessageKind.Rpc, name, channel, null, a1, a2, a3, a4, a5, a6, run));
}

/// <summary>A message with 0 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner> : TypedNetMessage<TOwner, ValueTuple>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = Array.Empty<Type>();
    private readonly Action<TOwner> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender,
        Action<TOwner> run) : base(kind, name, channel, sender)
    {
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w) { }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override ValueTuple Read(NetworkReader r) => default;
    private protected override void Run(TOwner target, in ValueTuple args) => _run(target);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 0);
        Write(w);
    }

    public override object?[] ReadValues(NetworkReader r) => Array.Empty<object?>();
}

/// <summary>A message with 1 argument; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1> : TypedNetMessage<TOwner, T1>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1) };
    private readonly NetArg<T1> _a1;
    private readonly Action<TOwner, T1> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1,
        Action<TOwner, T1> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1)
    {
        _a1.Write(w, a1);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override T1 Read(NetworkReader r) => _a1.Read(r);
    private protected override void Run(TOwner target, in T1 args) => _run(target, args);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 1);
        Write(w, (T1)values[0]!);
    }

    public override object?[] ReadValues(NetworkReader r) => new object?[] { Read(r) };
}

/// <summary>A message with 2 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1, T2> : TypedNetMessage<TOwner, (T1, T2)>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2) };
    private readonly NetArg<T1> _a1;
    private readonly NetArg<T2> _a2;
    private readonly Action<TOwner, T1, T2> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1, NetArg<T2> a2,
        Action<TOwner, T1, T2> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _a2 = a2 ?? throw new ArgumentNullException(nameof(a2));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1, [AllowNull] T2 a2)
    {
        _a1.Write(w, a1);
        _a2.Write(w, a2);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override (T1, T2) Read(NetworkReader r) => (_a1.Read(r), _a2.Read(r));
    private protected override void Run(TOwner target, in (T1, T2) args) => _run(target, args.Item1, args.Item2);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 2);
        Write(w, (T1)values[0]!, (T2)values[1]!);
    }

    public override object?[] ReadValues(NetworkReader r)
    {
        var a = Read(r);
        return new object?[] { a.Item1, a.Item2 };
    }
}

/// <summary>A message with 3 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1, T2, T3> : TypedNetMessage<TOwner, (T1, T2, T3)>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3) };
    private readonly NetArg<T1> _a1;
    private readonly NetArg<T2> _a2;
    private readonly NetArg<T3> _a3;
    private readonly Action<TOwner, T1, T2, T3> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3,
        Action<TOwner, T1, T2, T3> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _a2 = a2 ?? throw new ArgumentNullException(nameof(a2));
        _a3 = a3 ?? throw new ArgumentNullException(nameof(a3));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3)
    {
        _a1.Write(w, a1);
        _a2.Write(w, a2);
        _a3.Write(w, a3);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override (T1, T2, T3) Read(NetworkReader r) => (_a1.Read(r), _a2.Read(r), _a3.Read(r));
    private protected override void Run(TOwner target, in (T1, T2, T3) args) => _run(target, args.Item1, args.Item2, args.Item3);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 3);
        Write(w, (T1)values[0]!, (T2)values[1]!, (T3)values[2]!);
    }

    public override object?[] ReadValues(NetworkReader r)
    {
        var a = Read(r);
        return new object?[] { a.Item1, a.Item2, a.Item3 };
    }
}

/// <summary>A message with 4 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1, T2, T3, T4> : TypedNetMessage<TOwner, (T1, T2, T3, T4)>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4) };
    private readonly NetArg<T1> _a1;
    private readonly NetArg<T2> _a2;
    private readonly NetArg<T3> _a3;
    private readonly NetArg<T4> _a4;
    private readonly Action<TOwner, T1, T2, T3, T4> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4,
        Action<TOwner, T1, T2, T3, T4> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _a2 = a2 ?? throw new ArgumentNullException(nameof(a2));
        _a3 = a3 ?? throw new ArgumentNullException(nameof(a3));
        _a4 = a4 ?? throw new ArgumentNullException(nameof(a4));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4)
    {
        _a1.Write(w, a1);
        _a2.Write(w, a2);
        _a3.Write(w, a3);
        _a4.Write(w, a4);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override (T1, T2, T3, T4) Read(NetworkReader r) => (_a1.Read(r), _a2.Read(r), _a3.Read(r), _a4.Read(r));
    private protected override void Run(TOwner target, in (T1, T2, T3, T4) args) => _run(target, args.Item1, args.Item2, args.Item3, args.Item4);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 4);
        Write(w, (T1)values[0]!, (T2)values[1]!, (T3)values[2]!, (T4)values[3]!);
    }

    public override object?[] ReadValues(NetworkReader r)
    {
        var a = Read(r);
        return new object?[] { a.Item1, a.Item2, a.Item3, a.Item4 };
    }
}

/// <summary>A message with 5 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1, T2, T3, T4, T5> : TypedNetMessage<TOwner, (T1, T2, T3, T4, T5)>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5) };
    private readonly NetArg<T1> _a1;
    private readonly NetArg<T2> _a2;
    private readonly NetArg<T3> _a3;
    private readonly NetArg<T4> _a4;
    private readonly NetArg<T5> _a5;
    private readonly Action<TOwner, T1, T2, T3, T4, T5> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5,
        Action<TOwner, T1, T2, T3, T4, T5> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _a2 = a2 ?? throw new ArgumentNullException(nameof(a2));
        _a3 = a3 ?? throw new ArgumentNullException(nameof(a3));
        _a4 = a4 ?? throw new ArgumentNullException(nameof(a4));
        _a5 = a5 ?? throw new ArgumentNullException(nameof(a5));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5)
    {
        _a1.Write(w, a1);
        _a2.Write(w, a2);
        _a3.Write(w, a3);
        _a4.Write(w, a4);
        _a5.Write(w, a5);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4, a5);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4, a5);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override (T1, T2, T3, T4, T5) Read(NetworkReader r) => (_a1.Read(r), _a2.Read(r), _a3.Read(r), _a4.Read(r), _a5.Read(r));
    private protected override void Run(TOwner target, in (T1, T2, T3, T4, T5) args) => _run(target, args.Item1, args.Item2, args.Item3, args.Item4, args.Item5);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 5);
        Write(w, (T1)values[0]!, (T2)values[1]!, (T3)values[2]!, (T4)values[3]!, (T5)values[4]!);
    }

    public override object?[] ReadValues(NetworkReader r)
    {
        var a = Read(r);
        return new object?[] { a.Item1, a.Item2, a.Item3, a.Item4, a.Item5 };
    }
}

/// <summary>A message with 6 arguments; made by <see cref="NetMessageTable{TOwner}"/>.</summary>
public sealed class NetMessage<TOwner, T1, T2, T3, T4, T5, T6> : TypedNetMessage<TOwner, (T1, T2, T3, T4, T5, T6)>
    where TOwner : NetworkBehaviour
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6) };
    private readonly NetArg<T1> _a1;
    private readonly NetArg<T2> _a2;
    private readonly NetArg<T3> _a3;
    private readonly NetArg<T4> _a4;
    private readonly NetArg<T5> _a5;
    private readonly NetArg<T6> _a6;
    private readonly Action<TOwner, T1, T2, T3, T4, T5, T6> _run;

    internal NetMessage(MessageKind kind, string name, int channel, CommandSenderSlot<TOwner>? sender, NetArg<T1> a1, NetArg<T2> a2, NetArg<T3> a3, NetArg<T4> a4, NetArg<T5> a5, NetArg<T6> a6,
        Action<TOwner, T1, T2, T3, T4, T5, T6> run) : base(kind, name, channel, sender)
    {
        _a1 = a1 ?? throw new ArgumentNullException(nameof(a1));
        _a2 = a2 ?? throw new ArgumentNullException(nameof(a2));
        _a3 = a3 ?? throw new ArgumentNullException(nameof(a3));
        _a4 = a4 ?? throw new ArgumentNullException(nameof(a4));
        _a5 = a5 ?? throw new ArgumentNullException(nameof(a5));
        _a6 = a6 ?? throw new ArgumentNullException(nameof(a6));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public override IReadOnlyList<Type> ArgumentTypes => Types;

    /// <summary>Writes the arguments, in order, as they travel.</summary>
    public void Write(NetworkWriter w, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5, [AllowNull] T6 a6)
    {
        _a1.Write(w, a1);
        _a2.Write(w, a2);
        _a3.Write(w, a3);
        _a4.Write(w, a4);
        _a5.Write(w, a5);
        _a6.Write(w, a6);
    }

    /// <summary>Sends the message through <paramref name="from"/>'s object: a command to the host, an RPC to every ready client.</summary>
    public void Send(TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5, [AllowNull] T6 a6)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4, a5, a6);
            Dispatch(from, w);
        }
        finally { net.ReturnWriter(w); }
    }

    /// <summary>An RPC sent to <paramref name="to"/> alone (server side); a command goes to the host as usual.</summary>
    public void SendTo(NetworkConnection to, TOwner from, [AllowNull] T1 a1, [AllowNull] T2 a2, [AllowNull] T3 a3, [AllowNull] T4 a4, [AllowNull] T5 a5, [AllowNull] T6 a6)
    {
        var net = from.World.Network;
        var w = net.RentWriter();
        try
        {
            Write(w, a1, a2, a3, a4, a5, a6);
            Dispatch(from, w, to);
        }
        finally { net.ReturnWriter(w); }
    }

    public override (T1, T2, T3, T4, T5, T6) Read(NetworkReader r) => (_a1.Read(r), _a2.Read(r), _a3.Read(r), _a4.Read(r), _a5.Read(r), _a6.Read(r));
    private protected override void Run(TOwner target, in (T1, T2, T3, T4, T5, T6) args) => _run(target, args.Item1, args.Item2, args.Item3, args.Item4, args.Item5, args.Item6);

    public override void WriteValues(NetworkWriter w, IReadOnlyList<object?> values)
    {
        CheckCount(values, 6);
        Write(w, (T1)values[0]!, (T2)values[1]!, (T3)values[2]!, (T4)values[3]!, (T5)values[4]!, (T6)values[5]!);
    }

    public override object?[] ReadValues(NetworkReader r)
    {
        var a = Read(r);
        return new object?[] { a.Item1, a.Item2, a.Item3, a.Item4, a.Item5, a.Item6 };
    }
}
