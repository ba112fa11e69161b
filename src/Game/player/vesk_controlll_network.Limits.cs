using System.Numerics;
using System.Text;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// What a client's world commands may touch and how big their texts may be: pick-ups within reach, host-only
// banners and mission marks, bounded nicknames and chat, and the two start-up requests answered once.
public sealed partial class vesk_controlll_network
{
    /// <summary>Longest nickname kept (after trimming and removing control characters).</summary>
    public const int MaxNicknameLength = 24;
    /// <summary>The name given to a nickname that is empty once cleaned.</summary>
    public const string DefaultNickname = "Player";
    /// <summary>Longest chat line or banner shown.</summary>
    public const int MaxChatLineLength = 200;
    /// <summary>Lines the chat area keeps; older ones go.</summary>
    public const int MaxChatLines = 12;
    /// <summary>Characters the chat area keeps at most (its last lines that fit): long lines wrap, and the newest must stay on screen.</summary>
    public const int MaxChatCharacters = 800;
    /// <summary>Rows of the scoreboard a joining client gets (the best ones): with capped names they fit one frame.</summary>
    public const int MaxTableRows = 64;

    /// <summary>How far from the player a pick-up may be when its take arrives on the host, before latency.</summary>
    public const float PickupReach = 3f;
    /// <summary>Fastest a player is taken to move when the latency allowance is worked out (units per second).</summary>
    public const float PickupSlackSpeed = 8f;

    /// <summary>
    /// Names of the objects a take may name: every row of the inventory's pick-up table that ends in a take
    /// (weapons, ammunition, grenades, rockets, money found in a chest, medicine kits). The money template's own
    /// copy name and the catalogue weapons' copy names count too.
    /// </summary>
    public static readonly IReadOnlySet<string> PickupNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "pistolet(Clone)", "UMP(Clone)", "launcher(Clone)", "fire_starter(Clone)", "shotgoon(Clone)", "pulemet(Clone)",
        "ak47(Clone)", "axe(Clone)", "patrpist(Clone)", "patrdrob(Clone)", "patrpulem(Clone)", "grenade(Clone)",
        "rocket(Clone)", "money_in_sunduk(Clone)", "apteka(Clone)", "gold(Clone)",
    };

    // host side: the start-up requests this player object has had answered in this level
    [NonCloned] private bool _answeredServerObjects;
    [NonCloned] private bool _answeredPlayersInfo;

    /// <summary>
    /// A nickname as the host keeps it: control characters removed, trimmed, at most
    /// <see cref="MaxNicknameLength"/> characters (never half a surrogate pair), and <see cref="DefaultNickname"/> when nothing is left.
    /// </summary>
    public static string CleanNickname(string? nik)
    {
        string s = StripControl(nik).Trim();
        s = Cap(s, MaxNicknameLength).TrimEnd();
        return s.Length == 0 ? DefaultNickname : s;
    }

    /// <summary>A chat line or banner: control characters (line breaks included) removed, at most <see cref="MaxChatLineLength"/> characters.</summary>
    public static string CleanLine(string? line) => Cap(StripControl(line), MaxChatLineLength);

    /// <summary>Most lines a banner shows (the modes' and missions' texts take two or three).</summary>
    public const int MaxBannerLines = 4;

    /// <summary>
    /// A banner: like a chat line, but its line breaks stay (the modes and missions announce on several lines),
    /// at most <see cref="MaxBannerLines"/> of them.
    /// </summary>
    public static string CleanBanner(string? text)
    {
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        return Cap(string.Join('\n', lines.Take(MaxBannerLines).Select(StripControl)), MaxChatLineLength);
    }

    /// <summary>The chat text with <paramref name="line"/> added below and only the last <see cref="MaxChatLines"/> lines kept.</summary>
    public static string AppendChatLine(string chat, string? line)
    {
        string all = (chat ?? "") + "\n" + CleanLine(line);
        int breaks = 0;
        for (int i = all.Length - 1; i >= 0; i--)
        {
            if (all[i] != '\n') continue;
            // every kept line keeps its leading break; the newest line always stays
            breaks++;
            if (breaks > 1 && all.Length - i > MaxChatCharacters) return all[all.IndexOf('\n', i + 1)..]; // this one no longer fits
            if (breaks == MaxChatLines) return all[i..];
        }
        return all;
    }

    private static string StripControl(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        bool clean = true;
        foreach (char c in s) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        var b = new StringBuilder(Math.Min(s.Length, 4 * MaxChatLineLength));
        foreach (char c in s)
        {
            if (char.IsControl(c)) continue;
            b.Append(c);
            if (b.Length > 4 * MaxChatLineLength) break; // enough to cap from
        }
        return b.ToString();
    }

    private static string Cap(string s, int max)
    {
        if (s.Length <= max) return s;
        int n = max;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>The best rows of the table, at most <see cref="MaxTableRows"/> of them, nicknames cleaned.</summary>
    private static List<stroka_liderov> TableToSend(IReadOnlyList<stroka_liderov>? rows)
    {
        var list = new List<stroka_liderov>();
        if (rows == null) return list;
        for (int i = 0; i < rows.Count && list.Count < MaxTableRows; i++)
        {
            var r = rows[i];
            if (r == null) continue;
            list.Add(r.nik.Length <= MaxNicknameLength ? r : new stroka_liderov(CleanNickname(r.nik), r.zk, r.mk, r.pk, r.scor));
        }
        return list;
    }

    // ---- what a take may name ----

    /// <summary>True when the object is a pick-up lying in the world (not in anyone's hands).</summary>
    private bool IsPickup(GameObject o)
    {
        if (o.Transform.Parent != null && o.Transform.Parent.GameObject.GetComponentInParent<vesk_controlll_network>() != null) return false;
        if (PickupNames.Contains(o.Name)) return true;
        var inv = Inventory;
        if (inv?.money_in_sunduk is { } money && o.Name == money.Name + "(Clone)") return true;
        if (inv != null)
            foreach (var t in inv.weapons_massivee)
                if (t != null && o.Name == t.Name + "(Clone)") return true;
        return false;
    }

    /// <summary>How far from the sender's player a taken pick-up may be, latency allowed for.</summary>
    private float TakeReach()
    {
        int rtt = _commandFrom?.RoundTripMs ?? 0;
        float seconds = Math.Max(0, rtt) / 1000f + 2 * interpolation_vesk.ReportInterval;
        return PickupReach + PickupSlackSpeed * seconds;
    }

    /// <summary>The nearer of where the host shows the sender's player and where it last reported itself.</summary>
    private float DistanceFromSender(Vector3 at)
    {
        float d = Vector3.Distance(Transform.Position, at);
        var sync = GetComponent<interpolation_vesk>();
        if (sync != null) d = Math.Min(d, Vector3.Distance(sync.Network_lastPosition, at));
        return d;
    }
}
