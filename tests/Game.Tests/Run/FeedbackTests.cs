using Flipside.Engine.Input;
using Flipside.Game.Run;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Tests.Run;

public class FeedbackTests
{
    [Fact]
    public void A_diamond_shows_what_it_was_worth_over_the_runner_for_a_moment()
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Potion, 1));
        var gain = run.Kit.Find("DiamondGain")!.GetComponent<Engine.Ui.Label>()!;
        Assert.False(gain.GameObject.ActiveSelf);
        run.HitAndStep("coin");
        Assert.True(gain.GameObject.ActiveSelf);
        Assert.Equal("+1", gain.Text);
        // Above the runner's head, which is on the left of the view.
        Assert.InRange(gain.Rect.X + gain.Rect.Width / 2, 230, 250);
        Assert.True(gain.Rect.Y + gain.Rect.Height < 330);
        run.Kit.Run(0.7);
        Assert.False(gain.GameObject.ActiveSelf);

        run.Parts.Player.DrinkPotion();
        run.HitAndStep("coin");
        Assert.Equal(("+2", 3), (gain.Text, RunDiamondLabel.gameplaycoin));
    }

    [Fact]
    public void The_runs_diamond_count_is_written_once_for_each_value_and_makes_no_garbage()
    {
        var run = new RunKit();
        var counter = run.Engine.FindFirst<RunDiamondLabel>()!;
        var label = counter.daimond!;
        RunDiamondLabel.gameplaycoin = 12345;
        run.Kit.Frames(2);
        Assert.Equal("12,345", label.Text);

        // Its own calls only: the rest of a frame may run replies that other threads posted.
        int changes = label.TextChanges;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) counter.OnUpdate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A new string every frame made about 40 bytes a frame.
        Assert.Equal((0L, changes), (allocated, label.TextChanges));

        RunDiamondLabel.gameplaycoin = 12346;
        run.Kit.Frames(1);
        Assert.Equal(("12,346", changes + 1), (label.Text, label.TextChanges));
    }

    [Fact]
    public void The_controls_hint_shows_in_the_first_run_only_until_the_first_flip()
    {
        var run = new RunKit();
        var hint = run.Parts.ControlsHint;
        Assert.True(hint.ActiveSelf);
        // The flag is already saved while the hint is still up, so it governs later runs and not
        // this one.
        Assert.Equal(1, run.Kit.Store.GetInt(SaveKeys.ControlsHint, 0));
        run.Kit.Frames(30);
        Assert.True(hint.ActiveSelf);
        run.Kit.Press(Key.Space);
        Assert.False(hint.ActiveSelf);

        // The next run, and a new launch on the same saved data, show nothing.
        run.Parts.Navigator.restart();
        run.Kit.Frames(2);
        Assert.False(run.Parts.ControlsHint.ActiveSelf);
        var later = new RunKit(s => s.SetInt(SaveKeys.ControlsHint, 1));
        Assert.False(later.Parts.ControlsHint.ActiveSelf);
    }
}
