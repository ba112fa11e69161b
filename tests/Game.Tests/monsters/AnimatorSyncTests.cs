using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>
/// The host packs a monster's animator only when a parameter or the speed changed: every client still ends on
/// the host's values, through quick changes, a change back and a change of speed alone, and a late joiner
/// starts from the last state.
/// </summary>
public class AnimatorSyncTests
{
    private static (int ratak, int rwalk, float speed) Shown(Animator a) => (a.GetInteger("ratak"), a.GetInteger("rwalk"), a.Speed);

    [Fact]
    public void Every_client_and_a_late_joiner_end_on_the_hosts_animator_values()
    {
        using var m = Start(1);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var host = Obj(m.Host, id);
        host.GetComponent<INTELEKT>()!.CancelInvoke(); // the mind leaves the animator to the test
        var a = host.GetComponent<Animator>()!;

        a.SetInteger("ratak", 2);
        a.SetInteger("rwalk", 3);
        m.Run(0.02f);
        a.SetInteger("rwalk", 0); // back again within one sync interval
        a.Speed = 2f;
        m.Run(0.5f);
        Assert.Equal((2, 0, 2f), Shown(Obj(m.Clients[0], id).GetComponent<Animator>()!));

        a.Speed = 1f; // the speed alone
        m.Run(0.5f);
        Assert.Equal((2, 0, 1f), Shown(Obj(m.Clients[0], id).GetComponent<Animator>()!));

        var late = m.AddClient();
        Assert.True(m.RunUntil(() => late.Network.FindObject(id) != null, 5f), "the late joiner has no copy of the monster");
        m.Run(0.3f);
        Assert.Equal((2, 0, 1f), Shown(Obj(late, id).GetComponent<Animator>()!));
    }
}
