using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>Reads a message's arguments and runs it on the target component.</summary>
public delegate void NetworkMessageHandler(NetworkBehaviour target, NetworkReader reader);

/// <summary>One registered command or RPC.</summary>
public sealed class MessageEntry
{
    internal MessageEntry(uint id, MessageKind kind, Type type, string className, string name, int channel,
        Func<NetworkBehaviour, NetworkReader, Action?> prepare)
    {
        Id = id; Kind = kind; Type = type; ClassName = className; Name = name; Channel = channel; Prepare = prepare;
    }

    public uint Id { get; }
    public MessageKind Kind { get; }
    public Type Type { get; }
    public string ClassName { get; }
    public string Name { get; }
    public int Channel { get; }
    /// <summary>Reads the arguments; returns the effect to run, or null when reading already ran it.</summary>
    internal Func<NetworkBehaviour, NetworkReader, Action?> Prepare { get; }

    /// <summary>
    /// Declared messages: reads the arguments, asks the check whether the frame was read exactly, and runs only
    /// then, without making an effect object per message. Null for handlers registered by hand.
    /// </summary>
    internal Action<NetworkBehaviour, NetworkReader, Func<NetworkReader, bool>>? ReadAndRun { get; init; }
}

/// <summary>
/// The commands and RPCs one world knows, by id. Ids come from the class name, ":Cmd:" or ":Rpc:" and the
/// message name (see <see cref="MessageIds"/>), so they agree on every machine. Registering the same message
/// again replaces its handler; an id already taken by another message is refused.
/// </summary>
public sealed class MessageRegistry
{
    private readonly Dictionary<uint, MessageEntry> _byId = new();
    private readonly Dictionary<(Type, MessageKind, string), MessageEntry> _byName = new();
    private readonly List<MessageEntry> _inOrder = new();
    private readonly Dictionary<string, int> _scriptChannels = new();
    private readonly GameLog _log;

    internal MessageRegistry(GameLog log) { _log = log; }

    public IReadOnlyList<MessageEntry> Entries => _inOrder;
    /// <summary>Class names of networked components with their channel, as registered.</summary>
    public IReadOnlyDictionary<string, int> ScriptChannels => _scriptChannels;

    public void RegisterScript(string className, int channel) => _scriptChannels[className] = channel;

    public uint RegisterCommand(Type type, string name, NetworkMessageHandler handler, int channel = 0, string? className = null) =>
        Add(MessageKind.Command, type, name, channel, className, (b, r) => { handler(b, r); return null; });

    public uint RegisterRpc(Type type, string name, NetworkMessageHandler handler, int channel = 0, string? className = null) =>
        Add(MessageKind.Rpc, type, name, channel, className, (b, r) => { handler(b, r); return null; });

    /// <summary>
    /// A command whose arguments are read in full before it runs, so a frame with bytes left over is refused
    /// without any effect.
    /// </summary>
    public uint RegisterCommand<T, TArgs>(string name, Func<NetworkReader, TArgs> read, Action<T, TArgs> run, int channel = 0)
        where T : NetworkBehaviour =>
        Add(MessageKind.Command, typeof(T), name, channel, null, (b, r) => { var a = read(r); return () => run((T)b, a); });

    public uint RegisterRpc<T, TArgs>(string name, Func<NetworkReader, TArgs> read, Action<T, TArgs> run, int channel = 0)
        where T : NetworkBehaviour =>
        Add(MessageKind.Rpc, typeof(T), name, channel, null, (b, r) => { var a = read(r); return () => run((T)b, a); });

    internal uint Add(MessageKind kind, Type type, string name, int channel, string? className,
        Func<NetworkBehaviour, NetworkReader, Action?> prepare,
        Action<NetworkBehaviour, NetworkReader, Func<NetworkReader, bool>>? readAndRun = null)
    {
        if (!typeof(NetworkBehaviour).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a networked component.");
        className ??= type.Name;
        uint id = kind == MessageKind.Command ? MessageIds.CommandId(className, name) : MessageIds.RpcId(className, name);
        var entry = new MessageEntry(id, kind, type, className, name, Math.Clamp(channel, 0, 1), prepare) { ReadAndRun = readAndRun };
        if (_byId.TryGetValue(id, out var old))
        {
            if (old.Kind != kind || old.Name != name || old.ClassName != className)
            {
                _log.Error($"Message id {id} of {className}.{name} is already taken by {old.ClassName}.{old.Name}; not registered.");
                return id;
            }
            _inOrder[_inOrder.IndexOf(old)] = entry;
        }
        else _inOrder.Add(entry);
        _byId[id] = entry;
        _byName[(type, kind, name)] = entry;
        return id;
    }

    public MessageEntry? Find(uint id) => _byId.TryGetValue(id, out var e) ? e : null;

    /// <summary>The entry registered for <paramref name="type"/> or one of its base classes.</summary>
    public MessageEntry? Find(Type type, MessageKind kind, string name)
    {
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
            if (_byName.TryGetValue((t, kind, name), out var e)) return e;
        return null;
    }
}
