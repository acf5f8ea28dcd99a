using Flipside.Engine.Core;
using Flipside.Game.Player;

namespace Flipside.Game.Run;

/// <summary>Freezes the run behind the pause panel and lets it go on.</summary>
public sealed class Pause : Behaviour
{
    /// <summary>The pause panel.</summary>
    public GameObject? Pausee;

    public void pauseee()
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
        Engine.Time.TimeScale = Gamespeed.timeeee;
    }
}
