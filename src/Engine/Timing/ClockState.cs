namespace Flipside.Engine.Timing;

/// <summary>Everything of the clocks that a frame's outcome depends on, so a run can start again where one did.</summary>
public readonly record struct ClockState(double GameTime, double UnscaledTime, double PhysicsAccumulator, float TimeScale);
