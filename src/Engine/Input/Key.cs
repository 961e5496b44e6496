namespace Engine;

/// <summary>Keyboard keys the engine reports. Values are our own; backends map their codes onto them.</summary>
public enum Key
{
    None = 0,
    Space, Apostrophe, Comma, Minus, Period, Slash,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon, Equal,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket, Backslash, RightBracket, Grave,
    Escape, Enter, Tab, Backspace, Insert, Delete,
    Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
    Count,
}
