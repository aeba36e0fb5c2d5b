namespace TransportOps.Platform;

/// <summary>Splits text into lines that fit a width, breaking at spaces (a word longer than the width
/// stays whole on its own line). Explicit newlines always break.</summary>
public static class TextWrap
{
    /// <summary>Fills <paramref name="lines"/> with (start, length, width) for each line of
    /// <paramref name="codepoints"/>; the spaces a line breaks at belong to no line.</summary>
    public static void Break(ReadOnlySpan<int> codepoints, Func<int, float> advance, float width, List<(int Start, int Length, float Width)> lines)
    {
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float w = 0, wAtSpace = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i - lineStart, w));
                lineStart = i + 1; w = 0; lastSpace = -1;
                continue;
            }
            float adv = advance(c);
            if (c == ' ')
            {
                // A space that overflows ends the line right there.
                if (w + adv > width && i > lineStart)
                {
                    lines.Add((lineStart, i - lineStart, w));
                    lineStart = i + 1; w = 0; lastSpace = -1;
                    continue;
                }
                lastSpace = i; wAtSpace = w; w += adv;
                continue;
            }
            // Otherwise break at the last space before this character when it would overflow.
            if (w + adv > width && lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace - lineStart, wAtSpace));
                lineStart = lastSpace + 1;
                w = 0;
                for (int k = lineStart; k < i; k++) w += advance(codepoints[k]);
                lastSpace = -1;
            }
            w += adv;
        }
        lines.Add((lineStart, codepoints.Length - lineStart, w));
    }
}
