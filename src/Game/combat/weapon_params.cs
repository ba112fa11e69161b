using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// A weapon. The controls press and release its trigger; the shots themselves belong to the weapons' own code.
/// </summary>
public sealed partial class weapon_params : Component
{
    public string fullname = "";
    public float kalibur;
    public int ostatok_patronow;
    /// <summary>The trigger is held.</summary>
    public bool kurok;

    /// <summary>Trigger pressed.</summary>
    public void shoooot_weapon()
    {
        kurok = true;
        Shot();
    }

    /// <summary>Trigger released.</summary>
    public void kurok_off() => kurok = false;

    partial void Shot();
}
