using System.Globalization;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Text from outside (arguments, file contents, paths, replay lines) as it may appear in a message or
/// a log line: on one line, control characters and other invisible characters escaped, and cut short,
/// so a file cannot forge a second line, send the terminal an escape sequence or make a huge line.
/// </summary>
public static class OutsideText
{
    /// <summary>The most characters of outside text quoted in a message.</summary>
    public const int ExcerptLength = 40;

    /// <summary>The longest message line, in characters.</summary>
    public const int MessageLength = 400;

    /// <summary>The longest log line, in characters: room for a few quoted paths and excerpts.</summary>
    public const int LogLineLength = 2000;

    /// <summary>Escapes and shortens a piece of outside text for quoting ("\x00\x00…").</summary>
    public static string Excerpt(string text, int max = ExcerptLength)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        // The limit counts what is shown, escapes included, so forty NUL bytes do not make a long line.
        for (var i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            AppendEscaped(sb, text[i]);
        }
        return sb.ToString();
    }

    /// <summary>A whole message made safe for one line of standard error: everything invisible escaped, a very long one cut.</summary>
    public static string Message(string text) => Excerpt(text, MessageLength);

    /// <summary>
    /// A log line as it is written: the text itself when it is already safe (no copy is made), else
    /// escaped and cut like <see cref="Excerpt"/> at <paramref name="max"/> characters.
    /// </summary>
    public static string LogLine(string text, int max = LogLineLength)
    {
        if (text.Length <= max && IsSafe(text)) return text;
        return Excerpt(text, max);
    }

    /// <summary>True when nothing in the text needs an escape.</summary>
    public static bool IsSafe(string text)
    {
        foreach (var c in text)
            if (NeedsEscape(c)) return false;
        return true;
    }

    private static bool NeedsEscape(char c)
    {
        // The common case first: printable ASCII.
        if (c is >= ' ' and < '\x7f') return false;
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned;
    }

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); return;
            case '\r': sb.Append("\\r"); return;
            case '\t': sb.Append("\\t"); return;
        }
        if (NeedsEscape(c))
        {
            if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            return;
        }
        sb.Append(c);
    }
}
