using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>The keyboard keys the engine knows, as pairs of library key and engine code (<see cref="Keys"/>).</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Key, int Code)[] Pairs = Build();

    public static ReadOnlySpan<(KeyboardKey Key, int Code)> All => Pairs;

    /// <summary>The engine code of a library key, or −1 when the engine has none.</summary>
    public static int ToEngine(KeyboardKey key)
    {
        foreach (var (k, c) in Pairs)
            if (k == key) return c;
        return -1;
    }

    private static (KeyboardKey, int)[] Build()
    {
        var list = new List<(KeyboardKey, int)>();
        // Printable keys: the engine uses the lower-case character, the library the upper-case one.
        for (var k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) list.Add(((KeyboardKey)k, Keys.Of((char)k)));
        for (var k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) list.Add(((KeyboardKey)k, k));
        foreach (var k in new[]
                 {
                     KeyboardKey.Space, KeyboardKey.Apostrophe, KeyboardKey.Comma, KeyboardKey.Minus, KeyboardKey.Period,
                     KeyboardKey.Slash, KeyboardKey.Semicolon, KeyboardKey.Equal, KeyboardKey.LeftBracket,
                     KeyboardKey.Backslash, KeyboardKey.RightBracket, KeyboardKey.Grave,
                 })
            list.Add((k, (int)k));
        list.Add((KeyboardKey.Escape, Keys.Escape));
        list.Add((KeyboardKey.Enter, Keys.Return));
        list.Add((KeyboardKey.KpEnter, Keys.Return));
        list.Add((KeyboardKey.Tab, Keys.Tab));
        list.Add((KeyboardKey.Backspace, Keys.Backspace));
        list.Add((KeyboardKey.Delete, Keys.Delete));
        list.Add((KeyboardKey.Up, Keys.Up));
        list.Add((KeyboardKey.Down, Keys.Down));
        list.Add((KeyboardKey.Right, Keys.Right));
        list.Add((KeyboardKey.Left, Keys.Left));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Keys.F1 + i));
        list.Add((KeyboardKey.LeftShift, Keys.LeftShift));
        list.Add((KeyboardKey.LeftControl, Keys.LeftControl));
        // The codes below follow the same numbering as the named ones (right shift sits just below left shift).
        list.Add((KeyboardKey.RightShift, Keys.LeftShift - 1));
        list.Add((KeyboardKey.RightControl, Keys.LeftControl - 1));
        list.Add((KeyboardKey.RightAlt, Keys.LeftControl + 1));
        list.Add((KeyboardKey.LeftAlt, Keys.LeftControl + 2));
        list.Add((KeyboardKey.Insert, 277));
        list.Add((KeyboardKey.Home, 278));
        list.Add((KeyboardKey.End, 279));
        list.Add((KeyboardKey.PageUp, 280));
        list.Add((KeyboardKey.PageDown, 281));
        return list.ToArray();
    }
}
