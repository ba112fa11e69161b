using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Weapons;

/// <summary>
/// What a weapon shows when the host says so: another player's shot with this weapon, and the ricochet and blood
/// of a hit. Sits on the weapon object next to its <see cref="weapon_params"/>.
/// </summary>
public sealed class WeaponEffects : Component, IWeaponEffects
{
    private weapon_params? Weapon => GetComponent<weapon_params>();

    /// <summary>Light, sound (the clip the copy already has), animation and muzzle flame, the light off 0.15 s later.</summary>
    public void ShowRemoteShot()
    {
        var weapon = Weapon;
        var light = GetComponent<Light>();
        if (light != null) light.On = true;
        GetComponent<AudioSource>()?.Play();
        var anim = GetComponent<Animation>();
        anim?.Stop();
        weapon?.RestartFlame();
        anim?.Play();
        weapon?.Invoke(nameof(weapon_params.vikluchenie_sveta), weapon_params.LightTime);
    }

    public void ShowRicochet(Vector3 at)
    {
        var template = Weapon?.rickoshet_particlee;
        if (template != null) World.Instantiate(template, at, Quaternion.Identity);
    }

    public void ShowBlood(GameObject body, Vector3 at, Quaternion rotation)
    {
        var template = Weapon?.krov_particlee;
        if (template == null || !body.IsAlive) return;
        var blood = World.Instantiate(template, at, rotation);
        blood.Transform.SetParent(body.Transform, worldPositionStays: true);
    }
}
