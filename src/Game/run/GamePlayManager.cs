using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Engine.Ui;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>
/// One run's bookkeeping: the distance score and the run's labels, the continue for lives,
/// the restart indicator, the score offered for posting and the in-run leaderboard panel.
/// </summary>
public sealed class GamePlayManager : Behaviour
{
    /// <summary>The registered manager.</summary>
    public static GamePlayManager? instance
    {
        get => GameSession.Current.Run.Manager;
        set => GameSession.Current.Run.Manager = value;
    }

    /// <summary>The continue cost: lives the next continue takes.</summary>
    public static int livessss
    {
        get => GameSession.Current.Run.ContinueCost;
        set => GameSession.Current.Run.ContinueCost = value;
    }

    /// <summary>
    /// True while the restart indicator shows after a continue: a paid continue buys that
    /// second, so hazards pass through the runner and its shield instead of ending the run again.
    /// </summary>
    public static bool restarting
    {
        get => GameSession.Current.Run.Restarting;
        set => GameSession.Current.Run.Restarting = value;
    }

    public GameObject? closepanel;
    public GameObject? restart;
    public GameObject? leaderboard;
    public float scoreamount;
    public float scoreincreaseperminute;
    public Label? lblScore;
    public Label? highscore;
    /// <summary>The end panel's Continue: says what it costs and what the player has, dimmed when short.</summary>
    public Button? continueButton;
    public Label? potiontext;
    public Label? sheildtext;

    /// <summary>On the end-of-run panel: the distance of the run, and a note when it beat the best.</summary>
    public Label? rundistance;
    public GameObject? newbest;

    // The best before this run: a run that beats it set a new best, however often it continued.
    private int _bestBefore;

    public override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    public override void OnStart()
    {
        GameManager.score = 0;
        scoreamount = 0;
        scoreincreaseperminute = 10;
        livessss = 0;
        restarting = false;
        _bestBefore = GameManager.HighScore;
        SetText(potiontext, Text.Count(GameManager.potion));
        SetText(sheildtext, Text.Count(GameManager.sheilddd));
    }

    /// <summary>The pause card, while it shows.</summary>
    public GameObject? pausePanel;

    public override void OnUpdate()
    {
        Text.Show(highscore, "High score: ", GameManager.HighScore, ref _shownHigh);
        Updatetext();
        bool ended = closepanel is { ActiveSelf: true };
        // A card over the run takes the middle of the screen: its toasts go below it, over the dimmed controls.
        Engine.Toasts.BottomEdge = ended || pausePanel is { ActiveSelf: true } ? Scenes.GamePlayScene.EndToastEdge : Scenes.GamePlayScene.RunToastEdge;
        if (ended)
        {
            ShowSummary();
            ShowContinue();
        }
    }

    /// <summary>The end-of-run panel's distance and new-best note.</summary>
    private void ShowSummary()
    {
        Text.Show(rundistance, "Distance: ", GameManager.score, ref _shownEnd);
        bool best = GameManager.score > _bestBefore;
        if (newbest is not null && newbest.ActiveSelf != best) newbest.SetActive(best);
    }

    private (int Cost, int Owned)? _shownContinue;

    private void ShowContinue()
    {
        if (continueButton is null) return;
        var now = (livessss, GameManager.life);
        if (_shownContinue == now) return;
        _shownContinue = now;
        continueButton.Text = ContinueText(now.livessss, now.life);
        continueButton.Color = now.life >= now.livessss ? Affordable : Unaffordable;
    }

    private static readonly Rgba Affordable = new(60, 170, 90), Unaffordable = new(90, 96, 110);

    /// <summary>"Continue — 2 lives, you have 1".</summary>
    public static string ContinueText(int cost, int owned) => $"Continue — {Lives(cost)}, you have {Text.Count(owned)}";

    private static string Lives(int n) => n == 1 ? "1 life" : Text.Count(n) + " lives";

    // The numbers the labels show, so that a label gets a new string only when its number moves.
    private int? _shownHigh, _shownPotions, _shownShields, _shownScore, _shownEnd;

    /// <summary>The per-frame distance step: labels first, then the frame's increase.</summary>
    public void Updatetext()
    {
        Text.Show(potiontext, "", GameManager.potion, ref _shownPotions);
        Text.Show(sheildtext, "", GameManager.sheilddd, ref _shownShields);
        GameManager.score = (int)MathF.Floor(scoreamount);
        Text.Show(lblScore, "Distance: ", GameManager.score, ref _shownScore);
        scoreamount += scoreincreaseperminute * Engine.Time.DeltaTime;
    }

    /// <summary>Offers the run's score for posting: only above the stored best and while logged in.</summary>
    public void OfferScore()
    {
        // Friends see the player back from the run, whether or not it posts.
        if (!Replays.RunRecorder.Replaying && FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab)
            GameHost.Backend.EndRun();
        if (GameManager.score <= GameManager.HighScore) return;
        // A replay posts nothing; and it never looks the social manager up, which would make one.
        if (Replays.RunRecorder.Replaying) return;
        var social = FacebookAndPlayFabManager.Of(Engine);
        // The back end cannot take it now: it waits in saved data for the next login.
        if (!social.IsLoggedOnPlayFab) social.KeepUnpostedBest(GameManager.score);
        if (!social.IsLoggedOnFacebook) return;
        // The run's replay follows the post, for the server to verify.
        social.PostRunScore(GameManager.score, Replays.RunRecorder.PrepareUpload(Constants.LeaderboardName));
    }

    /// <summary>The continue: pays the continue cost in lives and lets the same run go on.</summary>
    public void ContinueRun()
    {
        if (GameManager.life < livessss)
        {
            Engine.Toasts.Show($"Not enough lives: this continue costs {Lives(livessss)}, you have {Text.Count(GameManager.life)}", ToastPosition.Bottom, 2);
            return;
        }
        GameManager.life = GameManager.life - livessss;
        Player.PlayerController.runended = false;
        closepanel?.SetActive(false);
        StartRoutine(restartt());
        Engine.Time.TimeScale = Gamespeed.Level;
    }

    private IEnumerator<Wait> restartt()
    {
        restart?.SetActive(true);
        restarting = true;
        yield return Wait.Seconds(1);
        restart?.SetActive(false);
        restarting = false;
    }

    /// <summary>Swaps the end-of-run panel for the leaderboard panel when logged in.</summary>
    public void ShowLeaderboard()
    {
        // The login as the run began, so that a replayed run opens the same panel.
        if (Replays.RunRecorder.LoggedIn)
        {
            closepanel?.SetActive(false);
            leaderboard?.SetActive(true);
        }
        else
        {
            Engine.Toasts.Show(MainMenu.LogInToPost, ToastPosition.Bottom, 2);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
