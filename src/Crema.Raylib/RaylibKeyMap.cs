/*
 * Builds the flat table of key pairs once, when the class is first used, and the input source then
 * walks it in both directions. Read forwards, it tells which engine keys a window key sets; read
 * backwards, it tells which window keys can hold an engine key down. The relation is many-to-many,
 * so neither column can serve as a unique key.
 */
using Crema.Input;
using Raylib_cs;

namespace Crema.Raylib;

/// <summary>Which window-library key drives which engine key. Escape also reports
/// <see cref="Key.Back"/>, the phone's back key, as desktop players expect.</summary>
internal static class RaylibKeyMap
{
    public static readonly (KeyboardKey Source, Key Target)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        // Adding an offset works only while both enums number their letters consecutively; i = 2
        // pairs C with C. The digit and function-key loops rest on the same rule.
        for (int i = 0; i < 26; i++)
        {
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        // Escape stands in two pairs, so one press yields Key.Escape and then Key.Back in table
        // order, and Key.Back stays down while either of its window keys is held.
        pairs.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.Escape, Key.Back), (KeyboardKey.Back, Key.Back),
        ]);
        return pairs.ToArray();
    }
}
