/*
 * Writes an HTTP/1.1 POST by hand on a TCP socket and parses the answer itself. Once the head is
 * out, one task sends the body while the caller's flow reads the reply from the same stream. The
 * reply is parsed line by line through status and headers, and its body is then taken by length or
 * chunk by chunk, so its end is known without waiting for the server to close.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flipside.Backend.Tests.Support;

/// <summary>
/// A POST over a bare socket that reads the reply while the body is still going out. A server
/// may answer an oversized body early and close; an HTTP client that must finish sending first
/// then sees a broken pipe instead of the answer, depending on how fast the machine is.
/// </summary>
public static class RawPost
{
    /// <summary>Posts <paramref name="body"/> to <paramref name="path"/>, chunked or with a length, and returns the reply.</summary>
    public static async Task<Reply> SendAsync(Uri baseUrl, string path, byte[] body, bool chunked, string? ticket = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var stream = tcp.GetStream();
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"POST {path} HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nContent-Type: application/json\r\n")
            .Append(chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {body.Length}\r\n");
        if (ticket is not null)
            head.Append(CultureInfo.InvariantCulture, $"X-Authorization: {ticket}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));

        // Started but not awaited, so that reading begins while the body is still going out.
        var sending = SendBodyAsync(stream, body, chunked);
        var reply = await ReadReplyAsync(stream);
        try
        {
            // Awaited before returning, since leaving the method disposes the socket under the
            // sender. Only a failed send is forgiven here; an IOException from reading the reply
            // reaches the caller.
            await sending;
        }
        catch (IOException)
        {
            // The server stopped reading once it had answered: that is its right.
        }
        return reply;
    }

    /// <summary>
    /// Sends pieces of at most 16 KiB. A chunked body of 40,000 bytes goes out as sizes 4000, 4000
    /// and 1c40 (hex for 16,384, 16,384 and 7,232), then the zero chunk that ends it. An empty body
    /// skips the loop, so no zero size is written twice.
    /// </summary>
    private static async Task SendBodyAsync(NetworkStream stream, byte[] body, bool chunked)
    {
        const int Piece = 16 * 1024;
        for (var at = 0; at < body.Length; at += Piece)
        {
            var n = Math.Min(Piece, body.Length - at);
            if (chunked)
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
            await stream.WriteAsync(body.AsMemory(at, n));
            if (chunked)
                await stream.WriteAsync("\r\n"u8.ToArray());
        }
        if (chunked)
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    /// <summary>
    /// Content-Length is preferred over chunked coding; with neither header the body is taken as
    /// empty. The reply's RetryAfter is always null here, even if the server sent that header.
    /// </summary>
    private static async Task<Reply> ReadReplyAsync(NetworkStream stream)
    {
        var reader = new LineReader(stream);
        var status = await reader.LineAsync();
        var code = int.Parse(status.Split(' ')[1], CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var line = await reader.LineAsync(); line.Length > 0; line = await reader.LineAsync())
        {
            // Only the first colon splits, so a value may contain more of them. A repeated header
            // keeps its last value.
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var bytes = new List<byte>();
        if (headers.TryGetValue("Content-Length", out var length))
            bytes.AddRange(await reader.BytesAsync(int.Parse(length, CultureInfo.InvariantCulture)));
        else if (headers.TryGetValue("Transfer-Encoding", out var coding) && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            for (var size = ChunkSize(await reader.LineAsync()); size > 0; size = ChunkSize(await reader.LineAsync()))
            {
                bytes.AddRange(await reader.BytesAsync(size));
                // Consumes the line break after the chunk's data; left in place, it would be read
                // as the next size and fail to parse.
                await reader.LineAsync();
            }
        }
        var type = headers.TryGetValue("Content-Type", out var t) ? t.Split(';')[0] : "";
        var array = bytes.ToArray();
        return new Reply((HttpStatusCode)code, Encoding.UTF8.GetString(array), array, type, null);
    }

    /// <summary>
    /// Sizes are hexadecimal and may carry an extension after a semicolon: "1c40;a=b" gives 7232.
    /// </summary>
    private static int ChunkSize(string line) => int.Parse(line.Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads lines one byte at a time so that nothing beyond the line break is taken from the
    /// stream, and BytesAsync starts exactly at the body. The one-byte buffer is reused, so reads
    /// must not overlap.
    /// </summary>
    private sealed class LineReader(NetworkStream stream)
    {
        private readonly byte[] _one = new byte[1];

        public async Task<string> LineAsync()
        {
            var line = new StringBuilder();
            while (true)
            {
                var b = await NextAsync();
                if (b == '\n')
                    return line.ToString().TrimEnd('\r');
                line.Append((char)b);
            }
        }

        public async Task<byte[]> BytesAsync(int count)
        {
            var bytes = new byte[count];
            // Throws if the connection closes before count bytes have come, so a cut-off body is
            // not returned as a whole one.
            await stream.ReadExactlyAsync(bytes);
            return bytes;
        }

        private async Task<byte> NextAsync()
        {
            // A read of zero bytes means the server has closed its side; without the check the old
            // byte would be returned again without end.
            if (await stream.ReadAsync(_one) == 0)
                throw new IOException("The server closed the connection before its reply was whole.");
            return _one[0];
        }
    }
}
