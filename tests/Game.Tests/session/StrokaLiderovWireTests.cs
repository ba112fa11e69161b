/*
 * Pins down the bytes of a scoreboard row and checks that tables survive writing and reading, so
 * that a change of format cannot pass unnoticed.
 */
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public class StrokaLiderovWireTests
{
    [Fact]
    public void RowHasTheExactWireBytes()
    {
        var w = new NetworkWriter();
        stroka_liderov.Write(w, new stroka_liderov("Ann", 3, 1, 0, 2288));
        // The name's length comes first in two bytes, low byte first, then its characters. The
        // three small counts take one byte each and the score of 2288 takes three.
        Assert.Equal(new byte[] { 3, 0, (byte)'A', (byte)'n', (byte)'n', 3, 1, 0, 249, 0, 0 }, w.ToArray());

        w.Reset();
        stroka_liderov.Write(w, new stroka_liderov { nik = null!, scor = -1 });
        // A null nickname is written like an empty one, with length 0, and a score of -1 takes
        // five bytes.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 251, 255, 255, 255, 255 }, w.ToArray());

        // a new row is an empty nickname with nothing counted
        w.Reset();
        stroka_liderov.Write(w, new stroka_liderov());
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0 }, w.ToArray());
    }

    [Fact]
    public void TableRoundTripsAndAbsentTableReadsEmpty()
    {
        var rows = new List<stroka_liderov> { new("Ann", 3, 1, 0, 50), new("Борис", 0, 2, 1, -20), new("", 0, 0, 0, 0) };
        var w = new NetworkWriter();
        stroka_liderov.WriteTable(w, rows);
        // Written directly behind the first table, so reading both and ending with nothing left
        // proves that each read consumes exactly its own bytes.
        stroka_liderov.WriteTable(w, null);
        var r = new NetworkReader(w.ToArray());
        Assert.Equal(rows.Select(x => x.ToString()), stroka_liderov.ReadTable(r).Select(x => x.ToString()));
        Assert.Empty(stroka_liderov.ReadTable(r));
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void TruncatedTableFailsToReadInsteadOfInventingRows()
    {
        var w = new NetworkWriter();
        stroka_liderov.WriteTable(w, new[] { new stroka_liderov("Ann", 1, 1, 1, 1), new stroka_liderov("Bob", 1, 1, 1, 1) });
        var bytes = w.ToArray();
        // Only the last byte is missing, so the first row is whole; the read must still throw and
        // not return that row alone.
        Assert.Throws<NetworkReadException>(() => stroka_liderov.ReadTable(new NetworkReader(bytes, 0, bytes.Length - 1)));
        // a count far above what the frame holds is refused without allocating for it
        Assert.Throws<NetworkReadException>(() => stroka_liderov.ReadTable(new NetworkReader(new byte[] { 0xFF, 0xFF })));
    }
}
