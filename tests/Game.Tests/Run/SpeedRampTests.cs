/*
 * Checks the run's speed ramp and the tier markers that switch with time. Each test builds a
 * RunKit, whose spawners are off by default so that no spawned hazard ends the run early, and
 * steps it to just before and just after a threshold. Gamespeed.Level is static and outlives a
 * scene, so a new run has to reset it.
 */
using Flipside.Game.Run;

namespace Flipside.Game.Tests.Run;

public class SpeedRampTests
{
    [Fact]
    public void The_time_scale_rises_by_a_tenth_every_ten_seconds_of_game_time_to_one_point_nine()
    {
        var run = new RunKit();
        double start = run.Engine.Time.GameTime - GameKit.Dt; // the routine began on the first frame
        var seen = new List<(double At, float Scale)>();
        float last = run.Engine.Time.TimeScale;
        // The last step is due at 90 s; the ten seconds beyond it show that the scale stops at
        // 1.9.
        while (run.Engine.Time.GameTime < start + 100)
        {
            run.Kit.Frames(1);
            float now = run.Engine.Time.TimeScale;
            if (now != last) seen.Add((run.Engine.Time.GameTime - start, now));
            last = now;
        }
        Assert.Equal([1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f], seen.Select(s => s.Scale));
        // Step i is due at 10 * (i + 1) seconds, so 1.1 falls between 10 and 10.1.
        for (int i = 0; i < seen.Count; i++)
            Assert.InRange(seen[i].At, 10 * (i + 1), 10 * (i + 1) + 0.1);
        Assert.Equal(1.9f, Gamespeed.Level);

        var lines = run.Kit.Lines;
        Assert.Contains("speed is 1.2", lines); // step one names 1.2 while setting 1.1
        Assert.Equal(["time is: 1.2", "time is: 1.3", "time is: 1.4", "time is: 1.5", "time is: 1.6", "time is: 1.7", "time is: 1.8", "time is: 1.9"],
            lines.Where(l => l.StartsWith("time is: ")));
    }

    [Fact]
    public void The_per_frame_line_appears_from_level_one_point_four()
    {
        var run = new RunKit();
        run.Kit.RunUntil(39.9);
        Assert.DoesNotContain(run.Kit.Lines, l => l.StartsWith("the time is: "));
        run.Kit.RunUntil(40.2);
        // Level 1.4 arrives at 40 s, between the two stops, and from then on each frame adds one
        // such line.
        int before = run.Kit.Lines.Count(l => l == "the time is: 1.4");
        Assert.True(before > 0);
        run.Kit.Frames(5);
        Assert.Equal(before + 5, run.Kit.Lines.Count(l => l == "the time is: 1.4"));
    }

    [Fact]
    public void A_continue_resumes_at_the_ramp_level()
    {
        var run = new RunKit(s => s.SetInt(Flipside.Game.State.SaveKeys.Life, 5));
        // Three steps have passed by 35 s, at 10, 20 and 30, which makes 1.3.
        run.Kit.RunUntil(35);
        run.HitAndStep("Obstacle");
        run.Parts.Manager.ContinueRun();
        Assert.Equal(1.3f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_new_run_starts_the_ramp_at_one_even_after_a_fast_run()
    {
        var run = new RunKit(s => s.SetInt(Flipside.Game.State.SaveKeys.Life, 5));
        // Stands in for a fast run that left its level behind in the static field.
        Gamespeed.Level = 1.9f;
        run.Engine.LoadScene("GamePlay");
        run.Kit.Frames(2);
        Assert.Equal(1.0f, Gamespeed.Level);
        run.HitAndStep("Obstacle");
        run.Parts.Manager.ContinueRun();
        Assert.Equal(1.0f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_tier_markers_switch_at_25_70_and_130_seconds()
    {
        var run = new RunKit();
        var m = run.Parts.TierMarkers;
        // One digit per marker in list order, so "010" means that only the second is on.
        string Active() => string.Concat(m.Select(o => o.ActiveSelf ? "1" : "0"));
        double t0 = run.Engine.Time.GameTime - GameKit.Dt;
        run.Kit.RunUntil(t0 + 24.9);
        Assert.Equal("000", Active());
        run.Kit.RunUntil(t0 + 25.1);
        Assert.Equal("100", Active());
        run.Kit.RunUntil(t0 + 69.9);
        Assert.Equal("100", Active());
        run.Kit.RunUntil(t0 + 70.2);
        Assert.Equal("010", Active());
        run.Kit.RunUntil(t0 + 130.3);
        Assert.Equal("001", Active());
    }
}
