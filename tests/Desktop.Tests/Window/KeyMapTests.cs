/*
 * Walks the Key enum instead of a fixed list, so a keyboard key added to the engine without its
 * own Raylib entry in KeyMap fails here.
 */
using Flipside.Engine.Input;
using Flipside.Engine.Raylib;
using Raylib_cs;

namespace Flipside.Desktop.Tests.Window;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_reads_its_own_Raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None && !k.IsPad()).ToArray();
        var mapped = keys.Select(k => KeyMap.ToRaylib[(int)k]).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Two engine keys sharing a Raylib key would lower the distinct count.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        // Swapped entries would still be distinct, so these pin exact pairs.
        Assert.Equal(KeyboardKey.Space, KeyMap.ToRaylib[(int)Key.Space]);
        Assert.Equal(KeyboardKey.Escape, KeyMap.ToRaylib[(int)Key.Escape]);
        Assert.Equal(KeyboardKey.Zero, KeyMap.ToRaylib[(int)Key.Zero]);
        // The pad's buttons are read from the pad, never from the keyboard.
        Assert.All(Enum.GetValues<Key>().Where(k => k.IsPad()), k => Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib[(int)k]));
    }
}
