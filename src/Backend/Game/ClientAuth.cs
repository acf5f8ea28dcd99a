using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Game;

/// <summary>Checks the session ticket of a game call.</summary>
internal static class ClientAuth
{
    /// <summary>Header carrying the session ticket.</summary>
    public const string TicketHeader = "X-Authorization";

    /// <summary>Optional header naming the title the call is for; a ticket of another title is refused.</summary>
    public const string TitleHeader = "X-Title-Id";

    /// <summary>The session of the call, or the 401 to answer with.</summary>
    public static async Task<(PlayerSession? Session, ApiError? Error)> AuthenticateAsync(BackendContext b, HttpContext ctx)
    {
        var ticket = ctx.Request.Headers[TicketHeader].ToString().Trim();
        if (ticket.Length == 0)
            return (null, Errors.NotAuthenticated($"a session ticket ({TicketHeader})"));
        var session = await b.Game.ValidateTicketAsync(ticket, b.Now, ctx.RequestAborted);
        if (session is null)
            return (null, Errors.InvalidCredential("session ticket"));
        var title = ctx.Request.Headers[TitleHeader].ToString();
        if (title.Length > 0 && title != session.TitleId)
            return (null, Errors.InvalidCredential("session ticket"));
        return (session, null);
    }
}
