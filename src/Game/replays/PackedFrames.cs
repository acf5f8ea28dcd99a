using System.Collections;
using Flipside.Engine.Input;

namespace Flipside.Game.Replays;

/// <summary>
/// A decoded replay's frames in 4 bytes each (the delta and the held bit), the input events of
/// the few frames that have any kept beside them: the largest file a run may claim (2 hours at
/// 1,000 frames a second) stays within a verifier's memory budget.
/// </summary>
internal sealed class PackedFrames : IReadOnlyList<ReplayFrame>
{
    private readonly int[] _packed;
    private readonly int[] _eventFrames;
    private readonly InputEvent[][] _events;

    /// <param name="packed">Per frame: the delta shifted left by one, the held bit at the bottom.</param>
    /// <param name="eventFrames">The frames that have input events, in order.</param>
    /// <param name="events">Their events.</param>
    public PackedFrames(int[] packed, int[] eventFrames, InputEvent[][] events)
    {
        _packed = packed;
        _eventFrames = eventFrames;
        _events = events;
    }

    public int Count => _packed.Length;

    public ReplayFrame this[int index]
    {
        get
        {
            int p = _packed[index];
            int e = Array.BinarySearch(_eventFrames, index);
            return new ReplayFrame(p >> 1, (p & 1) != 0, e >= 0 ? _events[e] : []);
        }
    }

    public IEnumerator<ReplayFrame> GetEnumerator()
    {
        int e = 0;
        for (int i = 0; i < _packed.Length; i++)
        {
            var events = e < _eventFrames.Length && _eventFrames[e] == i ? _events[e++] : [];
            yield return new ReplayFrame(_packed[i] >> 1, (_packed[i] & 1) != 0, events);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
