using System.Globalization;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// The shooter's machine finds its own hits; the host refuses what no honest client sends: shots faster than any
// hand fires, damage above what the weapon in hand deals (or the one held until just before a swap), firearm
// hits beyond the ray's reach from where the host last saw the shooter. Tolerances are generous: an honest hit
// is never refused for latency.
public sealed partial class vesk_controlll_network
{
    /// <summary>Length of a firearm's ray.</summary>
    public const float RayLength = 50f;
    /// <summary>Damage of an axe blow and of fire, the hits that do not use a weapon's own damage.</summary>
    public const int AxeDamage = 100, FireDamage = 20;
    /// <summary>The damage a dying player's own machine sends on its own player so that every copy dies.</summary>
    public const int DeathDamage = 6000;
    /// <summary>Shots a client may send at once before its rate counts (latency bunches a burst into one frame).</summary>
    public const float ShotBurst = 6;
    /// <summary>Fastest sustained shooting allowed whatever the weapon: a finger tapping a semi-automatic.</summary>
    public const float MaxTapShotsPerSecond = 12;
    /// <summary>How much faster than its weapon's interval a client may shoot before shots are refused.</summary>
    public const float ShotRateTolerance = 1.5f;

    /// <summary>Seconds the weapon held before a swap still counts for hits (its shots may arrive after the swap).</summary>
    public const double SwapGrace = 1.5;

    // host side: what the sender said it holds (its weapon's damage per hit), and what it held before
    [NonCloned] private int _heldDamage = -1, _heldBeforeDamage = -1;
    [NonCloned] private bool _heldFirearm;
    [NonCloned] private double _swappedAt = double.NegativeInfinity;
    [NonCloned] private float _shotTokens = ShotBurst;
    [NonCloned] private double _shotTokensAt = double.NegativeInfinity;

    private static bool IsFirearm(weapon_params? w) => w != null && w.kalibur is 9f or 12f or 762f;

    /// <summary>Shots a second the sender may keep up with the weapon the host sees in its hands.</summary>
    private float ShotsPerSecondAllowed()
    {
        var w = WeaponInHands(GameObject);
        float byWeapon = w != null && w.speed_shoot > 0 ? ShotRateTolerance / w.speed_shoot : 0;
        return Math.Max(MaxTapShotsPerSecond, byWeapon);
    }

    /// <summary>Host: one more shot from this client fits its rate (a refused one is logged and not shown).</summary>
    private bool ShotRateOk()
    {
        if (!FromClient) return true;
        double now = World.Time.UnscaledTime;
        if (double.IsNegativeInfinity(_shotTokensAt)) _shotTokensAt = now;
        _shotTokens = (float)Math.Min(ShotBurst, _shotTokens + (now - _shotTokensAt) * ShotsPerSecondAllowed());
        _shotTokensAt = now;
        if (_shotTokens >= 1) { _shotTokens -= 1; return true; }
        Refuse(nameof(Cmd_i_sdelal_vistrel), $"shoots faster than {ShotsPerSecondAllowed().ToString("0.#", CultureInfo.InvariantCulture)} shots a second");
        return false;
    }

    /// <summary>
    /// Host: the sender says it now holds the catalogue weapon <paramref name="fullname"/> (or nothing). Kept at
    /// once, not when the RPC comes back, since a hit may follow the swap in the same packet.
    /// </summary>
    private void NoteHeldWeapon(string fullname, int held)
    {
        if (!FromClient) return;
        weapon_params? wp = null;
        var inv = Inventory;
        if (held != 0 && inv != null)
            foreach (var t in inv.weapons_massivee)
                if (t?.GetComponent<weapon_params>() is { } p && p.fullname == fullname) wp = p;
        _heldBeforeDamage = _heldDamage;
        _swappedAt = World.Time.UnscaledTime;
        _heldFirearm = IsFirearm(wp);
        // the axe (and empty hands) strike for the axe's blow; fire burns for its own; a firearm for its damage
        _heldDamage = wp == null || wp.kalibur == 0 ? Math.Max(AxeDamage, FireDamage) : Math.Max(wp.damagee, FireDamage);
    }

    /// <summary>The most one hit of the sender may deal with what it holds (and held just before a swap).</summary>
    private int MostDamage()
    {
        if (_heldDamage >= 0)
        {
            bool grace = World.Time.UnscaledTime - _swappedAt <= SwapGrace;
            return grace ? Math.Max(_heldDamage, _heldBeforeDamage) : _heldDamage;
        }
        // nothing said yet: the strongest weapon of the catalogue, the axe or fire
        int most = Math.Max(AxeDamage, FireDamage);
        var inv = Inventory;
        if (inv != null)
            foreach (var t in inv.weapons_massivee)
                if (t?.GetComponent<weapon_params>() is { } wp) most = Math.Max(most, wp.damagee);
        return most;
    }

    /// <summary>
    /// Host: a client's hit claim is plausible: a damage its weapon does not exceed (a dying player's own death
    /// blow aside), and for a firearm in hand a hit point within the ray's length of where the host saw the
    /// shooter, latency allowed for. Refusals are logged and counted.
    /// </summary>
    private bool PlausibleHit(string command, GameObject? target, int damage, Vector3 at)
    {
        if (!FromClient) return true;
        if (damage == DeathDamage && target == GameObject) return true;
        int most = MostDamage();
        if (damage < 0 || damage > most)
        {
            Refuse(command, $"claims a hit of {damage.ToString(CultureInfo.InvariantCulture)} damage (at most {most.ToString(CultureInfo.InvariantCulture)})");
            return false;
        }
        // a hit no stronger than fire may be a fire ball's, which flies on long after the trigger: its reach is not checked
        bool firearm = _heldDamage >= 0 ? _heldFirearm : IsFirearm(WeaponInHands(GameObject));
        if (firearm && damage > FireDamage && float.IsFinite(at.X + at.Y + at.Z))
        {
            float d = DistanceFromSender(at), reach = RayLength + TakeReach();
            if (d > reach)
            {
                Refuse(command, $"claims a firearm hit {d.ToString("0.0", CultureInfo.InvariantCulture)} m away (reach {reach.ToString("0.0", CultureInfo.InvariantCulture)} m)");
                return false;
            }
        }
        return true;
    }
}
