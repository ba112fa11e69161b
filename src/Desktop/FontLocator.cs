using System.Diagnostics;

namespace Grimhold.Desktop;

/// <summary>Finds a TrueType font with Cyrillic glyphs: DejaVu Sans through fontconfig, then well-known paths.</summary>
public static class FontLocator
{
    private static readonly string[] s_known =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    public static string? Find(Action<string>? log = null)
    {
        var viaFc = FromFontconfig();
        if (viaFc != null && File.Exists(viaFc) && viaFc.Contains("DejaVu", StringComparison.OrdinalIgnoreCase)) return viaFc;
        foreach (var p in s_known) if (File.Exists(p)) return p;
        if (viaFc != null && File.Exists(viaFc))
        {
            log?.Invoke($"DejaVu Sans not found; using {viaFc}, which may lack Cyrillic glyphs");
            return viaFc;
        }
        return null;
    }

    private static string? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outp = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && outp.Length > 0 ? outp : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
