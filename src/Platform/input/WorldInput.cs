using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Input;

public static class WorldInput
{
    extension(World world)
    {
        /// <summary>Keyboard, mouse and touches of this machine, refreshed at the start of every step.</summary>
        public InputSystem Input => world.Subsystem(static w => new InputSystem(w));
    }
}
