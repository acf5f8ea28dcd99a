namespace Flipside.Engine.Input;

/// <summary>What changed in the input state.</summary>
public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    Type,
    Analog,
    /// <summary>Which device is in use (Code 1: the pad); only where a recording starts.</summary>
    Device,
    /// <summary>The window gained (Code 1) or lost the focus.</summary>
    Focus,
}
