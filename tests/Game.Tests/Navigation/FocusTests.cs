/*
 * Switches Input.WindowFocused on a run from RunKit or a menu from MenuKit and checks what the
 * game does about it. Each test sets the flag, steps frames so the game can react, then reads the
 * panels, time scale, log or music volume. A running run pauses and waits for the player's key,
 * while the menu keeps a time scale of 1 and fades its music.
 */
using Flipside.Engine.Input;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using Flipside.Game.Tests.Run;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Navigation;

/// <summary>The window going into the background: a run pauses, menus go on, the music fades.</summary>
public class FocusTests
{
    [Fact]
    public void Losing_focus_pauses_a_running_run_which_goes_on_only_when_the_player_resumes()
    {
        var run = new RunKit();
        run.Kit.Run(12); // past the ramp's first step
        var input = run.Engine.Input;

        input.WindowFocused = false;
        run.Kit.Frames(1);
        Assert.True(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0, run.Engine.Time.TimeScale);
        Assert.Contains("Window lost focus: the run is paused", run.Kit.Lines);

        // Coming back is not a resume; a minute in the background changes nothing.
        run.Kit.Frames(3840);
        input.WindowFocused = true;
        // Almost a second of focused frames (60/64 s), so a resume that came late would be caught
        // too.
        run.Kit.Frames(60);
        Assert.True(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0, run.Engine.Time.TimeScale);

        run.Kit.Press(Key.Tab);
        Assert.False(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(Gamespeed.Level, run.Engine.Time.TimeScale);
        // Pins the level itself: the line above would also pass if pausing had reset both the ramp
        // and the time scale to 1.
        Assert.Equal(1.1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void An_ended_run_and_a_paused_one_are_left_as_they_are()
    {
        var run = new RunKit();
        run.HitAndStep("Enemy");
        run.Engine.Input.WindowFocused = false;
        run.Kit.Frames(2);
        Assert.False(run.Parts.PausePanel.ActiveSelf);
        Assert.True(run.Parts.EndPanel.ActiveSelf);

        // Here focus goes and returns over a pause the player made; the absent log line shows the
        // focus rule did not pause it again.
        var paused = new RunKit();
        paused.Kit.Press(Key.Tab);
        paused.Engine.Input.WindowFocused = false;
        paused.Kit.Frames(2);
        paused.Engine.Input.WindowFocused = true;
        paused.Kit.Frames(2);
        Assert.True(paused.Parts.PausePanel.ActiveSelf);
        Assert.DoesNotContain(paused.Kit.Lines, l => l.StartsWith("Window lost focus", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Kit.Lines, l => l.StartsWith("Window lost focus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_keeps_running_and_its_music_fades_out_in_the_background_and_back_in()
    {
        var m = new MenuKit();
        var music = m.Parts.Music.coin!;
        float full = music.Volume;
        // With a silent start the later checks for 0 and for full volume would pass without any
        // fade.
        Assert.True(full > 0);
        double before = m.Kit.Engine.Time.GameTime;

        m.Kit.Engine.Input.WindowFocused = false;
        m.Kit.Frames(16); // 0.25 s: half way
        Assert.InRange(music.Volume, full * 0.4f, full * 0.6f);
        // Now 48 frames, 0.75 s, have passed: beyond the 0.5 s fade, so the volume must have
        // stopped at exactly 0.
        m.Kit.Frames(32);
        Assert.Equal(0, music.Volume);
        Assert.Equal(1, m.Kit.Engine.Time.TimeScale);
        Assert.True(m.Kit.Engine.Time.GameTime > before + 0.7);

        m.Kit.Engine.Input.WindowFocused = true;
        m.Kit.Frames(48);
        Assert.Equal(full, music.Volume);
    }
}
