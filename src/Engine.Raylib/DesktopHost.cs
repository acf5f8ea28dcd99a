using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Runs an engine in a desktop window: reads the devices into its input, steps it once a
/// frame at its target frame rate, and draws the world, the UI and the toasts on the
/// 1280×720 canvas, letterboxed into the window. F11 toggles fullscreen; Esc belongs to
/// the game (Raylib's exit key is off).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The highest frame rate the loop honours.</summary>
    public const int MaxFrameRate = 300;

    private readonly GameEngine _engine;
    private readonly DesktopHostOptions _options;
    private readonly InputReader _input = new();
    private TextureCache? _textures;
    private FontSet? _fonts;
    private WorldDrawer? _world;
    private UiDrawer? _ui;
    private int _fps = -1;
    private bool _open;
    private int _openedOn;
    // The window to come back to from fullscreen, and to save when the game ends fullscreen.
    private static WindowPlacement? _windowed;
    private readonly InputState _guestInput = new();
    private IGuestScreen? _guest;
    private HashSet<int>? _texturesBeforeGuest;

    /// <summary>A host for <paramref name="engine"/>; nothing opens until <see cref="Open"/> or <see cref="Run"/>.</summary>
    public DesktopHost(GameEngine engine, DesktopHostOptions? options = null)
    {
        _engine = engine;
        _options = options ?? new DesktopHostOptions();
        _engine.Ui.Clipboard = new RaylibClipboard();
    }

    /// <summary>Shows another engine until it is done; the host's own engine waits.</summary>
    public void ShowGuest(IGuestScreen guest)
    {
        if (_guest is not null) EndGuest();
        _guest = guest;
        _texturesBeforeGuest = _textures?.Uploaded();
        _guestInput.ReleaseAll();
        _guestInput.EndFrame();
    }

    /// <summary>The guest being shown, if any.</summary>
    public IGuestScreen? Guest => _guest;

    private void EndGuest()
    {
        var g = _guest!;
        _guest = null;
        if (_texturesBeforeGuest is { } before) _textures?.ReleaseAllBut(before);
        _texturesBeforeGuest = null;
        g.Closed();
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>How many frames apart the debug line of the frames drawn so far comes.</summary>
    public const int DrawnLineEvery = 60;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when no display can be reached.</summary>
    public void Open()
    {
        if (_open) return;
        if (!Rl.IsWindowReady()) OpenWindow(_options);
        _open = true;
        _openedOn = Environment.CurrentManagedThreadId;
        _textures = new TextureCache();
        _fonts = new FontSet(_options.CacheFolder, _engine.Log);
        _world = new WorldDrawer(_textures);
        _ui = new UiDrawer(_fonts, _textures);
        _engine.Log.Info($"Window open {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}, font {_fonts.Path ?? "built-in"}");
    }

    /// <summary>
    /// Opens the bare window before any engine exists, so that a program can overlap its own
    /// start-up work with the window system's; <see cref="Open"/> then takes it over. The fonts
    /// are rasterised (or read from the cache folder) meanwhile. Throws
    /// <see cref="WindowUnavailableException"/> when no display can be reached.
    /// </summary>
    public static void OpenWindow(DesktopHostOptions options, Logging.Log? log = null)
    {
        if (DisplayProbe.Problem() is { } problem) throw new WindowUnavailableException(problem);
        FontSet.Prepare(options.CacheFolder, log);
        RaylibLogging.Quiet();
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow((int)UiSystem.CanvasWidth, (int)UiSystem.CanvasHeight, options.Title);
        DisplayProbe.Release();
        if (!Rl.IsWindowReady()) throw new WindowUnavailableException("the window system refused it");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (options.Icon is { } icon) SetIcon(icon);
        var saved = options.PlacementPath is null ? null : WindowPlacement.Load(options.PlacementPath);
        if (saved is not null) Restore(saved);
        _windowed = Current();
        if (options.Fullscreen ?? saved?.Fullscreen ?? false) Rl.ToggleBorderlessWindowed();
    }

    /// <summary>Puts the window where it was last time, on the same monitor if it is still there, and wholly in sight.</summary>
    private static void Restore(WindowPlacement saved)
    {
        int monitor = saved.Monitor >= 0 && saved.Monitor < Rl.GetMonitorCount() ? saved.Monitor : Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var p = saved.ClampTo((int)origin.X, (int)origin.Y, Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        Rl.SetWindowSize(p.Width, p.Height);
        Rl.SetWindowPosition(p.X, p.Y);
    }

    private static bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement Current()
    {
        var at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), IsFullscreen, Rl.GetCurrentMonitor());
    }

    private static void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        Rl.ToggleBorderlessWindowed();
    }

    private void SavePlacement()
    {
        if (_options.PlacementPath is not { } path) return;
        try
        {
            // A move or resize made since the last frame's events is still queued: take it in.
            Rl.PollInputEvents();
            bool full = IsFullscreen;
            var p = full && _windowed is not null ? _windowed with { Fullscreen = true, Monitor = Rl.GetCurrentMonitor() } : Current();
            p.Save(path);
            _engine.Log.Info($"Window: {p.Width}x{p.Height} at {p.X},{p.Y} on monitor {p.Monitor}{(p.Fullscreen ? ", fullscreen" : "")}, saved for next time");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Window: its place could not be saved to {path}: {e.Message}");
        }
    }

    private static unsafe void SetIcon(Texture icon)
    {
        fixed (Rgba* p = icon.Pixels)
        {
            // GLFW copies the pixels; Rgba is Raylib's 8-bit RGBA layout.
            Rl.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Writes a texture as a PNG file (the icon for a desktop entry); needs no window.</summary>
    public static unsafe void SavePng(Texture texture, string path)
    {
        RaylibLogging.Quiet();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (Rgba* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Rl.ExportImage(image, full)) throw new IOException($"Could not write {full}");
        }
    }

    /// <summary>Runs until the game quits, the window is closed, or the frames asked for are done.</summary>
    public void Run()
    {
        Open();
        using var watch = new MinimisedWatch(_engine.Log, _engine.Audio is RaylibAudio { HasDevice: true });
        while (!_engine.QuitRequested && !Rl.WindowShouldClose())
        {
            bool wasMinimised = watch.FrameRan();
            SetFrameRate(_engine.Time.TargetFrameRate);
            if (Rl.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();

            float dt = Rl.GetFrameTime();
            var box = Letterbox.For(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            bool last = _options.Frames > 0 && FramesDrawn + 1 >= _options.Frames;
            if (_guest is { } guest)
            {
                SetFrameRate(guest.Engine.Time.TargetFrameRate);
                _input.Read(_guestInput, box);
                _options.BeforeFrame?.Invoke(dt);
                bool going = guest.Advance(dt, _guestInput);
                _guestInput.EndFrame();
                Draw(guest.Engine, box, last ? _options.ScreenshotPath : null, badge: guest.Badge);
                if (!going)
                {
                    EndGuest();
                    // The key that left the guest is not the game's.
                    _input.Read(_engine.Input, box);
                    _engine.Input.EndFrame();
                }
            }
            else
            {
                _input.Read(_engine.Input, box);
                ReadFocus();
                // The focus may be back before the loop ran again: the game still hears that it was away.
                if (wasMinimised) _engine.Input.WindowFocused = false;
                _options.BeforeFrame?.Invoke(dt);
                _engine.Frame(dt);
                Draw(_engine, box, last ? _options.ScreenshotPath : null);
            }
            FramesDrawn++;
            if (FramesDrawn == 1)
            {
                _engine.Log.Info($"First frame drawn, {SinceProcessStart():F0} ms after the process started");
                _options.FirstFrameDrawn?.Invoke();
            }
            // A count that a watcher can wait on, where game time (a paused run) shows nothing.
            if (FramesDrawn % DrawnLineEvery == 0 && _engine.Log.DebugEnabled) _engine.Log.Debug($"Window: {FramesDrawn} frames drawn");
            if (last) break;
        }
    }

    /// <summary>
    /// Tells the engine whether the window is in front. Raylib stops its loop while the window
    /// is minimised (it waits for events), so the game stands still then (<see cref="MinimisedWatch"/>).
    /// </summary>
    private void ReadFocus()
    {
        bool hidden = Rl.IsWindowMinimized();
        bool focused = Rl.IsWindowFocused() && !hidden;
        if (focused == _engine.Input.WindowFocused) return;
        _engine.Input.WindowFocused = focused;
        _engine.Log.Debug(focused ? "Window: focused" : hidden ? "Window: minimised" : "Window: lost focus");
    }

    /// <summary>
    /// Draws the engine's present state once, without reading input or stepping; the window
    /// must be open, and the picture is saved to <paramref name="screenshot"/> when one is given.
    /// For benchmarks that time drawing on its own, and tests that step the engine themselves.
    /// </summary>
    public void DrawFrame(bool withUi = true, string? screenshot = null)
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        // The window's drawing context belongs to the thread that opened it; elsewhere every call draws nothing.
        if (Environment.CurrentManagedThreadId != _openedOn)
            throw new InvalidOperationException("the window draws only on the thread that opened it");
        Draw(_engine, Letterbox.For(Rl.GetScreenWidth(), Rl.GetScreenHeight()), screenshot, withUi);
    }

    /// <summary>World sprites drawn in the last frame.</summary>
    public int SpritesDrawn => _world?.DrawnCount ?? 0;

    private void SetFrameRate(int target)
    {
        int fps = Math.Clamp(target, 1, MaxFrameRate);
        if (fps == _fps) return;
        _fps = fps;
        Rl.SetTargetFPS(fps);
    }

    private void Draw(GameEngine engine, Letterbox box, string? screenshot, bool withUi = true, string? badge = null)
    {
        Rl.BeginDrawing();
        var cam = engine.Scene.MainCamera;
        var bg = cam?.Background ?? Rgba.Black;
        if (box.HasBars)
        {
            Rl.ClearBackground(Color.Black);
            var (x, y, w, h) = box.ToWindow(new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight));
            Rl.BeginScissorMode(x, y, w, h);
            Rl.DrawRectangle(x, y, w, h, bg.ToRaylib());
        }
        else Rl.ClearBackground(bg.ToRaylib());

        Rl.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0, box.Scale));
        if (cam is not null) _world!.Draw(engine, cam);
        if (withUi) _ui!.Draw(engine, box, box.HasBars);
        if (badge is not null) DrawBadge(badge, box);
        Rl.EndMode2D();
        if (box.HasBars) Rl.EndScissorMode();

        if (screenshot is not null) Capture(screenshot);
        Rl.EndDrawing();
    }

    /// <summary>A guest's badge below the heads-up display's top bar: its first line large, the rest small.</summary>
    private void DrawBadge(string badge, Letterbox box)
    {
        var lines = badge.Split('\n');
        var r = BadgeRect(badge, box.Scale);
        Rl.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.2f, 6, new Color(180, 30, 40, 220));
        float y = r.Y + BadgePad;
        for (int i = 0; i < lines.Length; i++)
        {
            float size = i == 0 ? BadgeBig : BadgeSmall;
            _fonts!.Draw(lines[i], new Vector2(r.X + BadgePad, y), BadgeSize(lines[i], size, box.Scale), box.Scale, Color.White);
            y += size + 4;
        }
    }

    private const float BadgeBig = 40, BadgeSmall = 20, BadgePad = 10;

    /// <summary>
    /// The widest a badge's words go: it stays left of the cards in the middle of the screen
    /// (the lesson card, the pause and end cards start at 390), however long a replay's title.
    /// </summary>
    private const float BadgeTextWidth = 380 - 2 * BadgePad;

    // A line too long for the badge is drawn smaller.
    private float BadgeSize(string line, float size, float scale)
    {
        float w = _fonts!.Measure(line, size, scale).X;
        return w <= BadgeTextWidth ? size : MathF.Floor(size * BadgeTextWidth / w);
    }

    /// <summary>Where a guest's <paramref name="badge"/> is drawn on the canvas (the window must be open).</summary>
    public UiRect BadgeRect(string badge, float scale = 1)
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        var lines = badge.Split('\n');
        float width = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            float size = i == 0 ? BadgeBig : BadgeSmall;
            width = Math.Max(width, _fonts!.Measure(lines[i], BadgeSize(lines[i], size, scale), scale).X);
        }
        float height = BadgeBig + (lines.Length - 1) * (BadgeSmall + 4) + 2 * BadgePad;
        return new UiRect(16, 112, width + 2 * BadgePad, height);
    }

    /// <summary>Where the last frame drew its toast on the canvas, if it drew one.</summary>
    public UiRect? ToastRect => _ui?.ToastRect;

    /// <summary>Where each widget's words were drawn in the last frame, once <see cref="RecordDrawnTexts"/> was called.</summary>
    public IReadOnlyDictionary<UiElement, UiRect>? DrawnTexts => _ui?.TextRects;

    /// <summary>From the next frame on, notes where each widget's words are drawn (tests of what covers what).</summary>
    public void RecordDrawnTexts()
    {
        if (_ui is null) throw new InvalidOperationException("the window is not open");
        _ui.TextRects ??= new Dictionary<UiElement, UiRect>();
    }

    /// <summary>Saves what was drawn this frame, before the buffers swap.</summary>
    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Rl.LoadImageFromScreen();
        try
        {
            // ExportImage picks the format from the extension; it is given the absolute path,
            // unlike TakeScreenshot, which writes next to the working directory.
            if (!Rl.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        _engine.Log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}) after {FramesDrawn + 1} frames");
    }

    /// <summary>Wall-clock milliseconds since this process started.</summary>
    public static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Unloads textures and fonts and closes the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        SavePlacement();
        _textures?.Dispose();
        _fonts?.Dispose();
        Rl.CloseWindow();
    }
}
