using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// A maze door ("dveri"): opens for a player's body standing in its trigger volume, never for a monster, and
/// closes when the player's body leaves. The leaf's clip "zero_doors" runs forwards to open (stopped at
/// 0.46 s, the door stays open) and backwards to close; after either the door waits 1 s before it acts again,
/// and a close asked for during that wait is asked again every second until it happens.
/// </summary>
public sealed class DOORS : Component
{
    public const string ClipName = "zero_doors";
    public const float OpenTime = 0.46f;
    public const float Lock = 1f;

    public bool opened;
    public bool deystvie = true;

    /// <summary>How many times the leaf has started to move (opening or closing), for the door's own checks.</summary>
    [NonCloned] public int moves;

    private Animation? Anim => GetComponent<Animation>();

    protected override void OnTriggerStay(Collider other)
    {
        if (!Bodies.IsPlayerBody(Bodies.Of(other))) return;
        if (opened || !deystvie) return;
        opened = true;
        deystvie = false;
        Run(1f);
        Invoke(nameof(stop_open), OpenTime);
        Invoke(nameof(ready), Lock);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Bodies.IsPlayerBody(Bodies.Of(other))) return;
        close();
    }

    /// <summary>Closes the door, or asks again in 1 s while it is locked.</summary>
    public void close()
    {
        if (!deystvie) { CancelInvoke(nameof(close)); Invoke(nameof(close), Lock); return; }
        if (!opened) return;
        opened = false;
        deystvie = false;
        Run(-1f);
        Invoke(nameof(ready), Lock);
    }

    public void stop_open()
    {
        var s = Anim?[ClipName];
        if (s != null) s.Speed = 0f;
    }

    public void ready() => deystvie = true;

    private void Run(float speed)
    {
        moves++;
        var anim = Anim;
        var s = anim?[ClipName];
        if (s != null)
        {
            s.Speed = speed;
            anim!.Play(ClipName);
        }
        GetComponent<AudioSource>()?.Play();
    }
}
