/*
 * Checks the registered content against what the game needs of it: names and types, places in the
 * atlas, animation frames, and the sizes and colours of the art. The tests share one filled
 * registry through the class fixture and only read from it; those that compare separate makings
 * fill further registries themselves. Several tests find their subjects by loading each registered
 * name as one type and dropping the nulls, so new content is covered without being listed, while
 * others go by fixed lists of names. Colours and frame differences are measured by Pixels.
 */
using System.Reflection;
using Flipside.Engine.Audio;
using Flipside.Engine.Rendering;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>What the scenes load by name is there, of the right kind, and cut correctly from the atlas.</summary>
public class ContentRegistrationTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but only one fixture, so a change
    /// made to this registry in one test would be seen by the others.
    /// </summary>
    private readonly Flipside.Engine.Core.ResourceRegistry _r = content.Registry;

    // Names the game's rules fix, spelled out here rather than taken from the constants,
    // so a renamed constant cannot slip through.
    public static TheoryData<string, string> FixedNames => new()
    {
        { "black-character", "sprite" }, { "character-Furr", "sprite" }, { "symbal1", "sprite" },
        { "symbal2", "sprite" }, { "symbal3", "sprite" },
        { "Black", "run" }, { "fur", "run" }, { "symbalwhitegirl", "run" }, { "symbalpinkgirl", "run" }, { "symbaldarkgirl", "run" },
        { "whitegirlrunning", "shield" }, { "crimsongirl", "shield" }, { "darkninja", "shield" },
    };

    [Theory]
    [MemberData(nameof(FixedNames))]
    public void Fixed_names_are_registered_with_the_right_type(string name, string kind)
    {
        // The kind decides how much is asked: a "sprite" need only load, while "run" and "shield"
        // must be looping clips, and a "run" must also have at least four frames.
        if (kind == "sprite")
        {
            Assert.NotNull(_r.Load<Sprite>(name));
            return;
        }
        var clip = _r.Load<AnimationClip>(name);
        Assert.NotNull(clip);
        Assert.True(clip.Loop);
        if (kind == "run") Assert.True(clip.Frames.Count >= 4, $"{name} has {clip.Frames.Count} frames");
    }

    [Fact]
    public void Engines_never_drawn_share_one_making_of_the_content_and_a_drawn_engine_has_its_own()
    {
        Engine.Core.ResourceRegistry Unseen()
        {
            var r = new Engine.Core.ResourceRegistry();
            GameContent.RegisterUnseen(r);
            return r;
        }
        var (a, b) = (Unseen(), Unseen());
        // Compared by reference: equal pixels alone would not show that the second registry reused
        // the first one's texture.
        Assert.Same(a.Load<Texture>(ContentNames.Atlas), b.Load<Texture>(ContentNames.Atlas));
        // Both sides are sorted, so only the set of names has to agree, not the order of
        // registration.
        Assert.Equal(_r.Names.Order(), a.Names.Order());
        // A drawn engine's textures are let go with it (a watched replay's when it ends): they never come from the shared making.
        Assert.NotSame(a.Load<Texture>(ContentNames.Atlas), _r.Load<Texture>(ContentNames.Atlas));
        // Although the two textures are separate objects, their pixels are compared one by one, so
        // what is tested unseen is what gets drawn.
        Assert.Equal(_r.Load<Texture>(ContentNames.Atlas)!.Pixels, a.Load<Texture>(ContentNames.Atlas)!.Pixels);
    }

    [Fact]
    public void Every_documented_name_is_registered_and_nothing_undocumented_is()
    {
        var documented = new HashSet<string>(StringComparer.Ordinal);
        // IsLiteral picks the constants only. Each must be a string, and each public static
        // property below must be a list of strings, or the cast throws and the test fails.
        foreach (var f in typeof(ContentNames).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
            documented.Add((string)f.GetRawConstantValue()!);
        foreach (var p in typeof(ContentNames).GetProperties(BindingFlags.Public | BindingFlags.Static))
            foreach (var n in (IEnumerable<string>)p.GetValue(null)!) documented.Add(n);

        // Comparing the leftover names with an empty list, rather than asserting a count, makes a
        // failure print the names that are missing.
        Assert.Equal([], documented.Where(n => !_r.Contains(n)).Order().ToArray());

        // Animation frames are registered as sprites under Frame(clip, i); all else must be documented.
        var frames = _r.Names.Select(_r.Load<AnimationClip>).OfType<AnimationClip>()
            .SelectMany(c => Enumerable.Range(0, c.Frames.Count).Select(i => ContentNames.Frame(c.Name, i)));
        // A clip of four frames excuses the four names Frame(clip, 0) to Frame(clip, 3); any other
        // name without a constant or list entry in ContentNames is reported here.
        Assert.Equal([], _r.Names.Except(documented).Except(frames).ToArray());
    }

    [Fact]
    public void All_sprites_come_from_the_one_atlas_inside_it_and_never_overlap()
    {
        var atlas = _r.Load<Texture>(ContentNames.Atlas);
        Assert.NotNull(atlas);
        Assert.False(atlas.Smooth);
        var sprites = _r.Names.Select(_r.Load<Sprite>).OfType<Sprite>().ToList();
        Assert.All(sprites, s => Assert.Same(atlas, s.Texture));
        // The right and bottom edges are exclusive, so a sprite may end exactly at the atlas's
        // width or height.
        Assert.All(sprites, s => Assert.True(s.Rect.X >= 0 && s.Rect.Y >= 0 &&
            s.Rect.X + s.Rect.Width <= atlas.Width && s.Rect.Y + s.Rect.Height <= atlas.Height, s.Name));

        // Frames registered both as a clip frame and as a still share one rectangle; distinct rectangles must not meet.
        var rects = sprites.Select(s => s.Rect).Distinct().OrderBy(r => r.X).ToList();
        // With the rectangles sorted by X, the inner loop can stop at the first one starting at or
        // beyond the right edge of rectangle i, since the later ones start no further left. Those
        // it does visit already meet i horizontally, so only Y is left to test. Touching is
        // allowed: a rectangle at X 0 with width 16 does not meet one at X 16.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count && rects[j].X < rects[i].X + rects[i].Width; j++)
                Assert.False(rects[i].Y < rects[j].Y + rects[j].Height && rects[j].Y < rects[i].Y + rects[i].Height,
                    $"{rects[i]} overlaps {rects[j]}");
    }

    [Fact]
    public void Every_clip_frame_is_a_registered_sprite_of_one_size_and_the_frames_differ()
    {
        foreach (var clip in _r.Names.Select(_r.Load<AnimationClip>).OfType<AnimationClip>())
        {
            var first = clip.Frames[0].Rect;
            Assert.All(clip.Frames, f => Assert.Equal((first.Width, first.Height), (f.Rect.Width, f.Rect.Height)));
            // The clip must hold the very sprite registered under the frame's name, not an equal
            // copy.
            for (int i = 0; i < clip.Frames.Count; i++)
                Assert.Same(clip.Frames[i], _r.Load<Sprite>(ContentNames.Frame(clip.Name, i)));
            // An animation whose frames are all alike would not move on screen.
            var distinct = clip.Frames.Select(f => Pixels.Hash(f)).Distinct().Count();
            // Two different pictures are enough: a clip that goes A, B, A, B has four frames and
            // two hashes, and passes.
            Assert.True(distinct >= 2, $"{clip.Name}: every frame looks the same");
        }
    }

    [Fact]
    public void Each_runner_still_is_the_size_of_its_run_frames_and_matches_the_collider()
    {
        foreach (var (still, run) in Runners)
        {
            var s = _r.Load<Sprite>(still)!;
            var clip = _r.Load<AnimationClip>(run)!;
            // Frame 0 stands for the whole run, because another test holds all frames of a clip to
            // one size.
            Assert.Equal((s.Rect.Width, s.Rect.Height), (clip.Frames[0].Rect.Width, clip.Frames[0].Rect.Height));
            // The figure fills its 1.8-unit collider height within a pixel, so feet meet the floor.
            Assert.InRange(s.WorldHeight, 1.8f - 1f / 16, 1.8f + 1f / 16);
            // With the pivot in the middle, the figure reaches about 0.9 units above and below its
            // position.
            Assert.Equal((0.5f, 0.5f), (s.PivotX, s.PivotY));
        }
    }

    [Fact]
    public void The_five_runners_are_told_apart_by_their_colours()
    {
        // The most common inner colour is used rather than the mean, so the outline does not pull
        // the runners' colours together.
        var main = Runners.Select(x => (x.Still, Colour: Pixels.Dominant(_r.Load<Sprite>(x.Still)!))).ToList();
        for (int i = 0; i < main.Count; i++)
            for (int j = i + 1; j < main.Count; j++)
            {
                // Each pair is measured once, ten in all. The limit is strict: (200, 0, 0) and
                // (120, 0, 0) are exactly 80 apart and would fail.
                float d = Pixels.Distance(main[i].Colour, main[j].Colour);
                Assert.True(d > 80, $"{main[i].Still} ({main[i].Colour}) and {main[j].Still} ({main[j].Colour}) are too alike ({d:0})");
            }
    }

    [Fact]
    public void Hazards_and_diamonds_rest_on_the_floor_when_centred_on_their_lane()
    {
        // Lane centre −1.5, floor top −1.91: anything taller than 0.82 units would sink into the floor.
        string[] names = [ContentNames.Enemy, ContentNames.RedEnemy, ContentNames.Spikes, ContentNames.Crate, ContentNames.Pipe,
            ContentNames.Diamond, ContentNames.EnemyWalk, ContentNames.RedEnemyWalk, ContentNames.DiamondSparkle];
        // The limit comes from half the height hanging below the lane's centre: −1.5 − 0.82 / 2 =
        // −1.91, the top of the floor.
        foreach (var n in names)
        {
            // A name may be a clip or a still. The clip is tried first so that all its frames are
            // measured; otherwise the still becomes a list of one.
            var sprites = _r.Load<AnimationClip>(n)?.Frames ?? [_r.Load<Sprite>(n)!];
            Assert.All(sprites, s => Assert.True(s.WorldHeight <= 0.82f, $"{n} is {s.WorldHeight} tall"));
        }
        // The red enemy must look the tougher one: larger than the enemy and mostly red.
        var enemy = _r.Load<Sprite>(ContentNames.Enemy)!;
        var red = _r.Load<Sprite>(ContentNames.RedEnemy)!;
        Assert.True(red.Rect.Width * red.Rect.Height > enemy.Rect.Width * enemy.Rect.Height);
        // A mean of (180, 80, 70) passes, as 180 is more than 160 and 140; (150, 80, 70) does not.
        var m = Pixels.MeanOpaque(red);
        Assert.True(m.R > m.G * 2 && m.R > m.B * 2, $"red enemy mean colour {m}");
    }

    [Fact]
    public void Shields_enclose_the_runner_stay_in_their_lane_and_let_the_runner_show_through()
    {
        // This one runner is the measure for all the shields; the test of the stills keeps the
        // other runners within a pixel of the same 1.8-unit height.
        var runner = _r.Load<Sprite>(ContentNames.BlackSprite)!;
        string[] shields = ["whitegirlrunning", "crimsongirl", "darkninja", ContentNames.BlackShield, ContentNames.FurShield];
        var tints = new List<Rgba>();
        foreach (var n in shields)
        {
            var clip = _r.Load<AnimationClip>(n)!;
            foreach (var f in clip.Frames)
            {
                // Drawn on the shield object, which is scaled.
                float w = f.WorldWidth * Shields.ObjectScale, h = f.WorldHeight * Shields.ObjectScale;
                // Together with the ceiling check below, this leaves a narrow range for h: above
                // the runner's height and under 2 × (0.1 + 1.01) = 2.22 units.
                Assert.True(w > runner.WorldWidth && h > runner.WorldHeight, n);
                // Resting centre −1.01; the ceiling lane's hazards begin at about +0.1.
                Assert.True(-1.01f + h / 2 < 0.1f, $"{n} reaches into the ceiling lane");
                // The pixel at the centre must be drawn but faint: an alpha of 0 would mean no
                // bubble there, and one above 100 of 255 would hide the runner.
                var middle = f.Texture[f.Rect.X + f.Rect.Width / 2, f.Rect.Y + f.Rect.Height / 2];
                Assert.InRange(middle.A, (byte)1, (byte)100);
            }
            tints.Add(Pixels.MeanOpaque(clip.Frames[0]));
        }
        // Each runner's bubble has its own colour.
        Assert.Equal(tints.Count, tints.Distinct().Count());
    }

    [Fact]
    public void Backdrops_fill_the_view_opaquely_and_each_looks_different()
    {
        var backs = ContentNames.Backdrops.Select(n => _r.Load<Sprite>(n)!).ToList();
        foreach (var b in backs)
        {
            Assert.Equal((16f, 9f), (b.WorldWidth, b.WorldHeight));
            // The count of fully opaque pixels must equal the whole area, so a single see-through
            // pixel fails.
            Assert.Equal(b.Rect.Width * b.Rect.Height, Pixels.Count(b, p => p.A == 255));
        }
        // Whole-picture means are compared here, so two backdrops must differ in overall colour
        // and not just in detail.
        for (int i = 0; i < backs.Count; i++)
            for (int j = i + 1; j < backs.Count; j++)
                Assert.True(Pixels.Distance(Pixels.MeanOpaque(backs[i]), Pixels.MeanOpaque(backs[j])) > 25,
                    $"{backs[i].Name} and {backs[j].Name} look alike");
    }

    [Fact]
    public void Building_twice_gives_the_same_pixels_and_samples()
    {
        // This compares two makings only as long as RegisterAll builds the content anew on each
        // call; given a shared making, it would compare the data with itself.
        var other = new Flipside.Engine.Core.ResourceRegistry();
        GameContent.RegisterAll(other);
        Assert.Equal(_r.Load<Texture>(ContentNames.Atlas)!.Pixels, other.Load<Texture>(ContentNames.Atlas)!.Pixels);
        foreach (var n in ContentNames.Sounds)
            Assert.Equal(_r.Load<AudioClip>(n)!.Samples, other.Load<AudioClip>(n)!.Samples);
        // Not sorted, so the names must also come out in the same order both times.
        Assert.Equal(_r.Names, other.Names);
    }

    /// <summary>
    /// Pairs each still with its run clip, spelled out as in FixedNames. A new runner needs a row
    /// here to be covered by the size and colour tests.
    /// </summary>
    private static readonly (string Still, string Run)[] Runners =
    [
        ("black-character", "Black"), ("character-Furr", "fur"), ("symbal1", "symbalwhitegirl"),
        ("symbal2", "symbalpinkgirl"), ("symbal3", "symbaldarkgirl"),
    ];
}
