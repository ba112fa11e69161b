using Grimhold.Platform.Physics;

namespace Grimhold.Game.Combat;

/// <summary>
/// Calibre codes: a weapon's <see cref="weapon_params.kalibur"/> names the ammunition it uses, one inventory counter
/// each. Compared exactly; any other value (the axe) uses none.
/// </summary>
public static class Calibre
{
    /// <summary>9 mm: pistol and UMP (<see cref="inventar.patrpist"/>).</summary>
    public const float Nine = 9f;
    /// <summary>Shotgun shells (<see cref="inventar.patrdrob"/>).</summary>
    public const float Shells = 12f;
    /// <summary>7.62 mm: AK and machine gun (<see cref="inventar.patrpulem"/>).</summary>
    public const float Rifle = 762f;
    /// <summary>Rockets (<see cref="inventar.patrrockets"/>).</summary>
    public const float Rockets = 120f;
    /// <summary>Hand grenades (<see cref="inventar.patrgrenade"/>).</summary>
    public const float Grenades = 500f;
    /// <summary>Flame-thrower fuel (<see cref="inventar.patrbenzin"/>).</summary>
    public const float Fuel = 5000f;

    /// <summary>The calibres a drawn weapon fills its magazine from, in the order they are tried.</summary>
    public static readonly IReadOnlyList<float> MagazineOrder = Array.AsReadOnly(new[] { Nine, Shells, Rifle, Rockets, Fuel });

    /// <summary>Whether the calibre has an inventory counter.</summary>
    public static bool HasCounter(float kalibur) =>
        kalibur == Nine || kalibur == Shells || kalibur == Rifle || kalibur == Rockets || kalibur == Grenades || kalibur == Fuel;

    /// <summary>The inventory's counter of that calibre (0 for a calibre without one).</summary>
    public static int Counter(inventar inv, float kalibur) =>
        kalibur == Nine ? inv.patrpist
        : kalibur == Shells ? inv.patrdrob
        : kalibur == Rifle ? inv.patrpulem
        : kalibur == Rockets ? inv.patrrockets
        : kalibur == Grenades ? inv.patrgrenade
        : kalibur == Fuel ? inv.patrbenzin
        : 0;

    /// <summary>Sets the inventory's counter of that calibre, never below 0; a calibre without one changes nothing.</summary>
    public static void SetCounter(inventar inv, float kalibur, int value)
    {
        value = Math.Max(0, value);
        if (kalibur == Nine) inv.patrpist = value;
        else if (kalibur == Shells) inv.patrdrob = value;
        else if (kalibur == Rifle) inv.patrpulem = value;
        else if (kalibur == Rockets) inv.patrrockets = value;
        else if (kalibur == Grenades) inv.patrgrenade = value;
        else if (kalibur == Fuel) inv.patrbenzin = value;
    }
}

/// <summary>What a weapon is, told by its object name (a copy of a template is named "template(Clone)").</summary>
public enum WeaponKind { None, Pistol, MachineGun, Shotgun, Axe, Ak, Ump, Launcher, FlameThrower, Grenade }

/// <summary>Template names of the weapons and the projectiles and effects they use; what each kind does.</summary>
public static class WeaponKinds
{
    public const string Pistol = "pistolet";
    public const string Shotgun = "shotgoon";
    public const string Ak = "ak47";
    public const string Ump = "UMP";
    public const string MachineGun = "pulemet";
    public const string Axe = "axe";
    public const string Launcher = "launcher";
    public const string FlameThrower = "fire_starter";
    public const string Grenade = "grenade";
    /// <summary>The launcher's rocket (catalogue entry 8).</summary>
    public const string Rocket = "rocket";
    /// <summary>The flame thrower's fire ball (catalogue entry 10).</summary>
    public const string FireBall = "fire_ball";
    /// <summary>Effects shown where a ray hits scenery and where it hits a creature.</summary>
    public const string Ricochet = "rikoshet", Blood = "krov";
    /// <summary>The hand grenade's catalogue name.</summary>
    public const string GrenadeFullname = "Grenade";
    public const string CloneSuffix = "(Clone)";

    /// <summary>Fixed catalogue entries.</summary>
    public const int AxeEntry = 0, GrenadeEntry = 6, RocketEntry = 8, FireBallEntry = 10;

    /// <summary>Animation clips of a weapon.</summary>
    public const string ReloadClip = "reload", PistolClip = "pistopuf", AutomaticClip = "pulempuf", ShotgunClip = "drobpuf",
        AxeClip = "axe", Axe2Clip = "axe2";

    /// <summary>The kind of a weapon object by its name, tried in the order pistolet, pulemet, shotgoon, axe, ak47, UMP, launcher, fire_starter.</summary>
    public static WeaponKind KindOf(string objectName) => objectName switch
    {
        Pistol + CloneSuffix => WeaponKind.Pistol,
        MachineGun + CloneSuffix => WeaponKind.MachineGun,
        Shotgun + CloneSuffix => WeaponKind.Shotgun,
        Axe + CloneSuffix => WeaponKind.Axe,
        Ak + CloneSuffix => WeaponKind.Ak,
        Ump + CloneSuffix => WeaponKind.Ump,
        Launcher + CloneSuffix => WeaponKind.Launcher,
        FlameThrower + CloneSuffix => WeaponKind.FlameThrower,
        Grenade + CloneSuffix => WeaponKind.Grenade,
        _ => WeaponKind.None,
    };

    /// <summary>Automatic weapons fire again every <see cref="weapon_params.speed_shoot"/> while the trigger is held.</summary>
    public static bool IsAutomatic(WeaponKind k) => k is WeaponKind.Ak or WeaponKind.Ump or WeaponKind.MachineGun or WeaponKind.FlameThrower;

    /// <summary>The counter a shot of the kind books against (NaN for the axe and unknown objects).</summary>
    public static float CalibreOf(WeaponKind k) => k switch
    {
        WeaponKind.Pistol or WeaponKind.Ump => Calibre.Nine,
        WeaponKind.Shotgun => Calibre.Shells,
        WeaponKind.Ak or WeaponKind.MachineGun => Calibre.Rifle,
        WeaponKind.Launcher => Calibre.Rockets,
        WeaponKind.FlameThrower => Calibre.Fuel,
        WeaponKind.Grenade => Calibre.Grenades,
        _ => float.NaN,
    };

    /// <summary>The clip a reload leaves set, the one each shot then plays.</summary>
    public static string? ShotClipOf(WeaponKind k) => k switch
    {
        WeaponKind.Pistol => PistolClip,
        WeaponKind.Shotgun or WeaponKind.Launcher => ShotgunClip,
        WeaponKind.Ak or WeaponKind.Ump or WeaponKind.MachineGun or WeaponKind.FlameThrower => AutomaticClip,
        WeaponKind.Axe => AxeClip,
        _ => null,
    };
}

/// <summary>What a shot's ray may stop at.</summary>
public static class ShotRays
{
    /// <summary>How far a ray reaches.</summary>
    public const float Reach = 50f;
    /// <summary>
    /// Layer of the player capsules and of the weapons in players' hands: rays pass them (the body parts under a player
    /// are what a shot hits).
    /// </summary>
    public const int CarriedLayer = 9;
    /// <summary>Layer the own player's body parts keep on the own machine: the own rays never stop at them.</summary>
    public const int OwnBodyLayer = 8;
    /// <summary>Scenery, bodies and body parts; not triggers (pick-ups, chests, maze markers), capsules or carried weapons.</summary>
    public const int Mask = PhysicsSystem.DefaultRaycastLayers & ~(1 << CarriedLayer) & ~(1 << OwnBodyLayer);
    public const QueryTriggerInteraction Triggers = QueryTriggerInteraction.Ignore;
    /// <summary>Layer of the monsters' attack triggers: they collide with <see cref="BiteTargets"/> and nothing else.</summary>
    public const int AttackLayer = 10;
    /// <summary>Layer of the defended battery's body, apart from the scenery so an attack trigger can reach it; rays and blasts hit it as before.</summary>
    public const int BatteryLayer = 11;
    /// <summary>What an attack trigger can bite: a player's body on its own machine and on the others, and the battery.</summary>
    public const int BiteTargets = (1 << OwnBodyLayer) | (1 << Player.vesk_controlll_network.OtherBodiesLayer) | (1 << BatteryLayer);
    /// <summary>The shotgun's side rays, degrees about the muzzle's own vertical axis.</summary>
    public const float ShotgunSpread = 2f;
}
