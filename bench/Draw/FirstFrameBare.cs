using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Bench.Draw;

/// <summary>The baseline for time to the first frame: a bare program that opens a window, draws one frame and closes.</summary>
public static class FirstFrameBare
{
    public static int Run()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(1280, 720, "bare");
        if (!Rl.IsWindowReady()) return 1;
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.DarkBlue);
        Rl.DrawRectangle(100, 100, 200, 120, Color.Gold);
        Rl.EndDrawing();
        Console.WriteLine($"First frame drawn, {Flipside.Engine.Raylib.DesktopHost.SinceProcessStart():F0} ms after the process started");
        Rl.CloseWindow();
        return 0;
    }
}
