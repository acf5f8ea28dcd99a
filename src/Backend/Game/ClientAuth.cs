/*
 * Resolves a game call's ticket header to a player session, before the handlers in ClientEndpoints
 * read the body. Exactly one half of the returned pair is set, so a caller that finds no session
 * can answer with the error.
 */
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Game;

/// <summary>Checks the session ticket of a game call.</summary>
internal static class ClientAuth
{
    /// <summary>The session of the call, or the 401 to answer with.</summary>
    public static async Task<(PlayerSession? Session, ApiError? Error)> AuthenticateAsync(BackendContext b, HttpContext ctx)
    {
        var ticket = ctx.Request.Headers[ApiHeaders.Ticket].ToString().Trim();
        if (ticket.Length == 0)
            return (null, Errors.NotAuthenticated($"a session ticket ({ApiHeaders.Ticket})"));
        var session = await b.Game.ValidateTicketAsync(ticket, b.Now, ctx.RequestAborted);
        if (session is null)
            return (null, Errors.InvalidCredential("session ticket"));
        var title = ctx.Request.Headers[ApiHeaders.Title].ToString();
        // The title header is optional, but one that contradicts the ticket's title is refused
        // like a bad ticket.
        if (title.Length > 0 && title != session.TitleId)
            return (null, Errors.InvalidCredential("session ticket"));
        return (session, null);
    }
}
