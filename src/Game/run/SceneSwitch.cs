using Flipside.Engine.Core;
using Flipside.Game.Settings;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>Moves between the scenes, and opens and closes one panel.</summary>
public sealed class SceneSwitch : Behaviour
{
    /// <summary>The panel <see cref="openshop"/> and <see cref="closeshop"/> show and hide.</summary>
    public GameObject? openshopp;

    /// <summary>Starts a run.</summary>
    public void change() => Replays.RunStart.Begin(() =>
    {
        Engine.LoadScene(SceneNames.Run);
        Engine.Time.TimeScale = 1;
    });

    /// <summary>Starts the run again, after an interstitial if one has loaded (never between a race and its restart).</summary>
    public void restart()
    {
        // With no ad manager in the game the restart simply goes on without an advertisement.
        if (Race.Races.Current is null) AdManager.instance?.ShowFullScreenAd();
        Replays.RunStart.Begin(() =>
        {
            Engine.LoadScene(SceneNames.Run);
            Engine.Time.TimeScale = 1;
        });
    }

    /// <summary>Back to the menu.</summary>
    public void gohome()
    {
        Engine.LoadScene(SceneNames.Menu);
        Engine.Time.TimeScale = 1;
    }

    public void openshop() => openshopp?.SetActive(true);

    public void closeshop() => openshopp?.SetActive(false);
}
