using Flipside.Engine.Core;
using Flipside.Engine.Input;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Another engine shown in the window for a while (a replay), over the host's own, which
/// waits and does not step. The guest gets the devices' input for its own controls.
/// </summary>
public interface IGuestScreen
{
    /// <summary>The engine whose scene is drawn.</summary>
    GameEngine Engine { get; }

    /// <summary>One window frame of <paramref name="realDelta"/> seconds; false once the guest is done.</summary>
    bool Advance(float realDelta, InputState input);

    /// <summary>The badge drawn over the guest (its first line large), or null.</summary>
    string? Badge { get; }

    /// <summary>Called once the window has stopped showing the guest.</summary>
    void Closed();
}
