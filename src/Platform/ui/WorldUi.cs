using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

public static class WorldUi
{
    extension(World world)
    {
        /// <summary>Canvases, pointer events, input-field focus, immediate labels and the UI draw list.</summary>
        public UiSystem Ui => world.Subsystem(static w => new UiSystem(w));
    }
}
