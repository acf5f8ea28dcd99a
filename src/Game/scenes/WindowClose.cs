using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Scenes;

/// <summary>
/// The window's close button (and the system's close key), which asks first while friends play
/// on this computer's server, as the menu's Quit does: on the menu in its own question, elsewhere
/// (a run, a board) with a toast, a second close within a few seconds quitting.
/// </summary>
internal sealed class WindowClose(GameEngine engine)
{
    /// <summary>How long after the toast a second close quits.</summary>
    public const float AgainWithin = 3f;

    private double _askedAt = double.NegativeInfinity;

    public void Ask()
    {
        if (engine.Scene.Built is MenuScene.Parts menu)
        {
            // Closing again while the question is up is the answer.
            if (menu.QuitAskPanel.ActiveSelf) engine.Quit();
            else menu.AskToQuit();
            return;
        }
        int friends = MenuScene.FriendsPlaying();
        double now = engine.Time.UnscaledTime;
        if (friends == 0 || now - _askedAt < AgainWithin)
        {
            engine.Quit();
            return;
        }
        _askedAt = now;
        engine.Toasts.Show(AgainText(friends), ToastPosition.Bottom, 3);
    }

    /// <summary>The toast away from the menu.</summary>
    public static string AgainText(int friends) => MenuScene.FriendsPlayingText(friends) + " Close again to quit.";
}
