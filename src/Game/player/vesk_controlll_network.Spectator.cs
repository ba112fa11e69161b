using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// A spectator is a watcher, not a body: it collides with nothing and nothing collides with it, whichever
// machine it belongs to. When it becomes a real player its colliders come back as they were.
public sealed partial class vesk_controlll_network
{
    [NonCloned] private readonly List<Collider> _offWhileWatching = new();

    /// <summary>Turns every enabled collider of this player object off (spectator) or back on (real player).</summary>
    private void SetSolid(bool solid)
    {
        if (solid)
        {
            foreach (var c in _offWhileWatching)
                if (c.IsAlive && !(c is CharacterController && !IsOwnObject)) c.Enabled = true;
            _offWhileWatching.Clear();
            return;
        }
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.Enabled) continue;
            c.Enabled = false;
            _offWhileWatching.Add(c);
        }
    }
}
