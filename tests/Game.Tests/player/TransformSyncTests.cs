/*
 * Checks how interpolation_vesk carries position and rotation between machines: owners report
 * their player, the host passes changes on, and followers glide to the new position but snap to
 * the new rotation. The first two tests run whole matches, one for a player owned by a client and
 * one for a crate owned by the host. The last test serializes a single component by hand to fix
 * the byte layout. Updates takes the captured packets apart, so it depends on the same frame
 * format as the network code.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class TransformSyncTests
{
    private const string Crate = "yashik";

    private static void SetupWithCrate(World w, NetworkManager m)
    {
        Setup(w, m);
        var crate = w.Template(Crate) ?? w.CreateTemplate(Crate);
        // The set-up may meet a world that already has the template, so the components are added
        // only once, while each manager still gets the crate in its own spawn list.
        if (crate.GetComponent<interpolation_vesk>() == null)
        {
            crate.AddComponent<NetworkIdentity>();
            crate.AddComponent<interpolation_vesk>();
        }
        m.SpawnableTemplates.Add(crate);
    }

    /// <summary>State updates (kind 8) the host put on the unreliable channel, each frame's bytes.</summary>
    private static List<byte[]> Updates(List<byte[]> packets)
    {
        var list = new List<byte[]>();
        foreach (var p in packets)
            for (int at = 0; at + 4 <= p.Length;)
            {
                // A frame starts with four bytes: its length, low byte first, and then its kind.
                // The length leaves out those four bytes, so a frame of length 15 takes up 19.
                int len = p[at] | (p[at + 1] << 8);
                if (p[at + 2] == 8) list.Add(p[at..(at + 4 + len)]);
                at += 4 + len;
            }
        return list;
    }

    [Fact]
    public void Another_player_moves_toward_each_report_by_frame_time_times_9_and_snaps_its_rotation_and_idle_sends_nothing()
    {
        // Two clients are needed, so that one can watch the other's movement arrive by way of the
        // host.
        using var m = SimulatedMatch.Start(2, SetupWithCrate, Options);
        AddPlayers(m);
        var (mover, watcher) = (m.Clients[0], m.Clients[1]);
        var me = Own(mover);
        uint id = me.NetId;
        m.Run(1f);

        // nothing moves: the owners keep reporting, the host passes nothing on
        var packets = new List<byte[]>();
        // Only channel 1 is recorded, and only after the first second, so that start-up traffic
        // does not count as updates.
        m.Memory.PacketSent += (channel, data) => { if (channel == 1) packets.Add(data); };
        m.Run(2f);
        Assert.Empty(Updates(packets));
        // Without this check an empty list of updates could simply mean that nothing was recorded.
        Assert.NotEmpty(packets); // the commands themselves

        me.Transform.Position = new Vector3(10, 2, -4);
        me.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var seen = Copy(watcher, id);
        var sync = seen.GetComponent<interpolation_vesk>()!;
        // The step-by-step comparison can start only when the watcher has the new target, because
        // until then it still heads for the old one.
        Assert.True(m.RunUntil(() => sync.Network_lastPosition == new Vector3(10, 2, -4), 2f), "the new position never arrived");
        float k = watcher.Time.FixedStep * 9f;
        for (int i = 0; i < 5; i++)
        {
            // Each step covers the same share k of the distance still left, so the expected place
            // is worked out from where the copy stood just before the step. The movement slows as
            // it nears the target.
            var before = seen.Transform.Position;
            m.Step();
            var want = before + (new Vector3(10, 2, -4) - before) * k;
            Assert.True(Vector3.Distance(want, seen.Transform.Position) < 1e-4f, $"step {i}: {seen.Transform.Position}, expected {want}");
            Assert.Equal(90f, seen.Transform.LocalEulerAngles.Y, 3);
        }
        m.Run(2f);
        Assert.True(Vector3.Distance(new Vector3(10, 2, -4), seen.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(10, 2, -4), Copy(m.Host, id).Transform.Position) < 1e-3f); // the host follows too
        // The owner must ignore its own reports coming back, or late ones would pull the player
        // backwards.
        Assert.Equal(new Vector3(10, 2, -4), me.Transform.Position); // the owner is never moved by it

        // a move without a turn: updates carry the position alone (mask 1, then three floats)
        packets.Clear();
        me.Transform.Position = new Vector3(11, 2, -4);
        m.Run(1f);
        var updates = Updates(packets);
        Assert.NotEmpty(updates);
        // The 19 bytes are the four-byte frame head, two single bytes, the mask at index 6 and
        // three floats of four bytes each.
        Assert.All(updates, u => Assert.Equal(4 + 1 + 1 + 1 + 12, u.Length));
        Assert.All(updates, u => Assert.Equal(1, u[6]));
    }

    [Fact]
    public void An_object_that_is_not_a_player_is_driven_by_the_host_and_followed_by_clients()
    {
        using var m = SimulatedMatch.Start(1, SetupWithCrate, Options);
        var crate = m.Host.Instantiate(m.Host.Template(Crate)!, new Vector3(1, 0, 0), Quaternion.Identity);
        m.Host.Network.Spawn(crate);
        uint id = crate.GetComponent<NetworkIdentity>()!.NetId;
        m.Run(0.5f);
        crate.Transform.Position = new Vector3(6, 1, 0);
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        m.Run(0.1f);
        // The host is the source for the crate, so after 0.1 s it must stand exactly where it was
        // put, with no gliding.
        Assert.Equal(new Vector3(6, 1, 0), crate.Transform.Position); // the host's own logic alone moves it there
        // The client's copy closes the gap bit by bit and needs this time to come within a
        // thousandth of a unit.
        m.Run(2f);
        var copy = m.Clients[0].Network.FindObject(id)!;
        Assert.True(Vector3.Distance(new Vector3(6, 1, 0), copy.Transform.Position) < 1e-3f);
        Assert.Equal(30f, copy.Transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(false, false, 0u, 1)]
    [InlineData(true, false, 1u, 13)]
    [InlineData(false, true, 2u, 13)]
    [InlineData(true, true, 3u, 25)]
    public void State_updates_carry_the_mask_once_and_only_the_changed_vectors(bool move, bool turn, uint mask, int bytes)
    {
        // An update is one mask byte plus 12 bytes for each changed vector: 1 for none, 13 for one
        // and 25 for both. Bit 1 stands for position and bit 2 for rotation.
        var w = new World(1, "t");
        var o = w.CreateObject("o");
        o.AddComponent<NetworkIdentity>();
        var a = o.AddComponent<interpolation_vesk>();
        var b = w.CreateObject("copy").AddComponent<interpolation_vesk>();
        var start = w.CreateObject("start").AddComponent<interpolation_vesk>();
        a.Network_lastPosition = new Vector3(1, 2, 3);
        a.Network_lastRotation = new Vector3(0, 45, 0);
        var initial = new NetworkWriter();
        Assert.True(a.OnSerialize(initial, initialState: true));
        // The first state has no mask, just both vectors: 2 x 12 = 24 bytes.
        Assert.Equal(24, initial.Length);
        b.OnDeserialize(new NetworkReader(initial.ToArray()), initialState: true);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 45, 0)), (b.Network_lastPosition, b.Network_lastRotation));
        // Receiving values must not mark them as changed, or a copy would count them as news of
        // its own.
        Assert.Equal(0ul, b.SyncVarDirtyBits);
        // Setting the first values marked both vectors as changed; clearing that leaves only the
        // changes made below.
        a.ClearAllDirtyBits();

        // an equal value marks nothing
        a.Network_lastPosition = new Vector3(1, 2, 3);
        a.Network_lastRotation = new Vector3(0, 45, 0);
        Assert.Equal(0ul, a.SyncVarDirtyBits);
        if (move) a.Network_lastPosition = new Vector3(4, 5, 6);
        if (turn) a.Network_lastRotation = new Vector3(0, 90, 0);
        var update = new NetworkWriter();
        // The return value says whether anything changed. The mask byte is written even when it is
        // zero, so the length is 1 and not 0 in that case.
        Assert.Equal(mask != 0, a.OnSerialize(update, initialState: false));
        Assert.Equal(bytes, update.Length);
        Assert.Equal(mask, update.ToArray()[0]);
        b.OnDeserialize(new NetworkReader(update.ToArray()), initialState: false);
        // A vector left out of the update must keep the value from the first state.
        Assert.Equal(move ? new Vector3(4, 5, 6) : new Vector3(1, 2, 3), b.Network_lastPosition);
        Assert.Equal(turn ? new Vector3(0, 90, 0) : new Vector3(0, 45, 0), b.Network_lastRotation);
        Assert.Equal(0ul, b.SyncVarDirtyBits);
        // A component that was never written to or read into still holds zero, so the values are
        // kept per component.
        Assert.Equal(Vector3.Zero, start.Network_lastPosition);
    }
}
