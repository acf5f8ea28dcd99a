/*
 * Checks the player inside a running game: flipping between floor and ceiling, the look chosen
 * from static flags, diamond pickups, and contacts that must do nothing. Tests of an ongoing run
 * go through `RunKit` and read the player from `run.Parts`. The dressing tests set the
 * `Gamecontroller` flags first and start the run scene afterwards, then read the player after one
 * frame, so the flags must be in place before `StartScene`.
 */
using System.Numerics;
using Flipside.Game.Player;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;

namespace Flipside.Game.Tests.Player;

public class PlayerSetupTests
{
    /// <summary>
    /// Space makes the first flip and direct calls make the next two. An odd counter goes with
    /// gravity -1 and a flipped sprite, an even one with gravity 1 and an upright sprite.
    /// </summary>
    [Fact]
    public void Flips_alternate_ceiling_and_floor_keeping_x_and_setting_gravity_and_flip()
    {
        var run = new RunKit();
        var p = run.Parts.Player;
        float x = p.Transform.Position.X;
        run.Kit.Press(Engine.Input.Key.Space);
        Assert.Equal((1, -1f, true), (p.counter, p.rgdbd!.GravityScale, p.sprite!.FlipY));
        Assert.Contains("fliped seedha", run.Kit.Lines);

        run.Kit.Run(0.5);
        // Carried to the ceiling by the inverted gravity and resting under it.
        Assert.Equal(Scenes.Layout.CeilingRest, p.Transform.Position.Y, 2);

        // With time stopped, gravity cannot move the body afterwards, so the exact heights set by
        // the flip itself can be compared: 0 when heading for the floor, -1 when heading for the
        // ceiling.
        run.Engine.Time.TimeScale = 0; // flips work frozen too
        p.changedirection();
        Assert.Equal(new Vector3(x, 0, 0), p.Transform.Position);
        Assert.Equal((2, 1f, false), (p.counter, p.rgdbd.GravityScale, p.sprite.FlipY));
        Assert.Equal("fliped ulta", run.Kit.Lines[^1]);
        p.changedirection();
        Assert.Equal(new Vector3(x, -1, 0), p.Transform.Position);
    }

    [Theory]
    [InlineData("", "Black", "player 1")]
    [InlineData("player2", "fur", null)]
    [InlineData("player3", "symbalwhitegirl", "girl")]
    [InlineData("selectpinkgirl", "symbalpinkgirl", "pink girl")]
    [InlineData("selectdarkgirl", "symbaldarkgirl", "dark girl")]
    public void The_character_is_dressed_from_the_shared_flags(string flag, string state, string? line)
    {
        var kit = new GameKit();
        // The empty flag stands for the default state, where player1 is already 1. Other cases
        // clear player1 so that a single flag is set. The flag is looked up by name, so renaming a
        // property breaks its row at run time, not at compile time.
        if (flag != "")
        {
            Gamecontroller.player1 = 0;
            typeof(Gamecontroller).GetProperty(flag)!.SetValue(null, 1);
        }
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1);
        var p = kit.Engine.Scene.Parts<Scenes.GamePlayScene.Parts>().Player;
        Assert.All(new[] { p.blacksprite, p.fursprite, p.girlsprite, p.pinkgirlsprite, p.darkgirlsprite }, Assert.NotNull);
        Assert.Equal(state, p.animator!.CurrentState);
        Assert.Contains(p.sprite!.Sprite, p.animator.CurrentClip!.Frames);
        Assert.Equal(new Vector2(0.7f, 1.8f), p.boxCol!.Size);
        if (line is not null) Assert.Contains(line, kit.Lines);
        Assert.Equal(300, kit.Engine.Time.TargetFrameRate);
        Assert.False(p.sprite.FlipY);
    }

    [Fact]
    public void With_several_flags_set_the_last_matching_row_decides()
    {
        var kit = new GameKit();
        Gamecontroller.player2 = 1;
        Gamecontroller.selectpinkgirl = 1; // and player1 is still 1
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1);
        var p = kit.Engine.Scene.Parts<Scenes.GamePlayScene.Parts>().Player;
        Assert.Equal("symbalpinkgirl", p.animator!.CurrentState);
        // Both matching rows log, in table order, yet the animator keeps the state of the later
        // one.
        Assert.Equal(["player 1", "pink girl"], kit.Lines.Where(l => l is "player 1" or "pink girl"));
    }

    [Fact]
    public void A_diamond_adds_one_or_two_with_a_potion_and_plays_its_sound_unless_effects_are_off()
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Potion, 1));
        var p = run.Parts.Player;
        run.HitAndStep("coin");
        Assert.Equal((1, 1), (Flipside.Game.World.RunDiamondLabel.gameplaycoin, GameManager.Apple));
        Assert.Equal(1, p.coin!.PlayCount);
        Assert.Null(run.Kit.Find("hazard-coin"));

        // Owning a potion did not double the first diamond; drinking it does, so the totals go
        // from 1 to 1 + 2 = 3.
        p.DrinkPotion();
        Gamecontroller.playcoinsound = 3;
        run.HitAndStep("coin");
        Assert.Equal((3, 3), (Flipside.Game.World.RunDiamondLabel.gameplaycoin, GameManager.Apple));
        Assert.Equal(1, p.coin.PlayCount);
    }

    [Theory]
    [InlineData("invisible")]
    [InlineData("invisiblenemy")]
    [InlineData("invisiblredenemy")]
    [InlineData("clouds")]
    public void Other_tags_leave_the_player_untouched(string tag)
    {
        // A fatal hit would set the time scale to 0 and open the end panel, so both are checked.
        var run = new RunKit();
        run.HitAndStep(tag);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(run.Parts.EndPanel.ActiveSelf);
        Assert.Equal(0, Flipside.Game.Run.GamePlayManager.livessss);
    }
}
