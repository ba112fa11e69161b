using System.Globalization;
using System.Text;
using Grimhold.Game.Combat;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// The leader table on "ochki": one row per nickname, kept in descending order of points. The host keeps the
/// real table and sends each kill as a one-row increment; every peer merges the increments in arrival order.
/// </summary>
public sealed class STATISTIKA : Component
{
    public const string Placeholder = "Any body";
    public const int NickWidth = 15;
    public const int CountWidth = 7;

    /// <summary>The scoreboard panel (shown after death or after leaving the level).</summary>
    public GameObject? panel_stats;
    /// <summary>The table text.</summary>
    public Text? stats;
    /// <summary>The title line above the table.</summary>
    public Text? zagolov;
    /// <summary>The local player's inventory, set by the inventory when it starts.</summary>
    public inventar? inventar_of_player;
    /// <summary>Working text of the table being built.</summary>
    public string text_statistiki = "";
    public List<stroka_liderov> spisok_vseh = new();

    /// <summary>Host: a new table with one "Any body" row per object now tagged "Player".</summary>
    public void nachalo_server_only()
    {
        int n = World.FindGameObjectsWithTag("Player").Count;
        spisok_vseh = new List<stroka_liderov>(n);
        for (int i = 0; i < n; i++) spisok_vseh.Add(new stroka_liderov(Placeholder, 0, 0, 0, 0));
    }

    /// <summary>Merges one row into the table, sorts it and redraws.</summary>
    public void pereschet(stroka_liderov? nowie_dannie)
    {
        if (nowie_dannie == null) return;
        spisok_vseh ??= new List<stroka_liderov>();
        Merge(spisok_vseh, nowie_dannie);
        Sort(spisok_vseh);
        pokaz();
    }

    /// <summary>Redraws the table text from <see cref="spisok_vseh"/>.</summary>
    public void pokaz()
    {
        text_statistiki = TableText(spisok_vseh ?? new List<stroka_liderov>());
        if (stats == null) return;
        stats.Value = text_statistiki;
        stats.Font = UiFont.Monospace;   // the columns are padded with spaces: only equal advances line them up
    }

    /// <summary>Shows the scoreboard panel.</summary>
    public void pokazat_vsy_statistiku() => panel_stats?.SetActive(true);

    /// <summary>Adds the row to every row of the same nickname, or appends it when there is none.</summary>
    public static void Merge(List<stroka_liderov> table, stroka_liderov row)
    {
        string nik = row.nik ?? "";
        bool matched = false;
        foreach (var r in table)
        {
            if (!string.Equals(r.nik ?? "", nik, StringComparison.Ordinal)) continue;
            r.scor = unchecked(r.scor + row.scor);
            r.zk = unchecked(r.zk + row.zk);
            r.mk = unchecked(r.mk + row.mk);
            r.pk = unchecked(r.pk + row.pk);
            matched = true;
        }
        if (!matched) table.Add(new stroka_liderov(nik, row.zk, row.mk, row.pk, row.scor));
    }

    /// <summary>
    /// In-place descending sort by points: for each position, every later row that beats the running best is
    /// swapped into it. The order of equal scores is the one this swapping gives, on every peer alike.
    /// </summary>
    public static void Sort(List<stroka_liderov> table)
    {
        for (int i = 0; i < table.Count; i++)
        {
            int best = table[i].scor;
            for (int j = i; j < table.Count; j++)
            {
                if (best < table[j].scor)
                {
                    best = table[j].scor;
                    (table[i], table[j]) = (table[j], table[i]);
                }
            }
        }
    }

    /// <summary>One row: the nickname padded to 15, three counts padded to 7, then the points; nothing is cut.</summary>
    public static string RowLine(stroka_liderov row)
    {
        var c = CultureInfo.InvariantCulture;
        return (row.nik ?? "").PadRight(NickWidth)
            + row.zk.ToString(c).PadRight(CountWidth)
            + row.mk.ToString(c).PadRight(CountWidth)
            + row.pk.ToString(c).PadRight(CountWidth)
            + row.scor.ToString(c);
    }

    /// <summary>The whole table: each row on a new line after its number and a space (so it starts with a line break).</summary>
    public static string TableText(IReadOnlyList<stroka_liderov> table)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < table.Count; i++)
            sb.Append('\n').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(RowLine(table[i]));
        return sb.ToString();
    }

    /// <summary>What one credited kill is worth, by the victim's object name or tag (later tests win).</summary>
    public static stroka_liderov KillRow(string killerNik, GameObject victim, out int reward)
    {
        var row = new stroka_liderov(killerNik, 0, 0, 0, 0);
        reward = 0;
        switch (victim.Name)
        {
            case "zomb1(Clone)" or "zomb2(Clone)" or "zomb3(Clone)" or "zomb4(Clone)":
                row.zk = 1; reward = 10; break;
        }
        switch (victim.Name)
        {
            case "greenslime(Clone)" or "jacher(Clone)" or "cherv(Clone)":
                row.mk = 1; reward = 20; break;
        }
        switch (victim.Name)
        {
            case "minotaur(Clone)" or "knight(Clone)":
                row.mk = 1; reward = 50; break;
        }
        if (victim.Tag == "Player") { row.pk = 1; reward = 20; }
        row.scor = reward;
        return row;
    }
}
