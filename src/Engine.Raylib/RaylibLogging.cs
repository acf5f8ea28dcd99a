using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>Keeps Raylib's own chatter (one line per texture upload) out of the game's output.</summary>
internal static class RaylibLogging
{
    public static void Quiet() => Rl.SetTraceLogLevel(TraceLogLevel.Warning);
}
