using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Bench.Routines;

/// <summary>Owns a routine that waits one frame, forever.</summary>
public sealed class Ticker : Behaviour
{
    private long _steps;

    public long Steps => _steps;

    public IEnumerator<Wait> Forever()
    {
        while (true)
        {
            _steps++;
            yield return Wait.NextFrame;
        }
    }
}
