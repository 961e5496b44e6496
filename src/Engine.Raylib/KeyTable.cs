/*
 * Translates between the engine's keys and raylib's from one list of pairs. RaylibBackend walks
 * the list each poll to read which keys are down, and uses the reverse lookup to turn codes from
 * raylib's key queue into engine keys. A key added to the list is thereby covered in both
 * directions.
 */
using Raylib_cs;

namespace Engine;

/// <summary>Raylib's key codes for each of our keys; keys missing here (keypad, media keys) are not reported.</summary>
internal static class KeyTable
{
    /// <summary>
    /// Each raylib key may appear only once, because the dictionary below is built from it and
    /// throws on a duplicate, which would make the whole class unusable. It must also stay above
    /// that dictionary: static fields are initialised in the order they are written.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs =
    [
        (Key.Space, KeyboardKey.Space), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
        (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One), (Key.D2, KeyboardKey.Two), (Key.D3, KeyboardKey.Three),
        (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five), (Key.D6, KeyboardKey.Six), (Key.D7, KeyboardKey.Seven),
        (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Equal, KeyboardKey.Equal),
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.Backslash, KeyboardKey.Backslash),
        (Key.RightBracket, KeyboardKey.RightBracket), (Key.Grave, KeyboardKey.Grave),
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete),
        (Key.Right, KeyboardKey.Right), (Key.Left, KeyboardKey.Left), (Key.Down, KeyboardKey.Down), (Key.Up, KeyboardKey.Up),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.CapsLock, KeyboardKey.CapsLock), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.NumLock, KeyboardKey.NumLock),
        (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightShift, KeyboardKey.RightShift), (Key.RightControl, KeyboardKey.RightControl),
        (Key.RightAlt, KeyboardKey.RightAlt), (Key.RightSuper, KeyboardKey.RightSuper),
    ];

    /// <summary>
    /// The same pairs turned round, so a queued code is found without scanning: KeyboardKey.Zero
    /// gives Key.D0.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> _byRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    /// <summary>
    /// A code without a pair gives Key.None instead of throwing. The backend uses the result as an
    /// array index, and since no pair holds Key.None, its loop over the pairs never reads that slot
    /// and the press is dropped.
    /// </summary>
    public static Key FromRaylib(KeyboardKey key) => _byRaylib.GetValueOrDefault(key, Key.None);
}
