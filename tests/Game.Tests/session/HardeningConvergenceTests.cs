using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Session;

/// <summary>At 10 % loss every machine's copy of a player that stopped ends where the player stands.</summary>
public class HardeningConvergenceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Copies_of_standing_players_converge_at_ten_percent_loss(int seed)
    {
        var options = Options;
        options.LossRate = 0.1;
        options.Latency = 0.05;
        options.Seed = seed;
        using var m = SimulatedMatch.Start(3, Setup, options);
        WaitForSpectators(m, m.All.ToArray());
        var starts = new[] { new Vector3(15, 0, 5), new Vector3(25, 0, 5), new Vector3(15, 0, 15) };
        for (int i = 0; i < 3; i++) MakeReal(m, m.Clients[i], starts[i]);
        MakeReal(m, m.Host, new Vector3(25, 0, 15));

        // everyone walks a few metres, then stands still
        for (int k = 0; k < 30; k++)
        {
            foreach (var w in m.All)
            {
                var me = Own(w);
                me.Transform.Position += new Vector3(0.1f, 0, 0.05f);
            }
            m.Run(0.05f);
        }
        m.Run(4f);

        int views = 0, off = 0;
        var worst = new List<string>();
        foreach (var owner in m.All)
        {
            var me = Own(owner);
            foreach (var w in m.All.Where(w => w != owner))
            {
                views++;
                float d = Vector3.Distance(me.Transform.Position, Copy(w, me.NetId).Transform.Position);
                if (d > 0.05f) { off++; worst.Add($"{owner.WorldName} on {w.WorldName}: {d:F2} m"); }
            }
        }
        Assert.Equal(12, views);
        Assert.True(off == 0, $"{off} of {views} views are off: {string.Join(", ", worst)}");
    }
}
