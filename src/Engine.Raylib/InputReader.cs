using Flipside.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Copies the keyboard, mouse, typed text and the first gamepad into the engine's input
/// state once a frame: the keys and characters from the window's queue of presses, then
/// what is held. The pad's buttons are the engine's pad keys; the left stick counts as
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
        ReadQueuedKeys(input);
        var map = KeyMap.ToRaylib;
        // Then the levels: what is held now, which also lets go of the keys tapped within the frame.
        foreach (var k in AllKeys)
        {
            if (k == Key.None || k.IsPad()) continue;
            input.SetKey(k, Rl.IsKeyDown(map[(int)k]));
        }
        ReadPad(input, pad);

        input.PointerPosition = box.ToCanvas(Rl.GetMousePosition());
        input.SetPointerDown(Rl.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Rl.GetMouseWheelMove();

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

    /// <summary>
    /// Every key press the window queued since the last frame, each as a press of its own (a key
    /// that went down and up within the frame is not lost), with the typed characters put back
    /// among them in the order they were typed: a letter's key press brings its character.
    /// </summary>
    private void ReadQueuedKeys(InputState input)
    {
        int queued = 0;
        for (int code = Rl.GetKeyPressed(); code != 0 && queued < Queue.Length; code = Rl.GetKeyPressed())
            Queue[queued++] = code;
        int chars = 0;
        for (int ch = Rl.GetCharPressed(); ch != 0 && chars < Chars.Length; ch = Rl.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) Chars[chars++] = ch;

        int next = 0;
        for (int i = 0; i < queued; i++)
        {
            if (!FromRaylib.TryGetValue(Queue[i], out var key))
            {
                // A key the engine does not name may still type (a letter of another layout).
                if (next < chars && Queue[i] > 0 && Queue[i] < 256) Type(input, Chars[next++]);
                continue;
            }
            // Pressed again: it was let go in between.
            if (input.IsKeyDown(key)) input.SetKey(key, false);
            input.SetKey(key, true);
            if (next < chars && Types(key) && !input.IsKeyDown(Key.LeftControl) && !input.IsKeyDown(Key.RightControl))
                Type(input, Chars[next++]);
        }
        while (next < chars) Type(input, Chars[next++]);
    }

    private static void Type(InputState input, int ch) => input.Type(char.ConvertFromUtf32(ch));

    // Keys that bring a character when pressed alone.
    private static bool Types(Key k) =>
        k is Key.Space or (>= Key.A and <= Key.Nine) or (>= Key.Minus and <= Key.Grave);

    // Raylib keeps at most 16 of each a frame; room to spare costs nothing.
    private readonly int[] Queue = new int[64], Chars = new int[64];

    private static readonly Dictionary<int, Key> FromRaylib = Build();

    private static Dictionary<int, Key> Build()
    {
        var map = new Dictionary<int, Key>();
        for (int i = 0; i < KeyMap.ToRaylib.Length; i++)
            if (KeyMap.ToRaylib[i] != KeyboardKey.Null) map[(int)KeyMap.ToRaylib[i]] = (Key)i;
        return map;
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
