using Flipside.Engine.Input;

namespace Flipside.Desktop.Scripting;

/// <summary>
/// Feeds a script into the input state, frame by frame. An event fires in the frame whose
/// end reaches its time (real seconds: the sum of the frame deltas), so a headless run
/// replays it identically. Presses are held for one frame and released on the next, as a
/// real key would be, so checks for "pressed this frame" see them.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private readonly List<Key> _held = new();
    private int _next;
    private bool _pointerHeld;
    private System.Numerics.Vector2 _pointerAt;

    /// <summary>A player at the start of <paramref name="script"/>.</summary>
    public ScriptPlayer(InputScript script) => _events = script.Events;

    /// <summary>Real seconds played so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>All events have fired and their presses been released.</summary>
    public bool Finished => _next >= _events.Count && _held.Count == 0 && !_pointerHeld;

    /// <summary>Called before each frame of <paramref name="dt"/> real seconds, after the devices were read.</summary>
    public void BeforeFrame(InputState input, float dt)
    {
        // Last frame's presses end now.
        foreach (var k in _held) input.SetKey(k, false);
        _held.Clear();
        if (_pointerHeld)
        {
            input.PointerPosition = _pointerAt;
            input.SetPointerDown(false);
            _pointerHeld = false;
        }

        Elapsed += dt;
        while (_next < _events.Count && _events[_next].Time <= Elapsed + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case ScriptEventKind.Key:
                    input.SetKey(e.Key, true);
                    _held.Add(e.Key);
                    break;
                case ScriptEventKind.Click:
                    input.PointerPosition = e.Point;
                    input.SetPointerDown(true);
                    _pointerHeld = true;
                    _pointerAt = e.Point;
                    break;
                case ScriptEventKind.Type:
                    input.Type(e.Text);
                    break;
            }
        }
    }
}
