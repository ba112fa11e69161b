using Grimhold.Platform.Net;

namespace Grimhold.Game.Session;

/// <summary>
/// One scoreboard row: nickname, zombies, other monsters and players killed, and points. Travels in the
/// reward and table messages: the nickname as a network string, then the four counts as packed ints.
/// </summary>
public sealed class stroka_liderov
{
    public string nik = "";
    public int zk;
    public int mk;
    public int pk;
    public int scor;

    public stroka_liderov() { }

    public stroka_liderov(string nik, int zk, int mk, int pk, int scor)
    {
        this.nik = nik; this.zk = zk; this.mk = mk; this.pk = pk; this.scor = scor;
    }

    public static void Write(NetworkWriter w, stroka_liderov? row)
    {
        w.WriteString(row?.nik);
        w.WriteInt(row?.zk ?? 0);
        w.WriteInt(row?.mk ?? 0);
        w.WriteInt(row?.pk ?? 0);
        w.WriteInt(row?.scor ?? 0);
    }

    public static stroka_liderov Read(NetworkReader r) => new(r.ReadString(), r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt());

    /// <summary>A table: 16-bit count (low 16 bits of the length), then the rows; null travels as count 0.</summary>
    public static void WriteTable(NetworkWriter w, IReadOnlyList<stroka_liderov>? rows) => w.WriteList(rows, Write);

    /// <summary>Reads a table; count 0 gives an empty list.</summary>
    public static List<stroka_liderov> ReadTable(NetworkReader r) => r.ReadList(Read);

    public override string ToString() => $"{nik} {zk} {mk} {pk} {scor}";
}
