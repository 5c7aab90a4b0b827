/*
 * Turns a marked-up string into the characters to show and the runs that colour and link them, in
 * one left-to-right pass. Parse copies ordinary characters to the output and, at a '<', asks
 * TryTag whether the text up to the next '>' is a known tag. A tag that changes the open link or
 * the colour stack first ends the current run through the local Flush. Colours nest through the
 * stack, while only one link is open at a time.
 */
using System.Text;

namespace BuildSite.Platform;

/// <summary>
/// Reads the markup of a rich text: <c>&lt;a href="name"&gt;…&lt;/a&gt;</c> links, <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>,
/// <c>&lt;br&gt;</c>, and <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c> (dropped: the UI font has no such styles).
/// Anything else that looks like a tag is shown as written, so a stray "&lt;" never eats text. A link left open
/// runs to the end of the text; a closing tag with nothing open is dropped.
/// </summary>
public static class RichTextMarkup
{
    /// <summary>
    /// Runs follow each other without gap or overlap and none is empty, so an empty text has none.
    /// Their positions count characters of Plain, not of the markup.
    /// </summary>
    public sealed record Result(string Plain, IReadOnlyList<TextRun> Runs);

    public static Result Parse(string? markup)
    {
        markup ??= "";
        var plain = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        string? link = null;
        var runStart = 0;
        Color? runColor = null;
        string? runLink = null;

        // Closes the run under the colour and link it began with, so it must come before either
        // changes. Tags with no text between them add no run. For "Hi ", then a link on "you",
        // then "!", the runs start at 0, 3 and 6 with lengths 3, 3 and 1.
        void Flush()
        {
            if (plain.Length > runStart) runs.Add(new TextRun(runStart, plain.Length - runStart, runColor, runLink));
            runStart = plain.Length;
            runColor = colors.Count > 0 ? colors.Peek() : null;
            runLink = link;
        }

        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, out var kind, out var value))
                    {
                        switch (kind)
                        {
                            // Opening a link inside another replaces it, and one closing tag then
                            // ends the link.
                            case Tag.LinkOpen: Flush(); link = value; runLink = link; break;
                            case Tag.LinkClose: if (link is not null) { Flush(); link = null; runLink = null; } break;
                            case Tag.ColorOpen:
                                Flush();
                                // A colour that can't be parsed still pushes an entry, so its
                                // closing tag doesn't pop the enclosing colour.
                                colors.Push(Color.TryParse(value, out var col) ? col : Color.White);
                                runColor = colors.Peek();
                                break;
                            case Tag.ColorClose:
                                if (colors.Count > 0) { Flush(); colors.Pop(); runColor = colors.Count > 0 ? colors.Peek() : null; }
                                break;
                            // The break joins the current run, so a run can span lines.
                            case Tag.LineBreak: plain.Append('\n'); break;
                            case Tag.Style: break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            // For an unknown tag only the '<' is copied here, so a real tag starting before the
            // same '>' is still found.
            plain.Append(c);
            i++;
        }
        Flush();
        return new Result(plain.ToString(), runs);
    }

    private enum Tag { LinkOpen, LinkClose, ColorOpen, ColorClose, LineBreak, Style }

    /// <summary>
    /// Expects the tag trimmed and without its angle brackets; value is non-null only for an
    /// opening link or colour.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out Tag kind, out string? value)
    {
        kind = default;
        value = null;
        if (tag.Equals("/a", StringComparison.OrdinalIgnoreCase)) { kind = Tag.LinkClose; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = Tag.ColorClose; return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("br /", StringComparison.OrdinalIgnoreCase)) { kind = Tag.LineBreak; return true; }
        foreach (var style in new[] { "b", "/b", "i", "/i", "u", "/u" })
            if (tag.Equals(style, StringComparison.OrdinalIgnoreCase)) { kind = Tag.Style; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            value = Unquote(tag["color=".Length..].Trim());
            kind = Tag.ColorOpen;
            return true;
        }
        // The name is everything after the '=', and href must come first, or the tag is shown as
        // written.
        if (tag.Length > 2 && (tag[0] is 'a' or 'A') && char.IsWhiteSpace(tag[1]))
        {
            var rest = tag[2..].TrimStart();
            if (!rest.StartsWith("href", StringComparison.OrdinalIgnoreCase)) return false;
            rest = rest[4..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return false;
            value = Unquote(rest[1..].Trim());
            kind = Tag.LinkOpen;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes; the length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    private static string Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }
}
