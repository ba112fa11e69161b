/*
 * Replicates networked objects from the server to its clients and carries commands and RPCs
 * between components on both sides. On the server, SpawnIdentity numbers an object, enters it in
 * _spawned and queues a spawn frame, and SendStateUpdates later queues what changed; on a client,
 * HandleClientFrame rebuilds the object through ClientSpawn and ReadStates. A remote connection
 * gets object traffic only while it is ready: a scene change clears that, and its Ready frame sets
 * it again and brings the full set of objects. Payload layouts exist twice, in a writer and a
 * reader, and the two must change together. A host's own client shares the server's objects, so it
 * is started by direct calls and receives just RPCs as frames.
 */
using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

public sealed partial class NetworkSystem
{
    /// <summary>
    /// Shared by scene-change and spawn payloads. Each user resets it, fills it and queues it in
    /// one go, so code that runs during the filling, such as a component's OnSerialize, must not
    /// start another spawn or scene message.
    /// </summary>
    private readonly NetworkWriter _scratch = new(256);
    /// <summary>
    /// Holds one component's update at a time. It is separate from _scratch, so writing a spawn
    /// payload does not disturb an update.
    /// </summary>
    private readonly NetworkWriter _stateScratch = new(256);

    // ---------------- scenes ----------------

    /// <summary>Server: loads <paramref name="sceneName"/> here and makes every client follow it.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!IsServerActive) { Log.Error("ServerChangeScene called without an active server."); return; }
        foreach (var conn in _connections.Values)
        {
            // The host's client lives in this same world and changes scene with the LoadScene call
            // below.
            if (conn.IsLocal) continue;
            // Holds back spawns, updates and RPCs until the client reports the new scene.
            // ServerReady also returns early for a connection that is still ready, so without this
            // line the client's next Ready would bring it no objects.
            conn.IsReady = false;
            SendSceneChange(conn, sceneName);
        }
        _world.Scenes.LoadScene(sceneName);
    }

    /// <summary>
    /// Also sent to each newly accepted connection with the active scene's name, which starts the
    /// exchange that ends in its first Ready. It uses channel 0, as spawns and destroys do.
    /// </summary>
    private void SendSceneChange(NetworkConnection conn, string sceneName)
    {
        _scratch.Reset();
        _scratch.WriteString(sceneName);
        QueueFrame(conn, 0, MessageKind.SceneChange, 0, 0, _scratch.Span);
    }

    /// <summary>
    /// Runs on both sides whenever the world reports a loaded scene. The server spawns what the
    /// scene contains; a waiting client answers Ready, but only for the scene it was asked to load.
    /// </summary>
    private void OnSceneLoaded(int index, string name)
    {
        // forget objects that went with the old scene
        foreach (var kv in _spawned.Where(kv => kv.Value.IsDestroyed || !kv.Value.IsAlive).ToList()) _spawned.Remove(kv.Key);
        // Must come before any spawning or Ready, because a SpawnScene frame names its object by
        // the number given here.
        CollectSceneIdentities();
        if (IsServerActive)
        {
            foreach (var id in _sceneIdentities) SpawnIdentity(id, owner: null);
            foreach (var conn in _connections.Values) if (!conn.IsLocal && conn.IsReady) SendAllSpawned(conn);
            // Connection 0 is the host's own client. A remote client raises the same callback from
            // SendReady.
            if (_connections.TryGetValue(0, out var local) && local.IsLocal) Notify(cb => cb.OnClientSceneChanged(local), nameof(INetworkCallbacks.OnClientSceneChanged));
        }
        else if (IsClientActive && _clientWaitingForScene && name == _clientSceneRequested)
        {
            // Cleared first, so a later load of the same scene name does not send a second Ready.
            _clientWaitingForScene = false;
            SendReady();
        }
    }

    /// <summary>Numbers the networked objects the scene was built with, the same way on every machine.</summary>
    private void CollectSceneIdentities()
    {
        _sceneIdentities.Clear();
        // Numbers start at 1 because a SceneId of 0 marks an object that came from a template.
        // Three eligible objects get 1, 2 and 3 in the order of _world.Objects, so server and
        // client agree only if they walk the same objects in the same order.
        uint n = 0;
        foreach (var o in _world.Objects)
        {
            if (o.IsDestroyed || o.Persistent) continue;
            var id = o.GetComponent<NetworkIdentity>();
            // An object that already has a network id keeps its old scene number and does not
            // advance the count.
            if (id == null || id.NetId != 0) continue;
            id._sceneId = ++n;
            _sceneIdentities.Add(id);
        }
    }

    /// <summary>Server: spawns the networked objects of the current scene (when the server starts in it).</summary>
    public void SpawnSceneObjects()
    {
        if (!IsServerActive) return;
        // On a repeated call this passes over objects that already have a network id, so nothing
        // is spawned twice.
        CollectSceneIdentities();
        foreach (var id in _sceneIdentities) SpawnIdentity(id, owner: null);
    }

    // ---------------- spawning (server) ----------------

    /// <summary>
    /// Server: makes <paramref name="obj"/> (a copy of a registered spawnable template) a networked object
    /// on every machine, owned by <paramref name="owner"/> when given.
    /// </summary>
    public NetworkIdentity? Spawn(GameObject obj, NetworkConnection? owner = null)
    {
        if (!IsServerActive) { Log.Error($"Spawn of {obj.Name} called without an active server."); return null; }
        if (obj.IsTemplate || !obj.IsAlive) { Log.Error($"Cannot spawn {obj.Name}: not a live scene object."); return null; }
        var id = obj.GetComponent<NetworkIdentity>();
        if (id == null) { Log.Error($"Cannot spawn {obj.Name}: it has no NetworkIdentity."); return null; }
        // Spawning twice returns the existing identity; the owner passed the second time is
        // ignored.
        if (id.NetId != 0) return id;
        // A client finds its copy either by scene number or by asset id, so an object with neither
        // could not be rebuilt there.
        if (id.SceneId == 0 && !_assets.ContainsKey(id.AssetId))
        {
            Log.Error($"Cannot spawn {obj.Name}: its template is not registered as spawnable.");
            return null;
        }
        SpawnIdentity(id, owner);
        return id;
    }

    /// <summary>
    /// The order matters. The id, owner and table entry are set before OnStartServer, so that
    /// callback can already use them, and the frames are built after it, so values it sets travel
    /// in the initial state.
    /// </summary>
    private void SpawnIdentity(NetworkIdentity id, NetworkConnection? owner)
    {
        if (id.NetId != 0 || id.IsDestroyed) return;
        // Ids count upward and are not handed out again until Reset restarts them at 1; 0 means
        // not networked.
        id._netId = _nextNetId++;
        id._system = this;
        id.IsServer = true;
        id.ConnectionToClient = owner;
        owner?._owned.Add(id);
        id.RefreshBehaviours();
        _spawned[id.NetId] = id;
        foreach (var b in id.Behaviours) _world.Call(b, static x => ((NetworkBehaviour)x).OnStartServer(), "OnStartServer");
        // On a host the object also starts as a client object. Objects spawned before the host's
        // client exists are caught up by StartLocalClient.
        if (IsClientActive && ConnectionToServer is { IsLocal: true }) StartOnLocalClient(id);
        foreach (var conn in _connections.Values)
            if (!conn.IsLocal && conn.IsReady) SendSpawn(conn, id);
    }

    /// <summary>
    /// Host counterpart of ClientSpawn: the object already exists, so just the client flags and
    /// callbacks are needed.
    /// </summary>
    private void StartOnLocalClient(NetworkIdentity id)
    {
        // IsClient guards against running the start callbacks twice; StopClient clears it, so a
        // client started later runs them again.
        if (id.IsClient || id.IsDestroyed) return;
        id.IsClient = true;
        bool mine = id.ConnectionToClient is { IsLocal: true };
        id.HasAuthority = mine;
        // Relies on PlayerObject being set before the object is spawned, as AddPlayerForConnection
        // does.
        id.IsLocalPlayer = mine && id.ConnectionToClient!.PlayerObject == id;
        foreach (var b in id.Behaviours) _world.Call(b, static x => ((NetworkBehaviour)x).OnStartClient(), "OnStartClient");
        if (id.IsLocalPlayer)
        {
            LocalPlayer = id;
            foreach (var b in id.Behaviours) _world.Call(b, static x => ((NetworkBehaviour)x).OnStartLocalPlayer(), "OnStartLocalPlayer");
        }
    }

    /// <summary>
    /// Server: makes <paramref name="player"/> the player object of <paramref name="conn"/> and spawns it on
    /// every machine (the owner learns that it is its own).
    /// </summary>
    public bool AddPlayerForConnection(NetworkConnection conn, GameObject player)
    {
        if (!IsServerActive) { Log.Error("AddPlayerForConnection called without an active server."); return false; }
        var id = player.GetComponent<NetworkIdentity>();
        if (id == null) { Log.Error($"Player object {player.Name} has no NetworkIdentity."); return false; }
        // A destroyed player object does not block a new one, so a connection can be given another
        // after losing its first.
        if (conn.PlayerObject != null && conn.PlayerObject.IsAlive)
        {
            Log.Warning($"{conn} already has a player object.");
            return false;
        }
        // Set before SpawnIdentity, because StartOnLocalClient and SendSpawn compare PlayerObject
        // with the identity to mark the owner's local player. If the object turns out not to be
        // spawnable, it is set back to null below.
        conn.PlayerObject = id;
        if (id.NetId != 0) return true;
        if (_assets.ContainsKey(id.AssetId) || id.SceneId != 0) SpawnIdentity(id, conn);
        else { Log.Error($"Player object {player.Name} does not come from a registered template."); conn.PlayerObject = null; return false; }
        return true;
    }

    /// <summary>Server: destroys a networked object here and on every client.</summary>
    public void Destroy(GameObject obj) => _world.Destroy(obj);

    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        if (id.NetId == 0) return;
        // The entry is removed only if it is this very object, so another identity held under the
        // same number stays.
        if (_spawned.TryGetValue(id.NetId, out var known) && known == id) _spawned.Remove(id.NetId);
        if (id.ConnectionToClient is { } owner)
        {
            owner._owned.Remove(id);
            if (owner.PlayerObject == id) owner.PlayerObject = null;
        }
        if (LocalPlayer == id) LocalPlayer = null;
        // Just the server's own objects are announced. The frame has no payload, since the network
        // id is all a client needs, and clients that are not ready are left out because they get
        // the current set on their next Ready.
        if (IsServerActive && id.IsServer)
            foreach (var conn in _connections.Values)
                if (!conn.IsLocal && conn.IsReady) QueueFrame(conn, 0, MessageKind.ObjectDestroy, 0, id.NetId, default);
    }

    /// <summary>Every live spawned object, each parent before its children.</summary>
    private void SendAllSpawned(NetworkConnection conn)
    {
        // Remembers what has gone out, so a parent sent early for its child is not sent again on
        // its own turn.
        var sent = new HashSet<NetworkIdentity>();
        foreach (var id in _spawned.Values.OrderBy(i => i.NetId).ToList()) SendWithParents(conn, id, sent);
    }

    /// <summary>
    /// A client attaches a child only to a parent it already knows, so ancestors go first. If
    /// object 5 sits under object 9, the turn of 5 sends 9 and then 5, and the later turn of 9
    /// finds it in the set and does nothing.
    /// </summary>
    private void SendWithParents(NetworkConnection conn, NetworkIdentity id, HashSet<NetworkIdentity> sent)
    {
        if (!id.IsAlive || !sent.Add(id)) return;
        // The search begins at the parent, so the identity cannot find itself; plain objects in
        // between are passed over.
        var parent = id.Transform.Parent?.GameObject.GetComponentInParent<NetworkIdentity>();
        if (parent != null && parent.NetId != 0) SendWithParents(conn, parent, sent);
        SendSpawn(conn, id);
    }

    /// <summary>
    /// Field order is a contract with ClientSpawn: name, parent id, flags, position, rotation,
    /// scale, then the component states. The payload is built per connection because the flags
    /// depend on who receives it.
    /// </summary>
    private void SendSpawn(NetworkConnection conn, NetworkIdentity id)
    {
        var w = _scratch;
        w.Reset();
        var t = id.Transform;
        var parent = t.Parent?.GameObject.GetComponentInParent<NetworkIdentity>();
        bool owned = id.ConnectionToClient == conn;
        // Bit 1 says the receiver owns the object, bit 2 that it is the receiver's player. The
        // owner's player gets 3, another object it owns gets 1, and everyone else gets 0.
        byte flags = (byte)((owned ? 1 : 0) | (owned && conn.PlayerObject == id ? 2 : 0));
        w.WriteString(id.Name);
        // 0 tells the client that there is no networked parent.
        w.WriteNetId(parent?.NetId ?? 0);
        w.WriteByte(flags);
        w.WriteVector3(t.Position);
        w.WriteQuaternion(t.Rotation);
        w.WriteVector3(t.LocalScale);
        WriteStates(w, id, initial: true);
        // The key travels in the frame's message id field, and the kind tells the client whether
        // to read it as a scene number or an asset id.
        uint key = id.SceneId != 0 ? id.SceneId : id.AssetId;
        QueueFrame(conn, 0, id.SceneId != 0 ? MessageKind.SpawnScene : MessageKind.Spawn, key, id.NetId, w.Span);
    }

    /// <summary>
    /// Writes the component count, then a 16-bit length and that many bytes for each component.
    /// ReadStates matches them by position, so a component with nothing to say still gets an entry
    /// of length 0.
    /// </summary>
    private void WriteStates(NetworkWriter w, NetworkIdentity id, bool initial)
    {
        var list = id.Behaviours;
        w.WritePackedUInt32((uint)list.Count);
        foreach (var b in list)
        {
            // Marks the place of the length, which is known only afterwards. If the slot is at 40
            // and the component writes 6 bytes, the writer ends at 48 and n is 48 - 40 - 2 = 6.
            int at = w.Length;
            w.WriteUInt16(0);
            bool wrote = false;
            try { wrote = b.OnSerialize(w, initial); }
            catch (Exception ex) when (!_world.ThrowComponentExceptions) { Log.Error($"{b.GetType().Name}.OnSerialize failed: {ex}"); }
            // A component that returned false or threw may have left bytes behind; cutting back to
            // just after the slot makes its length 0.
            if (!wrote) w.Truncate(at + 2);
            int n = w.Length - at - 2;
            // The length field holds at most 65535, so a longer state is logged and sent as empty.
            if (n > ushort.MaxValue) { Log.Error($"{b.GetType().Name} state of {n} bytes is too long."); w.Truncate(at + 2); n = 0; }
            w.SetUInt16At(at, (ushort)n);
        }
    }

    // ---------------- state updates (server) ----------------

    private void SendStateUpdates()
    {
        double now = _world.Time.UnscaledTime;
        bool anyRemote = false;
        // With no ready remote client, nothing is serialized below, but the dirty bits are still
        // cleared.
        foreach (var c in _connections.Values) anyRemote |= !c.IsLocal && c.IsReady;
        // OnSerialize runs inside this walk, so it must not spawn networked objects: adding to
        // _spawned would make the enumeration throw.
        foreach (var id in _spawned.Values)
        {
            if (!id.IsServer || !id.IsAlive) continue;
            var list = id.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // The small tolerance keeps rounding from delaying an update by a step: with an
                // interval of 0.1 s, an elapsed 0.0999995 s already counts as due.
                if (b.SyncVarDirtyBits == 0 || now - b._lastSyncTime < b.SyncInterval - 1e-6) continue;
                b._lastSyncTime = now;
                if (anyRemote)
                {
                    var w = _stateScratch;
                    w.Reset();
                    bool wrote = false;
                    // Serialized once, and the same bytes go to each ready client. The component's
                    // index in the list travels as the message id, so the list must have the same
                    // order on both sides.
                    try { wrote = b.OnSerialize(w, initialState: false); }
                    catch (Exception ex) when (!_world.ThrowComponentExceptions) { Log.Error($"{b.GetType().Name}.OnSerialize failed: {ex}"); }
                    if (wrote)
                        foreach (var conn in _connections.Values)
                            if (!conn.IsLocal && conn.IsReady) QueueFrame(conn, b.SyncChannel, MessageKind.UpdateVars, (uint)i, id.NetId, w.Span);
                }
                // Cleared whether or not anything was sent, so a failed write is not retried. A
                // client that becomes ready later gets its values from the spawn's initial state.
                b.ClearAllDirtyBits();
            }
        }
    }

    // ---------------- client requests ----------------

    /// <summary>Client: asks the server for this connection's player object.</summary>
    public void AddPlayer()
    {
        if (!IsClientActive || ConnectionToServer == null) { Log.Error("AddPlayer called without a connected client."); return; }
        // The host's client needs no frame; it calls the same handler that a remote request
        // reaches.
        if (ConnectionToServer.IsLocal) { ServerAddPlayer(ConnectionToServer); return; }
        QueueFrame(ConnectionToServer, 0, MessageKind.AddPlayer, 0, 0, default);
    }

    private void SendReady()
    {
        // A host's connection is made ready by StartLocalClient, so it is left out here.
        if (ConnectionToServer is not { IsLocal: false } conn) return;
        // This is the client's own view of the connection; the server sets its copy when the frame
        // arrives.
        conn.IsReady = true;
        // Queued before the callback, so an AddPlayer called from OnClientSceneChanged follows it
        // on the same channel and finds the connection ready on the server.
        QueueFrame(conn, 0, MessageKind.Ready, 0, 0, default);
        Notify(cb => cb.OnClientSceneChanged(conn), nameof(INetworkCallbacks.OnClientSceneChanged));
    }

    /// <summary>
    /// Reached from a remote AddPlayer frame and from the host's direct call. Refusals go through
    /// LogFrom, because a client can repeat the request as often as it likes.
    /// </summary>
    private void ServerAddPlayer(NetworkConnection conn)
    {
        if (!conn.IsReady) { LogFrom(conn, LogLevel.Warning, $"{conn} asked for a player before it was ready; ignored."); return; }
        if (conn.PlayerObject != null && conn.PlayerObject.IsAlive) { LogFrom(conn, LogLevel.Warning, $"{conn} asked for a second player object; ignored."); return; }
        if (Callbacks != null) Notify(cb => cb.OnServerAddPlayer(conn), nameof(INetworkCallbacks.OnServerAddPlayer));
        else LogFrom(conn, LogLevel.Warning, $"{conn} asked for a player but there is no session manager to make one.");
    }

    // ---------------- server frames ----------------

    private void HandleServerFrame(NetworkConnection conn, MessageKind kind, NetworkReader r)
    {
        // HandlePacket has already taken the length and kind. These two reads follow the order of
        // WriteFrame and leave the reader at the arguments.
        uint messageId = r.ReadPackedUInt32();
        uint netId = r.ReadPackedUInt32();
        switch (kind)
        {
            case MessageKind.Command:
                ServerCommand(conn, messageId, netId, r);
                break;
            case MessageKind.Rpc:
            {
                var e = Registry.Find(messageId);
                // The id must belong to a registered RPC before the message is reported by name as
                // misdirected.
                if (e == null || e.Kind != MessageKind.Rpc) { Drop(conn, $"unknown message id {messageId}"); break; }
                conn.MessagesDropped++;
                LogFrom(conn, LogLevel.Error, $"RPC {e.Name} called on server.");
                break;
            }
            case MessageKind.Ready:
                ServerReady(conn);
                break;
            case MessageKind.AddPlayer:
                ServerAddPlayer(conn);
                break;
            default:
                Drop(conn, $"unknown or misdirected kind {(ushort)kind}");
                break;
        }
    }

    // its own routine: a lambda capturing conn in the frame switch would cost an allocation on every frame
    private void ServerReady(NetworkConnection conn)
    {
        // A repeated Ready is ignored; otherwise each one would queue the full set of objects
        // again.
        if (conn.IsReady) return;
        conn.IsReady = true;
        // Unlike IsReady, this stays set through scene changes, so DropSilentConnections does not
        // time out a client that is slow to load a later scene.
        conn._everReady = true;
        // Existing objects are queued before the callback, so whatever OnServerReady spawns comes
        // after them.
        SendAllSpawned(conn);
        Notify(cb => cb.OnServerReady(conn), nameof(INetworkCallbacks.OnServerReady));
    }

    /// <summary>
    /// Checks go from the message to the object, its owner and its component, and the handler runs
    /// only when they have passed. Each refusal is counted on the connection and logged within its
    /// limit.
    /// </summary>
    private void ServerCommand(NetworkConnection conn, uint messageId, uint netId, NetworkReader r)
    {
        var e = Registry.Find(messageId);
        if (e == null || e.Kind != MessageKind.Command) { Drop(conn, $"unknown command id {messageId}"); return; }
        var id = FindIdentity(netId);
        if (id == null) { Drop(conn, $"command {e.Name} for unknown object {netId}"); return; }
        // The client chooses the object id it sends, so ownership is checked here against the
        // server's own record.
        if (id.ConnectionToClient != conn)
        {
            conn.MessagesDropped++;
            LogFrom(conn, LogLevel.Error, $"Command {e.Name} refused: connection {conn.ConnectionId} does not own object {netId} ({id.Name}).");
            return;
        }
        var target = id.BehaviourOfType(e.Type);
        if (target == null) { Drop(conn, $"command {e.Name}: object {netId} has no {e.Type.Name}"); return; }
        // RentReader leaves Sender null; it is set here so that the argument reading can tell
        // whose command this is.
        r.Sender = conn;
        Run(e, target, r, conn);
    }

    // ---------------- client frames ----------------

    private void HandleClientFrame(NetworkConnection conn, MessageKind kind, NetworkReader r)
    {
        uint messageId = r.ReadPackedUInt32();
        uint netId = r.ReadPackedUInt32();
        if (conn.IsLocal && kind != MessageKind.Rpc) return; // the host shares its objects with its client
        switch (kind)
        {
            case MessageKind.Rpc:
                ClientRpc(conn, messageId, netId, r);
                break;
            case MessageKind.Command:
            {
                var e = Registry.Find(messageId);
                if (e == null || e.Kind != MessageKind.Command) { Drop(conn, $"unknown message id {messageId}"); break; }
                conn.MessagesDropped++;
                LogFrom(conn, LogLevel.Error, $"Command {e.Name} called on client.");
                break;
            }
            case MessageKind.SceneChange:
            {
                string scene = r.ReadString();
                // Not ready again until SendReady, which runs at once if the scene is already
                // active, or else from OnSceneLoaded. If the scene is unknown here, no Ready is
                // sent.
                conn.IsReady = false;
                if (scene.Length == 0 || scene == _world.Scenes.ActiveSceneName) SendReady();
                else if (_world.Scenes.IndexOf(scene) < 0) Log.Error($"The server's scene {scene} is not known here.");
                else
                {
                    // Both fields are set before LoadScene, because OnSceneLoaded compares them
                    // when the load completes.
                    _clientWaitingForScene = true;
                    _clientSceneRequested = scene;
                    _world.Scenes.LoadScene(scene);
                }
                break;
            }
            case MessageKind.Spawn:
            case MessageKind.SpawnScene:
                ClientSpawn(conn, kind, messageId, netId, r);
                break;
            case MessageKind.ObjectDestroy:
            {
                var id = FindIdentity(netId);
                if (id != null)
                {
                    // Taken out of the table at once, so later frames in the same packet no longer
                    // find the object.
                    _spawned.Remove(netId);
                    _world.Destroy(id.GameObject);
                }
                break;
            }
            case MessageKind.UpdateVars:
            {
                var id = FindIdentity(netId);
                if (id == null) break; // an update may overtake a destroy on the unreliable channel
                var list = id.Behaviours;
                // For UpdateVars the message id is a component index; checking it while still
                // unsigned makes the cast below fit.
                if (messageId >= list.Count) { Drop(conn, $"state for component {messageId} of object {netId}, which has {list.Count}"); break; }
                // Reads straight from the frame; a read error goes up to HandlePacket, which drops
                // this frame and goes on with the next.
                list[(int)messageId].OnDeserialize(r, initialState: false);
                break;
            }
            default:
                Drop(conn, $"unknown or misdirected kind {(ushort)kind}");
                break;
        }
    }

    private void ClientRpc(NetworkConnection conn, uint messageId, uint netId, NetworkReader r)
    {
        var e = Registry.Find(messageId);
        if (e == null || e.Kind != MessageKind.Rpc)
        {
            var c = e != null ? $"command {e.Name} sent to a client" : $"unknown RPC id {messageId}";
            Drop(conn, c);
            return;
        }
        // This can happen within one packet: an earlier frame's handler may have stopped the
        // client while the rest are still being handled.
        if (!IsClientActive) { conn.MessagesDropped++; LogFrom(conn, LogLevel.Error, $"RPC {e.Name} called on server."); return; }
        var id = FindIdentity(netId);
        if (id == null) { Drop(conn, $"RPC {e.Name} for unknown object {netId}"); return; }
        var target = id.BehaviourOfType(e.Type);
        if (target == null) { Drop(conn, $"RPC {e.Name}: object {netId} has no {e.Type.Name}"); return; }
        Run(e, target, r, conn);
    }

    /// <summary>
    /// Reads the fixed fields in the order SendSpawn wrote them, finds or creates the object, then
    /// registers it and applies the states. The states must wait, because they need the object's
    /// component list.
    /// </summary>
    private void ClientSpawn(NetworkConnection conn, MessageKind kind, uint key, uint netId, NetworkReader r)
    {
        string name = r.ReadString();
        uint parentId = r.ReadNetId();
        byte flags = r.ReadByte();
        Vector3 pos = r.ReadVector3();
        Quaternion rot = r.ReadQuaternion();
        Vector3 scale = r.ReadVector3();
        if (netId == 0) { Drop(conn, "spawn with network id 0"); return; }
        // A destroyed object may still be in the table under this id; FindIdentity does not return
        // it, so the id can be taken over.
        if (_spawned.ContainsKey(netId) && FindIdentity(netId) != null) { Drop(conn, $"spawn of known object {netId}"); return; }
        // One NaN or infinite component makes the sum non-finite, so a single test covers the
        // three. Such a position becomes the origin, and a broken or near-zero rotation becomes no
        // rotation.
        if (!float.IsFinite(pos.X + pos.Y + pos.Z)) pos = Vector3.Zero;
        if (!float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f) rot = Quaternion.Identity;
        NetworkIdentity? id;
        if (kind == MessageKind.SpawnScene)
        {
            // The scene's object is already here and is adopted rather than created; one that has
            // a network id is not taken again.
            id = _sceneIdentities.FirstOrDefault(i => i.SceneId == key && !i.IsDestroyed && i.NetId == 0);
            if (id == null) { Drop(conn, $"scene object {key} is not in this scene"); return; }
        }
        else
        {
            var template = SpawnableTemplate(key);
            if (template == null) { Drop(conn, $"spawn of unregistered template {key}"); return; }
            var obj = _world.Instantiate(template, pos, rot);
            id = obj.GetComponent<NetworkIdentity>();
            if (id == null) { _world.Destroy(obj); return; }
        }
        var go = id.GameObject;
        if (name.Length > 0) go.Name = name;
        var parent = parentId != 0 ? FindIdentity(parentId) : null;
        // Position and rotation are set after this, because attaching with worldPositionStays
        // false would otherwise move the object.
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot;
        if (float.IsFinite(scale.X + scale.Y + scale.Z)) go.Transform.LocalScale = scale;
        id._netId = netId;
        id._system = this;
        id.IsClient = true;
        id.HasAuthority = (flags & 1) != 0;
        id.IsLocalPlayer = (flags & 2) != 0;
        id.RefreshBehaviours();
        // Registered before the states are read, so component code called from here on can find
        // the object by id.
        _spawned[netId] = id;
        // Read before OnStartClient, so components start with the server's values.
        ReadStates(conn, id, r);
        foreach (var b in id.Behaviours) _world.Call(b, static x => ((NetworkBehaviour)x).OnStartClient(), "OnStartClient");
        if (id.IsLocalPlayer)
        {
            LocalPlayer = id;
            foreach (var b in id.Behaviours) _world.Call(b, static x => ((NetworkBehaviour)x).OnStartLocalPlayer(), "OnStartLocalPlayer");
        }
    }

    private void ReadStates(NetworkConnection conn, NetworkIdentity id, NetworkReader r)
    {
        uint count = r.ReadPackedUInt32();
        var list = id.Behaviours;
        var packet = r;
        for (uint i = 0; i < count; i++)
        {
            int n = packet.ReadUInt16();
            // The slice is taken before the test below, so skipping an entry keeps the following
            // ones aligned. With 3 entries sent and 2 components here, the third is consumed and
            // ignored; a length of 0 leaves the component as it is.
            var (data, offset) = packet.TakeSlice(n);
            if (i >= list.Count || n == 0) continue;
            // each component reads its own slice of the frame through a pooled reader, and cannot read past it
            var reader = RentReader(data, offset, n);
            try { list[(int)i].OnDeserialize(reader, initialState: true); }
            catch (NetworkReadException ex) { Drop(conn, $"initial state of {list[(int)i].GetType().Name} on {id.Name}: {ex.Message}"); }
            catch (Exception ex) when (!_world.ThrowComponentExceptions)
            {
                // one component's faulty reader must not keep the object from starting here
                LogFrom(conn, LogLevel.Error, $"{list[(int)i].GetType().Name}.OnDeserialize on {id.Name} failed: {ex}");
            }
            finally { ReturnReader(reader); }
        }
    }

    // ---------------- commands and RPCs ----------------

    /// <summary>
    /// Sends command <paramref name="name"/> through <paramref name="sender"/>'s object. On a host it runs at
    /// once; on a client it goes to the server, which runs it only for the object's owner.
    /// </summary>
    public void SendCommand(NetworkBehaviour sender, string name, NetworkWriter args)
    {
        var e = Registry.Find(sender.GetType(), MessageKind.Command, name);
        if (e == null) { Log.Error($"Command {name} of {sender.GetType().Name} is not registered."); return; }
        if (!IsClientActive) { Log.Error($"Command function {name} called on server."); return; }
        if (args.Failed) { Log.Error($"Command {name} not sent: {args.Error}."); return; }
        // On a host the handler runs inside this call, without the ownership check or network id
        // that the frame path needs. Passing null as the origin sends complaints about the
        // arguments to the plain log.
        if (IsServerActive)
        {
            // The reader works on the writer's own buffer, so args must not be returned or reused
            // until this call ends.
            var reader = RentReader(args.Buffer, 0, args.Length);
            try { Run(e, sender, reader, null); }
            catch (NetworkReadException ex) { Log.Error($"Command {name} failed to read its arguments: {ex.Message}"); }
            finally { ReturnReader(reader); }
            return;
        }
        uint netId = sender.NetId;
        if (netId == 0 || ConnectionToServer == null) { Log.Error($"Command {name} sent through {sender.Name}, which is not a spawned object."); return; }
        QueueFrame(ConnectionToServer, e.Channel, MessageKind.Command, e.Id, netId, args.Span);
    }

    /// <summary>Server: sends RPC <paramref name="name"/> through <paramref name="sender"/>'s object to every ready client.</summary>
    public void SendRpc(NetworkBehaviour sender, string name, NetworkWriter args)
    {
        var e = Registry.Find(sender.GetType(), MessageKind.Rpc, name);
        if (e == null) { Log.Error($"RPC {name} of {sender.GetType().Name} is not registered."); return; }
        if (!IsServerActive) { Log.Error($"RPC Function {name} called on client."); return; }
        if (args.Failed) { Log.Error($"RPC {name} not sent: {args.Error}."); return; }
        uint netId = sender.NetId;
        if (netId == 0) { Log.Error($"RPC {name} sent through {sender.Name}, which is not a spawned object."); return; }
        // The host's own client is among these connections, so on a host the RPC runs when its
        // inbox is handled in a later receive phase, not inside this call.
        foreach (var conn in _connections.Values)
            if (conn.IsReady) QueueFrame(conn, e.Channel, MessageKind.Rpc, e.Id, netId, args.Span);
    }

    /// <summary>Server: sends RPC <paramref name="name"/> through <paramref name="sender"/>'s object to one ready client only.</summary>
    public void SendRpcTo(NetworkConnection to, NetworkBehaviour sender, string name, NetworkWriter args)
    {
        var e = Registry.Find(sender.GetType(), MessageKind.Rpc, name);
        if (e == null) { Log.Error($"RPC {name} of {sender.GetType().Name} is not registered."); return; }
        if (!IsServerActive) { Log.Error($"RPC Function {name} called on client."); return; }
        if (args.Failed) { Log.Error($"RPC {name} not sent: {args.Error}."); return; }
        uint netId = sender.NetId;
        if (netId == 0) { Log.Error($"RPC {name} sent through {sender.Name}, which is not a spawned object."); return; }
        // The connection may have closed since the caller obtained it, and its id may belong to
        // another by now. Comparing the object itself rules that out; a closed or unready target
        // is skipped without a log line.
        if (to.IsReady && _connections.TryGetValue(to.ConnectionId, out var known) && known == to)
            QueueFrame(to, e.Channel, MessageKind.Rpc, e.Id, netId, args.Span);
    }

    /// <summary>Test and tool hook: queues raw bytes to the server as if this client's transport sent them.</summary>
    public void SendRawToServer(int channel, ReadOnlySpan<byte> packet)
    {
        // Skips the batches and the framing, so the bytes need the layout of WriteFrame to be
        // understood, and they go ahead of frames still queued. It does nothing on a host or
        // before the client is connected.
        if (ConnectionToServer is { IsLocal: false } conn) _clientTransport?.Send(conn.ConnectionId, channel, packet);
    }
}
