using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Game.Run;

/// <summary>The speed ramp: the time scale rises by 0.1 every 10 s of game time, from 1.0 to 1.9.</summary>
public sealed class Gamespeed : Behaviour
{
    /// <summary>The ramp's current level; a continue sets the time scale back to it.</summary>
    public static float Level
    {
        get => GameSession.Current.Run.SpeedLevel;
        set => GameSession.Current.Run.SpeedLevel = value;
    }

    public override void OnStart() => StartRoutine(gamespeed());

    public override void OnUpdate()
    {
        float scale = Engine.Time.TimeScale;
        // Asked first: at top speed the line would otherwise be built every frame for nobody.
        if (scale >= 1.4f && Engine.Log.DebugEnabled) Engine.Log.Debug("the time is: " + Text.Float(scale));
    }

    private IEnumerator<Wait> gamespeed()
    {
        // Step 0 also resets the level, so an early continue in a later run resumes at 1.0
        // rather than at the previous run's top speed.
        Level = 1.0f;
        Engine.Time.TimeScale = 1.0f;
        yield return Wait.Seconds(10);

        Level = 1.1f;
        Engine.Time.TimeScale = Level;
        Engine.Log.Debug("speed is 1.2");
        yield return Wait.Seconds(10);

        float[] levels = { 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f };
        for (int i = 0; i < levels.Length; i++)
        {
            Level = levels[i];
            Engine.Time.TimeScale = Level;
            Engine.Log.Debug("time is: " + Text.Float(Engine.Time.TimeScale));
            if (i < levels.Length - 1) yield return Wait.Seconds(10);
        }
    }
}
