using Flipside.Engine.Input;

namespace Flipside.Engine.Replay;

/// <summary>Sees every frame's real delta and input before the frame runs, so that a run can be played again.</summary>
public interface IFrameRecorder
{
    /// <summary>
    /// A frame that steps the game; returns the delta to step it with (a recording keeps
    /// deltas at a fixed resolution, and the game must run on exactly what was kept).
    /// </summary>
    float Stepping(float realDelta, InputState input);

    /// <summary>
    /// A frame in which the game did not step (a service's dialog was up): only its input
    /// counts, and the real time it took (a run's real time includes the dialogs it held).
    /// </summary>
    void Held(float realDelta, InputState input);
}
