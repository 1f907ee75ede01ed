using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>The command line's name for <see cref="OutsideText"/>: outside text made safe for one line of a message.</summary>
public static class OneLine
{
    public const int ExcerptLength = OutsideText.ExcerptLength;

    public const int MessageLength = OutsideText.MessageLength;

    /// <inheritdoc cref="OutsideText.Excerpt"/>
    public static string Excerpt(string text, int max = ExcerptLength) => OutsideText.Excerpt(text, max);

    /// <inheritdoc cref="OutsideText.Message"/>
    public static string Message(string text) => OutsideText.Message(text);
}
