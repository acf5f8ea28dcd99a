using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Http;

/// <summary>Reads JSON request bodies within the size limit, turning every failure into a 400.</summary>
internal sealed class JsonBody(int limit)
{
    /// <summary>Reads the body as <typeparamref name="T"/>.</summary>
    public async Task<BodyResult<T>> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        byte[] bytes;
        try
        {
            var read = await ReadLimitedAsync(request, ct);
            if (read is null)
                return new(null, Errors.BodyTooLarge(limit));
            bytes = read;
        }
        catch (BadHttpRequestException)
        {
            // Kestrel's own limit or a broken chunked body.
            return new(null, Errors.BodyTooLarge(limit));
        }

        if (bytes.Length == 0)
            return new(null, Errors.InvalidRequest("The request needs a JSON object body."));
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, Api.Json);
            return value is null ? new(null, Errors.InvalidRequest("The request needs a JSON object body.")) : new(value, null);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "the body" : e.Path;
            return new(null, Errors.InvalidRequest($"The body is not valid JSON of the expected shape (at {where})."));
        }
    }

    // Keeps at most limit + 1 bytes but drains the rest, so the client gets the 400 instead of a reset.
    private async Task<byte[]?> ReadLimitedAsync(HttpRequest request, CancellationToken ct)
    {
        var tooLarge = request.ContentLength > limit;
        using var kept = new MemoryStream();
        // Every call reads a body: a pooled buffer spares a fresh 16 KB on each.
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(buffer, ct)) > 0)
            {
                if (tooLarge)
                    continue;
                if (kept.Length + n > limit)
                {
                    tooLarge = true;
                    continue;
                }
                kept.Write(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return tooLarge ? null : kept.ToArray();
    }
}
