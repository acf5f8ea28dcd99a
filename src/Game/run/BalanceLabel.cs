using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>
/// The persistent diamond label: the first one made survives every scene load, later copies
/// remove themselves. Also owns the back key: where no control takes it (the menu with
/// nothing open), two releases within 3 s quit.
/// </summary>
public sealed class BalanceLabel : Behaviour
{
    /// <summary>The one live diamond label.</summary>
    public static BalanceLabel? Instance
    {
        get => GameSession.Current.Menu.BalanceLabel;
        set => GameSession.Current.Menu.BalanceLabel = value;
    }

    public Label? cointext;

    /// <summary>Real time of the last back-key release that did not quit.</summary>
    public float EscTime;

    // A single press must never quit, however soon after launch it comes.
    private bool _escRecorded;

    public override void OnCreated()
    {
        if (Instance.Exists())
        {
            Engine.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        Engine.KeepOnSceneLoad(GameObject);
        GameSession.Of(Engine).BalanceChanged += Refresh;
        Refresh(GameManager.Apple);
    }

    public override void OnDestroyed()
    {
        if (Instance != this) return;
        GameSession.Of(Engine).BalanceChanged -= Refresh;
        Instance = null;
    }

    // Set by a press the game saw and no control took: a press that closed a service's dialog
    // (the game does not step while one is up), a panel, or paused the run is that control's,
    // and its release must not count towards quitting.
    private bool _backPressed;

    public override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.BackPressed) _backPressed = !Engine.Ui.KeyTaken(input.BackKey) && !Engine.Ui.KeyTaken(input.PadBackKey);
        if (!input.BackReleased || !_backPressed) return;
        _backPressed = false;
        // Real time: game time stands still on a paused or ended run, and would turn two
        // presses a minute apart into a quit.
        float now = (float)Engine.Time.UnscaledTime;
        if (_escRecorded && now - EscTime < 3f)
        {
            _escRecorded = false;
            // On the menu, as its Quit control does: a host with friends playing is asked first.
            if (Engine.Scene.Built is Scenes.MenuScene.Parts menu) menu.Quit.Click();
            else Engine.Quit();
            return;
        }
        EscTime = now;
        _escRecorded = true;
        Engine.Toasts.Show("Press Esc again to quit", ToastPosition.Bottom, 2);
    }

    /// <summary>Shows a balance, grouped by thousands so that a long one stays readable.</summary>
    public void Refresh(int balance)
    {
        if (cointext is not null) cointext.Text = Text.Count(balance);
    }
}
