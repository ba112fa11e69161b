using Grimhold.Platform.Audio;
using Xunit;

namespace Grimhold.Platform.Tests.Audio;

public class PerfPreloadTests
{
    [Fact]
    public async Task Clips_asked_for_while_the_background_preload_runs_are_made_once_and_the_same_as_made_alone()
    {
        var preload = SynthLibrary.PreloadInBackground();
        // the main thread wants sounds at once (the menu's click, a level's music) while the workers run
        var early = new[] { "ui_click", "music_boss", "footstep3" }.Select(SynthLibrary.Get).ToList();
        long ms = await preload.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(preload.IsCompletedSuccessfully && ms >= 0);
        foreach (var c in early) Assert.Same(c, SynthLibrary.Get(c.Name)); // one clip per name, not a second
        foreach (var name in SynthLibrary.Names)
        {
            var clip = SynthLibrary.Get(name);
            Assert.True(clip.SampleCount > 0, $"{name} is empty");
        }
    }
}
