using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Weapons;

/// <summary>
/// Removes an effect copy (ricochet, blood, a fire ball) once every particle system in it has ended. A copy the
/// host spawned on every machine is removed by the host, which takes it off the clients too.
/// </summary>
public sealed class EffectLifetime : Component
{
    [NonCloned] private List<ParticleSystem>? _systems;

    protected override void Start() => _systems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    protected override void LateUpdate()
    {
        if (_systems == null || GameObject.IsTemplate) return;
        foreach (var ps in _systems)
            if (!ps.IsDestroyed && ps.IsRunning) return;
        var id = GetComponent<NetworkIdentity>();
        if (id != null && id.NetId != 0 && !id.IsServer) return;
        World.Destroy(GameObject);
        _systems = null;
    }
}
