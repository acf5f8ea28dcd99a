using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Logging;

/// <summary>A sink that fails on every line, as a broken file or stream would.</summary>
internal sealed class ThrowingSink : ILogSink
{
    public void Write(in LogEntry entry, ReadOnlySpan<char> line) => throw new IOException("sink is broken");

    public void Flush() => throw new IOException("sink is broken");
}
