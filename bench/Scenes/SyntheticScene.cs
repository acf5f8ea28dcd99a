/*
 * Loads an engine with a repeatable amount of work for benchmarks. Build prepares the shared
 * sprites and clip, creates every object inside one engine.Build callback, parks the pointer and
 * steps one frame. The world part gives Jumper and Drifter bodies to push about, while the UI part
 * is a canvas tree whose slider is moved by Hud. HeadlessSpeedRun calls Build on a fresh engine
 * for each repeat and then steps the frames itself.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Bench.Scenes;

/// <summary>
/// A stand-in for a run's scene until the game's scenes exist: a camera, a ground, a jumping
/// runner, a few hundred drifting sprites with trigger colliders, kinematic bodies, animators,
/// routines and timers, and a UI canvas with labels, buttons, a slider and a scroll view.
/// </summary>
public static class SyntheticScene
{
    /// <summary>Drifting objects in the steady scene.</summary>
    public const int DefaultDrifters = 300;

    /// <summary>Builds the scene into <paramref name="engine"/> and runs one frame so everything has started.</summary>
    public static void Build(GameEngine engine, int drifters = DefaultDrifters)
    {
        var atlas = new Texture(256, 256, "atlas");
        var frames = new List<Sprite>();
        // Cuts four 32 by 32 tiles from the top row of coordinates, at x = 0, 32, 64 and 96, so
        // they all fit in the 256-wide atlas.
        for (int i = 0; i < 4; i++) frames.Add(Sprite.Create(atlas, new PixelRect(i * 32, 0, 32, 32), name: $"f{i}"));
        var clip = new AnimationClip("spin", frames, 12f);
        // The fixed seed makes every build place the same drifters. Each drifter draws x, y, speed
        // and range in that order, so adding or moving a draw changes all the later ones and makes
        // old figures hard to compare.
        var random = new Random(7);

        engine.Build(() =>
        {
            var cam = engine.CreateObject("Camera");
            cam.AddComponent<Camera>();

            var ground = engine.CreateObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -4, 0);
            var gc = ground.AddComponent<BoxCollider2D>();
            gc.Size = new Vector2(40, 1);
            ground.AddComponent<SpriteRenderer>().Sprite = frames[0];

            var runner = engine.CreateObject("Runner");
            runner.Transform.LocalPosition = new Vector3(-5, -3, 0);
            // Jumper and Drifter fetch their Body2D in OnStart and use it with no null check, so
            // any object that carries one of them must have a body too.
            runner.AddComponent<Body2D>();
            runner.AddComponent<BoxCollider2D>();
            runner.AddComponent<SpriteRenderer>().Sprite = frames[1];
            runner.AddComponent<Animator>().AddState(clip);
            runner.AddComponent<Jumper>();

            for (int i = 0; i < drifters; i++)
            {
                var o = engine.CreateObject($"Drifter{i}");
                // x falls in -12 to 12 and y in -4 to 4; a first draw of 0.75 gives x = 0.75 * 24
                // - 12 = 6.
                o.Transform.LocalPosition = new Vector3(random.NextSingle() * 24 - 12, random.NextSingle() * 8 - 4, 0);
                var body = o.AddComponent<Body2D>();
                body.BodyType = BodyType.Kinematic;
                body.Velocity = new Vector2(random.NextSingle() * 4 - 2, 0);
                var col = o.AddComponent<BoxCollider2D>();
                col.IsTrigger = true;
                col.Size = new Vector2(0.6f, 0.6f);
                o.AddComponent<SpriteRenderer>().Sprite = frames[i % 4];
                // Every third drifter is animated: 100 of the default 300.
                if (i % 3 == 0) o.AddComponent<Animator>().AddState(clip);
                // The range is 10 to 14, so a drifter placed at x = 11 may start beyond it.
                // Drifter reverses only a body that is moving outward, so such a one turns back
                // once and does not flip on every step.
                o.AddComponent<Drifter>().Range = 10 + random.NextSingle() * 4;
            }

            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var panel = engine.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<Panel>().Rect = new UiRect(20, 20, 400, 200);
            for (int i = 0; i < 8; i++)
            {
                var l = engine.CreateObject($"Label{i}", panel.Transform);
                var label = l.AddComponent<Label>();
                label.Rect = new UiRect(10, 10 + i * 22, 380, 20);
                label.Text = $"Label {i}";
            }
            for (int i = 0; i < 4; i++)
            {
                var b = engine.CreateObject($"Button{i}", canvas.Transform);
                var button = b.AddComponent<Button>();
                // The first button spans x 900 to 1100 and y 20 to 80. The pointer position set
                // after the build, (1000, 50), depends on that, so move the two together.
                button.Rect = new UiRect(900, 20 + i * 70, 200, 60);
                button.Text = $"Button {i}";
                button.Keys = new[] { Key.J + i };
                button.OnClick = static () => { };
            }
            var s = engine.CreateObject("Meter", canvas.Transform);
            var slider = s.AddComponent<Slider>();
            slider.Rect = new UiRect(20, 660, 300, 30);
            var sv = engine.CreateObject("List", canvas.Transform);
            var view = sv.AddComponent<ScrollView>();
            view.Rect = new UiRect(440, 20, 300, 300);
            for (int i = 0; i < 12; i++)
            {
                var row = engine.CreateObject($"Row{i}", sv.Transform);
                var label = row.AddComponent<Label>();
                // The last row ends at 11 * 40 + 36 = 476, past the view's height of 300, so the
                // list has something to scroll.
                label.Rect = new UiRect(0, i * 40, 300, 36);
                label.Text = $"Row {i}";
            }
            var bar = engine.CreateObject("Bar", canvas.Transform);
            var scrollbar = bar.AddComponent<Scrollbar>();
            scrollbar.Rect = new UiRect(745, 20, 16, 300);
            view.Link(scrollbar);
            // Hud skips its work while Meter is null, so without this assignment the slider would
            // stand still and drop out of the measured load.
            canvas.AddComponent<Hud>().Meter = slider;
        });
        // The pointer rests over a button, so hovering and hit tests run every frame.
        engine.Input.PointerPosition = new Vector2(1000, 50);
        engine.Frame(1f / 300);
    }
}
