using Flipside.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Copies the keyboard, mouse, typed text and the first gamepad into the engine's input
/// state once a frame. The pad's buttons are the engine's pad keys; the left stick counts as
/// the D-pad too, and drives the axis the input state names for it.
/// </summary>
internal sealed class InputReader
{
    private const float StickDeadZone = 0.2f;

    // The stick counts as a D-pad press past this, and lets go below the lower mark.
    private const float StickPress = 0.6f, StickLetGo = 0.4f;

    private static readonly (GamepadButton Button, Key Key)[] PadKeys =
    {
        (GamepadButton.RightFaceDown, Key.PadSouth),
        (GamepadButton.RightFaceRight, Key.PadEast),
        (GamepadButton.RightFaceLeft, Key.PadWest),
        (GamepadButton.RightFaceUp, Key.PadNorth),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.MiddleLeft, Key.PadSelect),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.LeftFaceUp, Key.PadUp),
        (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft),
        (GamepadButton.LeftFaceRight, Key.PadRight),
    };

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly bool[] _stickHeld = new bool[4];
    private string? _stickSet;

    public void Read(InputState input, Letterbox box)
    {
        bool pad = Rl.IsGamepadAvailable(0);
        var map = KeyMap.ToRaylib;
        foreach (var k in AllKeys)
        {
            if (k == Key.None || k.IsPad()) continue;
            input.SetKey(k, Rl.IsKeyDown(map[(int)k]));
        }
        ReadPad(input, pad);

        input.Pointer = box.ToCanvas(Rl.GetMousePosition());
        input.SetPointerDown(Rl.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Rl.GetMouseWheelMove();

        for (int ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF))
                input.Type(char.ConvertFromUtf32(ch));

        string? axis = pad ? input.StickAxis : null;
        // A stick unplugged, or moved to another axis, lets go of the axis it drove.
        if (_stickSet is not null && _stickSet != axis) input.SetAnalog(_stickSet, 0);
        if (axis is not null)
        {
            float x = Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            input.SetAnalog(axis, MathF.Abs(x) < StickDeadZone ? 0 : x);
        }
        _stickSet = axis;
    }

    private void ReadPad(InputState input, bool pad)
    {
        float sx = pad ? Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0;
        float sy = pad ? Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0;
        StickDirection(0, -sy);
        StickDirection(1, sy);
        StickDirection(2, -sx);
        StickDirection(3, sx);
        foreach (var (button, key) in PadKeys)
        {
            bool down = pad && Rl.IsGamepadButtonDown(0, button);
            int stick = key - Key.PadUp;
            if (stick >= 0 && stick < 4) down |= _stickHeld[stick];
            input.SetKey(key, down);
        }
    }

    /// <summary>Up, down, left, right: held past the press mark until the stick comes back below the lower one.</summary>
    private void StickDirection(int i, float amount) =>
        _stickHeld[i] = _stickHeld[i] ? amount > StickLetGo : amount > StickPress;
}
