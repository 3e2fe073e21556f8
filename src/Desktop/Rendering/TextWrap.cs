namespace Desktop;

/// <summary>A line of laid-out text: a range of the source string.</summary>
public readonly record struct TextLine(int start, int length);

/// <summary>
/// Breaks text into lines: at every newline and, when wrapping, between words so that each line
/// fits the width. A line of a single word ("GO!", a number) is never broken; in a line of several
/// words, a word longer than the width is broken between characters. The spaces at a break belong
/// to no line. A wrapped paragraph does not end on a lone word: the word before it comes down too
/// when both fit the width and the line it leaves keeps two words.
/// </summary>
public static class TextWrap
{
    /// <param name="measure">Width of <c>text.Substring(start, length)</c>.</param>
    public static void Lines(string text, float maxWidth, bool wrap, Func<int, int, float> measure, List<TextLine> into)
    {
        into.Clear();
        int paragraph = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', paragraph);
            int end = newline < 0 ? text.Length : newline;
            int contentEnd = end > paragraph && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap && maxWidth > 0) Wrap(text, paragraph, contentEnd, maxWidth, measure, into);
            else into.Add(new TextLine(paragraph, contentEnd - paragraph));
            if (newline < 0) break;
            paragraph = newline + 1;
        }
    }

    static void Wrap(string text, int start, int end, float maxWidth, Func<int, int, float> measure, List<TextLine> into)
    {
        if (start == end || text.IndexOf(' ', start, end - start) < 0 || measure(start, end - start) <= maxWidth)
        {
            into.Add(new TextLine(start, end - start));
            return;
        }
        int first = into.Count;
        int pos = start;
        while (pos < end)
        {
            int fits = pos;
            int scan = pos;
            while (true)
            {
                int space = text.IndexOf(' ', scan, end - scan);
                int wordEnd = space < 0 ? end : space;
                if (wordEnd > pos && measure(pos, wordEnd - pos) > maxWidth) break;
                fits = wordEnd;
                if (wordEnd >= end) break;
                scan = wordEnd + 1;
            }
            if (fits == pos)
            {
                // Not even the first word fits: take as many of its characters as fit (at least one).
                int n = 1;
                while (pos + n < end && text[pos + n] != ' ' && measure(pos, n + 1) <= maxWidth) n++;
                fits = pos + n;
            }
            into.Add(new TextLine(pos, fits - pos));
            pos = fits;
            while (pos < end && text[pos] == ' ') pos++;
        }
        if (into.Count - first >= 2) KeepLastWordCompany(text, maxWidth, measure, into);
    }

    /// <summary>When the last line is one word, moves the last word of the line before down to it, if the two fit and two words stay behind.</summary>
    static void KeepLastWordCompany(string text, float maxWidth, Func<int, int, float> measure, List<TextLine> into)
    {
        var (before, last) = (into[^2], into[^1]);
        if (text.IndexOf(' ', last.start, last.length) >= 0) return;
        int space = text.LastIndexOf(' ', before.start + before.length - 1, before.length);
        if (space < 0) return;
        int keptEnd = space;
        while (keptEnd > before.start && text[keptEnd - 1] == ' ') keptEnd--;
        // The line before keeps two words at least, or the lone word would only move up a line.
        if (text.IndexOf(' ', before.start, keptEnd - before.start) < 0) return;
        int lastEnd = last.start + last.length;
        if (measure(space + 1, lastEnd - space - 1) > maxWidth) return;
        into[^2] = new TextLine(before.start, keptEnd - before.start);
        into[^1] = new TextLine(space + 1, lastEnd - space - 1);
    }

    /// <summary>The line holding character index <paramref name="index"/> (a caret between characters).</summary>
    public static int LineOf(List<TextLine> lines, int index)
    {
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].start <= index) return i;
        return 0;
    }
}
