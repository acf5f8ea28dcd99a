/*
 * Checks sprite cutting, animator playback and seeded random ranges. The sprite and random tests
 * call their types directly, while the animator tests build a scene through TestKit and keep the
 * Animator that the build callback hands out. Which frame shows is read from the sprite name on
 * the SpriteRenderer beside the Animator, so the names given to the sprites are what the
 * assertions rest on.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Tests.Rendering;

public class RenderingDataTests
{
    /// <summary>
    /// A rectangle may touch the far edge but not pass it: 32 + 32 = 64 and 16 + 16 = 32 fit, while
    /// 33 + 32 = 65 and 20 + 13 = 33 are one pixel too far. A negative start or a zero width is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 32, true)]
    [InlineData(32, 16, 32, 16, true)]
    [InlineData(33, 0, 32, 32, false)]
    [InlineData(-1, 0, 10, 10, false)]
    [InlineData(0, 0, 0, 10, false)]
    [InlineData(0, 20, 10, 13, false)]
    public void Sprites_are_cut_only_from_inside_their_texture(int x, int y, int w, int h, bool ok)
    {
        var tex = new Texture(64, 32);
        var rect = new PixelRect(x, y, w, h);
        if (ok) Assert.Equal(rect, Sprite.Create(tex, rect).Rect);
        else Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, rect));
    }

    [Fact]
    public void The_animator_plays_states_by_name_in_game_time_and_keeps_its_state_while_hidden()
    {
        var tex = new Texture(40, 10);
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new PixelRect(i * 10, 0, 10, 10), name: $"f{i}")).ToArray();
        Animator? anim = null;
        var kit = new TestKit(e =>
        {
            var o = e.CreateObject("runner");
            o.AddComponent<SpriteRenderer>();
            anim = o.AddComponent<Animator>();
            anim.AddState(new AnimationClip("Run", frames, framesPerSecond: 8));
        });
        var sr = anim!.GetComponent<SpriteRenderer>()!;
        anim.Play("Run");
        Assert.Equal("f0", sr.Sprite!.Name);
        // At 8 frames per second a sprite lasts 0.125 s, so 0.25 s (16 steps of 1/64 s) ends on
        // index 2.
        kit.Run(0.25);
        Assert.Equal("f2", sr.Sprite!.Name);
        anim.GameObject.SetActive(false);
        // Had the clip run on while hidden, it would be past f2 by now.
        kit.Run(0.25);
        anim.GameObject.SetActive(true);
        Assert.Equal("f2", sr.Sprite!.Name);
        // Run throws when game time stands still, so plain frames are stepped here.
        kit.Engine.Time.TimeScale = 0;
        kit.Frames(64);
        Assert.Equal("f2", sr.Sprite!.Name);
        anim.Play("Missing");
        Assert.Equal("Run", anim.CurrentState);
        Assert.Contains(kit.Sink.Messages(Flipside.Engine.Logging.LogLevel.Error), m => m.Contains("Missing"));
    }

    [Fact]
    public void An_animator_state_added_again_takes_its_new_clip_and_the_others_stay()
    {
        var tex = new Texture(30, 10);
        AnimationClip Clip(string name, int x) => new(name, [Sprite.Create(tex, new PixelRect(x, 0, 10, 10), name: $"{name}{x}")], framesPerSecond: 8);
        Animator? anim = null;
        _ = new TestKit(e =>
        {
            var o = e.CreateObject("runner");
            o.AddComponent<SpriteRenderer>();
            anim = o.AddComponent<Animator>();
        });
        anim!.AddState(Clip("Run", 0));
        anim.AddState(Clip("Fly", 10));
        // The same state name with a sprite cut at x = 20, so "Run20" proves that the new clip
        // plays.
        anim.AddState("Run", Clip("Run", 20));
        var sr = anim.GetComponent<SpriteRenderer>()!;
        anim.Play("Run");
        Assert.Equal("Run20", sr.Sprite!.Name);
        anim.Play("Fly");
        Assert.Equal("Fly10", sr.Sprite!.Name);
        Assert.Equal(["Run", "Fly"], anim.States);
        Assert.True(anim.HasState("Fly"));
        Assert.False(anim.HasState("fly"));
    }

    [Fact]
    public void Random_ranges_are_half_open_uniform_and_repeat_with_the_seed()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var counts = new int[4];
        for (int i = 0; i < 40000; i++)
        {
            int v = a.Range(0, 4);
            Assert.Equal(v, b.Range(0, 4));
            counts[v]++;
        }
        // 40000 draws over four values should give about 10000 each; a draw of 4 would already
        // have overrun the array.
        Assert.All(counts, c => Assert.InRange(c, 9400, 10600));
        Assert.Equal(5, a.Range(5, 5));
    }
}
