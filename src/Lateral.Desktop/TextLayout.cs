namespace Lateral.Desktop;

/// <summary>
/// Breaks text into lines: at every newline, and when wrapping, at the last space that keeps a line within
/// the width. A word wider than a whole line is broken between characters.
/// </summary>
internal static class TextLayout
{
    /// <param name="advance">Width of one character at the size being laid out.</param>
    public static void Wrap(string text, bool wrap, float maxWidth, Func<char, float> advance, List<string> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            var paragraph = text.AsSpan(start, (nl < 0 ? text.Length : nl) - start).TrimEnd('\r');
            if (wrap && maxWidth > 0) WrapParagraph(paragraph, maxWidth, advance, lines);
            else lines.Add(paragraph.ToString());
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(ReadOnlySpan<char> p, float maxWidth, Func<char, float> advance, List<string> lines)
    {
        int lineStart = 0;
        float width = 0;        // of p[lineStart..i)
        int space = -1;         // last space in the current line
        float widthToSpace = 0; // of p[lineStart..space)
        for (int i = 0; i < p.Length; i++)
        {
            char c = p[i];
            float w = advance(c);
            if (c == ' ')
            {
                space = i;
                widthToSpace = width;
                width += w;
                continue;
            }
            if (width + w > maxWidth && i > lineStart)
            {
                if (space >= lineStart)
                {
                    lines.Add(p[lineStart..space].TrimEnd(' ').ToString());
                    width -= widthToSpace + advance(' ');
                    lineStart = space + 1;
                    while (lineStart < i && p[lineStart] == ' ')
                    {
                        width -= advance(' ');
                        lineStart++;
                    }
                    space = -1;
                }
                if (width + w > maxWidth && i > lineStart)
                {
                    lines.Add(p[lineStart..i].ToString());
                    lineStart = i;
                    width = 0;
                }
            }
            width += w;
        }
        lines.Add(p[lineStart..].TrimEnd(' ').ToString());
    }
}
