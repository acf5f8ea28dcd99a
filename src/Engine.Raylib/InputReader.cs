using Flipside.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Copies the keyboard, mouse, typed text and the first gamepad into the engine's input
/// state once a frame. The gamepad's buttons and stick do what the input state binds them to.
/// </summary>
internal sealed class InputReader
{
    private const float StickDeadZone = 0.2f;

    private static readonly GamepadButton[] PadMap = BuildPadMap();

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private string? _stickSet;

    public void Read(InputState input, Letterbox box)
    {
        bool pad = Rl.IsGamepadAvailable(0);
        var map = KeyMap.ToRaylib;
        foreach (var k in AllKeys)
        {
            if (k == Key.None) continue;
            bool down = Rl.IsKeyDown(map[(int)k]);
            if (!down && pad) down = PadHolds(input, k);
            input.SetKey(k, down);
        }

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

    private static bool PadHolds(InputState input, Key k)
    {
        foreach (var (button, key) in input.PadKeys)
            if (key == k && Rl.IsGamepadButtonDown(0, PadMap[(int)button])) return true;
        return false;
    }

    private static GamepadButton[] BuildPadMap()
    {
        var map = new GamepadButton[Enum.GetValues<PadButton>().Length];
        map[(int)PadButton.South] = GamepadButton.RightFaceDown;
        map[(int)PadButton.West] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.North] = GamepadButton.RightFaceUp;
        map[(int)PadButton.East] = GamepadButton.RightFaceRight;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        return map;
    }
}
