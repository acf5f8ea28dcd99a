using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Game.Run;
using Flipside.Game.Scenes;

namespace Flipside.Game.Tests.World;

/// <summary>
/// A player who has never seen the game: it does what a lesson says, a reaction time after the
/// lesson appears (a red enemy's second knife a reaction time after the first), and nothing
/// else. It presses the keys, as a recorded run sees them.
/// </summary>
public sealed class Newcomer(GameEngine engine, GamePlayScene.Parts parts, double reaction = 0.4)
{
    private double _shownAt = double.NaN;
    private int _presses;

    public double Reaction { get; } = reaction;

    /// <summary>Lessons it has acted on, by what they taught.</summary>
    public Dictionary<Lesson, int> Acted { get; } = new();

    /// <summary>Looks and acts; call before each frame.</summary>
    public void Act()
    {
        var lessons = parts.Lessons;
        if (lessons.Showing is not { } lesson) return;
        if (lessons.ShownAt != _shownAt)
        {
            _shownAt = lessons.ShownAt;
            _presses = 0;
        }
        int needs = lesson == Lesson.RedKnife ? 2 : 1;
        if (_presses >= needs || engine.Time.UnscaledTime - _shownAt < Reaction * (_presses + 1)) return;
        engine.Input.Tap(lesson switch
        {
            Lesson.Flip => Key.Space,
            Lesson.Shield => Key.S,
            _ => Key.J,
        });
        _presses++;
        if (_presses == needs) Acted[lesson] = Acted.GetValueOrDefault(lesson) + 1;
    }
}
