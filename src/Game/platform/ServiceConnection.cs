using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Flipside.Engine.Core;

namespace Flipside.Game.Platform;

/// <summary>
/// The way to the back end shared by the three clients: every call runs off the main thread
/// with a time-out, and its reply is handed to the engine to run between frames.
/// </summary>
internal sealed class ServiceConnection
{
    // Swapped when the player changes server; each call keeps the one it started with.
    private volatile Task<Uri> _baseUrl;

    public ServiceConnection(GameEngine engine, Task<Uri> baseUrl, HttpClient http, TimeSpan timeout)
    {
        Engine = engine;
        _baseUrl = baseUrl;
        Http = http;
        Timeout = timeout;
    }

    public GameEngine Engine { get; }
    public HttpClient Http { get; }
    public TimeSpan Timeout { get; }

    /// <summary>Sends later calls to <paramref name="server"/>.</summary>
    public void Retarget(Task<Uri> server) => _baseUrl = server;

    /// <summary>The server's address, as later calls will have it (the embedded one may still be starting).</summary>
    public Task<Uri> Server => _baseUrl;

    /// <summary>The server's address once it is known (the embedded one may still be starting).</summary>
    public Uri? BaseUrlIfKnown => _baseUrl.IsCompletedSuccessfully ? _baseUrl.Result : null;

    /// <summary>A JSON body of the wire contract.</summary>
    public static HttpContent Json<T>(T body, JsonTypeInfo<T> type) =>
        new StringContent(JsonSerializer.Serialize(body, type), Encoding.UTF8, "application/json");

    /// <summary>
    /// Sends a request to a route of the server (taken relative to its address, which may have a path), reads the reply in the background and
    /// delivers what <paramref name="read"/> or <paramref name="failed"/> made of it on the main thread.
    /// </summary>
    public void Send<T>(HttpMethod method, string relativePath, HttpContent? body, string? bearer, IReadOnlyDictionary<string, string>? headers,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read, Func<string, T> failed, Action<T> deliver)
    {
        // Everything the request needs is taken now, on the caller's thread, the server too.
        var server = _baseUrl;
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                var baseUrl = await ServerAddress(server).ConfigureAwait(false);
                result = await SendNow(new Uri(baseUrl, relativePath.TrimStart('/')), method, body, bearer, headers, read).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = failed(Describe(e));
            }
            finally
            {
                body?.Dispose();
            }
            Engine.Post(() => deliver(result));
        });
    }

    /// <summary>The same, for an absolute address (a picture or a creative the server pointed to).</summary>
    public void SendTo<T>(Uri address, string? bearer, Func<HttpResponseMessage, CancellationToken, Task<T>> read, Func<string, T> failed, Action<T> deliver)
    {
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                result = await SendNow(address, HttpMethod.Get, null, bearer, null, read).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = failed(Describe(e));
            }
            Engine.Post(() => deliver(result));
        });
    }

    // A server that never comes up must not leave the call waiting for good.
    private async Task<Uri> ServerAddress(Task<Uri> server)
    {
        try
        {
            return await server.WaitAsync(Timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"The server was not ready within {Timeout.TotalSeconds:0.#} s.");
        }
    }

    /// <summary>Whether an address is on our server, so that credentials may go with it.</summary>
    public bool IsOurs(Uri address) =>
        BaseUrlIfKnown is { } b && address.IsAbsoluteUri && Uri.Compare(address, b, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private async Task<T> SendNow<T>(Uri address, HttpMethod method, HttpContent? body, string? bearer, IReadOnlyDictionary<string, string>? headers,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read)
    {
        using var cts = new CancellationTokenSource(Timeout);
        using var request = new HttpRequestMessage(method, address) { Content = body };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (headers is not null)
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        try
        {
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return await read(response, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"{NoAnswer} within {Timeout.TotalSeconds:0.#} s.");
        }
    }

    /// <summary>How a call that got no answer in time begins its message.</summary>
    public const string NoAnswer = "The server did not answer";

    /// <summary>How a call that found no server begins its message.</summary>
    public const string Unreachable = "Cannot reach the server";

    /// <summary>How a call whose reply broke the protocol begins its message.</summary>
    public const string BadReply = "The server sent a bad reply";

    // Messages for the log and the dialogs: the kind of failure in our own words. The HTTP
    // stack's messages quote what the server sent (a status line, say), so none is passed on.
    internal static string Describe(Exception e) => e switch
    {
        TimeoutException t => t.Message,
        HttpRequestException h => h.HttpRequestError switch
        {
            HttpRequestError.ConnectionError when h.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused }
                => $"{Unreachable}: connection refused",
            HttpRequestError.ConnectionError => $"{Unreachable}: the connection failed",
            HttpRequestError.NameResolutionError => $"{Unreachable}: its name is not known",
            HttpRequestError.SecureConnectionError => $"{Unreachable}: the secure connection failed",
            HttpRequestError.ResponseEnded => $"{Unreachable}: it hung up",
            HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => BadReply + ".",
            _ => $"{Unreachable}: the request failed",
        },
        JsonException or KeyNotFoundException or InvalidOperationException or FormatException => "The server's reply could not be read.",
        InvalidDataException d => $"The server's reply could not be read: {ServerText.Clean(d.Message)}",
        // Not from the HTTP stack (the embedded server that did not start, say): our own text.
        _ => $"The request failed: {e.GetType().Name}: {ServerText.Clean(e.Message)}",
    };

    /// <summary>Largest JSON reply read; a bigger one is refused rather than buffered.</summary>
    public const int MaxJsonBytes = 1 << 20;

    /// <summary>Largest image read (pictures, creatives).</summary>
    public const int MaxImageBytes = 16 << 20;

    /// <summary>Reads a reply body as JSON, or null when it is empty or not JSON.</summary>
    public static async Task<JsonDocument?> ReadJson(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        var bytes = await ReadBytes(response, MaxJsonBytes, ct).ConfigureAwait(false);
        if (bytes.Length == 0) return null;
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The whole body, refused when it is longer than <paramref name="max"/> bytes.</summary>
    public static async Task<byte[]> ReadBytes(HttpResponseMessage response, int max, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength > max) throw new InvalidDataException("the reply is too large");
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) throw new InvalidDataException("the reply is too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A JSON object for a success, the error shape for a failure; a success whose body is
    /// not a JSON object cannot be read.
    /// </summary>
    public static async Task<(JsonElement Body, ErrorReply? Error)> ReadReply(HttpResponseMessage response, CancellationToken ct)
    {
        using var doc = await ReadJson(response, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return (default, ErrorReply.From(response, doc));
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root) throw new InvalidDataException("it is not a JSON object");
        return (root.Clone(), null);
    }

    /// <summary>
    /// The same for a reply of a known shape: the record for a success, the error shape for a
    /// failure; a success that is not a JSON object of that shape cannot be read.
    /// </summary>
    public static async Task<(T? Body, ErrorReply? Error)> ReadReply<T>(HttpResponseMessage response, JsonTypeInfo<T> type, CancellationToken ct) where T : class
    {
        if (!response.IsSuccessStatusCode)
        {
            using var doc = await ReadJson(response, ct).ConfigureAwait(false);
            return (null, ErrorReply.From(response, doc));
        }
        var bytes = response.StatusCode == HttpStatusCode.NoContent ? [] : await ReadBytes(response, MaxJsonBytes, ct).ConfigureAwait(false);
        if (!StartsObject(bytes)) throw new InvalidDataException("it is not a JSON object");
        return (JsonSerializer.Deserialize(bytes, type) ?? throw new InvalidDataException("it is not a JSON object"), null);
    }

    private static bool StartsObject(byte[] bytes)
    {
        foreach (byte b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return b == (byte)'{';
        return false;
    }
}
