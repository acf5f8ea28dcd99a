using Flipside.Backend.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Flipside.Backend;

/// <summary>Starts the back end inside the calling process (the desktop program's embedded default).</summary>
public static class BackendHost
{
    /// <summary>
    /// Opens the store, creates or upgrades its schema, makes sure of the configured titles and
    /// starts listening on <see cref="BackendOptions.Urls"/> (by default 127.0.0.1 on a free port).
    /// </summary>
    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var (app, db, context) = await BackendApp.BuildAsync(options, ct);
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The back end is not listening on any address.");
            return new RunningBackend(app, db, context, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            await db.DisposeAsync();
            throw;
        }
    }
}
