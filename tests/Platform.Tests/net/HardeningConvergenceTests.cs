/*
 * Runs a host with three clients while a tenth of the traffic is lost. The host spawns four
 * rockets, shifts them in small steps and then leaves them alone. At the end each client's copy,
 * looked up by net id, must lie within 0.01 of the host's rocket.
 */
using System.Numerics;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>A host-driven object that comes to rest ends at the same place on every client, at 10 % loss.</summary>
public class HardeningConvergenceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Rockets_that_stop_reach_their_final_place_everywhere(int seed)
    {
        var options = TestGame.Options(false);
        options.LossRate = 0.1;
        options.Seed = seed;
        using var m = SimulatedMatch.Start(3, TestGame.Setup, options);
        var host = m.Host;
        var rockets = Enumerable.Range(0, 4).Select(i =>
        {
            var r = host.Instantiate(host.Template("rocket")!, new Vector3(i, 1, 0), Quaternion.Identity);
            host.Network.Spawn(r);
            return r;
        }).ToList();
        m.Run(0.5f);
        // Twenty shifts of 0.3 and 0.1 add up to 6 along x and 2 along z, with 0.03 s run after
        // each.
        for (int k = 0; k < 20; k++)
        {
            foreach (var r in rockets) r.Transform.Position += new Vector3(0.3f, 0, 0.1f);
            m.Run(0.03f);
        }
        // Nothing moves during these 3 s, so copies still on their way to the resting place are
        // not counted as off.
        m.Run(3f);
        int off = 0;
        foreach (var r in rockets)
        {
            uint id = r.GetComponent<NetworkIdentity>()!.NetId;
            foreach (var c in m.Clients)
                if (Vector3.Distance(r.Transform.Position, c.Network.FindObject(id)!.Transform.Position) > 0.01f) off++;
        }
        Assert.Equal(0, off);
    }
}
