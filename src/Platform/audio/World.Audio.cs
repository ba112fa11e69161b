namespace Grimhold.Platform;

public sealed partial class World
{
    private AudioSystem? _audio;

    /// <summary>Sound sources, the listener (global pause, volume) and the synthesized clips.</summary>
    public AudioSystem Audio
    {
        get
        {
            if (_audio == null)
            {
                _audio = new AudioSystem(this);
                AddSystem(_audio);
            }
            return _audio;
        }
    }
}
