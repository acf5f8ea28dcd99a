using System.Buffers;
using Flipside.Engine.Input;

namespace Flipside.Game.Replays;

/// <summary>
/// A run's frames as they are recorded, in fixed-size blocks taken from a pool and given back
/// when the run is over: two bytes a frame (its delta, and whether it was held), and the few
/// frames' input events in one shared buffer beside them, each with its frame's index. Nothing
/// is copied as it grows and nothing is made per frame, so a long run's memory grows by two
/// bytes a frame and no more.
/// </summary>
internal sealed class FrameLog
{
    private const int BlockSize = 8192;
    private const ushort HeldBit = 0x8000;

    private readonly List<ushort[]> _frames = [];
    private readonly List<InputEvent[]> _events = [];
    private readonly List<int[]> _eventFrames = [];
    private int _count, _eventCount;

    /// <summary>Frames recorded.</summary>
    public int Count => _count;

    /// <summary>Adds a frame of <paramref name="delta"/> units (at most <see cref="Replay.MaxDelta"/>) and its events.</summary>
    public void Add(int delta, bool held, IReadOnlyList<InputEvent> events)
    {
        if ((uint)delta >= HeldBit)
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame's delta does not fit its slot.");
        if (_count == _frames.Count * BlockSize)
            _frames.Add(ArrayPool<ushort>.Shared.Rent(BlockSize));
        _frames[_count / BlockSize][_count % BlockSize] = (ushort)(delta | (held ? HeldBit : 0));
        for (var i = 0; i < events.Count; i++)
        {
            if (_eventCount == _events.Count * BlockSize)
            {
                _events.Add(ArrayPool<InputEvent>.Shared.Rent(BlockSize));
                _eventFrames.Add(ArrayPool<int>.Shared.Rent(BlockSize));
            }
            _events[_eventCount / BlockSize][_eventCount % BlockSize] = events[i];
            _eventFrames[_eventCount / BlockSize][_eventCount % BlockSize] = _count;
            _eventCount++;
        }
        _count++;
    }

    /// <summary>The frames so far, as a replay's frames (each frame's events in an array of its own).</summary>
    public ReplayFrame[] ToFrames()
    {
        var frames = new ReplayFrame[_count];
        var e = 0;
        for (var f = 0; f < _count; f++)
        {
            var slot = _frames[f / BlockSize][f % BlockSize];
            var first = e;
            while (e < _eventCount && _eventFrames[e / BlockSize][e % BlockSize] == f)
                e++;
            var events = first == e ? Array.Empty<InputEvent>() : new InputEvent[e - first];
            for (var k = first; k < e; k++)
                events[k - first] = _events[k / BlockSize][k % BlockSize];
            frames[f] = new ReplayFrame(slot & ~HeldBit, (slot & HeldBit) != 0, events);
        }
        return frames;
    }

    /// <summary>Gives the blocks back to the pool; the log is empty after it.</summary>
    public void Release()
    {
        foreach (var b in _frames)
            ArrayPool<ushort>.Shared.Return(b);
        // Events hold strings (typed text): cleared, so the pool keeps none of them alive.
        foreach (var b in _events)
            ArrayPool<InputEvent>.Shared.Return(b, clearArray: true);
        foreach (var b in _eventFrames)
            ArrayPool<int>.Shared.Return(b);
        _frames.Clear();
        _events.Clear();
        _eventFrames.Clear();
        _count = _eventCount = 0;
    }
}
