/*
 * Assembles a runnable server in a fixed order: host settings, store, schema, configured titles,
 * change notices, then middleware and routes. The `BackendContext` made on the way is the shared
 * state: the notice callbacks update its boards, tickets and news, and the route groups receive
 * the same instance. A request passes the outer middleware, which notes the caller's address and
 * turns exceptions into replies, then the status page step, then its route. The application is
 * returned unstarted, and the caller takes over disposal of it and the store.
 */
using Flipside.Backend.Ads;
using Flipside.Backend.Boards;
using Flipside.Backend.Game;
using Flipside.Backend.Http;
using Flipside.Backend.Social;
using Flipside.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Hosting;

/// <summary>Builds one back end: opens and prepares the store, then wires the routes.</summary>
internal static class BackendApp
{
    /// <summary>Kestrel's own cap, above the checked limit so that too-large bodies get our 400 rather than its 413.</summary>
    private const long TransportBodyLimit = 8 * 1024 * 1024;

    /// <summary>A ready-to-start application and the store it owns.</summary>
    public static async Task<(WebApplication App, Database Db, BackendContext Context)> BuildAsync(BackendOptions options, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Clearing comes before `ConfigureLogging`, so the providers the caller adds there are
        // kept; without that callback no provider is left.
        builder.Logging.ClearProviders();
        // Request lines and framework chatter are not needed; our own lines say what happened.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = TransportBodyLimit);
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Flipside.Backend");
        // Opened outside the `try`, so the `catch` below has both `app` and `db` to dispose.
        var db = Database.Open(options.ResolveDatabase());
        try
        {
            var version = await Schema.EnsureAsync(db, ct);
            var context = new BackendContext(options, db, log);
            // Needs the schema ensured above, and finishes before any route is mapped.
            foreach (var title in options.Titles)
                await context.Game.EnsureTitleAsync(title, context.Now, ct);
            await db.FollowAsync(ChangeNotice.Channel,
                notice =>
                {
                    // A notice that cannot be applied is logged and dropped here, so its exception
                    // does not reach `FollowAsync`.
                    try
                    {
                        ChangeNotice.Apply(notice, context.Boards, context.Tickets, context.News);
                    }
                    catch (Exception e)
                    {
                        log.ChangeNoticeFailed(e);
                    }
                },
                async resyncCt =>
                {
                    var load = await context.Boards.LoadAsync(db, resyncCt);
                    if (log.IsEnabled(LogLevel.Information))
                        log.BoardsRead(load.Entries, load.Total.TotalSeconds, load.Rows.TotalSeconds, load.Build.TotalSeconds);
                    // Reloading the boards does not bring back missed revocations, so cached
                    // tickets go too. `Clear` also raises the revocation count, which stops a
                    // lookup already under way from keeping its ticket.
                    context.Tickets.Clear();
                },
                context.Game.ApplyChangesAsync,
                e => log.ChangeNoticesLost(e.Message),
                ct);
            if (log.IsEnabled(LogLevel.Information))
                log.StoreReady(db.Description, version, string.Join(", ", options.Titles.Select(t => t.Id)));

            // Registered first, so it wraps the status pages and the routes. An
            // `OperationCanceledException` while the client is still connected falls through to
            // the second `catch` and counts as a failure.
            app.Use(async (ctx, next) =>
            {
                // The socket's own address: who called, whatever headers they wrote.
                context.Callers.Saw(ctx.Connection.RemoteIpAddress, context.Now);
                try
                {
                    await next(ctx);
                }
                catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
                {
                    // The client went away; nobody is left to answer.
                }
                catch (Exception e)
                {
                    log.RequestFailed(e, ctx.Request.Method, ctx.Request.Path);
                    // Once the headers are sent the status can no longer change, so a reply that
                    // fails halfway is only logged.
                    if (!ctx.Response.HasStarted)
                    {
                        ctx.Response.Clear();
                        await Api.WriteAsync(ctx.Response, Errors.Internal());
                    }
                }
            });
            // Framework answers without a body (no route, wrong method) get the error shape too.
            app.UseStatusCodePages(async sc => await Api.WriteAsync(sc.HttpContext.Response, Errors.ForStatus(sc.HttpContext.Response.StatusCode)));

            app.Get(ApiRoutes.Health, async ctx =>
            {
                // A real query, so an unreachable store throws into the middleware above and the
                // caller gets the internal error instead of "ok".
                await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1", ctx.RequestAborted), ctx.RequestAborted);
                return Api.Plain(new HealthReply("ok", db.Dialect.Name, version));
            });
            IdentityEndpoints.Map(app, context);
            AccountEndpoints.Map(app, context);
            GraphEndpoints.Map(app, context);
            ClientEndpoints.Map(app, context);
            // One ad server and one pacing object are made per application, so their state spans
            // requests.
            AdEndpoints.Map(app, context, new AdServer(options.AdFillRate, options.AdRandomSeed),
                new AdPacing(options.AdMinInterval, options.AdGrace, options.Clock));
            Live.LiveEndpoints.Map(app, context);
            Web.WebPages.Map(app, context);
            return (app, db, context);
        }
        catch
        {
            // The caller never receives the tuple on failure, so both are released here before the
            // exception goes on.
            await db.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
    }
}
