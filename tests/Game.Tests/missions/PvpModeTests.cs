/*
 * Tests how the host keeps the player-against-player yard supplied with medkits, ammunition and
 * guns, and how it clears surplus axes. One test lets the mode's own timer run and looks at both
 * machines; the other silences the timer, lays out an exact stock and calls the check by hand.
 * Medkits and ammunition are counted as children of the map object, while guns and axes are found
 * by tag and must have no parent. Items laid out by a test must follow the same split to be
 * counted.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Missions;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Missions.WavesModeMatch;

namespace Grimhold.Game.Tests.Missions;

/// <summary>The players-against-players yard "4levvv" kept stocked by the host.</summary>
public class PvpModeTests
{
    private static readonly string[] Ammo = { "patrpist(Clone)", "patrdrob(Clone)", "patrpulem(Clone)" };
    private static readonly string[] Guns = { "pistolet(Clone)", "ak47(Clone)", "pulemet(Clone)", "shotgoon(Clone)", "UMP(Clone)" };

    /// <summary>
    /// The tag covers axes as well, so the name list picks out the guns. A weapon with a parent is
    /// not lying free in the yard and is left out.
    /// </summary>
    private static int FreeGuns(World w) => w.FindGameObjectsWithTag(mission_pvp.WeaponTag).Count(o => o.IsAlive && o.Transform.Parent == null && Guns.Contains(o.Name));
    private static int FreeAxes(World w) => w.FindGameObjectsWithTag(mission_pvp.WeaponTag).Count(o => o.IsAlive && o.Transform.Parent == null && o.Name == mission_pvp.AxeClone);

    /// <summary>
    /// Instantiate creates the object on the host only; Spawn then makes it known to the network.
    /// </summary>
    private static GameObject Put(World host, GameObject template, Vector3 at, GameObject? parent = null)
    {
        var o = host.Instantiate(template, at, Quaternion.Identity, parent?.Transform);
        host.Network.Spawn(o);
        return o;
    }

    [Fact]
    public void The_first_check_at_4_s_stocks_the_empty_yard_on_every_machine()
    {
        using var m = Start(Level4Scene.Name);
        var mode = m.Host.FindObjectOfType<mission_pvp>()!;
        Assert.Null(m.Clients[0].FindObjectOfType<mission_pvp>());
        // Time stands just before the check at 4 s here and just after it following the next half
        // second, which pins down the moment.
        m.Run(3.8f);
        Assert.Equal(0, Alive(m.Host, "apteka(Clone)"));
        m.Run(0.5f);
        var map = Map(m.Host);
        Assert.Equal(1, Named(map, "apteka(Clone)"));
        Assert.Equal(4, Ammo.Sum(a => Named(map, a)));
        Assert.Equal(2, FreeGuns(m.Host));
        m.Run(0.5f);
        Assert.Equal(1, Alive(m.Clients[0], "apteka(Clone)"));
        Assert.Equal(4, Ammo.Sum(a => Alive(m.Clients[0], a)));
        // Supplies hang under the map while weapons are root objects, so both groups are joined to
        // check that everything lies within 3 to 26.
        foreach (var o in map.Transform.Children.Select(c => c.GameObject).Concat(m.Host.FindGameObjectsWithTag(mission_pvp.WeaponTag)))
        {
            var p = o.Transform.Position;
            Assert.InRange(p.X, 3, 26);
            Assert.InRange(p.Z, 3, 26);
        }
        // stocked: the next check adds nothing
        m.Run(20f);
        Assert.Equal(1, Named(map, "apteka(Clone)"));
        Assert.Equal(4, Ammo.Sum(a => Named(map, a)));
        Assert.Equal(2, FreeGuns(m.Host));
        Assert.True(mode.IsInvoking(nameof(mission_pvp.proverka_orugia)));
    }

    /// <summary>
    /// The rows sit on both sides of each limit. Two axes stay, but three or four are all removed;
    /// two ammo packs bring four more, three bring none; one medkit is added only when there is
    /// none; one gun brings two more, two bring none. The last row has every supply short at once.
    /// </summary>
    [Theory]
    // axes, ammo, kits, guns → axes after, ammo added, kits added, guns added
    [InlineData(3, 3, 1, 2, 0, 0, 0, 0)]
    [InlineData(2, 3, 1, 2, 2, 0, 0, 0)]
    [InlineData(4, 3, 1, 2, 0, 0, 0, 0)]
    [InlineData(0, 2, 1, 2, 0, 4, 0, 0)]
    [InlineData(0, 3, 0, 2, 0, 0, 1, 0)]
    [InlineData(0, 3, 1, 1, 0, 0, 0, 2)]
    [InlineData(0, 0, 0, 0, 0, 4, 1, 2)]
    public void A_check_tops_up_and_clears_axes(int axes, int ammo, int kits, int guns, int axesAfter, int ammoAdded, int kitsAdded, int gunsAdded)
    {
        using var m = Start(Level4Scene.Name);
        var mode = m.Host.FindObjectOfType<mission_pvp>()!;
        // Stops the mode's timer before its first check at 4 s, so that only the direct call below
        // changes the stock.
        mode.CancelInvoke();
        m.Run(0.2f);
        var map = Map(m.Host);
        var h = m.Host;
        int k = 0;
        // Gives every item its own place in a row along z 25.5: the first lands at x 5, the second
        // at x 6. The fullest case has nine or ten items, well before the row wraps at twenty.
        Vector3 Spot() { k++; return new Vector3(4 + k % 20, 1.35f, 25.5f); }
        for (int i = 0; i < axes; i++) Put(h, MazeTemplates.Axe(h), Spot());
        for (int i = 0; i < ammo; i++) Put(h, MazeTemplates.PistolAmmo(h), Spot(), map);
        for (int i = 0; i < kits; i++) Put(h, MazeTemplates.Medkit(h), Spot(), map);
        for (int i = 0; i < guns; i++) Put(h, MazeTemplates.Pistol(h), Spot());
        m.Run(0.1f);
        Assert.Equal(guns, FreeGuns(h));
        mode.proverka_orugia();
        m.Run(0.1f);
        Assert.Equal(axesAfter, FreeAxes(h));
        Assert.Equal(ammo + ammoAdded, Ammo.Sum(a => Named(map, a)));
        Assert.Equal(kits + kitsAdded, Named(map, "apteka(Clone)"));
        Assert.Equal(guns + gunsAdded, FreeGuns(h));
    }
}
