namespace Tarnwick.Game.UI;

/// <summary>A diagnostic sink for short messages ("Unit targetted: …"); the text is discarded.</summary>
public static class DebugText
{
    public static void Text(string text) { _ = text; }
}
