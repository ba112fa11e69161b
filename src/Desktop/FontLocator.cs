/*
 * Turns a font family into a file path by asking fc-match and probing fixed lists of paths. Both
 * public lookups go in the same order: a fontconfig answer whose file exists and whose name fits,
 * then the first listed path that exists, then a less certain fontconfig answer, the one case that
 * is logged. They return null when all three fail. Results are not cached, so each call starts
 * fc-match at least once and waits for it.
 */
using System.Diagnostics;

namespace Grimhold.Desktop;

/// <summary>
/// Finds the UI's TrueType fonts with Cyrillic glyphs: DejaVu Sans (and DejaVu Sans Mono for the monospaced
/// face) through fontconfig, then well-known paths.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: the first existing path wins, so the DejaVu entries must stay ahead of
    /// the substitutes.
    /// </summary>
    private static readonly string[] s_known =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private static readonly string[] s_knownMono =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
        "/usr/local/share/fonts/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
    };

    /// <summary>DejaVu Sans or another font likely to carry Cyrillic; null when there is none.</summary>
    public static string? Find(Action<string>? log = null) =>
        Find("DejaVu Sans", s_known, f => f.Contains("DejaVu", StringComparison.OrdinalIgnoreCase) && !IsMonoName(f), "DejaVu Sans", log);

    /// <summary>DejaVu Sans Mono or another monospaced font; null when fontconfig offers none that is monospaced.</summary>
    public static string? FindMonospace(Action<string>? log = null)
    {
        var viaFc = FromFontconfig("DejaVu Sans Mono");
        // fc-match names its closest match even when the family is not installed, so the name is
        // checked too: an answer of DejaVuSans.ttf is turned down here.
        if (viaFc != null && File.Exists(viaFc) && IsMonoName(viaFc)) return viaFc;
        foreach (var p in s_knownMono) if (File.Exists(p)) return p;
        // fontconfig's answer for the generic family, when it really is a monospaced face
        var generic = FromFontconfig("monospace");
        if (generic != null && File.Exists(generic) && IsMonoName(generic))
        {
            log?.Invoke($"DejaVu Sans Mono not found; using {generic}, which may lack Cyrillic glyphs");
            return generic;
        }
        return null;
    }

    private static bool IsMonoName(string path)
    {
        // Only the bare file name is tested, so a directory called "mono" cannot make a
        // proportional font pass.
        var n = Path.GetFileNameWithoutExtension(path);
        return n.Contains("Mono", StringComparison.OrdinalIgnoreCase) || n.Contains("Courier", StringComparison.OrdinalIgnoreCase);
    }

    private static string? Find(string family, string[] known, Func<string, bool> preferred, string wanted, Action<string>? log)
    {
        var viaFc = FromFontconfig(family);
        if (viaFc != null && File.Exists(viaFc) && preferred(viaFc)) return viaFc;
        foreach (var p in known) if (File.Exists(p)) return p;
        // Reached when the answer failed the preferred test and no listed path exists; any real
        // font file is now accepted.
        if (viaFc != null && File.Exists(viaFc))
        {
            log?.Invoke($"{wanted} not found; using {viaFc}, which may lack Cyrillic glyphs");
            return viaFc;
        }
        return null;
    }

    /// <summary>
    /// Null covers every failure alike: fc-match cannot be started, times out, exits with an error
    /// or prints nothing.
    /// </summary>
    private static string? FromFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is drained before the wait, since a child blocked on a full pipe would never
            // exit.
            var outp = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && outp.Length > 0 ? outp : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
