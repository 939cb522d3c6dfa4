namespace Engine.UI;

/// <summary>Measures text for layout and wrapping. The desktop layer installs one backed by the loaded font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters at the given font size, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of consecutive lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>One laid-out line: a slice of the text and where its upper-left corner sits in the rectangle's space.</summary>
public struct TextLine
{
    public int Start;
    public int Length;
    public float Width;
    /// <summary>Upper-left corner of the line box, relative to the rectangle's pivot, y up.</summary>
    public System.Numerics.Vector2 TopLeft;
}

/// <summary>Line breaking and the text measurer in use.</summary>
public static class TextLayout
{
    /// <summary>Headless stand-in: a fixed advance per character, so layout tests are deterministic.</summary>
    private sealed class FixedAdvance : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    private static readonly ITextMeasurer Fallback = new FixedAdvance();
    private static ITextMeasurer _measurer = Fallback;

    /// <summary>The measurer in use; null restores the headless one (half the font size per character).</summary>
    public static ITextMeasurer Measurer { get => _measurer; set => _measurer = value ?? Fallback; }

    /// <summary>
    /// Breaks text into lines: at new lines always, and when <paramref name="wrapWidth"/> is given at the
    /// last space that fits (a word longer than the width is split by characters).
    /// </summary>
    public static void BreakLines(string text, float fontSize, float? wrapWidth, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var m = _measurer;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrapWidth is float w) Wrap(text, lineStart, end, fontSize, w, m, lines);
            else lines.Add(new TextLine { Start = lineStart, Length = end - lineStart, Width = m.Measure(text.AsSpan(lineStart, end - lineStart), fontSize) });
            lineStart = i + 1;
        }
    }

    private static void Wrap(string text, int start, int end, float size, float width, ITextMeasurer m, List<TextLine> lines)
    {
        if (start == end) { lines.Add(new TextLine { Start = start, Length = 0 }); return; }
        while (start < end)
        {
            float full = m.Measure(text.AsSpan(start, end - start), size);
            if (full <= width) { lines.Add(new TextLine { Start = start, Length = end - start, Width = full }); return; }
            // Longest prefix that fits, preferring a break at a space.
            int fit = start;
            while (fit < end && m.Measure(text.AsSpan(start, fit + 1 - start), size) <= width) fit++;
            int cut = fit;
            for (int k = fit; k > start; k--) if (text[k] == ' ' || (k < end && text[k - 1] == ' ')) { cut = k; break; }
            if (cut == start) cut = Math.Max(fit, start + 1); // not even one character fits: take one anyway
            int lineEnd = cut;
            while (lineEnd > start && text[lineEnd - 1] == ' ') lineEnd--;
            lines.Add(new TextLine { Start = start, Length = lineEnd - start, Width = m.Measure(text.AsSpan(start, lineEnd - start), size) });
            start = cut;
            while (start < end && text[start] == ' ') start++;
        }
    }
}
