/*
 * Checks which action in a run makes which audio source play, and that a saved effects setting of
 * 1 keeps them silent. Event pairs a name from Events with the action that causes the sound and a
 * lookup for its source, and the theory plays each pair in a fresh run with effects on and then
 * off. A separate test covers actions that must make no sound.
 */
using Flipside.Engine.Audio;
using Flipside.Game.Player;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;

namespace Flipside.Game.Tests.Settings;

public class SoundEffectTests
{
    /// <summary>Each event with the source it must sound on.</summary>
    public static TheoryData<string> Events => new() { "throw", "fatal hit", "end-of-run panel", "shield up", "potion drunk", "button" };

    /// <summary>
    /// Both halves are delegates, so nothing happens until the test calls them and the source is
    /// looked up at that moment. The last arm takes any unlisted name as a button press, so a new
    /// event needs its own arm.
    /// </summary>
    private static (Action Cause, Func<AudioSource?> Source) Event(RunKit run, string name)
    {
        var p = run.Parts.Player;
        return name switch
        {
            "throw" => (() => run.Kit.Click(run.Parts.Knife), () => p.knifeSound),
            "fatal hit" => (() => run.HitAndStep("Obstacle"), () => p.hitSound),
            "end-of-run panel" => (() => run.HitAndStep("enemyred"), () => p.gameOverSound),
            "shield up" => (() => run.Kit.Click(run.Parts.ShieldButton), () => p.shieldSound),
            "potion drunk" => (() => run.Kit.Click(run.Parts.PotionButton), () => p.potionSound),
            _ => (() => run.Kit.Click(run.Parts.PauseButton), () => BalanceLabel.Instance!.GetComponent<ButtonClicks>()!.click),
        };
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_sound_plays_once_at_its_event_and_not_with_effects_off(string name)
    {
        foreach (bool on in new[] { true, false })
        {
            var run = new RunKit(s =>
            {
                // One shield and one potion are saved so that their buttons have something to use.
                s.SetInt(SaveKeys.Shield, 1);
                s.SetInt(SaveKeys.Potion, 1);
                s.SetInt(SaveKeys.Sound, on ? 0 : 1);
            });
            var (cause, source) = Event(run, name);
            // The source must have a clip and a play count of 0 beforehand, so a later count of 1
            // can only come from the cause.
            Assert.NotNull(source()?.Clip);
            Assert.Equal(0, source()!.PlayCount);
            cause();
            Assert.Equal(on ? 1 : 0, source()!.PlayCount);
        }
    }

    [Fact]
    public void A_throw_refused_by_the_burst_lock_and_a_hit_in_the_second_after_a_continue_are_silent()
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Life, 5));
        var p = run.Parts.Player;
        // Four throws in a row with no frame between: three sound and the fourth is refused.
        for (int i = 0; i < 4; i++) p.throwknifeE();
        Assert.Equal(3, p.knifeSound!.PlayCount);
        run.HitAndStep("Enemy");
        run.Parts.Manager.ContinueRun();
        run.HitAndStep("Obstacle");
        // Both counts stay at 1 over two hits, so the obstacle struck right after the continue
        // added nothing.
        Assert.Equal((1, 1), (p.hitSound!.PlayCount, p.gameOverSound!.PlayCount));
    }
}
