using Flipside.Engine.Input;
using Raylib_cs;

namespace Flipside.Engine.Raylib;

/// <summary>The engine's keys as Raylib's: the engine names them after Raylib, so the map is by name.</summary>
internal static class KeyMap
{
    /// <summary>Raylib's key for each engine key, indexed by the engine key's value; Null for <see cref="Key.None"/> and the pad's buttons.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    private static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var k in keys)
        {
            if (k == Key.None || k.IsPad()) continue;
            // A key Raylib does not know is a bug in the engine's enum: fail at start, not silently.
            map[(int)k] = Enum.Parse<KeyboardKey>(k.ToString(), ignoreCase: false);
        }
        return map;
    }
}
