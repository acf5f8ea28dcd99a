using Flipside.Engine.Core;
using Flipside.Game.Scenes;
using Flipside.Game.Settings;

namespace Flipside.Game.Run;

/// <summary>Moves between the scenes, and opens and closes one panel.</summary>
public sealed class scene : Behaviour
{
    /// <summary>The panel <see cref="openshop"/> and <see cref="closeshop"/> show and hide.</summary>
    public GameObject? openshopp;

    /// <summary>Starts a run.</summary>
    public void change()
    {
        Engine.LoadScene(GamePlayScene.Name);
        Engine.Time.TimeScale = 1;
    }

    /// <summary>Starts the run again, after an interstitial if one has loaded.</summary>
    public void restart()
    {
        // With no ad manager in the game the restart simply goes on without an advertisement.
        Admanager.instance?.ShowFullScreenAd();
        Engine.LoadScene(GamePlayScene.Name);
        Engine.Time.TimeScale = 1;
    }

    /// <summary>Back to the menu.</summary>
    public void gohome()
    {
        Engine.LoadScene(MenuScene.Name);
        Engine.Time.TimeScale = 1;
    }

    public void openshop() => openshopp?.SetActive(true);

    public void closeshop() => openshopp?.SetActive(false);
}
