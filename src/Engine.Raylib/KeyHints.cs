/*
 * Turns engine keys into the short labels shown on button hints. A caller picks which of a
 * control's keys to show with Shown, then passes that key to For, which only indexes a table
 * filled once at type initialisation. Key.None has an entry too, so the result of Shown can be
 * looked up without a check.
 */
using Flipside.Engine.Input;

namespace Flipside.Engine.Raylib;

/// <summary>Short names of keys for the hints drawn on buttons, made once so drawing allocates nothing.</summary>
internal static class KeyHints
{
    private static readonly string[] Names = Build();

    public static string For(Key key) => Names[(int)key];

    /// <summary>The key a button shows: its first of the device in use (a pad's button while the pad is), else none.</summary>
    public static Key Shown(Key[] keys, bool pad)
    {
        // Array order sets the preference: with two keyboard keys bound, the earlier one is shown.
        foreach (var k in keys)
            if (k.IsPad() == pad) return k;
        // Reached when the array is empty or holds no key of the device in use.
        return Key.None;
    }

    private static string[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the number of keys but indexed by their values, so the values must run from 0
        // without gaps; a gap would push the highest one past the end and throw.
        var names = new string[keys.Length];
        foreach (var k in keys)
        {
            // Digits rely on Zero to Nine being consecutive: three past Zero gives '0' + 3, "3". A
            // key with no case of its own shows its enum name.
            names[(int)k] = k switch
            {
                Key.None => "",
                Key.Escape => "Esc",
                Key.Backspace => "Bksp",
                Key.Delete => "Del",
                Key.Insert => "Ins",
                Key.PageUp => "PgUp",
                Key.PageDown => "PgDn",
                Key.Up => "\u2191",
                Key.Down => "\u2193",
                Key.Left => "\u2190",
                Key.Right => "\u2192",
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                >= Key.Zero and <= Key.Nine => ((char)('0' + (k - Key.Zero))).ToString(),
                Key.Minus => "-",
                Key.Equal => "=",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.PadSouth => "A",
                Key.PadEast => "B",
                Key.PadWest => "X",
                Key.PadNorth => "Y",
                Key.PadStart => "Start",
                Key.PadSelect => "Select",
                Key.PadLeftShoulder => "LB",
                Key.PadRightShoulder => "RB",
                Key.PadUp => "\u2191",
                Key.PadDown => "\u2193",
                Key.PadLeft => "\u2190",
                Key.PadRight => "\u2192",
                _ => k.ToString(),
            };
        }
        return names;
    }
}
