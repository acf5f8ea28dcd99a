using Flipside.Engine.Core;

namespace Flipside.Desktop;

/// <summary>Steps the engine with a fixed real delta and no window: faster than real time, the same every run.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs up to <paramref name="frames"/> frames (fewer if the game quits); returns the frames run.</summary>
    public static long Run(GameEngine engine, int frames, double dt, Action<float>? beforeFrame)
    {
        float step = (float)dt;
        long n = 0;
        while (n < frames && !engine.QuitRequested)
        {
            beforeFrame?.Invoke(step);
            engine.Frame(step);
            n++;
        }
        return n;
    }

    /// <summary>The line printed at exit.</summary>
    public static string Summary(long frames, double gameTime) => $"frames {frames}, game time {ProgramCommand.Seconds(gameTime)} s";
}
