using Flipside.Backend.Hosting;
using Flipside.Backend.Storage;
using Microsoft.AspNetCore.Builder;

namespace Flipside.Backend;

/// <summary>A back end listening in this process. Dispose it to stop it.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;
    private int _disposed;

    internal RunningBackend(WebApplication app, Database db, BackendContext context, Uri baseUrl)
    {
        _app = app;
        _db = db;
        Context = context;
        BaseUrl = baseUrl;
    }

    /// <summary>The parts of this back end (for its own tests).</summary>
    internal BackendContext Context { get; }

    /// <summary>The routes it maps: pattern and methods (for its own tests).</summary>
    internal IEnumerable<(string Pattern, IReadOnlyList<string> Methods)> Routes =>
        ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)_app).DataSources
            .SelectMany(d => d.Endpoints)
            .OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>()
            .Select(e => (e.RoutePattern.RawText ?? "", e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? (IReadOnlyList<string>)[]));

    /// <summary>Live channels open now.</summary>
    public int LiveStreams => Context.Live.Count;

    /// <summary>Where the back end answers, such as http://127.0.0.1:43117/ (with the port it bound).</summary>
    public Uri BaseUrl { get; }

    /// <summary>
    /// Shows a verdict a verifier in this process has just stored on the boards: it reads the
    /// player's verified value from the store. Servers sharing a PostgreSQL database also hear
    /// of every verdict from the store's notices.
    /// </summary>
    public Task VerdictStoredAsync(string titleId, string statistic, string playerId, CancellationToken ct = default) =>
        Context.Game.ApplyVerifiedAsync(titleId, statistic, playerId, ct);

    /// <summary>How many other computers (not this one) called within the last <paramref name="within"/>: friends playing on a host.</summary>
    public int RemoteCallers(TimeSpan within) => Context.Callers.Within(Context.Now, (long)within.TotalMilliseconds);

    /// <summary>Stops listening (letting calls in flight finish) and closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        // Open live channels would hold the stop until its timeout.
        Context.Live.CloseAll();
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await Context.News.DrainAsync();
        Context.Live.Dispose();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }
}
