using Grimhold.Platform.Audio;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// The level music on "MUSICC": whenever a check finds the source silent it starts a random tune of the level
/// list (checks every 20 s), or of the boss list while a boss is alive (every 15 s). A tune is never cut off.
/// </summary>
public sealed class MUSIC : Component
{
    public const float LevelCheck = 20f;
    public const float BossCheck = 15f;
    public const float ListenerSeconds = 7f;

    /// <summary>Death tune (played directly on the source by the health code).</summary>
    public AudioClip? rokik;
    /// <summary>Tune for leaving the level alive.</summary>
    public AudioClip? ending_mus;
    public List<AudioClip> listingg = new();
    public List<AudioClip> bosmus = new();
    /// <summary>Index of the last tune chosen.</summary>
    public int roro;
    /// <summary>A boss is alive.</summary>
    public bool bosjivoy;

    [NonCloned] private AudioSource? _source;
    [NonCloned] private AudioListener? _ownListener;

    public AudioSource? Source => _source ??= GetComponent<AudioSource>();

    protected override void Start() => LevelStep();

    public void proverka()
    {
        if (bosjivoy) musikforboss();
        else LevelStep();
    }

    private void LevelStep()
    {
        Pick(listingg);
        Rearm(LevelCheck);
    }

    /// <summary>Boss playlist: a boss tune starts if the source is silent; checks every 15 s from now on.</summary>
    public void musikforboss()
    {
        Pick(bosmus);
        Rearm(BossCheck);
    }

    /// <summary>The ending tune, heard through a listener of the music object's own for 7 s.</summary>
    public void musik_end()
    {
        _ownListener ??= GetComponent<AudioListener>() ?? GameObject.AddComponent<AudioListener>();
        var s = Source;
        if (s != null && ending_mus != null)
        {
            s.Clip = ending_mus;
            s.Play();
        }
        Invoke(nameof(destr_listner), ListenerSeconds);
    }

    public void destr_listner()
    {
        if (_ownListener != null) World.Destroy(_ownListener);
        _ownListener = null;
    }

    private void Pick(List<AudioClip> list)
    {
        var s = Source;
        if (s == null || s.IsPlaying || list == null || list.Count == 0) return;
        roro = World.Random.Range(0, list.Count);
        s.Clip = list[roro];
        s.Play();
    }

    // The check is a single chain: a boss switch from outside replaces the pending level check rather than
    // running beside it.
    private void Rearm(float seconds)
    {
        CancelInvoke(nameof(proverka));
        Invoke(nameof(proverka), seconds);
    }
}
