using Flipside.Engine.Input;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Replays;

/// <summary>What comes from outside during a run must not reach it.</summary>
public class LeakTests
{
    private const string AutomaticLogin = "Facebook login is being called";

    [Fact]
    public void A_run_started_within_the_first_second_keeps_the_automatic_login_out_until_it_is_left()
    {
        var kit = new GameKit(SceneNames.Menu);
        kit.Frames(20); // 0.3 s
        kit.Press(Key.Enter);
        Assert.Equal(SceneNames.Run, kit.Engine.Scene.Current!.Name);
        kit.Frames(64 * 3);
        Assert.DoesNotContain(AutomaticLogin, kit.Lines);
        Assert.Null(kit.Engine.Ui.Modal);

        kit.Engine.LoadScene(SceneNames.Menu);
        kit.Frames(2);
        Assert.Contains(AutomaticLogin, kit.Lines);
    }

    [Fact]
    public void The_leaderboard_control_opens_what_the_login_at_the_runs_start_allows()
    {
        // Logged in as the run began: the panel, even if the login is gone by the hit; and the
        // other way round. A replayed run, which has no services, takes the same path.
        foreach (bool atStart in new[] { true, false })
        {
            var run = new Run.RunKit(loggedIn: atStart);
            Game.Social.FacebookAndPlayFabManager.Instance.SetIdentityForTest(!atStart, !atStart);
            run.HitAndStep("Enemy");
            run.Kit.Press(Key.L);
            Assert.Equal(atStart, run.Parts.LeaderboardPanel.ActiveSelf);
        }
    }
}
