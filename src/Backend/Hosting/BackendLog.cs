/*
 * Declares log lines as extension methods on `ILogger`, whose bodies the logging source generator
 * writes from the attributes. Placeholders are matched to parameters by name, ignoring case, so
 * the two must be renamed together. The generated code checks the level itself, but arguments are
 * evaluated before the call, which is why `BackendApp` tests `IsEnabled` before joining title ids.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Hosting;

/// <summary>The back end's log lines, formatted once at build time; their event id stays 0, as the console shows it.</summary>
internal static partial class BackendLog
{
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Store {Store} at schema version {Version}; titles {Titles}")]
    public static partial void StoreReady(this ILogger log, string store, int version, string titles);

    /// <summary>
    /// `seconds` is the whole load, while `rows` and `build` time steps of it; 1.234 is written as
    /// 1.23.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Boards read from the store: {Entries} entries in {Seconds:0.00} s (rows {Rows:0.00} s, linking {Build:0.00} s)")]
    public static partial void BoardsRead(this ILogger log, long entries, double seconds, double rows, double build);

    /// <summary>
    /// The exception has no placeholder: it is handed to the logger as the entry's exception, so
    /// providers can print its stack.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Error, Message = "A change notice could not be applied")]
    public static partial void ChangeNoticeFailed(this ILogger log, Exception error);

    /// <summary>
    /// Takes only the message text, so no stack trace is logged.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "Change notices: the listening connection was lost ({Error}); listening again and reloading the boards")]
    public static partial void ChangeNoticesLost(this ILogger log, string error);

    /// <summary>
    /// `PathString` holds no query string, so query values stay out of the log.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Error, Message = "Request {Method} {Path} failed")]
    public static partial void RequestFailed(this ILogger log, Exception error, string method, PathString path);

    /// <summary>
    /// `created` follows "in" without a space, so the text passed must bring its own separator; an
    /// empty string ends the line at "logged in".
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Player {PlayerId} of title {TitleId} logged in{Created}")]
    public static partial void PlayerLoggedIn(this ILogger log, string playerId, string titleId, string created);

    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Account {UserId} created")]
    public static partial void AccountCreated(this ILogger log, string userId);

    /// <summary>
    /// A null name is written as "(null)".
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Failed login for account name {Name}")]
    public static partial void LoginFailed(this ILogger log, string? name);

    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Account {UserId} logged in")]
    public static partial void AccountLoggedIn(this ILogger log, string userId);

    /// <summary>
    /// The `@` only lets the keyword serve as a parameter name; it still fills `{New}`.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Account {UserId}: password hash raised from {Old} to {New} iterations")]
    public static partial void PasswordHashRaised(this ILogger log, string userId, int old, int @new);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "Live: {Kind} news of {Bytes} bytes not sent")]
    public static partial void LiveNewsTooLarge(this ILogger log, string kind, int bytes);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "Live: news could not be sent")]
    public static partial void LiveNewsFailed(this ILogger log, Exception error);

    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "Account {UserId} shared post {PostId}")]
    public static partial void PostShared(this ILogger log, string userId, string postId);
}
