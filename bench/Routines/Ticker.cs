using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Bench.Routines;

/// <summary>Owns a routine that waits one frame, forever.</summary>
public sealed class Ticker : Behaviour
{
    public long Steps;

    public IEnumerator<Wait> Forever()
    {
        while (true)
        {
            Steps++;
            yield return Wait.NextFrame;
        }
    }
}
