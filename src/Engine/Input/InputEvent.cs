namespace Flipside.Engine.Input;

/// <summary>
/// One change of the input state, as the adapter (or a script) made it: applied in order to
/// an input state that was equal before, it makes the same state again.
/// </summary>
/// <param name="Code">The key of a key event.</param>
/// <param name="X">Pointer x, the wheel's movement, or an analog value.</param>
/// <param name="Y">Pointer y.</param>
/// <param name="Text">Typed text, or the name of an analog axis.</param>
public readonly record struct InputEvent(InputEventKind Kind, int Code = 0, float X = 0, float Y = 0, string? Text = null);
