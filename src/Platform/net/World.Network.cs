using Grimhold.Platform.Net;

namespace Grimhold.Platform;

public sealed partial class World
{
    private NetworkSystem? _network;

    /// <summary>The multiplayer layer of this world (made on first use).</summary>
    public NetworkSystem Network => _network ??= new NetworkSystem(this);
}
