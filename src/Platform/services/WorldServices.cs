using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Services;

public static class WorldServices
{
    extension(World world)
    {
        /// <summary>Data directory, quitting, web pages, screen and quality settings of this machine.</summary>
        public AppServices Services => world.Subsystem(static _ => new AppServices());

        /// <summary>The command line the desktop app started with (empty options in tests).</summary>
        public LaunchOptions Launch
        {
            get => world.Services.Launch;
            set => world.Services.Launch = value;
        }
    }
}
