namespace Flipside.Engine.Input;

/// <summary>
/// Keyboard keys, named as the desktop library names them, then the buttons of a gamepad:
/// the face buttons by compass point, as any pad lays them out (south is A on most pads).
/// </summary>
public enum Key
{
    None = 0,
    Space, Enter, Tab, Escape, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,

    // The pad's buttons; the desktop adapter also reads the left stick as the D-pad.
    PadSouth, PadEast, PadWest, PadNorth, PadStart, PadSelect, PadLeftShoulder, PadRightShoulder,
    PadUp, PadDown, PadLeft, PadRight,
}
