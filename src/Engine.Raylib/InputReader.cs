using Flipside.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Copies the keyboard, mouse, typed text and the first gamepad into the engine's input
/// state once a frame. Gamepad buttons count as the keys of the controls they stand for.
/// </summary>
internal sealed class InputReader
{
    /// <summary>The engine axis the left stick drives (the game's own spelling).</summary>
    public const string StickAxis = "Hotizontal";

    private const float StickDeadZone = 0.2f;

    private static readonly (GamepadButton Button, Key Key)[] PadKeys =
    {
        (GamepadButton.RightFaceDown, Key.Space),  // A: flip
        (GamepadButton.RightFaceLeft, Key.J),      // X: knife
        (GamepadButton.RightFaceUp, Key.S),        // Y: shield
        (GamepadButton.RightFaceRight, Key.Escape), // B: back
        (GamepadButton.MiddleRight, Key.Tab),      // Start: pause
    };

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private bool _stickWasSet;

    public void Read(InputState input, Letterbox box)
    {
        bool pad = Rl.IsGamepadAvailable(0);
        var map = KeyMap.ToRaylib;
        foreach (var k in AllKeys)
        {
            if (k == Key.None) continue;
            bool down = Rl.IsKeyDown(map[(int)k]);
            if (!down && pad) down = PadHolds(k);
            input.SetKey(k, down);
        }

        input.Pointer = box.ToCanvas(Rl.GetMousePosition());
        input.SetPointerDown(Rl.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Rl.GetMouseWheelMove();

        for (int ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF))
                input.Type(char.ConvertFromUtf32(ch));

        if (pad)
        {
            float x = Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            input.SetAnalog(StickAxis, MathF.Abs(x) < StickDeadZone ? 0 : x);
            _stickWasSet = true;
        }
        else if (_stickWasSet)
        {
            input.SetAnalog(StickAxis, 0);
            _stickWasSet = false;
        }
    }

    private static bool PadHolds(Key k)
    {
        foreach (var (button, key) in PadKeys)
            if (key == k && Rl.IsGamepadButtonDown(0, button)) return true;
        return false;
    }
}
