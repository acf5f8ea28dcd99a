using Flipside.Engine.Input;
using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Tests.Replays;

/// <summary>
/// A player's session from the menu, with frame times that wobble as a window's do: Play, a
/// run with a potion, a shield, flips, knives, a click on the flip control and a pause; a hit
/// and a continue; another hit and a restart; a second run left for the menu.
/// </summary>
internal sealed class RecordedSession
{
    public RecordedSession(ulong seed)
    {
        Kit = new GameKit(SceneNames.Menu, seed, seedStore: s =>
        {
            s.SetInt(SaveKeys.Life, 50);
            s.SetInt(SaveKeys.Potion, 3);
            s.SetInt(SaveKeys.Shield, 3);
        });
    }

    public GameKit Kit { get; }

    /// <summary>What each run ended with, as the player saw it.</summary>
    public List<(int Distance, int Diamonds)> Ends { get; } = new();

    /// <summary>The saved counts as each run ended.</summary>
    public List<RunItems> EndItems { get; } = new();

    private int _frame;
    private InputState Input => Kit.Engine.Input;

    private void Step() => Kit.Engine.Frame(1f / 300 + (_frame++ % 7) * 0.00037f);

    private void Tap(Key k)
    {
        Input.SetKey(k, true);
        Step();
        Input.SetKey(k, false);
        Step();
    }

    private bool Ended => Kit.Engine.Scene.Parts<GamePlayScene.Parts>().EndPanel.ActiveSelf;

    public void Play()
    {
        for (int i = 0; i < 30; i++) Step();
        Tap(Key.Enter);
        Step();
        RunUntilHit(withExtras: true);
        Tap(Key.C);
        RunUntilHit(withExtras: false);
        Leave(Key.R);
        RunUntilHit(withExtras: false);
        Leave(Key.H);
        for (int i = 0; i < 10; i++) Step();
    }

    private void Leave(Key k)
    {
        Ends.Add((RunRecorder.Distance, RunDiamondLabel.gameplaycoin));
        EndItems.Add(RunItems.Of(Kit.Engine.Store));
        Tap(k);
        Step();
    }

    private void RunUntilHit(bool withExtras)
    {
        var e = Kit.Engine;
        double start = e.Time.UnscaledTime;
        for (int n = 0; !Ended; n++)
        {
            double t = e.Time.UnscaledTime - start;
            if (t > 90) throw new InvalidOperationException("the run went on for 90 s without a hit");
            if (withExtras && n == 60) Tap(Key.P);
            else if (withExtras && n == 200) Tap(Key.S);
            else if (withExtras && n == 400)
            {
                Tap(Key.Tab);
                for (int i = 0; i < 50; i++) Step();
                Tap(Key.Tab);
            }
            else if (withExtras && n == 500)
            {
                e.Ui.Layout();
                var c = Kit.Engine.Scene.Parts<GamePlayScene.Parts>().Flip.ScreenRect.Center;
                Input.Click(c.X, c.Y);
                Step();
            }
            else if (n % 97 == 13) Tap(Key.Space);
            else if (n % 61 == 7) Tap(Key.J);
            else Step();
        }
    }
}
