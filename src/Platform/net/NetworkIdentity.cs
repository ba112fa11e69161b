using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// Makes an object networked. Its network id is given by the server when the object is spawned (never 0)
/// and is the same on every machine. The flags tell what this machine is for the object.
/// </summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>The spawnable template this object comes from (set when the template is registered).</summary>
    public uint AssetId;

    [NonCloned] private NetworkBehaviour[]? _behaviours;

    [NonCloned] internal uint _netId;
    [NonCloned] internal uint _sceneId;
    [NonCloned] internal NetworkSystem? _system;

    public uint NetId => _netId;
    /// <summary>Position among the networked objects of the scene as built (0 for spawned copies).</summary>
    public uint SceneId => _sceneId;

    [NonCloned] private bool _isServer, _isClient, _isLocalPlayer, _hasAuthority;
    public bool IsServer { get => _isServer; internal set => _isServer = value; }
    public bool IsClient { get => _isClient; internal set => _isClient = value; }
    /// <summary>This is the player object of this machine's own connection.</summary>
    public bool IsLocalPlayer { get => _isLocalPlayer; internal set => _isLocalPlayer = value; }
    /// <summary>This machine's client owns the object (its player, or an object given to it).</summary>
    public bool HasAuthority { get => _hasAuthority; internal set => _hasAuthority = value; }

    [NonCloned] private NetworkConnection? _owner;
    /// <summary>On the server: the connection that owns the object, or null when the server owns it.</summary>
    public NetworkConnection? ConnectionToClient { get => _owner; internal set => _owner = value; }

    /// <summary>The networked components of this object and of its children that have no identity of their own.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours ??= CollectBehaviours();

    internal void RefreshBehaviours() => _behaviours = CollectBehaviours();

    private NetworkBehaviour[] CollectBehaviours() =>
        GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true)
            .Where(b => b.GameObject.GetComponentInParent<NetworkIdentity>() == this)
            .ToArray();

    internal int IndexOf(NetworkBehaviour b)
    {
        var list = Behaviours;
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return i;
        return -1;
    }

    internal NetworkBehaviour? BehaviourOfType(Type type)
    {
        var list = Behaviours; // by index: found for every message received, foreach over the interface would allocate
        for (int i = 0; i < list.Count; i++) if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    internal void ClearNetworkState()
    {
        _netId = 0;
        _isServer = _isClient = _isLocalPlayer = _hasAuthority = false;
        _owner = null;
        _system = null;
    }

    protected internal override void OnDestroy() => _system?.OnIdentityDestroyed(this);
}

/// <summary>
/// Base of networked components: the flags of its object's identity, start hooks, synchronised variables
/// with dirty bits sent at <see cref="SyncInterval"/>, and commands and RPCs by name.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    /// <summary>Least seconds between two state updates of this component.</summary>
    public float SyncInterval = 0.1f;
    /// <summary>Channel of the state updates (0 reliable, 1 unreliable).</summary>
    public int SyncChannel = ITransport.ReliableChannel;

    [NonCloned] private NetworkIdentity? _identity;
    [NonCloned] private ulong _dirtyBits;
    [NonCloned] internal double _lastSyncTime = double.NegativeInfinity;

    public NetworkIdentity? Identity => _identity != null && !_identity.IsDestroyed ? _identity : (_identity = GameObject.GetComponentInParent<NetworkIdentity>());
    public uint NetId => Identity?.NetId ?? 0;
    public bool IsServer => Identity?.IsServer ?? false;
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public bool HasAuthority => Identity?.HasAuthority ?? false;
    public NetworkConnection? ConnectionToClient => Identity?.ConnectionToClient;
    public NetworkSystem Network => World.Network;

    /// <summary>On the server, when the object is spawned.</summary>
    protected internal virtual void OnStartServer() { }
    /// <summary>On every client (the host's own included), when the object is known there.</summary>
    protected internal virtual void OnStartClient() { }
    /// <summary>On the owning client, when the object is that client's player.</summary>
    protected internal virtual void OnStartLocalPlayer() { }

    // ---- synchronised variables ----

    public ulong SyncVarDirtyBits => _dirtyBits;
    public void SetDirtyBit(ulong bits) => _dirtyBits |= bits;
    public void ClearAllDirtyBits() => _dirtyBits = 0;

    /// <summary>Stores <paramref name="value"/> and marks <paramref name="dirtyBit"/> only when it differs (exact equality).</summary>
    protected bool SetSyncVar<T>(ref T field, T value, ulong dirtyBit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        SetDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>
    /// Writes the state: everything when <paramref name="initialState"/>, otherwise what the dirty bits mark.
    /// Returns whether anything was written.
    /// </summary>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState) => false;

    /// <summary>Reads what <see cref="OnSerialize"/> wrote. Reads past the end throw and drop the update.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState) { }

    // ---- messages ----

    /// <summary>Sends the command <paramref name="name"/> of this component's class with the written arguments.</summary>
    protected void SendCommand(string name, NetworkWriter args) => World.Network.SendCommand(this, name, args);

    /// <summary>Sends the RPC <paramref name="name"/> of this component's class to every ready client.</summary>
    protected void SendRpc(string name, NetworkWriter args) => World.Network.SendRpc(this, name, args);
}
