namespace Flipside.Engine.Input;

/// <summary>Tells the keyboard's keys from the pad's buttons.</summary>
public static class KeyKinds
{
    /// <summary>A button of the gamepad rather than a key of the keyboard.</summary>
    public static bool IsPad(this Key key) => key >= Key.PadSouth;
}
