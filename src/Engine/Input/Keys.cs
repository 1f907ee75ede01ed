namespace Tarnwick.Engine;

/// <summary>
/// Key codes: printable keys use their lower-case character code (Z = 122, space = 32), escape is 27,
/// the rest sit above 255. Names are the lower-case words the game uses ("escape", "space", "z", "f1").
/// </summary>
public static class Keys
{
    public const int Backspace = 8;
    public const int Tab = 9;
    public const int Return = 13;
    public const int Escape = 27;
    public const int Space = 32;
    public const int Alpha0 = 48;
    public const int A = 97;
    public const int Z = 122;
    public const int Delete = 127;
    public const int Up = 273;
    public const int Down = 274;
    public const int Right = 275;
    public const int Left = 276;
    public const int F1 = 282;
    public const int F9 = 290;
    public const int F12 = 293;
    public const int LeftShift = 304;
    public const int LeftControl = 306;

    /// <summary>The code of a letter or digit.</summary>
    public static int Of(char c) => char.ToLowerInvariant(c);

    /// <summary>The code of a key name, or −1 when the name is unknown.</summary>
    public static int FromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var n = name.ToLowerInvariant();
        switch (n)
        {
            case "escape": return Escape;
            case "space": return Space;
            case "return" or "enter": return Return;
            case "tab": return Tab;
            case "backspace": return Backspace;
            case "delete": return Delete;
            case "up": return Up;
            case "down": return Down;
            case "left": return Left;
            case "right": return Right;
            case "left shift": return LeftShift;
            case "left ctrl": return LeftControl;
        }
        if (n.Length == 1 && (char.IsLetterOrDigit(n[0]) || char.IsPunctuation(n[0]))) return n[0];
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n.AsSpan(1), out var f) && f is >= 1 and <= 12) return F1 + f - 1;
        return -1;
    }

    public static string NameOf(int code) => code switch
    {
        Escape => "escape",
        Space => "space",
        Return => "return",
        Tab => "tab",
        Backspace => "backspace",
        Delete => "delete",
        Up => "up",
        Down => "down",
        Left => "left",
        Right => "right",
        LeftShift => "left shift",
        LeftControl => "left ctrl",
        >= F1 and <= F12 => "f" + (code - F1 + 1),
        > 32 and < 127 => ((char)code).ToString(),
        _ => "key" + code,
    };
}
