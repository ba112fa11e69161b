using Grimhold.Game.Missions;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>The templates the wave and defence modes place: barrels, kits, ammunition, the three wave weapons and the portal.</summary>
public static class ModeTemplates
{
    public static T Fill<T>(World w, T mode) where T : wave_mode
    {
        mode.orugtopor = MazeTemplates.Axe(w);
        mode.orugpisto = MazeTemplates.Pistol(w);
        mode.orugdrobov = MazeTemplates.Shotgun(w);
        mode.orugpulem = MazeTemplates.MachineGun(w);
        mode.orugkalash = MazeTemplates.Rifle(w);
        mode.orug_ump = MazeTemplates.Ump(w);
        mode.patr_pist = MazeTemplates.PistolAmmo(w);
        mode.patr_drob = MazeTemplates.Shells(w);
        mode.patr_pulem = MazeTemplates.RifleAmmo(w);
        mode.aptek = MazeTemplates.Medkit(w);
        mode.bochkaa = MazeTemplates.Barrel(w);
        mode.vorot = MazeTemplates.Portal(w);
        return mode;
    }
}
