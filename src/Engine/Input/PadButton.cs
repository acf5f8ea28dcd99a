namespace Flipside.Engine.Input;

/// <summary>Gamepad buttons by place: the face buttons by compass point, as any pad lays them out.</summary>
public enum PadButton
{
    South, West, North, East,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
}
