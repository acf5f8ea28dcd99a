namespace Flipside.Contracts;

/// <summary>Request headers of the game routes.</summary>
public static class ApiHeaders
{
    /// <summary>Carries the session ticket of a game call.</summary>
    public const string Ticket = "X-Authorization";

    /// <summary>Optional: the title the call is for; a ticket of another title is refused.</summary>
    public const string Title = "X-Title-Id";

    /// <summary>On the live channel's GET: the game will beat, so its stream may be dropped when it stops.</summary>
    public const string LiveBeats = "X-Live-Beats";
}
