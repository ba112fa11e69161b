namespace Grimhold.Platform.UI;

/// <summary>The UI's two faces: the regular proportional one and a monospaced one for tables that line up by padding.</summary>
public enum UiFont { Regular, Monospace }

/// <summary>Measures text for layout. The desktop backend installs one backed by the real fonts it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/> (same units) in the regular face.</summary>
    float Width(string text, float fontSize);

    /// <summary>Width of one line in the given face; a measurer that knows only one face measures every text with it.</summary>
    float Width(string text, float fontSize, UiFont font) => Width(text, fontSize);
}

/// <summary>Estimates widths from typical glyph proportions of a sans-serif font (headless runs).</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    /// <summary>
    /// Advance of every character of the monospaced face, in font sizes: DejaVu Sans Mono's 1233 units over
    /// its 2384-unit ascent-to-descent height, which is what the desktop UI sizes its fonts by.
    /// </summary>
    public const float MonospaceAdvance = 1233f / 2384f;

    public float Width(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * fontSize;
    }

    public float Width(string text, float fontSize, UiFont font)
    {
        if (font != UiFont.Monospace) return Width(text, fontSize);
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n * MonospaceAdvance * fontSize;
    }

    private static float Advance(char ch) => ch switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
        'm' or 'w' or 'M' or 'W' or 'ш' or 'щ' or 'ж' or 'Ш' or 'Щ' or 'Ж' or 'ю' or 'Ю' => 0.9f,
        >= 'A' and <= 'Z' => 0.68f,
        >= 'А' and <= 'Я' => 0.7f,
        _ => 0.56f,
    };
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    /// <summary>
    /// Splits <paramref name="text"/> into lines at newlines and, when <paramref name="maxWidth"/> is finite, at
    /// spaces so that no line is wider than it (a word wider than a whole line is broken between letters).
    /// </summary>
    public static List<string> Lines(string text, float fontSize, float maxWidth, ITextMeasurer m, UiFont font = UiFont.Regular)
    {
        float W(string t) => m.Width(t, fontSize, font);
        var result = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!float.IsFinite(maxWidth) || maxWidth <= 0 || W(raw) <= maxWidth) { result.Add(raw); continue; }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (W(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) { result.Add(line); line = ""; }
                // the word alone: break it if it still does not fit
                var w = word;
                while (w.Length > 1 && W(w) > maxWidth)
                {
                    int n = w.Length - 1;
                    while (n > 1 && W(w[..n]) > maxWidth) n--;
                    if (char.IsHighSurrogate(w[n - 1]) && n > 1) n--;
                    result.Add(w[..n]);
                    w = w[n..];
                }
                line = w;
            }
            result.Add(line);
        }
        return result;
    }

    public static float Horizontal(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => 0.5f,
        _ => 1f,
    };

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(TextAlign a) => a switch
    {
        TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
        TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => 0.5f,
        _ => 1f,
    };
}
