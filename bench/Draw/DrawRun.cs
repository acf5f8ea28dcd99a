using System.Diagnostics;
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Raylib;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Bench.Draw;

/// <summary>
/// Frame drawing in a real window (run it under Xvfb): the run scene drawn by the desktop
/// host against a bare Raylib loop drawing the same sprites from the same atlas pixels,
/// taken in alternating blocks in one session. Reports median and p99 frame times.
/// </summary>
public static class DrawRun
{
    private const int Blocks = 10, FramesPerBlock = 100;

    /// <summary>Frames of play before the frames are drawn: ten seconds.</summary>
    private const int PlayFrames = 600;

    public static int Run(string scene)
    {
        // Played without input, the run ends where the runner first meets a hazard, and what is
        // drawn then is the end-of-run card over a dimmed screen. The run's own frame is taken a
        // second before that end (or after ten seconds if it lasts); the frame after ten seconds
        // follows as a second case when the run is over by then.
        int end = FramesUntilTheEnd(scene);
        int going = end < PlayFrames ? end - 60 : PlayFrames;
        Measure(scene, going, $"the run going, with its HUD ({going / 60.0:F1} s of play)");
        if (end < PlayFrames) Measure(scene, PlayFrames, $"the run over at {end / 60.0:F1} s, its end card up ({PlayFrames / 60.0:F0} s of play)");
        return 0;
    }

    private static GameEngine Played(string scene, int frames, Func<GameEngine, bool>? stop = null)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 7 });
        FlipsideGame.Install(engine);
        engine.StartScene(scene);
        for (int i = 0; i < frames && !(stop?.Invoke(engine) ?? false); i++) engine.Frame(1f / 60);
        return engine;
    }

    private static bool Over(GameEngine engine) =>
        engine.Ui.DrawList.Any(e => e.IsActiveAndEnabled && e.GameObject.Name == "EndPanel");

    private static int FramesUntilTheEnd(string scene)
    {
        int frames = 0;
        Played(scene, PlayFrames, e => { if (Over(e)) return true; frames++; return false; });
        return frames;
    }

    private static void Measure(string scene, int frames, string what)
    {
        var engine = Played(scene, frames);
        using var host = new DesktopHost(engine);
        host.Open();
        Rl.SetTargetFPS(0);
        var bare = BareSprites.Capture(engine);

        var world = new List<double>();
        var full = new List<double>();
        var raw = new List<double>();
        for (int warm = 0; warm < 60; warm++) { host.DrawFrame(); bare.Draw(); }
        for (int b = 0; b < Blocks; b++)
        {
            Time(world, () => host.DrawFrame(withUi: false));
            Time(raw, bare.Draw);
            Time(full, () => host.DrawFrame());
        }
        bare.Dispose();

        Console.WriteLine($"Draw run, scene {scene}, {what}: {host.SpritesDrawn} world sprites in view, {Blocks} blocks of {FramesPerBlock} frames each side, in turns");
        Console.WriteLine($"{"",-34}{"median ms",10}{"p99 ms",10}");
        Report("bare Raylib loop, same sprites", raw);
        Report("host, world only", world);
        Report("host, world + UI", full);
        Console.WriteLine($"ratio world/bare: median {Pct(world, 0.5) / Pct(raw, 0.5):F2}x, p99 {Pct(world, 0.99) / Pct(raw, 0.99):F2}x (budget: <= 1.25x)");
        Console.WriteLine($"ratio whole frame/bare: median {Pct(full, 0.5) / Pct(raw, 0.5):F2}x, p99 {Pct(full, 0.99) / Pct(raw, 0.99):F2}x (budget for the run going: <= 1.5x)");
    }

    private static void Time(List<double> into, Action draw)
    {
        for (int i = 0; i < FramesPerBlock; i++)
        {
            long t = Stopwatch.GetTimestamp();
            draw();
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }

    private static double Pct(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    private static void Report(string name, List<double> xs) =>
        Console.WriteLine($"{name,-34}{Pct(xs, 0.5),10:F3}{Pct(xs, 0.99),10:F3}");

    /// <summary>The visible sprites of the scene as plain draw calls, in the host's order.</summary>
    private sealed class BareSprites : IDisposable
    {
        private readonly List<(Texture2D Tex, Rectangle Src, Rectangle Dst, Color Tint)> _calls = new();
        private readonly Dictionary<int, Texture2D> _gpu = new();
        private Color _clear;

        public static unsafe BareSprites Capture(GameEngine engine)
        {
            var b = new BareSprites();
            var cam = engine.Scene.MainCamera!;
            b._clear = new Color(cam.Background.R, cam.Background.G, cam.Background.B, cam.Background.A);
            var view = cam.ViewRect;
            float ppu = UiSystem.CanvasHeight / cam.ViewHeight;
            var list = engine.Scene.Renderers.Where(r => r.IsVisible && r.Bounds.Overlaps(view))
                .OrderBy(r => r.Order).ThenBy(r => r.CreationIndex);
            foreach (var r in list)
            {
                var s = r.Sprite!;
                if (!b._gpu.TryGetValue(s.Texture.Id, out var tex))
                {
                    fixed (Rgba* p = s.Texture.Pixels)
                    {
                        var image = new Image { Data = p, Width = s.Texture.Width, Height = s.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        tex = Rl.LoadTextureFromImage(image);
                    }
                    Rl.SetTextureFilter(tex, TextureFilter.Point);
                    b._gpu[s.Texture.Id] = tex;
                }
                var bounds = r.Bounds;
                var src = new Rectangle(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
                var dst = new Rectangle((bounds.MinX - view.MinX) * ppu, (view.MaxY - bounds.MaxY) * ppu,
                    (bounds.MaxX - bounds.MinX) * ppu, (bounds.MaxY - bounds.MinY) * ppu);
                b._calls.Add((tex, src, dst, new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A)));
            }
            return b;
        }

        public void Draw()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(_clear);
            foreach (var c in _calls) Rl.DrawTexturePro(c.Tex, c.Src, c.Dst, Vector2.Zero, 0, c.Tint);
            Rl.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var t in _gpu.Values) Rl.UnloadTexture(t);
        }
    }
}
