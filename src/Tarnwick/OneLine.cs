using System.Globalization;
using System.Text;

namespace Tarnwick;

/// <summary>
/// Text from outside (arguments, replay lines, paths) as it may appear in a message: on one line,
/// control characters and other invisible characters escaped, and cut short.
/// </summary>
public static class OneLine
{
    /// <summary>The most characters of outside text quoted in a message.</summary>
    public const int ExcerptLength = 40;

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

    /// <summary>The longest message line, in characters.</summary>
    public const int MessageLength = 400;

    /// <summary>A whole message made safe for one line of standard error: everything invisible escaped, a very long one cut.</summary>
    public static string Message(string text) => Excerpt(text, MessageLength);

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); return;
            case '\r': sb.Append("\\r"); return;
            case '\t': sb.Append("\\t"); return;
        }
        var category = char.GetUnicodeCategory(c);
        if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
        {
            if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            return;
        }
        sb.Append(c);
    }
}
