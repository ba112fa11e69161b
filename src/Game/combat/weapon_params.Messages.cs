using Grimhold.Platform.Audio;

namespace Grimhold.Game.Combat;

// What the game messages read from a weapon.
public sealed partial class weapon_params
{
    /// <summary>The shot sound; another player's copy in hand lends it to that player's sound source.</summary>
    public AudioClip? sound_of_shoot;
}
