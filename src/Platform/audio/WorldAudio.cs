using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Audio;

public static class WorldAudio
{
    extension(World world)
    {
        /// <summary>Sound sources, the listener (global pause, volume) and the synthesized clips.</summary>
        public AudioSystem Audio => world.Subsystem(static w => new AudioSystem(w));
    }
}
