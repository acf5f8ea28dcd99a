/*
 * Plays the shield and the potion through a whole run: raising them by button or key, what a
 * hazard does to a raised shield, when the buttons come back, and what is left in stock.
 * `WithShields` seeds the save before the run starts, and the tests then compare the static
 * counters in `GameManager` and `PlayerController` with the objects on screen. Statics outlive a
 * scene, so one test reloads the run with the shield still up. Most timings are bracketed just
 * before and just after the expected moment.
 */
using Flipside.Engine.Input;
using Flipside.Game.Player;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;
using Flipside.Game.World;

namespace Flipside.Game.Tests.Player;

public class ShieldTests
{
    /// <summary>
    /// The stock is written to the save before the run begins. The default of two shields leaves
    /// one over after the first is raised, so a test can tell spending one from losing all.
    /// </summary>
    private static RunKit WithShields(int shields = 2, int potions = 1) =>
        new(s =>
        {
            s.SetInt(SaveKeys.Shield, shields);
            s.SetInt(SaveKeys.Potion, potions);
        });

    /// <summary>
    /// Follows one shield from click to expiry with no hazard touching it. Expected on the clock
    /// from the click: no blinking before 15.9 s, down at 19.6 s, button back 5 s after that.
    /// </summary>
    [Fact]
    public void An_untouched_shield_is_up_19_6_s_blinking_17_times_at_the_end_and_its_button_returns_5_s_later()
    {
        var run = WithShields();
        var p = run.Parts;
        var sprite = p.Shield.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        // Fine frames, so the 18 short waits hardly overrun.
        const float dt = 1f / 1024;
        double t0 = run.Engine.Time.GameTime;
        p.ShieldButton.Click();
        // One of the two shields is spent, and the controller value is 1 for as long as the bubble
        // is up.
        Assert.Equal((1, 1), (GameManager.sheilddd, PlayerController.sheildcontroller));
        Assert.True(p.Shield.ActiveSelf);
        Assert.False(p.ShieldButton.GameObject.ActiveSelf);
        Assert.Contains("this function is called", run.Kit.Lines);

        // Sample the bubble's alpha every frame until it goes down.
        var alphas = new List<byte>();
        // The 30 s limit ends the loop if the shield never goes down; the range check on `down`
        // then fails instead of the test hanging.
        while (p.Shield.ActiveSelf && run.Engine.Time.GameTime < t0 + 30)
        {
            run.Kit.Frames(1, dt);
            // Sampled only while the bubble is active, so the return to opaque as it goes down is
            // not counted as an 18th change.
            if (p.Shield.ActiveSelf) alphas.Add(sprite.Color.A);
            if (run.Engine.Time.GameTime < t0 + 15.9) Assert.DoesNotContain("color", run.Kit.Lines);
        }
        double down = run.Engine.Time.GameTime - t0;
        // A wait can only end on a frame, so each may run slightly late. The allowance of 20
        // frames is 20/1024, about 0.02 s.
        Assert.InRange(down, 19.6, 19.6 + 20 * dt);
        // Keeps each sample that differs from the one before it. Starting opaque, the odd changes
        // go to 0 and the even ones back, so 17 changes hold 9 zeros and end on a zero.
        var changes = alphas.Where((a, i) => i > 0 && a != alphas[i - 1]).ToList();
        Assert.Equal(17, changes.Count);
        Assert.Equal(9, changes.Count(a => a == 0));
        Assert.Equal(0, changes[^1]);
        Assert.Equal(255, sprite.Color.A); // set back to opaque as it goes down
        Assert.Equal(0, PlayerController.sheildcontroller);

        // 4.9 s is just short of the 5 s delay, and the further 0.15 s takes it to 5.05 s, just
        // past it.
        run.Kit.Run(4.9, dt);
        Assert.False(p.ShieldButton.GameObject.ActiveSelf);
        run.Kit.Run(0.15, dt);
        Assert.True(p.ShieldButton.GameObject.ActiveSelf);
        Assert.Contains("sheild ka oog", run.Kit.Lines);
    }

    [Theory]
    [InlineData(0)] // enemy
    [InlineData(1)] // red enemy
    [InlineData(2)] // obstacle
    public void The_first_hazard_to_touch_the_shield_dies_and_takes_the_shield_down_at_once(int kind)
    {
        var run = WithShields();
        var p = run.Parts;
        run.Kit.Press(Key.S);
        // Two seconds in, the shield is steady and far from expiring, so only the hazard can bring
        // it down.
        run.Kit.Run(2);
        var hazard = kind switch
        {
            0 => run.Place(p.Enemies.template1!, -3.5f, GamePlayScene.FloorLane),
            1 => run.Place(p.RedEnemies.template1!, -3.5f, GamePlayScene.FloorLane),
            _ => run.Place(p.Obstacles.template1!, -3.5f, GamePlayScene.FloorLane),
        };
        // -1 means not hit yet. The loop stops on the first frame the shield is seen down and
        // keeps that time, from which the button's return is measured.
        double hit = -1;
        for (int i = 0; i < 120 && hit < 0; i++)
        {
            run.Kit.Frames(1);
            if (!p.Shield.ActiveSelf) hit = run.Engine.Time.GameTime;
        }
        Assert.True(hit > 0, "the shield was never hit");
        Assert.False(hazard.IsAlive);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.DoesNotContain("color", run.Kit.Lines); // no blinking
        Assert.Contains("Hit with obstacle", run.Kit.Lines);
        // Either kind of enemy leaves one Blood object behind; an obstacle leaves none.
        int bloods = run.Engine.Scene.Objects.Count(o => o.IsAlive && o.Name == "Blood");
        Assert.Equal(kind == 2 ? 0 : 1, bloods);

        // Hazards are fatal again from the next frame; the button is back 5 s after.
        run.Kit.Frames(1);
        // Set down far ahead at x = 7 so its tag can be read before it reaches the player, then
        // destroyed so it cannot end the run during the wait for the button.
        var probe = run.Place(p.Enemies.template1!, 7, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        Assert.Equal("Enemy", probe.Tag);
        run.Engine.Destroy(probe);
        run.Kit.RunUntil(hit + 4.9);
        Assert.False(p.ShieldButton.GameObject.ActiveSelf);
        run.Kit.RunUntil(hit + 5.1);
        Assert.True(p.ShieldButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shield_key_does_nothing_while_the_shield_is_up_and_a_second_shield_works_later()
    {
        // The second press comes with a shield still in stock, so the unchanged count of 1 shows
        // that the raised shield blocks it, not an empty stock.
        var run = WithShields();
        run.Kit.Press(Key.S);
        run.Kit.Press(Key.S);
        Assert.Equal(1, GameManager.sheilddd);
        Assert.Single(run.Kit.Lines, "this function is called");
        // 19.6 s up plus 5 s until the button returns is 24.6 s, so 25.1 s leaves half a second to
        // spare.
        run.Kit.Run(19.6 + 5.5);
        run.Kit.Press(Key.S);
        Assert.Equal(0, GameManager.sheilddd);
        Assert.Equal(1, PlayerController.sheildcontroller);
        run.Kit.Run(19.6 + 5.5);
        run.Kit.Press(Key.S);
        Assert.Contains("Buy a shield in the shop", run.Kit.Toasts);
        Assert.Equal((0, 0), (GameManager.sheilddd, PlayerController.sheildcontroller));
    }

    /// <summary>
    /// The controller value is static and is 1 when the scene is left. Unless the new run sets it
    /// back to 0, its hazards would meet a shield that is not there.
    /// </summary>
    [Fact]
    public void A_run_started_after_one_left_with_the_shield_up_has_its_hazards_fatal()
    {
        var run = WithShields();
        run.Kit.Press(Key.S);
        Assert.Equal(1, PlayerController.sheildcontroller);
        run.Engine.LoadScene(SceneNames.Run);
        run.Kit.Frames(2);
        Assert.Equal(0, PlayerController.sheildcontroller);
        Assert.False(PlayerController.turnover);
        var p = run.Parts;
        // The newly loaded run has its spawners going; they are switched off so that the enemy
        // placed next is the only thing that can end the run.
        foreach (var s in new Spawner[] { p.Enemies, p.RedEnemies, p.Diamonds, p.Clouds, p.Obstacles }) s.Enabled = false;
        run.Place(p.Enemies.template1!, -3.5f, GamePlayScene.FloorLane);
        run.Kit.Frames(40);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(p.EndPanel.ActiveSelf);
    }

    [Fact]
    public void The_potion_can_be_drunk_in_the_first_5_s_only_and_doubles_every_diamond()
    {
        // The late run has potions in stock, so the refusal after 5 s comes from the closed window
        // and not from having none.
        var late = WithShields(potions: 2);
        late.Kit.Run(5);
        Assert.False(late.Parts.PotionButton.GameObject.ActiveSelf);
        late.Kit.Press(Key.P);
        Assert.Equal((2, 0), (GameManager.potion, late.Parts.Player.potcount));

        var run = WithShields(potions: 2);
        run.Kit.Run(1);
        // The button counts down the seconds left to drink it; nothing is doubled yet.
        Assert.Equal(("Potion 4 s", false), (run.Parts.PotionButton.Text, run.Parts.PotionMark.ActiveSelf));
        run.Kit.Press(Key.P);
        Assert.Equal((1, 1), (GameManager.potion, run.Parts.Player.potcount));
        run.Kit.Frames(1);
        Assert.True(run.Parts.PotionMark.ActiveSelf);
        Assert.False(run.Parts.PotionButton.GameObject.ActiveSelf);
        run.Kit.Press(Key.P); // the button is gone: no second potion
        Assert.Equal(1, GameManager.potion);

        // Apple is compared with its value before the pickup, while the run's own diamond count
        // starts from 0, so one doubled diamond gives 2 there.
        int apple = GameManager.Apple;
        run.Place(run.Parts.Diamonds.template1!, -3.5f, GamePlayScene.FloorLane);
        run.Kit.Run(0.5);
        Assert.Equal((2, apple + 2), (RunDiamondLabel.gameplaycoin, GameManager.Apple));
        Assert.Contains(run.Engine.Scene.Objects, o => o.Name == "DiamondBurst");
    }

    [Fact]
    public void With_nothing_bought_the_buttons_say_so_and_change_nothing()
    {
        // Both stocks are 0, so each key press must give only its toast: the buttons stay and no
        // counter moves.
        var run = WithShields(0, 0);
        run.Kit.Press(Key.S);
        run.Kit.Press(Key.P);
        Assert.Equal(["Buy a shield in the shop", "Buy a potion in the shop"], run.Kit.Toasts);
        Assert.True(run.Parts.ShieldButton.GameObject.ActiveSelf && run.Parts.PotionButton.GameObject.ActiveSelf);
        Assert.Equal((0, 0, 0), (PlayerController.sheildcontroller, run.Parts.Player.potcount, GameManager.sheilddd));
    }

    [Fact]
    public void The_shield_button_shows_the_shields_owned_the_same_after_a_continue()
    {
        // The saved lives are there so that the run can be continued after the fatal hit.
        var run = new RunKit(s => { s.SetInt(SaveKeys.Shield, 2); s.SetInt(SaveKeys.Life, 3); });
        run.Kit.Frames(2);
        var button = run.Parts.ShieldButton;
        var count = run.Parts.Manager.sheildtext!;
        Assert.Equal((true, "2"), (button.GameObject.ActiveSelf, count.Text));
        run.HitAndStep("Enemy");
        run.Kit.Click(run.Parts.Continue);
        run.Kit.Run(1.5);
        Assert.Equal((true, "2"), (button.GameObject.ActiveSelf, count.Text));
        // One raised and gone: one left, shown when the button is back.
        run.Kit.Press(Engine.Input.Key.S);
        // The count falls from 2 to 1 as soon as the shield is raised, without waiting for the
        // button to return.
        Assert.Equal("1", count.Text);
    }
}
