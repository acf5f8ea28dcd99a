namespace Flipside.Backend.Tests.Support;

/// <summary>A stream of unknown length, so the client has to send it chunked.</summary>
internal sealed class ChunkedOnly(byte[] bytes) : MemoryStream(bytes)
{
    /// <inheritdoc />
    public override bool CanSeek => false;
}
