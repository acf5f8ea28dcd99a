using Flipside.Engine.Core;
using Flipside.Game.Player;

namespace Flipside.Game.Run;

/// <summary>Freezes the run behind the pause panel and lets it go on.</summary>
public sealed class Pause : Behaviour
{
    /// <summary>The pause panel.</summary>
    public GameObject? Pausee;

    private bool _wasFocused = true;

    public override void OnStart() => _wasFocused = Engine.Input.WindowFocused;

    public override void OnUpdate()
    {
        // Switching to another window must not cost the run: it pauses as the pause control
        // would, and goes on only when the player resumes it.
        bool focused = Engine.Input.WindowFocused;
        if (_wasFocused && !focused && Pausee is { ActiveSelf: false } && Engine.Time.TimeScale > 0 && !PlayerController.runended)
        {
            Engine.Log.Info("Window lost focus: the run is paused");
            PauseRun();
        }
        _wasFocused = focused;
    }

    public void PauseRun()
    {
        // An ended run is already frozen; a resume from here would revive it without paying.
        if (PlayerController.runended) return;
        Pausee?.SetActive(true);
        Engine.Time.TimeScale = 0;
    }

    public void resume()
    {
        Pausee?.SetActive(false);
        // Back to the ramp's level: 1 would slow the rest of the run once the ramp has made its last step.
        Engine.Time.TimeScale = Gamespeed.Level;
    }
}
